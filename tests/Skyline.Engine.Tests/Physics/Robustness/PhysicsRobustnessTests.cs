/*
 * Puts the physics world through misuse and abrupt change: objects destroyed inside callbacks,
 * non-finite input, colliders reparented during play and a scene unloaded. Each test steps the
 * host after the disturbance, then checks body counts, positions or attachments. The Eater
 * behaviour does the destroying from within the world's own event calls.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Robustness;

public class PhysicsRobustnessTests
{
    /// <summary>Destroys the other object at once on first touch, as a pickup or a bullet does.</summary>
    private sealed class Eater : Behaviour
    {
        public int Eaten, Exits;
        /// <summary>
        /// DestroyNow removes the object while the world is still handing out this step's events,
        /// which is the situation under test.
        /// </summary>
        protected override void OnTriggerEntered(Collider other) { Eaten++; Host.Objects.DestroyNow(other.SceneObject); }
        protected override void OnTriggerLeft(Collider other) => Exits++;
        protected override void OnContactStarted(Collision c) { Eaten++; Host.Objects.DestroyNow(c.SceneObject!); }
    }

    [Fact]
    public void Destroying_the_other_object_inside_a_call_in_is_safe()
    {
        using var host = NewHost();
        var zone = Box(host, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        zone.Get<BoxCollider>()!.IsTrigger = true;
        var eater = zone.Add<Eater>();
        var floor = Ground(host);
        var floorEater = floor.Add<Eater>();
        // All five start with their centres inside the zone and their undersides at least 0.5 m
        // above the floor, so the zone gets them before the floor can.
        for (int i = 0; i < 5; i++) Ball(host, "Ball" + i, new Vector3(i * 0.3f - 0.6f, 1 + i * 0.2f, 0));
        // At x = 10 it is outside the zone and falls 2.5 m to the floor in about 0.7 s, well
        // within the 100 steps.
        Ball(host, "Faller", new Vector3(10, 3, 0));
        host.Step(100);
        Assert.Equal(5, eater.Eaten);
        Assert.Equal(1, floorEater.Eaten);
        // Zone and floor still exist, but they are colliders without a body and do not count.
        Assert.Equal(0, host.Physics.BodyCount);
    }

    [Fact]
    public void Nonsense_values_are_refused_and_the_world_keeps_going()
    {
        using var host = NewHost();
        Ground(host);
        var ball = Ball(host, "Ball", new Vector3(0, 2, 0));
        var b = ball.Get<RigidBody>()!;
        b.Mass = float.NaN;
        b.Velocity = new Vector3(float.NaN, 0, 0);
        b.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        b.AddBlast(float.NaN, Vector3.Zero, 5f);
        b.MovePosition(new Vector3(float.NaN, 0, 0));
        var cap = ball.Add<CapsuleCollider>();
        // A negative radius, a height that is no number and an axis index beyond the three axes.
        cap.Radius = -3f; cap.Height = float.NaN; cap.DirectionIndex = 7;
        host.Physics.Gravity = new Vector3(float.NaN, 0, 0);
        var junk = new SceneObject(host.Scenes.ActiveScene, "Junk");
        // One vertex is not a number, and the last triangle repeats a corner and names vertex 9 of
        // only four.
        junk.Add<MeshCollider>().SetMesh(new[] { new Vector3(float.NaN, 0, 0), Vector3.One, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 2, 1, 2, 3, 3, 3, 9 });
        var flat = SceneObject.Create(host.Scenes.ActiveScene, "Flat", new Vector3(5, 3, 0));
        // All four points lie in the plane y = 0, so the hull has no volume.
        flat.Add<MeshCollider>().SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One with { Y = 0 } }, new[] { 0, 1, 2 });
        flat.Add<RigidBody>();   // a flat hull: nothing to collide with, but no crash
        host.Step(30);
        // Written through the transform after the body has been simulated, a different way in from
        // the setters above.
        ball.Transform.Position = new Vector3(float.NaN, 1, 1);   // a broken write from game code
        host.Step(30);
        var p = b.Position;
        // One NaN or infinite component makes the sum non-finite, so a single test covers all
        // three.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"position went to {p}");
        // Still the builder's mass of 1, so the NaN was not taken over.
        Assert.Equal(1f, b.Mass);
    }

    [Fact]
    public void A_body_without_colliders_falls_and_a_collider_reparented_under_it_joins_it()
    {
        using var host = NewHost();
        Ground(host);
        var body = new SceneObject(host.Scenes.ActiveScene, "Bare");
        body.Transform.Position = new Vector3(0, 5, 0);
        var rb = body.Add<RigidBody>();
        var loose = Box(host, "Loose", new Vector3(0, 5, 0), Vector3.One);
        host.Step(10);
        // Ten steps are 0.2 s, a fall of about 0.2 m from 5.
        Assert.True(body.Transform.Position.Y < 4.9f);
        // Nothing above it in the hierarchy has a body yet.
        Assert.Null(loose.Get<BoxCollider>()!.AttachedRigidBody);
        loose.Transform.SetParent(body.Transform, worldPositionStays: false);
        // The new parent is picked up in a step, so the attachment is checked only after one has
        // run.
        host.Step(1);
        Assert.Same(rb, loose.Get<BoxCollider>()!.AttachedRigidBody);
        host.Step(150);
        // Half the box's height above the ground; the body has no other collider that could stop
        // it.
        Assert.InRange(loose.Transform.Position.Y, 0.45f, 0.55f);   // now it lands on the box
    }

    [Fact]
    public void Unloading_the_scene_takes_every_body_and_collider_out()
    {
        using var host = NewHost();
        Ground(host);
        for (int i = 0; i < 10; i++) Box(host, "B" + i, new Vector3(i, 2, 0), Vector3.One, body: true);
        host.Step(5);
        // The ground is not among the ten, having no body.
        Assert.Equal(10, host.Physics.BodyCount);
        host.Scenes.NewScene("Next");
        host.Step(2);
        Assert.Equal(0, host.Physics.BodyCount);
        Assert.Equal(0, host.Physics.ColliderCount);
        // This ray would have met the old ground after 10 m, so a hit would mean a collider
        // outlived its scene.
        Assert.False(host.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, 20f));
    }
}
