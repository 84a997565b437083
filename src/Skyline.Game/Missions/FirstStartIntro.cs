using Skyline.Engine.Objects;
using Skyline.Game.Core;

namespace Skyline.Game.Missions;

/// <summary>
/// Plays the intro when the first mission starts for the first time on this machine; from then on only the pause
/// panel's "replay intro" brings it back. The mark is set as the intro starts, so leaving half-way does not bring it
/// back every time either.
/// </summary>
public sealed class FirstStartIntro : Behaviour
{
    public TimelineController? controller;
    /// <summary>The level slot that opens with the intro: the first mission.</summary>
    public int missionIndex;
    public string seenKey = PrefKeys.IntroSeen;
    /// <summary>Skips a running cutscene from the keyboard or gamepad, as the skip button does.</summary>
    public TimelineManager? manager;
    public string skipButton = "Cancel";

    protected override void OnFirstFrame()
    {
        if (Host.Prefs.ReadInt(PrefKeys.CurrentLevel) != missionIndex || Host.Prefs.ReadInt(seenKey) == 1) return;
        Host.Prefs.WriteInt(seenKey, 1);
        if (Alive(controller)) controller.Play();
    }

    protected override void OnFrame()
    {
        if (Alive(manager) && manager.IsPlaying && !string.IsNullOrEmpty(skipButton) && Host.Input.Virtual.ButtonPressed(skipButton)) manager.SkipCutscene();
    }

    /// <summary>The pause panel's "replay intro": back to play, then the intro from its start.</summary>
    public void Replay()
    {
        if (Alive(controller)) controller.Play();
    }
}
