/*
 * Checks which key presses and mission calls still count while the game is paused, covered by a
 * panel, over, or the hero is dead. The first three tests load the gameplay scene into a headless
 * host through Gameplay, leave the briefing with Set_Level_GamePlay where they need play, then
 * press Cancel or end the mission and step frames before reading state, time scale and panels. The
 * last one uses PowersFixture with a wall to hook. The level manager and the HUD handler are
 * reached through static instances, so the class sits in a collection whose tests xUnit does not
 * run in parallel.
 */
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.UI;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;
using Skyline.Game.Tests.Powers;
using Skyline.Game.UI;

namespace Skyline.Game.Tests.Missions;

/// <summary>Who may act while the game is paused, covered by a panel, over or the hero dead.</summary>
[Collection(GameStatics.Name)]
public class ModalRuleTests
{
    /// <summary>
    /// A frame lasts a twentieth of a second, so Step(10) is half a second of play. The prefs are
    /// written before the scene loads, so that it opens on the briefing and not on the intro. The
    /// caller disposes the host.
    /// </summary>
    private static HeadlessHost Gameplay()
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt(PrefKeys.IntroSeen, 1);
        GameLaunch.Configure(host);
        // This flag is static and would otherwise carry over from a test that ran earlier in the
        // same process.
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        // The box is 1 high and centred at -0.5, which puts its top face at height 0.
        var floor = new SceneObject(host.Scenes.ActiveScene, "Test floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Add<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// The press is booked for the current frame count, so it takes a Step afterwards before
    /// anything can react to it.
    /// </summary>
    private static void PressNow(HeadlessHost host, string button) => host.Input.Script.Press(button, host.Time.FrameCount);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void From_the_ending_on_pause_stays_shut_and_nothing_sets_time_running_behind_the_results(bool passed)
    {
        using var host = Gameplay();
        var m = My_Level_Manager.Instance!;
        var endings = host.Objects.FindAllOfType<MissionEndings>().Single();
        var pause = host.Objects.FindAllOfType<PauseMenu>().Single();
        m.Set_Level_GamePlay();
        host.Step();
        if (passed) endings.MissionPassed();
        else endings.KillHero();
        host.Step();

        // in the caption's wait, before any panel
        PressNow(host, "Cancel");
        host.Step(2);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.NotNull(host.UI.Click("PauseButton"));

        var ended = passed ? My_Level_Manager.MissionState.Passed : My_Level_Manager.MissionState.Failed;
        // StepUntil reports whether the condition came true within its limit, so a mission that
        // does not reach its end state fails here.
        Assert.True(host.StepUntil(() => m.State == ended, 100));
        Assert.Null(GameplayUIHandler.Instance!.Caption);   // the panel names the result; the caption does not show through
        // Two presses, because a menu that toggles could open on the first and close on the
        // second. Resume is then called directly, as it would normally set time running, and the
        // time scale has to stay 0 all the same.
        for (int i = 0; i < 2; i++)
        {
            PressNow(host, "Cancel");
            host.Step(2);
        }
        pause.Resume();
        Assert.False(pause.IsOpen);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(ended, m.State);
    }

    [Fact]
    public void Pause_opens_and_closes_in_play_but_not_over_the_briefing()
    {
        using var host = Gameplay();
        var pause = host.Objects.FindAllOfType<PauseMenu>().Single();
        // No Set_Level_GamePlay yet, so the briefing is still up and Cancel must do nothing.
        PressNow(host, "Cancel");
        host.Step(2);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, host.Time.TimeScale);

        My_Level_Manager.Instance!.Set_Level_GamePlay();
        host.Step();
        PressNow(host, "Cancel");
        host.Step(2);
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, host.Time.TimeScale);
        PressNow(host, "Cancel");
        host.Step(2);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void A_death_in_the_wait_after_Mission_Passed_leaves_the_mission_passed()
    {
        using var host = Gameplay();
        var m = My_Level_Manager.Instance!;
        var endings = host.Objects.FindAllOfType<MissionEndings>().Single();
        m.Set_Level_GamePlay();
        host.Step();
        endings.MissionPassed();
        // Ten frames are half a second, which puts the death inside the wait between the caption
        // and the panel.
        host.Step(10);
        endings.KillHero();
        Assert.False(HeroReport.SelectedHero(host)!.isAlive);
        host.Step();
        Assert.Equal(GameplayUIHandler.MissionPassedCaption, GameplayUIHandler.Instance!.Caption);

        // Waits for any state but Playing, so a wrong Failed also ends the wait and is caught by
        // the next assertion.
        Assert.True(host.StepUntil(() => m.State != My_Level_Manager.MissionState.Playing, 100));
        Assert.Equal(My_Level_Manager.MissionState.Passed, m.State);
        Assert.True(m.complete_panel!.LiveSelf);
        Assert.False(m.failed_panel!.LiveSelf);
        Assert.Equal(1, host.Prefs.ReadInt("unlockLevels"));
    }

    /// <summary>The hero in front of a wall it would hook, held back by one of the blocks.</summary>
    [Theory]
    [InlineData("paused")]
    [InlineData("panel")]
    [InlineData("dead")]
    public void Behind_a_block_the_hero_neither_grapples_nor_moves_nor_keeps_a_jump_for_later(string block)
    {
        using var f = new PowersFixture();
        f.Wall(30f, 20f, GameLayers.Impact, width: 40f);
        f.Host.Step(3);
        // Pitch and smoothed pitch are set together, so the view is level at once instead of
        // easing towards it.
        f.Camera.y = f.Camera.ySmooth = 0f;
        f.Host.Step(3);
        // Stays null for the dead hero: that block cannot be lifted, and the test ends at the
        // early return.
        Action? lift = null;
        switch (block)
        {
            case "paused":
                f.Host.Time.TimeScale = 0f;
                lift = () => f.Host.Time.TimeScale = 1f;
                break;
            case "panel":
                var popup = Ui.Panel(Ui.Canvas(f.Host.Scenes.ActiveScene, "Popup"), "Popup", modal: true);
                lift = () => popup.SceneObject.SetLive(false);
                break;
            default:
                f.Hero.Hero.Get<PlayerHealthManager>()!.GetDamage(1000f, null);
                break;
        }
        Vector3 at = f.T.Position;
        // Walking, a jump and a grapple are tried together behind the block. The walk is held for
        // 20 frames and 21 are stepped, so it has run out before the block is lifted.
        f.HoldAxis("Vertical", 1f, 20);
        f.Press("Jump");
        f.Host.Step(1);
        f.Press("Fire1");
        f.Host.Step(20);
        Assert.False(f.Grapple.isGrappling, "Fire1 started a grapple");
        Assert.True(Vector3.Distance(at, f.T.Position) < 0.05f, $"the hero moved from {at} to {f.T.Position}");
        if (lift == null) return;

        lift();
        f.Host.Step(10);
        Assert.True(f.T.Position.Y < at.Y + 0.05f, "a jump pressed behind the block was done afterwards");
        // The counter-check: the same press from the same place now hooks the wall, so it was the
        // block that stopped it before and not a wall out of reach.
        f.Press("Fire1");
        f.Host.Step(1);
        Assert.True(f.Grapple.isGrappling, "with the block lifted the same press grapples");
    }
}
