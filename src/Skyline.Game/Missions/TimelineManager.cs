using System.Text.Json.Nodes;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Timeline;
using Skyline.Game.Player;

namespace Skyline.Game.Missions;

/// <summary>
/// The scene's cutscene singleton: it holds the cutscene timelines, plays one by <see cref="Cutscene"/> or by index on
/// its director, skips the running one to its last instant while the letterbox bars play out, and owns the subtitle
/// display that the cutscenes' <see cref="TimelineEvents"/> show and hide.
/// </summary>
public sealed class TimelineManager : Behaviour
{
    public const string BarsInState = "CinematicBarsIn";
    public const string BarsOutState = "CinematicBarsOut";
    /// <summary>How far before its end a skipped cutscene lands, so that its own ending still plays.</summary>
    public const float SkipLead = 0.1f;

    public static TimelineManager? _Instance;

    /// <summary>Kept for the scene's wiring; no code reads it.</summary>
    public bool InitFromGameManager = true;
    public TimelineDirector? playableDirector;
    public List<TimelineAsset?> Custscens = new();
    public Cutscene CurrentCutscene;
    public SceneObject? AllCutscenesAssets;
    public Animator? CinematicBars;
    public SceneObject? Subtitles;
    /// <summary>Kept for the scene's wiring; no code reads it.</summary>
    public TimelineHandler? Player;
    /// <summary>Kept for the scene's wiring; no code reads it.</summary>
    public PlayerCamera? MainCamera;

    private int lastIndex = -1;

    /// <summary>The scene's cutscene manager, or null when the loaded scenes have none.</summary>
    public static TimelineManager? Instance => SceneSingleton.Get(ref _Instance);

    /// <summary>The list index of the cutscene played last, or -1 before any.</summary>
    public int LastIndex => lastIndex;

    public bool IsPlaying => Alive(playableDirector) && playableDirector.IsPlaying;

    protected override void OnCreated()
    {
        SceneSingleton.Claim(this, ref _Instance);
        Host.Report.Register("cutscene", BuildReport);
    }

    protected override void OnDestroyed()
    {
        // a manager of a scene that is going away must not take the report of the next one with it
        if (_Instance == this || _Instance == null) Host.Report.Unregister("cutscene");
    }

    public void PlayFromTimelines(Cutscene CurrentCutscene)
    {
        this.CurrentCutscene = CurrentCutscene;
        Play((int)CurrentCutscene);
    }

    public void PlayFromTimelines(int index) => Play(index);

    /// <summary>
    /// Plays the cutscene at <paramref name="index"/>, or the last one when the index is past the end. A negative
    /// index, an empty list, a missing entry or no director: one log line and nothing plays.
    /// </summary>
    private void Play(int index)
    {
        int n = Custscens.Count;
        if (index < 0 || n == 0)
        {
            Host.Log.Warning($"{this}: no cutscene {index} to play ({n} in the list)");
            return;
        }
        int i = n > index ? index : n - 1;
        var timeline = Custscens[i];
        if (timeline == null || !Alive(playableDirector))
        {
            Host.Log.Warning($"{this}: cutscene {i} cannot play ({(timeline == null ? "no timeline there" : "no director")})");
            return;
        }
        lastIndex = i;
        playableDirector.Play(timeline);
    }

    /// <summary>
    /// Lands the running cutscene just before its end, where it finishes by itself, and plays the bars out. Never
    /// a negative time: a cutscene shorter than the lead lands at its start. Nothing runs, nothing happens.
    /// </summary>
    public void SkipCutscene()
    {
        if (!Alive(playableDirector) || !playableDirector.IsPlaying) return;
        playableDirector.JumpTo(MathF.Max(0f, playableDirector.Duration - SkipLead));
        if (Alive(CinematicBars)) CinematicBars.Play(BarsOutState);
    }

    /// <summary>Switches every cutscene object off.</summary>
    public void SetAllTimeLineAssets()
    {
        if (!Alive(AllCutscenesAssets)) return;
        var kids = AllCutscenesAssets.Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.SetLive(false);
    }

    // Bound by scenes that have nothing for them to do.
    public void SkipButtonHadler(bool skiable) { }
    public void isTimeLine(bool status) { }
    public void Init() { }

    private JsonNode BuildReport()
    {
        bool playing = IsPlaying;
        var d = playableDirector;
        float duration = Alive(d) ? (playing ? d.Duration : DurationOf(lastIndex < 0 ? 0 : lastIndex)) : 0f;
        return new JsonObject
        {
            ["playing"] = playing,
            ["index"] = lastIndex < 0 ? 0 : lastIndex,
            ["time"] = StateReport.Round(playing ? d!.CurrentTime : 0f),
            ["duration"] = StateReport.Round(duration),
            ["subtitle"] = playing ? d!.Subtitle : null,
            ["name"] = playing ? d!.Playing!.Name : null,
            ["played"] = lastIndex >= 0,
            ["shot"] = playing ? d!.CurrentShot?.SceneObject.Name : null,
            ["bars"] = Alive(CinematicBars) && CinematicBars.HasController ? CinematicBars.CurrentPlayback(0).Name : null,
        };
    }

    private float DurationOf(int i) => i >= 0 && i < Custscens.Count ? Custscens[i]?.Duration ?? 0f : 0f;
}
