using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.Missions;

namespace Skyline.Game.Tests.Missions;

/// <summary>Strict headless hosts and the small pieces the mission tests build scenes from.</summary>
internal static class MissionFixtures
{
    public static HeadlessHost Host(float frameTime = 1f / 20f, Skyline.Engine.Platform.IPlatform? platform = null)
    {
        var h = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, frameTime, platform);
        h.Scenes.NewScene();
        My_Level_Manager.adoncomplete = false;
        return h;
    }

    /// <summary>An objective object (on or off) with an <see cref="ObjectiveManager"/> that counts its completion events.</summary>
    public static (SceneObject obj, ObjectiveManager om, Counter completions) Objective(Skyline.Engine.Hosting.GameHost host, string name, bool active = false, Transform? parent = null)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        var om = o.Add<ObjectiveManager>();
        var c = new Counter();
        om.OnObjectiveComplete.AddListener(c.Hit);
        o.SetLive(active);
        return (o, om, c);
    }

    /// <summary>A static trigger box at the origin carrying the objective.</summary>
    public static ObjectiveManager TriggerObjective(Skyline.Engine.Hosting.GameHost host, params ObjectiveManager.ObjectiveTrigger[] entries)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, "Zone");
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 4f, 4f);
        var om = o.Add<ObjectiveManager>();
        om.objectiveTriggerEvents = entries;
        return om;
    }

    /// <summary>A small kinematic ball with a tag, parked away from the zone; move it in with its transform.</summary>
    public static SceneObject Mover(Skyline.Engine.Hosting.GameHost host, string tag, Vector3 at)
    {
        var o = new SceneObject(host.Scenes.ActiveScene, "Mover " + tag) { Tag = tag };
        o.Transform.Position = at;
        o.Add<SphereCollider>().Radius = 0.4f;
        o.Add<RigidBody>().IsKinematic = true;
        return o;
    }

    public static ObjectiveManager.ObjectiveTrigger Entry(Counter enters, bool checkTags = false, bool destroy = false, params string[] tags)
    {
        var e = new ObjectiveManager.ObjectiveTrigger { checkTags = checkTags, destroyThisOnTrigger = destroy, tagsInvolved = tags.ToList() };
        e.onTriggerEnter.AddListener(enters.Hit);
        return e;
    }
}

internal sealed class Counter
{
    public int Count;
    public void Hit() => Count++;
}
