using Skyline.Engine.Objects;
using Skyline.Game.City;
using Skyline.Game.Core;
using Skyline.Game.UI;

namespace Skyline.Game.Player;

/// <summary>
/// The hero's health and energy, and the choice of which hero is in play: every hero object of a scene compares its
/// <see cref="characterIndex"/> with the stored selection at start-up; the match becomes the follow camera's target,
/// the others remove themselves at the end of the frame.
/// </summary>
public sealed class PlayerHealthManager : Behaviour, IDamageable
{
    /// <summary>0-based index of the character this hero object is.</summary>
    public int characterIndex;
    /// <summary>Raised once, when the hero dies.</summary>
    public SceneEvent OnDie = new();
    public bool isAlive;
    public float maxHealth = 100f;
    public float health;
    /// <summary>The effect attackers spawn where they hit the hero.</summary>
    public Prefab? hitImpact;
    public float maxEnergy = 10f;
    public float currentEnergy;
    /// <summary>Seconds without any energy use before energy refills.</summary>
    public float regainAfterSeconds = 2f;
    public bool canRegain;
    public float counter;
    public GameplayUIHandler? gameplayUI;
    public PlayerPrefsManager? prefs;

    public Prefab? damageEffect => hitImpact;

    /// <summary>True when this hero is the stored selection and stays in the scene.</summary>
    public bool IsSelected { get; private set; }

    protected override void OnFirstFrame()
    {
        prefs = PlayerPrefsManager.Instance;
        string key = Alive(prefs) ? prefs.selectedCharacterString : PrefKeys.SelectedCharacter;
        if (Host.Prefs.ReadInt(key) == characterIndex + 1)
        {
            IsSelected = true;
            var cam = FindCamera();
            if (cam != null) cam.target = Transform;
        }
        else
        {
            Destroy(SceneObject);
        }
        isAlive = true;
        health = maxHealth;
        currentEnergy = maxEnergy;
        gameplayUI = GameplayUIHandler.Instance;
        ShowHealth();
        ShowEnergy();
    }

    // The game manager names the follow camera; a scene without one (the playground, tests) still has a camera to give.
    private PlayerCamera? FindCamera()
    {
        var gm = GameManager.Instance;
        if (gm != null && Alive(gm.playercamera)) return gm.playercamera;
        return FindFirstOfType<PlayerCamera>();
    }

    protected override void OnFrame()
    {
        if (counter < regainAfterSeconds) counter += Time.DeltaTime;
        else canRegain = true;
    }

    /// <summary>Takes damage, scaled by the difficulty when someone dealt it. Health may end below zero; the hero never heals in play.</summary>
    public void GetDamage(float _amount, Transform? _attacker)
    {
        if (!isAlive) return;
        if (health > 0f)
        {
            health -= GameDifficulty.DamageToHero(Host, _amount, _attacker);
            ShowHealth();
        }
        if (health <= 0f)
        {
            isAlive = false;
            OnDie.Invoke();
        }
    }

    /// <summary>Back on its feet with full health and energy (the free city's respawn); the next death is raised again.</summary>
    public void Revive()
    {
        isAlive = true;
        health = maxHealth;
        currentEnergy = maxEnergy;
        ShowHealth();
        ShowEnergy();
    }

    public float GetCurrentHealth() => health;
    public float GetEnergy() => currentEnergy;

    /// <summary>Drains energy (it may end a little below zero) and restarts the refill pause.</summary>
    public void ConsumeEnergy(float _amount)
    {
        if (currentEnergy > 0f)
        {
            currentEnergy -= _amount;
            ShowEnergy();
        }
        else currentEnergy = 0f;
        canRegain = false;
        counter = 0f;
    }

    /// <summary>Refills energy once the pause is over; one step may overshoot the maximum, the next sets it back.</summary>
    public void RegainEnergy(float _amount)
    {
        if (!canRegain) return;
        if (currentEnergy < maxEnergy) currentEnergy += _amount;
        else currentEnergy = maxEnergy;
        ShowEnergy();
    }

    // A maximum of zero would hand the bars an infinity; an empty bar says the same thing safely.
    private static float Fraction(float value, float max) => max > 0f ? value / max : 0f;

    /// <summary>The health bar's last value, as the HUD was given it.</summary>
    public float HealthFraction => Fraction(health, maxHealth);
    public float EnergyFraction => Fraction(currentEnergy, maxEnergy);

    private void ShowHealth() { if (Alive(gameplayUI)) gameplayUI.UpdateHealthBar(HealthFraction); }
    private void ShowEnergy() { if (Alive(gameplayUI)) gameplayUI.UpdateEnergyBar(EnergyFraction); }
}
