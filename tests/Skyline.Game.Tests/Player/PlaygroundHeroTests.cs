/*
 * Drives the hero of the real "Playground" scene through scripted input and checks where it ends
 * up. Each test calls Start for a running host and the selected hero, then owns that host and
 * disposes it. Input is booked ahead against the frame counter, and only stepping the host plays
 * it out. Positions are therefore read after a known number of frames.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.Tests.Player;

/// <summary>The hero in the real playground, driven as a script would drive it.</summary>
[Collection(GameStatics.Name)]
public class PlaygroundHeroTests
{
    private static (HeadlessHost host, PlayerHealthManager hero) Start()
    {
        var host = new HeadlessHost();
        GameLaunch.Configure(host);
        // Written before the scene opens, so that the choice is already in place when the hero is
        // looked up.
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Scenes.Open("Playground");
        host.Step(20);
        return (host, HeroReport.SelectedHero(host)!);
    }

    [Fact]
    public void Two_seconds_of_vertical_run_the_hero_six_to_seven_metres_towards_the_wall()
    {
        var (host, hero) = Start();
        using (host)
        {
            Assert.True(Vector3.Distance(Vector3.Zero, hero.Transform.Position) < 0.05f);
            host.Input.Script.SetAxis("Vertical", 1f, host.Time.FrameCount, 40);
            host.Step(40);
            Vector3 p = hero.Transform.Position;
            Assert.InRange(p.Z, 6f, 7.5f);
            Assert.InRange(MathF.Abs(p.X), 0f, 0.05f);
        }
    }

    [Fact]
    public void Under_the_low_ceiling_crouch_holds_after_the_button_is_released_until_the_far_side()
    {
        var (host, hero) = Start();
        using (host)
        {
            var character = hero.Get<ThirdPersonCharacter>()!;
            Assert.Null(host.ScriptVerbs["teleport"](["20", "0", "-18.5", "0"]));
            host.Step(5);
            int now = host.Time.FrameCount;
            host.Input.Script.HoldButton("Crouch", now, 80);
            host.Input.Script.SetAxis("Vertical", 1f, now, 400);
            // Crouch is held for 80 frames, so 81 steps end just past its release.
            host.Step(81);
            Assert.InRange(hero.Transform.Position.Z, -16f, -8f);
            Assert.True(character.m_Crouching, "crouch released under the roof stays");
            // The stick is booked for 400 frames; 81 + 300 = 381, so it stays pushed for the whole
            // wait.
            bool stood = host.StepUntil(() => !character.m_Crouching, 300);
            Assert.True(stood);
            Assert.True(hero.Transform.Position.Z > -8.2f, $"stood up at z = {hero.Transform.Position.Z:F2}, under the roof");
        }
    }
}
