/*
 * Checks the world queries: ray, sphere and line casts, the cast that returns all hits, and the
 * sphere overlap. Several tests share the row of walls built by Row, and RayCases feeds the same
 * mask and trigger choices to two theories, so the cast kinds must agree. The others build small
 * scenes of their own. Apart from one test, nothing is stepped: queries must see colliders as they
 * stand at the time of the call.
 */
using System.Numerics;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Behavior;

public class QueryTests
{
    // A row of walls along +z: Default at z=5, "Not Queried" at z=10, a trigger on layer 9 at z=15, layer 8 at z=20.
    private static Skyline.Engine.Hosting.HeadlessHost Row()
    {
        // The walls are 1 m deep and centred on the z axis, so a ray along it meets each at its
        // centre z minus 0.5. The caller owns the host and must dispose it.
        var host = NewHost();
        Box(host, "Default", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Box(host, "Ignored", new Vector3(0, 0, 10), new Vector3(4, 4, 1), layer: Layers.NotQueried);
        Box(host, "Zone", new Vector3(0, 0, 15), new Vector3(4, 4, 1), layer: 9).Get<BoxCollider>()!.IsTrigger = true;
        Box(host, "Eight", new Vector3(0, 0, 20), new Vector3(4, 4, 1), layer: 8);
        return host;
    }

    /// <summary>
    /// Each row holds a mask, a trigger choice and the name of the nearest wall that passes both,
    /// or null for a miss. A mask has one bit per layer, so ~1 drops only layer 0, the "Default"
    /// wall. Adding ~(1 &lt;&lt; Layers.NotQueried) drops the second wall too, and the trigger
    /// choice then decides between "Zone" and "Eight". The UseGlobal row expects a hit, so it
    /// relies on the global setting letting queries see triggers.
    /// </summary>
    public static TheoryData<int, TriggerQuery, string?> RayCases => new()
    {
        { LayerSet.DefaultRaycastLayers, TriggerQuery.Ignore, "Default" },
        { ~1, TriggerQuery.Ignore, "Ignored" },                     // an explicit mask may include Not Queried
        { 1 << 0 | 1 << 8, TriggerQuery.Collide, "Default" },
        { ~1 & ~(1 << Layers.NotQueried), TriggerQuery.Collide, "Zone" },
        { ~1 & ~(1 << Layers.NotQueried), TriggerQuery.Ignore, "Eight" },
        { 1 << 9, TriggerQuery.UseGlobal, "Zone" },
        { 1 << 9, TriggerQuery.Ignore, null },
        { 1 << 10, TriggerQuery.Collide, null },
        { 0, TriggerQuery.Collide, null },
    };

    [Theory, MemberData(nameof(RayCases))]
    public void Raycast_honours_the_layer_mask_and_the_trigger_choice(int mask, TriggerQuery q, string? expected)
    {
        using var host = Row();
        bool hit = host.Physics.CastRay(new Vector3(0, 0, -10), Vector3.UnitZ, out var h, 100f, mask, q);
        Assert.Equal(expected != null, hit);
        // On a miss there is no collider to read, so the checks on the hit must stop here.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider!.SceneObject.Name);
        float face = h.Collider.Transform.Position.Z - 0.5f;
        // The ray starts at z = -10, so the first wall, with its face at 4.5, is 14.5 m away.
        Assert.Equal(face + 10f, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, face), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Theory, MemberData(nameof(RayCases))]
    public void Sphere_casts_and_line_casts_honour_the_same_masks(int mask, TriggerQuery q, string? expected)
    {
        using var host = Row();
        bool swept = host.Physics.CastSphere(new Vector3(0, 0, -10), 0.3f, Vector3.UnitZ, out var s, 100f, mask, q);
        // The end at z = 90 gives the line the same 100 m reach as the sphere cast, so the two
        // distances can be compared.
        bool line = host.Physics.CastLine(new Vector3(0, 0, -10), new Vector3(0, 0, 90), out var l, mask, q);
        // A miss is turned into null, so one comparison covers both the hit flag and the name.
        Assert.Equal(expected, swept ? s.Collider!.SceneObject.Name : null);
        Assert.Equal(expected, line ? l.Collider!.SceneObject.Name : null);
        if (expected != null) Assert.InRange(s.Distance, l.Distance - 0.31f, l.Distance - 0.29f);   // the sphere touches 0.3 m sooner
    }

    [Fact]
    public void The_default_mask_skips_ignore_raycast_and_the_reach_is_respected()
    {
        using var host = Row();
        // Starting at z = 7 puts the first wall behind the ray. No mask is passed, so the default
        // one must skip "Ignored", and the trigger choice skips "Zone".
        Assert.True(host.Physics.CastRay(new Vector3(0, 0, 7), Vector3.UnitZ, out var h, 100f, queryTriggerInteraction: TriggerQuery.Ignore));
        Assert.Equal("Eight", h.Collider!.SceneObject.Name);
        // The first face is 14.5 m away: 14.4 falls just short and 14.6 just reaches.
        Assert.False(host.Physics.CastRay(new Vector3(0, 0, -10), Vector3.UnitZ, 14.4f));
        Assert.True(host.Physics.CastRay(new Vector3(0, 0, -10), Vector3.UnitZ, 14.6f));
    }

    [Fact]
    public void RaycastAll_and_Linecast_see_the_same_walls()
    {
        using var host = Row();
        var all = host.Physics.CastRayAll(new Vector3(0, 0, -10), Vector3.UnitZ, 100f, LayerSet.Everything, TriggerQuery.Collide);
        Assert.Equal(new[] { "Default", "Ignored", "Zone", "Eight" }, all.Select(h => h.Collider!.SceneObject.Name));
        // Pairing each hit with the next one checks that distances strictly increase, nearest
        // first.
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Distance < p.Second.Distance));
        var noTriggers = host.Physics.CastRayAll(new Vector3(0, 0, -10), Vector3.UnitZ, 100f, LayerSet.Everything, TriggerQuery.Ignore);
        Assert.Equal(3, noTriggers.Length);

