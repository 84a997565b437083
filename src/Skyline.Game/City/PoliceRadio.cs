using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Objects;
using Skyline.Game.UI;

namespace Skyline.Game.City;

/// <summary>
/// An officer's voice: the radio on the shoulder crackles now and then, and near the suspect the officer shouts an
/// order. Both also show as a caption on the HUD, so a game with the sound off still hears the police.
/// </summary>
public sealed class PoliceRadio : Behaviour, ICopOnDuty
{
    public Transform? suspect;
    public AudioClip? radioClip;
    public AudioClip? shoutClip;
    /// <summary>Seconds between two radio calls, drawn between these.</summary>
    public float radioEveryMin = 9f, radioEveryMax = 16f;
    /// <summary>Metres within which the officer shouts at the suspect, and seconds between two shouts.</summary>
    public float shoutRange = 25f, shoutEvery = 10f;
    /// <summary>Metres within which the hero makes out the radio.</summary>
    public float radioHeard = 45f;
    public string[] shouts = ["Freeze!", "Police! Don't move!", "Hands where I can see them!", "Stop right there!"];
    public string[] radioCalls = ["Radio: suspect on foot, all units respond.", "Radio: shots fired, requesting backup.", "Radio: unit in pursuit, suspect is armed."];

    private float nextRadio, nextShout;
    private NPCHealthManager? health;
    private AudioSource? voice;

    public void GoOnDuty(Transform suspect)
    {
        this.suspect = suspect;
        // the first order comes as soon as the officer is close, not after a wait
        nextShout = 0f;
    }

    // off duty the officer has nothing to shout and nobody to report
    public void GoOffDuty() => suspect = null;

    protected override void OnFirstFrame()
    {
        health = Get<NPCHealthManager>();
        voice = Get<AudioSource>();
        nextRadio = Time.Time + Time.Random.Range(1f, radioEveryMin);
    }

    protected override void OnFrame()
    {
        if (suspect == null || suspect.SceneObject.IsDestroyed) return;
        if (health != null && !health.isAlive) return;
        float now = Time.Time;
        float d2 = Vector3.DistanceSquared(Transform.Position, suspect.Position);
        if (now >= nextShout && d2 <= shoutRange * shoutRange)
        {
            nextShout = now + shoutEvery;
            Say(shoutClip, shouts);
        }
        else if (now >= nextRadio)
        {
            nextRadio = now + Time.Random.Range(radioEveryMin, MathF.Max(radioEveryMin, radioEveryMax));
            if (d2 <= radioHeard * radioHeard) Say(radioClip, radioCalls);
        }
    }

    private void Say(AudioClip? clip, string[] lines)
    {
        if (clip != null && voice != null && voice.IsRunning) voice.PlayOnce(clip);
        if (lines.Length > 0) WantedHud.Of(this)?.Caption(lines[Time.Random.Range(0, lines.Length)]);
    }
}
