using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.City;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Content.Powers;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Powers;

[Collection(GameStatics.Name)]
public class PowersContentTests
{
    [Fact]
    public void The_hero_controller_plays_the_powers_clips_and_they_move_nothing_themselves()
    {
        var layer = HeroAnimator.Build().Layers[0];
        // Same compares references, so an equal-looking copy of the clip would not pass.
        Assert.Same(PowerClips.WallCrawl, layer.States[layer.IndexOf("WallCrawl")].Motion);
        Assert.Same(PowerClips.GrapplePull, layer.States[layer.IndexOf("Grapple")].Motion);
        Assert.True(layer.IndexOf(GlidingSystem.GlideState) >= 0);
        // the crawl and the pull move the body themselves; root motion would push the hero into the wall
        foreach (var clip in new[] { PowerClips.WallCrawl, PowerClips.GrapplePull })
        {
            Assert.True(clip.Loop);
            Assert.True(clip.RootMotion.IsEmpty, $"{clip.Name} carries root motion");
        }
    }

    [Fact]
    public void A_selected_hero_of_the_real_rig_carries_every_power_and_its_rope_leaves_the_right_index_finger()
    {
        // The game's shared state is reset before and after the test, so nothing carries over from
        // or to other tests in the collection.
        GameControl.ResetShared();
        using var host = new HeadlessHost(frameTime: 0.05f);
        var scene = host.Scenes.NewScene();
        GameLayers.Register();
        // The choice is written before the heroes are built and stepped. It counts from 1, so 2
        // selects Heroes[1].
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 2);
        var floor = new SceneObject(scene, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(200, 1, 200);
        var wall = new SceneObject(scene, "Tower") { Layer = GameLayers.ImpactLayer };
        // Centred at z = 40.5 and 1 m thick, so its near face is at z = 40. The floor's top lies
        // at y = 0 in the same way.
        wall.Transform.Position = new Vector3(0f, 15f, 40.5f);
        wall.Add<BoxCollider>().Size = new Vector3(20f, 30f, 1f);
        var layer = Heroes.BuildAll(scene, Vector3.Zero, 0f, "simple", null);
        foreach (var h in layer.Heroes) HeroPowers.AddTo(h);
        HeroPowers.AddTo(layer.Heroes[1]);   // twice is once
        Assert.Single(layer.Heroes[1].GetAll<GrappleSystem>());

        // The first frames settle the choice of hero, after which the selected one must still
        // exist.
        host.Step(3);
        var hero = layer.Heroes[1];
        Assert.False(hero.IsDestroyed);
        var grapple = hero.Get<GrappleSystem>()!;
        var finger = hero.Get<Skeleton>()!.GetBone(HumanBone.RightIndexIntermediate);
        Assert.Same(finger, grapple.ropeStartPoint);
        Assert.NotNull(hero.Get<PlayerEffects>()!.fastRunWindEffect);

        // Five degrees upwards keeps the ray on the 30 m tower and clear of the floor.
        layer.Camera.y = layer.Camera.ySmooth = -5f;
        host.Step(3);
        host.Input.Script.Press("Fire1", host.Time.FrameCount);
        host.Step(2);
        Assert.True(grapple.isGrappling);
        var line = hero.Get<LineDrawer>()!;
        // A rope of n segments needs n + 1 points.
        Assert.Equal(RopeLook.Quality + 1, line.PositionCount);
        Assert.True(Vector3.Distance(finger!.Position, line.GetPosition(0)) < 1e-3f);
        Assert.Single(host.Objects.FindAllOfType<GrappleSystem>());   // the others left with their helpers' owner
        Assert.True(host.StepUntil(() => hero.Get<WallCrawlingSystem>()!.IsCrawling, 100));
        GameControl.ResetShared();
    }
}
