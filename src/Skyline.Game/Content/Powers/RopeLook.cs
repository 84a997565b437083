using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Game.Player;

namespace Skyline.Game.Content.Powers;

/// <summary>The grapple rope's look and wobble: a pale line, greyer towards its far end so it still reads against light facades, that whips out and snaps straight.</summary>
public static class RopeLook
{
    public const int Quality = 48;
    public const float Damper = 14f, Strength = 800f, Velocity = 15f, WaveCount = 3f, WaveHeight = 1.2f;
    public const float HandWidth = 0.09f, FarWidth = 0.07f;
    public static readonly Color HandColor = new(0.96f, 0.97f, 1f), FarColor = new(0.62f, 0.68f, 0.78f);

    /// <summary>The wave is strongest a little past the middle and calm at the hand, so the line leaves the fist cleanly.</summary>
    public static Curve AffectCurve() => new((0f, 0f), (0.25f, 0.7f), (0.6f, 1f), (1f, 0.5f));

    public static GrapplingRope AddTo(SceneObject hero)
    {
        var line = hero.Add<LineDrawer>();
        line.UseWorldSpace = true;
        line.PositionCount = 0;
        line.StartWidth = HandWidth;
        line.EndWidth = FarWidth;
        line.StartColor = HandColor;
        line.EndColor = FarColor;
        var rope = hero.Add<GrapplingRope>();
        rope.quality = Quality;
        rope.damper = Damper;
        rope.strength = Strength;
        rope.velocity = Velocity;
        rope.waveCount = WaveCount;
        rope.waveHeight = WaveHeight;
        rope.affectCurve = AffectCurve();
        return rope;
    }
}