        // The line starts beyond the second wall, whose back is at 10.5, so the trigger at 15 is
        // the first thing ahead.
        Assert.True(host.Physics.CastLine(new Vector3(0, 0, 12), new Vector3(0, 0, 30), out var line, LayerSet.Everything, TriggerQuery.Collide));
        Assert.Equal("Zone", line.Collider!.SceneObject.Name);
        // This segment lies wholly in the gap between the first two walls, from 5.5 to 9.5.
        Assert.False(host.Physics.CastLine(new Vector3(0, 0, 6), new Vector3(0, 0, 9)));
    }

    [Fact]
    public void SphereCast_upwards_finds_a_ceiling_but_not_what_it_starts_inside()
    {
        using var host = NewHost();
        Box(host, "Ceiling", new Vector3(0, 3, 0), new Vector3(10, 0.2f, 10));
        Ball(host, "Self", new Vector3(0, 1, 0), 0.5f, body: false);
        // The cast begins 0.6 m from the centre of "Self", less than the radii's sum of 0.3 + 0.5,
        // so the two overlap at the start and that hit must be passed over.
        bool hit = host.Physics.CastSphere(new Vector3(0.6f, 1, 0), 0.3f, Vector3.UnitY, out var h, 5f);
        Assert.True(hit);
        Assert.Equal("Ceiling", h.Collider!.SceneObject.Name);
        Assert.InRange(h.Distance, 1.59f, 1.61f);   // the sphere's top goes from 1.3 to the ceiling's underside at 2.9
        Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitY) > 0.99f);
        // The ceiling is 1.6 m away, so a reach of 1 m finds nothing, not even the ball it starts
        // inside.
        Assert.False(host.Physics.CastSphere(new Vector3(0.6f, 1, 0), 0.3f, Vector3.UnitY, 1f));
    }

    [Fact]
    public void OverlapSphere_lists_each_collider_once_in_creation_order_and_filters()
    {
        using var host = NewHost();
        // Created first but lying further out than "Near", so the expected order can tell creation
        // from distance. Its near side is at x = 1, within the 1.2 m sphere.
        var far = Box(host, "Far", new Vector3(1.5f, 0, 0), Vector3.One);
        Box(host, "Near", new Vector3(0.5f, 0, 0), Vector3.One, layer: 8);
        Box(host, "Out", new Vector3(10, 0, 0), Vector3.One);
        var zone = Box(host, "Zone", new Vector3(0, 0.5f, 0), Vector3.One);
        zone.Get<BoxCollider>()!.IsTrigger = true;
        var mesh = new Skyline.Engine.Objects.SceneObject(host.Scenes.ActiveScene, "Floor");
        mesh.Add<MeshCollider>().SetMesh(
            new[] { new Vector3(-2, -0.2f, -2), new Vector3(-2, -0.2f, 2), new Vector3(2, -0.2f, 2), new Vector3(2, -0.2f, -2) },
            new[] { 0, 1, 2, 0, 2, 3 });

        var names = host.Physics.CollidersInSphere(Vector3.Zero, 1.2f).Select(c => c.SceneObject.Name).ToArray();
        // The floor is two triangles that both come within the sphere, yet it is listed once.
        Assert.Equal(new[] { "Far", "Near", "Zone", "Floor" }, names);
        // Mask 1 keeps only layer 0, which drops "Near" on layer 8; ignoring triggers drops
        // "Zone".
        Assert.Equal(new[] { "Far", "Floor" }, host.Physics.CollidersInSphere(Vector3.Zero, 1.2f, 1, TriggerQuery.Ignore).Select(c => c.SceneObject.Name));
        // the order is by creation, not by distance: moving the older box away and back keeps it first
        far.Transform.Position = new Vector3(1.6f, 0, 0);
        Assert.Equal("Far", host.Physics.CollidersInSphere(Vector3.Zero, 1.2f)[0].SceneObject.Name);
    }

    [Fact]
    public void Moving_a_static_collider_moves_what_queries_see()
    {
        using var host = NewHost();
        var wall = Box(host, "Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(host.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.Transform.Position = new Vector3(50, 0, 5);
        // No step runs between the write and the cast, so the query itself must pick up the new
        // position. The same holds for Enabled below.
        Assert.False(host.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 10f));
        wall.Get<BoxCollider>()!.Enabled = false;
        // The ray is aimed at the wall's new place, so the miss can only come from the collider
        // being disabled.
        Assert.False(host.Physics.CastRay(new Vector3(50, 0, 0), Vector3.UnitZ, 10f));
        wall.Get<BoxCollider>()!.Enabled = true;
        Assert.True(host.Physics.CastRay(new Vector3(50, 0, 0), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_sees_what_lies_beyond_it()
    {
        using var host = NewHost();
        Ground(host);
        var hero = Box(host, "Hero", new Vector3(0, 1, 0), new Vector3(0.6f, 2, 0.6f), body: true);
        Ball(host, "Prop", new Vector3(3, 1, 0), 0.5f, body: false);
        host.Step(1);
        // The ray starts at the middle of the hero's box, which must not block it, so the ground 1
        // m below is the first hit.
        Assert.True(host.Physics.CastRay(new Vector3(0, 1, 0), -Vector3.UnitY, out var down, 5f));
        Assert.Equal("Ground", down.Collider!.SceneObject.Name);
        Assert.Equal(Vector3.UnitY, down.Normal);
        // Passes on a miss or on a hit of anything but the prop. The miss is tested first, so the
        // collider is not read when there is none.
        Assert.True(host.Physics.CastRay(new Vector3(3, 1, 0), Vector3.UnitX, out var through, 5f) == false || through.Collider!.SceneObject.Name != "Prop");
        Assert.True(host.Physics.CastRay(new Vector3(0, 1, 0), Vector3.UnitX, out var side, 5f));
        Assert.Equal("Prop", side.Collider!.SceneObject.Name);
        Assert.DoesNotContain(host.Physics.CastRayAll(new Vector3(0, 1, 0), Vector3.UnitX, 10f), h => h.Collider!.SceneObject == hero);
        // from outside, a body can still be passed over by name
        var body = hero.Get<RigidBody>()!;
        // The hero's side at x = -0.3 would be the first hit from here. Passing its body as the
        // last argument leaves it out, and the prop behind it is found.
        Assert.True(host.Physics.CastRay(new Vector3(-3, 1, 0), Vector3.UnitX, out var past, 10f, LayerSet.DefaultRaycastLayers, TriggerQuery.Ignore, body));
        Assert.Equal("Prop", past.Collider!.SceneObject.Name);
    }

    [Fact]
    public void Bad_query_input_returns_nothing()
    {
        using var host = Row();
        // Bad input must give a plain miss or an empty list, not an exception. The first wall lies
        // 4.5 m ahead of the origin along +z, so the negative reach and negative radius casts
        // would hit it if their values were good; an empty world cannot explain the result.
        Assert.False(host.Physics.CastRay(new Vector3(float.NaN, 0, 0), Vector3.UnitZ));
        Assert.False(host.Physics.CastRay(Vector3.Zero, Vector3.Zero));
        Assert.False(host.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, -1f));
        Assert.False(host.Physics.CastSphere(Vector3.Zero, -1f, Vector3.UnitZ));
        Assert.Empty(host.Physics.CollidersInSphere(Vector3.Zero, float.NaN));
        Assert.Empty(host.Physics.CastRayAll(Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 0)));
    }
}
