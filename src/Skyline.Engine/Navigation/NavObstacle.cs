using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Navigation;

public enum NavObstacleShape { Capsule, Box }

/// <summary>
/// Something agents steer around without it being cut out of the mesh: a standing box or capsule on the object
/// (vehicles, the hero). Only its footprint on the ground counts. Switching it off lets agents walk through.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public NavObstacleShape Shape { get; set; } = NavObstacleShape.Capsule;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => center; set => center = Mathx.IsFinite(value) ? value : center; }
    /// <summary>Box size in the object's local space.</summary>
    public Vector3 Size { get => size; set => size = Mathx.IsFinite(value) ? Vector3.Abs(value) : size; }
    /// <summary>Capsule radius in local units (scaled by the larger of the object's x and z scale).</summary>
    public float Radius { get => radius; set => radius = float.IsFinite(value) ? MathF.Abs(value) : radius; }
    public float Height { get => height; set => height = float.IsFinite(value) ? MathF.Abs(value) : height; }

    private Vector3 center, size = Vector3.One;
    private float radius = 0.5f, height = 2f;

    protected override void OnActivated() => Host.Navigation.Register(this);
    protected override void OnDeactivated() => Host.Navigation.Unregister(this);

    /// <summary>The ground footprint this frame: a circle, or a box as centre, two unit axes and half extents.</summary>
    internal Footprint GetFootprint()
    {
        var t = Transform;
        Vector3 c = t.PointToWorld(Center);
        Vector3 s = t.WorldScale;
        if (Shape == NavObstacleShape.Capsule)
        {
            float r = MathF.Abs(Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            return new Footprint { Centre = new Vector2(c.X, c.Z), Circle = true, HalfX = r, HalfZ = r, AxisX = Vector2.UnitX, AxisZ = Vector2.UnitY };
        }
        Vector3 ax = t.DirectionToWorld(Vector3.UnitX), az = t.DirectionToWorld(Vector3.UnitZ);
        var ax2 = new Vector2(ax.X, ax.Z); var az2 = new Vector2(az.X, az.Z);
        // A box tipped on its side still blocks with its projection; keep the axes usable.
        ax2 = ax2.LengthSquared() > 1e-6f ? Vector2.Normalize(ax2) : Vector2.UnitX;
        az2 = az2.LengthSquared() > 1e-6f ? Vector2.Normalize(az2) : new Vector2(-ax2.Y, ax2.X);
        return new Footprint
        {
            Centre = new Vector2(c.X, c.Z), Circle = false, AxisX = ax2, AxisZ = az2,
            HalfX = MathF.Abs(Size.X * s.X) * 0.5f, HalfZ = MathF.Abs(Size.Z * s.Z) * 0.5f,
        };
    }

    internal struct Footprint
    {
        public Vector2 Centre, AxisX, AxisZ;
        public float HalfX, HalfZ;
        public bool Circle;

        /// <summary>Bounding radius around <see cref="Centre"/>.</summary>
        public readonly float Reach => Circle ? HalfX : MathF.Sqrt(HalfX * HalfX + HalfZ * HalfZ);

        /// <summary>The footprint's point nearest to <paramref name="p"/> (p itself when inside).</summary>
        public readonly Vector2 Closest(Vector2 p)
        {
            Vector2 d = p - Centre;
            if (Circle)
            {
                float l = d.Length();
                return l <= HalfX ? p : Centre + d / l * HalfX;
            }
            float x = Math.Clamp(Vector2.Dot(d, AxisX), -HalfX, HalfX);
            float z = Math.Clamp(Vector2.Dot(d, AxisZ), -HalfZ, HalfZ);
            return Centre + AxisX * x + AxisZ * z;
        }
    }
}
