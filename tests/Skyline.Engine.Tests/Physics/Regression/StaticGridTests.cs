/*
 * Casts the same random rays through the ordinary ray cast and through the physics library's tree,
 * and requires the same answer from both. The scene is 300 turned static shapes on two layers plus
 * a ground. Shapes and rays draw from one seeded generator, so adding or reordering a draw changes
 * everything after it.
 */
using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Timing;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Regression;

/// <summary>The static ray grid must agree with Jitter2's own tree on every ray (it only answers faster).</summary>
public class StaticGridTests
{
    [Fact]
    public void Grid_rays_match_the_tree_on_a_random_town_of_boxes_spheres_and_capsules()
    {
        using var host = NewHost();
        var rnd = new SeededRandom(7);
        for (int i = 0; i < 300; i++)
        {
            // Every seventh shape goes on layer 8, giving the masked rays below something to tell
            // apart.
            var o = new SceneObject(host.Scenes.ActiveScene, "S" + i) { Layer = i % 7 == 0 ? 8 : 0 };
            o.Transform.Position = new Vector3(rnd.Range(-60f, 60f), rnd.Range(0f, 10f), rnd.Range(-60f, 60f));
            o.Transform.Rotation = Mathx.Euler(rnd.Range(-30f, 30f), rnd.Range(0f, 360f), rnd.Range(-30f, 30f));
            switch (i % 3)
            {
                case 0: o.Add<BoxCollider>().Size = new Vector3(rnd.Range(1f, 12f), rnd.Range(1f, 30f), rnd.Range(1f, 12f)); break;
                case 1: o.Add<SphereCollider>().Radius = rnd.Range(0.3f, 3f); break;
                default:
                    var c = o.Add<CapsuleCollider>();
                    c.Radius = rnd.Range(0.3f, 1.5f); c.Height = rnd.Range(1f, 8f); c.Direction = (CapsuleDirection)(i % 3);
                    break;
            }
        }
        Ground(host, 300f);
        int hits = 0;
        for (int r = 0; r < 600; r++)
        {
            var from = new Vector3(rnd.Range(-80f, 80f), rnd.Range(0.5f, 40f), rnd.Range(-80f, 80f));
            var dir = Vector3.Normalize(new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 0.3f), rnd.Range(-1f, 1f)));
            // Every fifth ray sees layer 8 alone, so it must pass through nearer shapes and the
            // ground, which is on layer 0.
            int mask = r % 5 == 0 ? 1 << 8 : LayerSet.DefaultRaycastLayers;
            bool a = host.Physics.CastRay(from, dir, out var ga, 120f, mask);
            bool b = host.Physics.RaycastThroughTree(from, dir, out var tb, 120f, mask, TriggerQuery.UseGlobal);
            Assert.True(a == b, $"ray {r}: grid {a} tree {b}");
            // Both missed, so there is no distance or normal to compare.
            if (!a) continue;
            hits++;
            Assert.True(MathF.Abs(ga.Distance - tb.Distance) < 2e-3f, $"ray {r}: {ga.Collider} at {ga.Distance} against {tb.Collider} at {tb.Distance}");
            // At distance zero the ray has no surface crossing to take a normal from, so only the
            // distance is compared. A dot product of 0.98 allows about 11° between the two.
            if (ga.Distance > 0f) Assert.True(Vector3.Dot(ga.Normal, tb.Normal) > 0.98f, $"ray {r}: normals {ga.Normal} {tb.Normal}");
        }
        // Guards against a scene where nearly every ray misses and agreement would prove little.
        Assert.True(hits > 300);
    }
}
