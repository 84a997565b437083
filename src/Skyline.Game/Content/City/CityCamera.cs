using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.Core;

namespace Skyline.Game.Content.City;

/// <summary>
/// A plain camera over the hero's start for scenes that have no camera of their own yet: it removes itself at start-up
/// when another main camera is in the scene (the hero's follow camera), so that one camera draws the frame.
/// </summary>
public sealed class CityCamera : Behaviour
{
    public static SceneObject Create(Scene scene, Placement lookFrom, float back = 9f, float up = 3.2f)
    {
        var o = new SceneObject(scene, "City Camera") { Tag = GameTags.MainCamera };
        var fwd = Vector3.Transform(Vector3.UnitZ, lookFrom.Rotation);
        o.Transform.Position = lookFrom.Position - fwd * back + new Vector3(0, up, 0);
        o.Transform.LookAt(lookFrom.Position + fwd * 30f + new Vector3(0, 6f, 0));
        var cam = o.Add<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.3f;
        cam.FarClip = 1200f;
        o.Add<CityCamera>();
        return o;
    }

    protected override void OnFirstFrame()
    {
        var own = Get<Camera>();
        foreach (var c in Host.Objects.FindAllOfType<Camera>())
            if (c != own && c.Enabled && c.HasTag(GameTags.MainCamera)) { Destroy(SceneObject); return; }
    }
}

/// <summary>
/// Makes the main camera see as far as the city's fog reaches, so that the far clip never cuts a building out of the
/// haze: at <see cref="Distance"/> the fog is all but complete.
/// </summary>
public sealed class CityFogClip : Behaviour
{
    public float Distance = 1200f;

    protected override void OnFirstFrame()
    {
        // every main camera: the stand-in and the hero's may both be there in the first frame
        foreach (var cam in Host.Objects.FindAllOfType<Camera>())
            if (cam.HasTag(GameTags.MainCamera) && cam.FarClip < Distance) cam.FarClip = Distance;
    }
}
