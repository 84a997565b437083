using System.Numerics;
using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>Spins its object about one local axis (the first selected of x, y, z) at <see cref="speed"/> degrees per second.</summary>
public sealed class Fan : Behaviour
{
    public float speed = 250f;
    public bool x, y, z;
    public bool Clock_Wise;
    private int c = 1;

    /// <summary>The spin sense in force: −1 clockwise, +1 otherwise.</summary>
    public int Sense => c;

    protected override void OnFirstFrame() => c = Clock_Wise ? -1 : 1;

    protected override void OnFrame()
    {
        Vector3 axis = x ? Vector3.UnitX : y ? Vector3.UnitY : z ? Vector3.UnitZ : Vector3.Zero;
        if (axis == Vector3.Zero) return;
        Transform.Rotate(axis, Time.DeltaTime * c * speed, Space.Self);
    }

    /// <summary>Reverses the spin (bound to scene events).</summary>
    public void Change_Rotation()
    {
        Clock_Wise = !Clock_Wise;
        c = Clock_Wise ? -1 : 1;
    }
}
