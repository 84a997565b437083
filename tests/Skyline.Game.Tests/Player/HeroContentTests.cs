/*
 * Checks the heroes' content: the animator controller, the four different builds, the teleport
 * verb with its report, and a walk and jump on the real clips. Scene sets up a floor, all four
 * heroes and their camera, and hands back a host that the calling test must dispose. The heroes
 * that were not chosen disappear only once the host steps, so tests inspect all four before
 * stepping and look for the selected one after.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.Tests.Player;

[Collection(GameStatics.Name)]
public class HeroContentTests
{
    [Fact]
    public void The_controller_carries_every_shared_parameter_with_its_type_and_the_named_states_and_layers()
    {
        var c = HeroAnimator.Build();
        // The shared list is the reference: a parameter that is missing, or has another type than
        // the list gives it, fails by name.
        foreach (var (name, type) in HeroAnimator.Parameters)
        {
            var p = c.Parameters.FirstOrDefault(x => x.Name == name);
            Assert.True(p != null, $"parameter {name} is missing");
            Assert.Equal(type, p!.Type);
        }
        // These are lower bounds, so adding a parameter or a layer does not break the test.
        Assert.True(c.Parameters.Count >= 16);
        Assert.True(c.Layers.Count >= 3);
        // IndexOf gives a negative number for a state that does not exist, and only layer 0 is
        // searched.
        foreach (var state in new[] { "Grounded", "Glide", "HitReaction", "Drive Car", "Drive Bike", "Crouching", "Airborne", "Land", "Flip" })
            Assert.True(c.Layers[0].IndexOf(state) >= 0, $"layer 0 lacks {state}");
        Assert.Equal("Grounded", c.Layers[0].DefaultState);
    }

    private static (HeadlessHost host, HeroesLayer layer) Scene(int selected)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var scene = host.Scenes.NewScene();
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, selected);
        var floor = new SceneObject(scene, "Floor");
        // A box one metre high centred at y -0.5 has its top at y 0, the height the heroes are
        // placed at.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(200, 1, 200);
        var layer = Heroes.BuildAll(scene, new Vector3(10, 0, 5), 90f, "simple", null);
        return (host, layer);
    }

    [Fact]
    public void Four_heroes_of_clearly_different_build_stand_apart_and_only_the_selected_one_remains()
    {
        var (host, layer) = Scene(3);
        using (host)
        {
            Assert.Equal(4, layer.Heroes.Length);
            // Heights and meshes are collected now, because three of the heroes are gone after the
            // first steps.
            var heights = layer.Heroes.Select(h => h.Get<CapsuleCollider>()!.Height).ToArray();
            var meshes = layer.Heroes.Select(h => h.Get<SkinnedMeshDrawer>()!.Mesh!).ToArray();
            Assert.True(meshes.Select(m => m.VertexCount).Distinct().Count() >= 2, "the looks differ in their parts");
            for (int i = 0; i < 4; i++)
                for (int j = i + 1; j < 4; j++)
                {
                    // The six pairs are each compared once, and a pair must differ in both its top
                    // and its accessories.
                    var (a, b) = (HeroLooks.For(i), HeroLooks.For(j));
                    Assert.True(a.Top != b.Top && a.Accessories != b.Accessories, $"heroes {i} and {j} look alike");
                }
            Assert.True(heights.Max() - heights.Min() > 0.1f);
            // The small allowance absorbs rounding in positions that are meant to be exactly
            // Spacing apart.
            for (int i = 0; i < 4; i++)
                for (int j = i + 1; j < 4; j++)
                    Assert.True(Vector3.Distance(layer.Heroes[i].Transform.Position, layer.Heroes[j].Transform.Position) >= Heroes.Spacing - 1e-3f);
            // A stored choice of 3 is index 2, and before any step this hero stands exactly on the
            // point given to BuildAll.
            Assert.Equal(new Vector3(10, 0, 5), layer.Heroes[2].Transform.Position);
            host.Step(2);
            var left = host.Objects.FindAllTagged(GameTags.Player);
            Assert.Single(left);
            Assert.Same(layer.Heroes[2], left[0]);
            Assert.Same(layer.Heroes[2].Transform, layer.Camera.target);
            // 30 frames at 0.02 s give physics 0.6 s in which a push from a neighbour would show
            // as drift.
            host.Step(30);
            Assert.True(Vector3.Distance(new Vector3(10, 0, 5), left[0].Transform.Position) < 0.05f, "the kept hero was not shoved by the others");
        }
    }

    [Fact]
    public void Teleport_places_the_selected_hero_and_the_report_follows_it()
    {
        var (host, _) = Scene(1);
        using (host)
        {
            host.Step(3);
            Assert.Null(host.ScriptVerbs["teleport"](["4", "0", "-7", "180"]));
            // The camera gets a frame to follow the hero before its yaw is read from the report.
            host.Step();
            var player = (JsonObject)host.Report.Build()["player"]!;
            // The report counts characters from zero, so the stored choice 1 appears as 0.
            Assert.Equal(0, (int)player["character"]!);
            var pos = player["position"]!.AsArray().Select(n => (float)(double)n!).ToArray();
            Assert.InRange(pos[0], 3.95f, 4.05f);
            Assert.InRange(pos[2], -7.05f, -6.95f);
            Assert.InRange((double)player["heading"]!, 179.0, 181.0);
            Assert.True((bool)player["alive"]!);
            Assert.Equal(100.0, (double)player["health"]!);
            var cam = (JsonObject)host.Report.Build()["camera"]!;
            Assert.Equal(3, cam["forward"]!.AsArray().Count);
            // the heading turns the view too: the next walk is read against the camera
            Assert.InRange((double)cam["yaw"]!, 179.0, 181.0);

            // Refused input gives a non-null result. "x" is no number at all, while "NaN" can be
            // parsed as a float but is still no position.
            Assert.NotNull(host.ScriptVerbs["teleport"](["1", "x", "2"]));
            Assert.NotNull(host.ScriptVerbs["teleport"](["1", "NaN", "2"]));
        }
    }

    [Fact]
    public void With_nobody_selected_there_is_no_hero_to_report_or_teleport()
    {
        var (host, _) = Scene(0);
        using (host)
        {
            host.Step(2);
            Assert.Empty(host.Objects.FindAllTagged(GameTags.Player));
            Assert.Null(host.Report.Build()["player"]);
            // The arguments are valid numbers, so the refusal comes from there being no hero to
            // move.
            Assert.NotNull(host.ScriptVerbs["teleport"](["0", "0", "0"]));
        }
    }

    [Fact]
    public void The_real_hero_walks_on_its_clips_and_jumps_from_the_grounded_state()
    {
        var (host, _) = Scene(2);
        using (host)
        {
            // The hero gets 0.4 s to settle, so that the walk starts from the grounded state.
            host.Step(20);
            var hero = HeroReport.SelectedHero(host)!.SceneObject;
            var anim = hero.Get<Animator>()!;
            Assert.Equal("Grounded", anim.CurrentPlayback(0).Name);
            Vector3 p0 = hero.Transform.Position;
            // The axis is held for exactly the 100 frames stepped next, so it is released by the
            // time of the jump and the hero comes down for a standing landing.
            host.Input.Script.SetAxis("Vertical", 1f, host.Time.FrameCount, 100);
            host.Step(100);
            Vector3 d = hero.Transform.Position - p0;
            // camera and hero face +x (heading 90): two seconds of running at 3.8 m/s after the stick ramps up
            Assert.InRange(d.X, 5f, 8f);
            Assert.InRange(MathF.Abs(d.Z), 0f, 0.5f);
            host.Input.Script.Press("Jump", host.Time.FrameCount + 1);
            host.Step(10);
            Assert.Equal("Airborne", anim.CurrentPlayback(0).Name);
            Assert.True(hero.Transform.Position.Y > 1f);
            // Each wait starts where the one before it ended, so together they check the order:
            // ground contact, then the Land state, then Grounded. A wait that runs out of frames
            // fails its assertion.
            Assert.True(host.StepUntil(() => hero.Get<ThirdPersonCharacter>()!.m_IsGrounded, 200));
            // a standing landing sinks into the knees, then stands ready to jump again
            Assert.True(host.StepUntil(() => anim.CurrentPlayback(0).Name == "Land", 10));
            Assert.True(host.StepUntil(() => anim.CurrentPlayback(0).Name == "Grounded", 60));
        }
    }
}
