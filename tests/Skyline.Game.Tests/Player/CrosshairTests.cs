using Skyline.Engine.Hosting;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Tests.Player;

[Collection(GameStatics.Name)]
public class CrosshairTests
{
    [Fact]
    public void The_mark_tells_something_in_reach_from_open_sky_a_miss_gives_a_cue_and_a_stop_frees_the_pointer()
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt("IntroSeen", 1);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        host.Step(3);
        // behind the briefing the mark and the pointer wait: play is covered
        Assert.False(host.Objects.FindFirstOfType<GrappleCrosshair>()!.Showing);
        Assert.False(host.Input.CursorCaptured);
        My_Level_Manager.Instance!.Set_Level_GamePlay();
        host.Step();
        var mark = host.Objects.FindFirstOfType<GrappleCrosshair>()!;
        var cam = host.Objects.FindFirstOfType<PlayerCamera>()!;
        var grapple = HeroReport.SelectedHero(host)!.Get<GrappleSystem>()!;

        // looking up with a line too short for the towers around: nothing within its range
        float range = grapple.grappleRange;
        grapple.grappleRange = 2f;
        cam.y = cam.yMinLimit;
        host.Step(40);
        Assert.True(mark.Showing);
        Assert.False(mark.CanHook);
        int misses = grapple.MissCount;
        host.Input.Script.Press("Fire1", host.Time.FrameCount);
        host.Step(2);
        Assert.Equal(misses + 1, grapple.MissCount);
        Assert.False(grapple.isGrappling);
        Assert.True(mark.ShowingMiss);
        host.Step(10);
        Assert.False(mark.ShowingMiss, "the cue is brief");

        // the whole line, looking down at the street a few metres ahead: something to hook
        grapple.grappleRange = range;
        cam.y = 40f;
        host.Step(40);
        Assert.True(mark.CanHook);

        // the pointer is the look while the game runs, a pointer again when time stops for a panel
        Assert.True(host.Input.CursorCaptured);
        host.Time.TimeScale = 0f;
        host.Step(2);
        Assert.False(host.Input.CursorCaptured);
        Assert.False(mark.Showing);
    }
}
