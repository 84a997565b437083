using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Game.Content.Powers;

/// <summary>
/// The wind around a fast hero: faint streaks born all round the body that the hero leaves behind, so the faster it
/// goes the longer the trail. Off until the effects component plays it.
/// </summary>
public static class WindEffect
{
    public const float Rate = 160f;

    public static ParticleSystem AddTo(SceneObject hero)
    {
        var o = new SceneObject(hero.Scene, "Wind");
        o.Transform.SetParent(hero.Transform, false);
        o.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var ps = o.Add<ParticleSystem>();
        ps.PlayWhenActivated = false;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = Rate;
        ps.MaxParticles = 300;
        ps.ConeAngle = 180f;
        ps.ShapeRadius = 0.9f;
        ps.StartSpeedMin = 0.3f;
        ps.StartSpeedMax = 1.2f;
        ps.StartLifetimeMin = 0.25f;
        ps.StartLifetimeMax = 0.5f;
        ps.StartSizeMin = 0.03f;
        ps.StartSizeMax = 0.07f;
        ps.Drag = 2f;
        ps.StartColor = new Color(0.92f, 0.96f, 1f, 0.55f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.2f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.SizeOverLifetime = Curve.Linear(1f, 0.4f);
        ps.Additive = true;
        return ps;
    }
}
