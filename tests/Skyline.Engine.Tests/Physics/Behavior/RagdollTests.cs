/*
 * Tests a ragdoll through both halves of its life: driven by animated transforms, then released to
 * physics. Build sets up a standing figure whose root has its own capsule and body, and hands the
 * bone list to the Ragdoll. The first test moves bones and root by hand and checks that kinematic
 * bodies follow. The second releases the figure and steps it until it lies still, checking speed,
 * ground contact and joint drift. The host must be stepped before body positions mean anything,
 * since the bodies catch up with their bones during a step.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using static Skyline.Engine.Tests.Physics.PhysicsFixture;

namespace Skyline.Engine.Tests.Physics.Behavior;

public class RagdollTests
{
    private sealed class Man
    {
        public SceneObject Root = null!;
        public Ragdoll Ragdoll = null!;
        public readonly Dictionary<string, Transform> Bones = new();
        /// <summary>
        /// Filled while the skeleton is built; local is the child's offset in its parent's space,
        /// which stays the reference for measuring how far a joint has been pulled apart.
        /// </summary>
        public readonly List<(Transform parent, Transform child, Vector3 local)> Links = new();
    }

    /// <summary>A 70 kg figure of eleven bones standing on its feet, with its own capsule and body at the root as a character has.</summary>
    private static Man Build(Skyline.Engine.Hosting.GameHost host, Vector3 at)
    {
        var m = new Man { Root = new SceneObject(host.Scenes.ActiveScene, "Man") };
        m.Root.Transform.Position = at;
        var own = m.Root.Add<CapsuleCollider>();
        // Height 1.8 centred at 0.9 puts the capsule's foot exactly at the root, so the root's Y
        // is the height of the soles.
        own.Height = 1.8f; own.Radius = 0.3f; own.Center = new Vector3(0, 0.9f, 0);
        var ownBody = m.Root.Add<RigidBody>();
        ownBody.Mass = 70f;
        ownBody.Constraints = BodyLocks.FreezeRotation;

        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var t = SceneObject.Create(name, local, parent.SceneObject).Transform;
            m.Bones[name] = t;
            // Hips hang from the root, which stays standing after release while the bones fall, so
            // that pair must not enter the drift check.
            if (parent != m.Root.Transform) m.Links.Add((parent, t, local));
            return t;
        }
        var hips = Bone("Hips", m.Root.Transform, new Vector3(0, 1.0f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0));
        var neck = Bone("Neck", spine, new Vector3(0, 0.45f, 0));
        var headEnd = Bone("HeadEnd", neck, new Vector3(0, 0.25f, 0));
        // Each entry takes the bone, the bone it is jointed to and the transform where it ends.
        // The hips have no parent bone and so pass null. HeadEnd, the feet and the hands only mark
        // ends and get no entry, which leaves three bones here and four a side.
        var bones = new List<RagdollBone>
        {
            new(hips, null, spine) { Radius = 0.14f, Mass = 12f },
            new(spine, hips, neck) { Radius = 0.15f, Mass = 20f, SwingLimit = 30f, TwistLimit = 20f },
            new(neck, spine, headEnd) { Radius = 0.11f, Mass = 5f, SwingLimit = 40f },
        };
        // The sign mirrors the limbs: -1 gives negative X and the suffix L, +1 gives positive X
        // and R.
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var thigh = Bone("Thigh" + s, hips, new Vector3(0.1f * side, -0.05f, 0));
            var shin = Bone("Shin" + s, thigh, new Vector3(0, -0.45f, 0));
            var foot = Bone("Foot" + s, shin, new Vector3(0, -0.42f, 0));
            var arm = Bone("Arm" + s, spine, new Vector3(0.2f * side, 0.4f, 0));
            var fore = Bone("Fore" + s, arm, new Vector3(0.28f * side, 0, 0));
            var hand = Bone("Hand" + s, fore, new Vector3(0.26f * side, 0, 0));
            bones.Add(new(thigh, hips, shin) { Radius = 0.08f, Mass = 8f, SwingLimit = 60f });
            bones.Add(new(shin, thigh, foot) { Radius = 0.06f, Mass = 4f, SwingLimit = 70f, TwistLimit = 5f });
            bones.Add(new(arm, spine, fore) { Radius = 0.05f, Mass = 2.5f, SwingLimit = 80f });
            bones.Add(new(fore, arm, hand) { Radius = 0.045f, Mass = 1.5f, SwingLimit = 70f, TwistLimit = 10f });
        }
        m.Ragdoll = m.Root.Add<Ragdoll>();
        m.Ragdoll.Build(bones);
        return m;
    }

    [Fact]
    public void Alive_the_bones_are_kinematic_and_follow_their_animated_transforms()
    {
        using var host = NewHost();
        Ground(host);
        var man = Build(host, Vector3.Zero);
        host.Step(20);
        Assert.All(man.Ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        Assert.InRange(man.Bones["Hips"].Position.Y, 0.99f, 1.01f);   // neither falling nor shoved by the character's own capsule
        // the animation raises the right arm straight up and the character walks on: the bodies go along
        man.Bones["ArmR"].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        man.Root.Transform.Position = new Vector3(5, 0, 0);
        host.Step(1);
        // The shoulder is at x = 5 + 0.2, so a ray straight down at 5.2 meets the raised arm end
        // on.
        Assert.True(host.Physics.CastRay(new Vector3(5.2f, 3f, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("ForeR", hit.Collider!.SceneObject.Name);
        // Shoulder height is 1.0 + 0.1 + 0.4 = 1.5; adding 0.28 and 0.26 puts the hand at 2.04,
        // and the forearm's radius of 0.045 fits under the upper limit.
        Assert.InRange(hit.Point.Y, 2.0f, 2.1f);                       // the raised forearm's tip, not the arm's old place
        var fore = man.Bones["ForeR"].SceneObject.Get<RigidBody>()!;
        // (a step behind its bone at most: the character's own body settling moves the bones after the step)
        Assert.True(Vector3.Distance(fore.Position, man.Bones["ForeR"].Position) < 0.01f, $"forearm body at {fore.Position}");
        // The elbow sits at 1.5 + 0.28 = 1.78, an absolute check that bone and body did not both
        // stay behind.
        Assert.True(Vector3.Distance(fore.Position, new Vector3(5.2f, 1.78f, 0)) < 0.01f, $"forearm body at {fore.Position}");
        // An arm still stretched out would cover x = 5.2 to 5.74 at height 1.5. The ray ends at 3
        // - 1.9 = 1.1, so it would meet that arm but cannot reach the ground.
        Assert.False(host.Physics.CastRay(new Vector3(5.6f, 3f, 0), -Vector3.UnitY, out var old, 1.9f) && old.Collider!.SceneObject.Name.EndsWith('R'));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // built at the moment of death, as a crowd that only pays for ragdolls when needed would
    public void Released_it_falls_and_settles_in_one_piece_on_the_ground(bool buildOnDeath)
    {
        using var host = NewHost();
        Ground(host);
        var man = Build(host, Vector3.Zero);
        // In the other case Release follows Build with no step between, so it has to work on
        // bodies that have never been simulated.
        if (!buildOnDeath) host.Step(5);
        man.Ragdoll.Release(new Vector3(0, 0, 1.5f));   // stumbling forwards
        // Peak speed over all bodies and steps, so a joint that explodes for one step still fails
        // the test after everything has calmed down.
        float fastest = 0f;
        for (int i = 0; i < 250; i++)
        {
            host.Step(1);
            foreach (var b in man.Ragdoll.Bodies) fastest = MathF.Max(fastest, b.Velocity.Length());
            foreach (var c in man.Ragdoll.Colliders)
                Assert.True(c.Transform.Position.Y > -0.02f, $"{c.SceneObject.Name} went into the ground at step {i}: {c.Transform.Position}");
        }
        // Free fall from 1.8 m ends near 6 m/s; twice that leaves room for limbs whipping round.
        Assert.True(fastest < 12f, $"a fall from standing should stay below 12 m/s, got {fastest:F1}");
        // The neck starts at 1.0 + 0.1 + 0.45 = 1.55.
        Assert.InRange(man.Bones["Neck"].Position.Y, 0f, 0.45f);    // lying down
        Assert.All(man.Ragdoll.Bodies, b => Assert.True(b.Velocity.Length() < 0.3f, $"{b.SceneObject.Name} still moves at {b.Velocity.Length():F2}"));
        foreach (var (parent, child, local) in man.Links)
        {
            // The parent's socket in world space against where the child really is; the two
            // coincide as long as the joint holds.
            float drift = Vector3.Distance(parent.PointToWorld(local), child.Position);
            Assert.True(drift < 0.05f, $"{child.SceneObject.Name} came {drift:F3} m out of its socket");
        }
        Assert.InRange(man.Root.Transform.Position.Y, -0.02f, 0.01f);   // the character's own body waits where it stood
    }
}
