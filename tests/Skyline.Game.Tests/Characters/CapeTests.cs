/*
 * Builds humanoid rigs on a headless host and checks the cloth bones that capes and coat tails
 * hang from. The swing tests share one helper that moves a hero by hand for two simulated seconds,
 * then holds it still, and compare the pitches it reads at both moments. The last test runs no
 * frames and only checks that cloth bones, the sway component and the bone limit agree for the
 * hero looks.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.Heroes;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Characters;

/// <summary>Capes and coat tails on bones of their own, swung by the motion of the character.</summary>
[Collection(GameStatics.Name)]
public class CapeTests
{
    /// <summary>The caped hero moved forward at <paramref name="speed"/> for two seconds, then held still for two; the root's pitch at both moments.</summary>
    private static (float moving, float still, float tipMoving) Swing(int look, float fps, float speed)
    {
        // The frame time is the inverse of fps, so two seconds are 40 steps at 20 fps and 120 at
        // 60 fps.
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / fps);
        var scene = host.Scenes.NewScene();
        var o = new SceneObject(scene, "Hero");
        HumanoidRig.Build(o, HeroLooks.For(look));
        var sway = o.Get<CapeSway>()!;
        int frames = (int)(2f * fps);
        for (int i = 0; i < frames; i++)
        {
            // Each step moves speed / fps, 0.4 at 20 fps for speed 8, so the distance covered is
            // the same at either rate.
            o.Transform.Position += new Vector3(0f, 0f, speed / fps);
            host.Step();
        }
        // Both pitches must be read before the standing frames below, which let the cloth swing
        // back.
        float moving = sway.PitchOf(0), tip = sway.PitchOf(3);
        host.Step(frames);
        return (moving, sway.PitchOf(0), tip);
    }

    [Theory]
    [InlineData(0)]   // cape
    [InlineData(2)]   // coat tails
    public void Running_streams_the_cloth_back_and_standing_lets_it_hang(int look)
    {
        var (moving, still, _) = Swing(look, 20f, 8f);
        Assert.InRange(moving, 30f, 80f);
        Assert.InRange(still, 0f, 15f);
    }

    [Fact]
    public void The_swing_is_the_same_at_any_frame_rate()
    {
        var slow = Swing(0, 20f, 8f);
        var fast = Swing(0, 60f, 8f);
        // The float third argument is a tolerance, so the pitches may differ by up to 3; an int
        // would mean decimal places.
        Assert.Equal(slow.moving, fast.moving, 3f);
        Assert.Equal(slow.still, fast.still, 3f);
    }

    [Fact]
    public void Only_capes_and_coats_get_cloth_bones_and_the_rig_stays_within_the_renderers_bones()
    {
        for (int i = 0; i < HeroLooks.Count; i++)
        {
            using var host = new HeadlessHost();
            var scene = host.Scenes.NewScene();
            var o = new SceneObject(scene, "Hero");
            var look = HeroLooks.For(i);
            var skeleton = HumanoidRig.Build(o, look);
            Assert.Equal(HumanoidRig.HasCape(look), skeleton.Find(HumanoidRig.CapeBones[0]) != null);
            Assert.Equal(HumanoidRig.HasCape(look), o.Get<CapeSway>() != null);
            Assert.True(skeleton.BoneCount <= Engine.Rendering.SkinnedMeshDrawer.MaxBones, $"hero {i}: {skeleton.BoneCount} bones");
        }
    }
}
