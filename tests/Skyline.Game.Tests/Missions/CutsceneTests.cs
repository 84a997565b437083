/*
 * Checks cutscene playback on two kinds of host. Rig is a bare scene with one manager, director,
 * letterbox animator and subtitle object, where a request goes to the manager or a controller and
 * the result is read from the director. The intro tests load the gameplay scene instead, with the
 * saved level and IntroSeen chosen beforehand, and follow what the intro takes away from the hero,
 * the HUD and the briefing. Time moves only when a test steps the host, a twentieth of a second
 * per step, so positions on a timeline can be worked out in advance.
 */
using System.Text.Json.Nodes;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Timeline;
using Skyline.Engine.UI;
using Skyline.Game.Content.Cutscenes;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Tests.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Tests.Missions;

/// <summary>The cutscene manager, controller, events and handler, and the intro in the gameplay scene.</summary>
[Collection(GameStatics.Name)]
public class CutsceneTests
{
    /// <summary>A manager with a director, letterbox bars and a subtitle object, and timelines of the given lengths.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// scene is made.
        /// </summary>
        public readonly HeadlessHost Host = new(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        public readonly TimelineManager Manager;
        public readonly TimelineDirector Director;
        public readonly SceneObject Subtitles;

        /// <summary>
        /// Each length becomes one timeline in the manager's list, in order; no lengths leave the
        /// list empty. Everything is wired before the single step at the end, so the components
        /// start with their references set.
        /// </summary>
        public Rig(params float[] lengths)
        {
            var scene = Host.Scenes.NewScene();
            var o = new SceneObject(scene, "TimelineManager");
            Director = o.Add<TimelineDirector>();
            Manager = o.Add<TimelineManager>();
            Manager.playableDirector = Director;
            for (int i = 0; i < lengths.Length; i++) Manager.Custscens.Add(new TimelineAsset($"Cutscene {i}") { Duration = lengths[i] });
            var bars = new SceneObject(scene, "Bars").Add<Animator>();
            // Hidden is the state the bars rest in until something plays them; the other two
            // states carry the names the manager uses.
            bars.Controller = new ControllerBuilder("Bars").Layer("Base", l => l.State("Hidden", null).State(TimelineManager.BarsInState, null).State(TimelineManager.BarsOutState, null)).Build();
            Manager.CinematicBars = bars;
            Subtitles = new SceneObject(scene, "Subtitles");
            Subtitles.SetLive(false);
            Manager.Subtitles = Subtitles;
            Host.Step();
        }

        /// <summary>
        /// Counts the warnings since the host was made, so a test has to compare it with a count
        /// taken beforehand.
        /// </summary>
        public int Warnings => Host.Log.Lines.Count(l => l.level == LogLevel.Warning);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// LastIndex must hold the index really played and not the one asked for: with three timelines,
    /// a request for 5 leaves it at 2.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 2)]    // past the end: the last one
    [InlineData(3, 1, 1)]
    [InlineData(1, 0, 0)]
    public void An_index_plays_that_cutscene_or_the_last_one(int count, int index, int played)
    {
        using var r = new Rig(Enumerable.Repeat(10f, count).ToArray());
        r.Manager.PlayFromTimelines(index);
        Assert.Same(r.Manager.Custscens[played], r.Director.Playing);
        Assert.Equal(played, r.Manager.LastIndex);
    }

    [Fact]
    public void Asking_by_name_plays_the_first_and_remembers_the_request()
    {
        using var r = new Rig(10f, 20f);
        // Put in by a cast so that the field already holds something; the request must overwrite
        // it.
        r.Manager.CurrentCutscene = (Cutscene)7;
        r.Manager.PlayFromTimelines(Cutscene.Intro);
        Assert.Same(r.Manager.Custscens[0], r.Director.Playing);
        Assert.Equal(Cutscene.Intro, r.Manager.CurrentCutscene);
    }

    /// <summary>
    /// The cases are an empty list asked for index 0, a negative index with timelines present, and
    /// the lowest int, which would wrap round if 1 were taken from it.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0)]
    [InlineData(new[] { 10f, 20f }, -1)]
    [InlineData(new[] { 10f }, int.MinValue)]
    public void A_negative_index_or_an_empty_list_logs_one_line_and_plays_nothing(float[] lengths, int index)
    {
        using var r = new Rig(lengths);
        int before = r.Warnings;
        r.Manager.PlayFromTimelines(index);
        r.Host.Step();
        Assert.False(r.Director.IsPlaying);
        // Counted after a step, so neither the call nor the frame that follows may add a second
        // warning.
        Assert.Equal(before + 1, r.Warnings);
    }

    /// <summary>
    /// A skip jumps to 0.1 seconds before the end: 30 gives 29.9, while 0.05 would give -0.05 and
    /// is held at 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 29.9f)]
    [InlineData(0.05f, 0f)]   // shorter than the lead: its start, never a negative time
    public void Skipping_lands_just_before_the_end_and_plays_the_bars_out(float length, float landing)
    {
        using var r = new Rig(length);
        r.Manager.PlayFromTimelines(Cutscene.Intro);
        r.Host.Step();
        r.Manager.SkipCutscene();
        Assert.Equal(landing, r.Director.CurrentTime, 4);
        Assert.True(r.Manager.CinematicBars!.CurrentPlayback(0).Named(TimelineManager.BarsOutState));
        // Four steps are 0.2 seconds, more than the 0.1 that is left, so the director runs out
        // without being stopped.
        r.Host.Step(4);
        Assert.False(r.Director.IsPlaying);   // it finishes by itself
    }

    /// <summary>
    /// With no timeline on, the skip must leave the bars alone too: they stay in Hidden and do not
    /// go to the out state.
    /// </summary>
    [Fact]
    public void Skipping_with_nothing_playing_changes_nothing()
    {
        using var r = new Rig(30f);
        r.Manager.SkipCutscene();
        Assert.False(r.Director.IsPlaying);
        Assert.True(r.Manager.CinematicBars!.CurrentPlayback(0).Named("Hidden"));
    }

    [Fact]
    public void A_controller_plays_its_own_timeline_with_one_skip_listener_however_often_it_plays()
    {
        // No lengths are given, so the manager's list is empty and the timeline can only come from
        // the controller.
        using var r = new Rig();
        var canvas = Ui.Canvas(r.Host.Scenes.ActiveScene, "Canvas");
        var button = Ui.Button(canvas, "Skip", "SKIP", Engine.Rendering.Color.Black);
        var c = new SceneObject(r.Host.Scenes.ActiveScene, "Controller").Add<TimelineController>();
        c.OverideThisTimeline = new TimelineAsset("Own") { Duration = 12f };
        c.SkipButton = button;
        r.Host.Step();

        c.SkipCutscene();   // before it played anything: nothing
        Assert.False(r.Director.IsPlaying);
        c.PlayThisTimeline(r.Director);
        c.PlayThisTimeline(r.Director);
        // Playing twice must not stack listeners, or one press would run the skip twice.
        Assert.Equal(1, button.OnClick.Count);
        r.Host.Step(3);
        button.Press();
        // The controller's skip leaves 0.2 seconds, 12 - 0.2 = 11.8, where the manager's own skip
        // leaves 0.1.
        Assert.Equal(11.8f, r.Director.CurrentTime, 4);

        // A missing button is allowed: the timeline still plays and the log gets a line, whose
        // spelling the check matches exactly.
        c.SkipButton = null;
        c.PlayThisTimeline(r.Director);
        Assert.True(r.Director.IsPlaying);
        Assert.Contains(r.Host.Log.Lines, l => l.text == "NoSkipButtton");
    }

    [Fact]
    public void A_cutscene_object_shows_the_subtitles_and_raises_its_events_while_it_is_on()
    {
        using var r = new Rig();
        var shot = new SceneObject(r.Host.Scenes.ActiveScene, "Cutscene");
        // Switched off before the component is added, so that nothing is raised until the
        // listeners are in place.
        shot.SetLive(false);
        var e = shot.Add<TimelineEvents>();
        var seen = new List<string>();
        e.OnTimelineStart.AddListener(() => seen.Add($"start, subtitles {r.Subtitles.LiveSelf}"));
        e.OnTimelineEnd.AddListener(() => seen.Add($"end, subtitles {r.Subtitles.LiveSelf}"));
        r.Host.Step();
        Assert.Empty(seen);
        // No step runs between the two calls, so both events must be raised within SetLive itself.
        // The recorded texts also fix the order: the subtitles are shown before the start event
        // and hidden before the end event.
        shot.SetLive(true);
        shot.SetLive(false);
        Assert.Equal(["start, subtitles True", "end, subtitles False"], seen);
    }

    /// <summary>
    /// Three characters cover the cases: A names its controller in the handler, B leaves that field
    /// null and C is inactive. Own builds a new controller for each, so Assert.Same can tell whose
    /// controller came back.
    /// </summary>
    [Fact]
    public void The_handler_takes_the_controller_away_for_a_timeline_and_gives_it_back_but_leaves_an_inactive_character_alone()
    {
        using var r = new Rig();
        AnimatorController Own() => new ControllerBuilder("Own").Layer("Base", l => l.State("Idle", null)).Build();
        SceneObject Character(string name, AnimatorController c, bool named)
        {
            var o = new SceneObject(r.Host.Scenes.ActiveScene, name);
            o.Add<Animator>().Controller = c;
            // The animator has its controller either way. For B the handler's field is null, so
            // the handler has to take the controller from the animator before clearing it there.
            o.Add<TimelineHandler>().AnimatorController = named ? c : null;
            return o;
        }
        var ownA = Own();
        var a = Character("A", ownA, named: true);
        var ownB = Own();
        var b = Character("B", ownB, named: false);   // set up without its controller named: it must get it back all the same
        var ownC = Own();
        var c = Character("C", ownC, named: true);
        c.SetLive(false);
        r.Host.Step();

        foreach (var o in new[] { a, b, c }) o.Get<TimelineHandler>()!.IsTimeLine(true);
        Assert.Null(a.Get<Animator>()!.Controller);
        Assert.Null(b.Get<Animator>()!.Controller);
        // The inactive character keeps its controller through the call, so it needs nothing given
        // back and is left out of the second round below.
        Assert.Same(ownC, c.Get<Animator>()!.Controller);
        Assert.Contains(r.Host.Log.Lines, l => l.text == "Null Animator");
        foreach (var o in new[] { a, b }) o.Get<TimelineHandler>()!.IsTimeLine(false);
        Assert.Same(ownA, a.Get<Animator>()!.Controller);
        Assert.Same(ownB, b.Get<Animator>()!.Controller);
    }

    // ---- the intro in the gameplay scene ----

    private static HeadlessHost Gameplay(int level, int introSeen)
    {
        // Level and IntroSeen are written before the load because the scene decides on the intro
        // as it starts. The two steps let it open either the cutscene or the briefing before a
        // test looks.
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Prefs.WriteInt(PrefKeys.CurrentLevel, level);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, introSeen);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The intro needs both level 0 and IntroSeen 0; the other two rows break one condition each.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    public void The_intro_opens_only_the_first_start_of_the_first_mission(int level, int seen, bool plays)
    {
        using var host = Gameplay(level, seen);
        var manager = TimelineManager.Instance!;
        Assert.Equal(plays, manager.IsPlaying);
        // Reads as (plays || seen == 1) ? 1 : 0. The intro is marked as seen while it is still
        // playing, not when it ends, and on level 1 the preference stays 0 because nothing was
        // shown.
        Assert.Equal(plays || seen == 1 ? 1 : 0, host.Prefs.ReadInt(PrefKeys.IntroSeen));
        var panels = new List<string>();
        host.UI.GetActivePanels(panels);
        Assert.Equal(plays, panels.Contains("cutscene_panel"));
        Assert.Equal(!plays, panels.Contains("objective_panel"));
    }

    [Fact]
    public void While_the_intro_plays_the_hero_is_out_of_play_and_all_comes_back_after_it()
    {
        using var host = Gameplay(0, 0);
        var manager = TimelineManager.Instance!;
        var hero = host.Objects.FindTagged(GameTags.Player)!;
        var heroAnimator = hero.Get<Animator>()!;
        // Read from the handler, since the animator's controller is null while the intro plays;
        // this same object must be back on the animator afterwards.
        var own = hero.Get<TimelineHandler>()!.AnimatorController;
        var hud = GameplayUIHandler.Instance!;
        var intro = host.Objects.FindAllOfType<TimelineEvents>().Single().SceneObject;
        Assert.NotEqual(Content.City.CityLook.FogDensity, host.Rendering.Settings.FogDensity);   // dusk

        // A hundred steps add five seconds, so the checks below see the intro well under way and
        // not just its opening frames.
        host.Step(100);
        Assert.True(host.UI.IsModalShowing);
        Assert.Null(heroAnimator.Controller);
        Assert.Equal(0f, hud.Get<UiGroup>()!.Alpha);
        // A click that goes through gives null, so NotNull is the refusal here. The state is
        // checked as well, to show that the mission did not start.
        Assert.NotNull(host.UI.Click("MissionStartButton"));   // the briefing waits behind the cutscene
        Assert.Equal(My_Level_Manager.MissionState.Briefing, My_Level_Manager.Instance!.State);

        // The bound of 500 makes an intro that never ends fail here instead of hanging the test.
        Assert.True(host.StepUntil(() => !manager.IsPlaying, 500));
        Assert.False(intro.LiveSelf);
        Assert.NotNull(own);
        Assert.Same(own, heroAnimator.Controller);
        Assert.Equal(1f, hud.Get<UiGroup>()!.Alpha);
        Assert.Equal(Content.City.CityLook.FogDensity, host.Rendering.Settings.FogDensity);
        Assert.True(Camera(host).Enabled, "the follow camera draws again");
        Assert.Null(host.UI.Click("MissionStartButton"));
    }

    /// <summary>
    /// Goes through the PlayerCamera component to the camera on the same object, so a camera that
    /// belongs to something else is not picked.
    /// </summary>
    private static Engine.Rendering.Camera Camera(HeadlessHost host) => host.Objects.FindFirstOfType<Skyline.Game.Player.PlayerCamera>()!.Get<Engine.Rendering.Camera>()!;

    /// <summary>
    /// With level 3 and IntroSeen at 1 the intro cannot open by itself, so only the pause panel's
    /// button can have started it.
    /// </summary>
    [Fact]
    public void The_pause_panel_replays_the_intro_in_play()
    {
        using var host = Gameplay(3, 1);
        Assert.Null(host.UI.Click("MissionStartButton"));
        host.Step(3);
        Assert.Null(host.UI.Click("PauseButton"));
        host.Step();
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Null(host.UI.Click("Replay Intro"));
        // Forty steps are 2 seconds; the range from 1.8 to 2 allows up to four frames before the
        // timeline moves. The time scale, 0 while paused, must be back at 1.
        host.Step(40);
        Assert.True(TimelineManager.Instance!.IsPlaying);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.InRange(TimelineManager.Instance.playableDirector!.CurrentTime, 1.8f, 2f);
        // The report has to show both at once: the cutscene on and the mission still playing,
        // since a replay must not send it back to the briefing.
        var report = host.Report.Build();
        Assert.True((bool)report["cutscene"]!["playing"]!);
        Assert.Equal("playing", (string?)report["mission"]!["state"]);
    }

    [Fact]
    public void The_intros_stand_in_cars_and_people_keep_out_of_the_buildings_and_on_the_ground_throughout()
    {
        // IntroSeen at 1 keeps the intro from playing. The tracks are sampled directly at chosen
        // times, so the host needs no further steps.
        using var host = Gameplay(0, 1);
        var city = Content.City.CityLayout.Generate();
        var intro = TimelineManager.Instance!.Custscens[0]!;
        var movers = intro.Tracks.OfType<TransformTrack>().Where(tr => tr.Target.SceneObject.Name.StartsWith("Stand-in", StringComparison.Ordinal)).ToList();
        // Without a minimum, a changed name prefix would leave the list empty and the loops below
        // would pass without checking anything.
        Assert.True(movers.Count > 20, $"{movers.Count} stand-ins");
        foreach (var track in movers)
            for (float t = 0f; t <= intro.Duration; t += 0.5f)
            {
                var p = track.Sample(t).position;
                // Flattens the position to the ground plane: Y in this vector is the world's Z,
                // and height plays no part in the checks.
                var where = new System.Numerics.Vector2(p.X, p.Z);
                Assert.True(where.X > city.GroundMin.X && where.Y > city.GroundMin.Y && where.X < city.GroundMax.X && where.Y < city.GroundMax.Y,
                    $"{track.Target.SceneObject.Name} leaves the ground at {t} s: {p}");
                // Each footprint is widened by 0.5 on every side. For a building from X 10 to 20,
                // a point beside it at 9.6 fails and one at 9.5 passes.
                foreach (var b in city.Buildings)
                    Assert.False(where.X > b.Min.X - 0.5f && where.Y > b.Min.Y - 0.5f && where.X < b.Max.X + 0.5f && where.Y < b.Max.Y + 0.5f,
                        $"{track.Target.SceneObject.Name} is inside a building at {t} s: {p}");
            }
    }
}
