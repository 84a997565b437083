using System.Numerics;
using System.Text.Json.Nodes;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Player;

/// <summary>
/// Draws the grapple line from the hero's hand to the grapple point. When a grapple starts, the far end shoots out
/// towards the point and the whole line wobbles as a sine wave whose amplitude is a damped spring kicked at the
/// start, so the rope snaps straight within a moment. Hidden while no grapple is active; it never affects the pull.
/// </summary>
/// <remarks>Drawn after the animation pass, so the hand bone is already posed for the frame.</remarks>
public sealed class GrapplingRope : Behaviour, IPlayerReportSource
{
    private Spring spring = new();
    private LineDrawer? lr;
    private Vector3 currentGrapplePosition;
    private GrappleSystem? grappleSystem;
    /// <summary>Rope segments; the line has one point more. Below 1 counts as 1.</summary>
    public int quality = 40;
    public float damper = 14f;
    public float strength = 800f;
    /// <summary>The kick the spring gets when a rope appears.</summary>
    public float velocity = 15f;
    /// <summary>Half waves along the rope.</summary>
    public float waveCount = 3f;
    /// <summary>Wave amplitude at spring value 1, metres.</summary>
    public float waveHeight = 1f;
    /// <summary>Wave envelope from the hand (0) to the grapple point (1); none means 1 all along.</summary>
    public Curve? affectCurve;

    public Vector3 CurrentGrapplePosition => currentGrapplePosition;
    public Spring Spring => spring;

    protected override void OnFirstFrame()
    {
        grappleSystem = Get<GrappleSystem>();
        lr = Get<LineDrawer>();
        spring = new Spring();
        spring.SetTarget(0f);
    }

    protected override void OnAfterAnimation() => DrawRope();

    public void DrawRope()
    {
        if (grappleSystem == null || lr == null) return;
        Vector3 h = Hand();
        if (!grappleSystem.isGrappling)
        {
            currentGrapplePosition = h;
            spring.Reset();
            if (lr.PositionCount > 0) lr.PositionCount = 0;
            return;
        }

        int segments = Math.Max(1, quality);
        if (lr.PositionCount == 0)
        {
            spring.SetVelocity(velocity);
            lr.PositionCount = segments + 1;
        }
        else if (lr.PositionCount != segments + 1) lr.PositionCount = segments + 1;

        float dt = Time.DeltaTime;
        spring.SetDamper(damper);
        spring.SetStrength(strength);
        spring.Update(dt);

        Vector3 g = grappleSystem.GetGrapplePoint();
        Vector3 along = g - h;
        along = along.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(along);
        Vector3 up = Vector3.Transform(Vector3.UnitY, Mathx.RotationFacing(along));
        currentGrapplePosition = Vector3.Lerp(currentGrapplePosition, g, Mathx.Saturate(dt * 12f));

        float amplitude = waveHeight * spring.Value;
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments;
            float envelope = affectCurve?.Evaluate(t) ?? 1f;
            Vector3 offset = up * (amplitude * MathF.Sin(t * waveCount * MathF.PI) * envelope);
            lr.SetPosition(i, Vector3.Lerp(h, currentGrapplePosition, t) + offset);
        }
    }

    /// <summary>The report's "rope": null while hidden, else where it starts, where its far end is and the grapple point.</summary>
    public void WriteReport(JsonObject player)
    {
        if (lr == null || lr.PositionCount == 0 || grappleSystem == null) { player["rope"] = null; return; }
        player["rope"] = new JsonObject
        {
            ["from"] = Engine.Hosting.StateReport.Vec(lr.GetPosition(0)),
            ["to"] = Engine.Hosting.StateReport.Vec(lr.GetPosition(lr.PositionCount - 1)),
            ["point"] = Engine.Hosting.StateReport.Vec(grappleSystem.GetGrapplePoint()),
            ["points"] = lr.PositionCount,
        };
    }

    private Vector3 Hand()
    {
        var start = grappleSystem?.ropeStartPoint;
        return start != null && !start.SceneObject.IsDestroyed ? start.Position : Transform.Position;
    }
}
