using Skyline.Engine.Objects;

namespace Skyline.Game.City;

/// <summary>
/// The one way anything in the city is hurt: the hero, people and vehicles all carry a component that fulfils it,
/// and attackers look it up on what they touched (or its parents) without knowing which kind they hit.
/// </summary>
public interface IDamageable
{
    /// <summary>The effect a bullet leaves where it strikes this target; may be none.</summary>
    Prefab? damageEffect { get; }

    /// <summary>Takes <paramref name="_amount"/> points from <paramref name="_attacker"/> (whatever dealt it). Health is never clamped.</summary>
    void GetDamage(float _amount, Transform? _attacker);

    /// <summary>Current health; above 0 counts as alive.</summary>
    float GetCurrentHealth();
}

/// <summary>Lookups of the contract shared by every attacker.</summary>
public static class Damageables
{
    /// <summary>The contract on <paramref name="o"/> itself, else on the nearest ancestor that has one.</summary>
    public static IDamageable? OnSelfOrParents(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var d = t.SceneObject.Get<IDamageable>();
            if (d != null && d is not Component { IsDestroyed: true }) return d;
        }
        return null;
    }

    /// <summary>The scene object that carries <paramref name="d"/>, for telling targets apart.</summary>
    public static SceneObject? ObjectOf(IDamageable? d) => d is Component c && !c.IsDestroyed ? c.SceneObject : null;
}
