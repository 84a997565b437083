/*
 * Builds the scenes that the physics tests run in and records the callbacks they check. A test
 * takes a host from NewHost, fills its active scene with Ground, Box and Ball, and then steps the
 * host. CallInLog is added to an object to write down its trigger and contact events in the order
 * they arrive.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;

namespace Skyline.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: a headless host at 50 frames a second, so one frame is one fixed step.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// The scene is made here because the builders put their objects in ActiveScene. The caller
    /// owns the host and disposes it.
    /// </summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Scenes.NewScene();
        return host;
    }

    public static SceneObject Ground(Skyline.Engine.Hosting.GameHost host, float size = 200f, int layer = 0)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, "Ground") { Layer = layer };
        // The box is 1 m thick, so its top lies at y = 0 and test heights can be read as heights
        // above ground.
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = o.Add<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return o;
    }

    public static SceneObject Box(Skyline.Engine.Hosting.GameHost host, string name, Vector3 at, Vector3 size, bool body = false, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, name) { Layer = layer };
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = size;
        // Without a body the box is a static collider and mass has no effect.
        if (body) o.Add<RigidBody>().Mass = mass;
        return o;
    }

    /// <summary>
    /// Unlike Box, a ball gets a body unless told otherwise.
    /// </summary>
    public static SceneObject Ball(Skyline.Engine.Hosting.GameHost host, string name, Vector3 at, float radius = 0.5f, bool body = true, float mass = 1f)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, name);
        o.Transform.Position = at;
        o.Add<SphereCollider>().Radius = radius;
        if (body) o.Add<RigidBody>().Mass = mass;
        return o;
    }
}

/// <summary>Writes every trigger and contact call-in it receives as "Kind:other" lines.</summary>
internal sealed class CallInLog : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Filled together with Collisions, so the same index in both lists means the same contact.
    /// </summary>
    public readonly List<Vector3> EnterSpeeds = new();

    protected override void OnTriggerEntered(Collider other) => Lines.Add("TriggerEnter:" + other.SceneObject.Name);
    protected override void OnTriggerInside(Collider other) => Lines.Add("TriggerStay:" + other.SceneObject.Name);
    protected override void OnTriggerLeft(Collider other) => Lines.Add("TriggerExit:" + other.SceneObject.Name);
    protected override void OnContactStarted(Collision c)
    {
        Lines.Add("CollisionEnter:" + c.Collider!.SceneObject.Name);
        EnterSpeeds.Add(c.RelativeVelocity);
        Collisions.Add(c);
    }
    protected override void OnContactGoingOn(Collision c) => Lines.Add("CollisionStay:" + c.Collider!.SceneObject.Name);
    protected override void OnContactEnded(Collision c) => Lines.Add("CollisionExit:" + c.Collider!.SceneObject.Name);

    /// <summary>The log with runs of repeated lines folded, e.g. "TriggerStay:Ball x3".</summary>
    public List<string> Folded()
    {
        var r = new List<string>();
        foreach (var l in Lines)
        {
            // The " x" in the prefix keeps a name that merely begins alike, such as Ball2 after
            // Ball, from being folded in.
            if (r.Count > 0 && (r[^1] == l || r[^1].StartsWith(l + " x", StringComparison.Ordinal)))
            {
                string last = r[^1];
                // A line with no count yet stands for one. Three equal lines thus go from "A" to
                // "A x2" to "A x3".
                int n = last.Contains(" x") ? int.Parse(last[(last.LastIndexOf(" x", StringComparison.Ordinal) + 2)..]) : 1;
                r[^1] = l + " x" + (n + 1);
            }
            else r.Add(l);
        }
        return r;
    }
}
