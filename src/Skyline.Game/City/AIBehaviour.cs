using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Weapons;

namespace Skyline.Game.City;

/// <summary>A person's kind, fixed at start-up.</summary>
public enum AgentBehaviour
{
    Aggressive = 0,
    Normal = 1,
}

/// <summary>What a person is doing about the player.</summary>
public enum AgentState
{
    Normal = 0,
    RunTowards = 1,
    Insane = 2,
}

/// <summary>Which of a person's two movers drives its body this frame.</summary>
public enum PersonMover
{
    /// <summary>Standing (told not to move, or dead).</summary>
    None,
    /// <summary>The navigation-mesh agent: wandering and chasing.</summary>
    NavMesh,
    /// <summary>The ray feelers: fleeing, or anything off the mesh.</summary>
    Feelers,
}

/// <summary>
/// Decides for a pedestrian or an officer on foot whether it is calm or aggressive and armed, and frame by frame
/// whether it does nothing special, runs at the player, punches or shoots. Moving is left to <see cref="AIAgent"/>
/// and <see cref="AICharacterControl"/>; this component also says which of the two moves the body.
/// </summary>
public sealed class AIBehaviour : Behaviour
{
    public int aggressionProbability;
    public int armedProbability;
    public AgentBehaviour agentBehaviour;
    public AgentState agentCurrentState;
    public Transform? target;
    public float minDistanceForWeaponAttack = 10f;
    public float minDistanceForMeleeAttack = 1.2f;
    public MeleeCombatSystem? meleeCombat;
    public WeaponManager? weaponManager;
    public DistanceCleanup? destroyScript;

    /// <summary>Officers are aggressive whatever the roll says: a policeman who runs from a fight is no policeman.</summary>
    public bool isCop;

    /// <summary>The mover chosen this frame (read by both movers and the report).</summary>
    public PersonMover mover = PersonMover.NavMesh;

    /// <summary>Set by the navigation mover each frame: whether the body stands on the navigation mesh.</summary>
    public bool onNavMesh = true;

    private NPCHealthManager? health;
    private AICharacterControl? navigation;
    private bool dead;

    /// <summary>True once the person died; nothing moves or fights for it any more.</summary>
    public bool IsDead => dead;

    /// <summary>Whether the weapon manager holds a gun besides the empty hands.</summary>
    public bool IsArmed => weaponManager != null && weaponManager.equippedWeapons.Count >= 2;

    // The roll runs as the person is made, before the weapon manager's first frame, so the random-gun flag counts.
    protected override void OnCreated()
    {
        meleeCombat = Get<MeleeCombatSystem>();
        weaponManager = Get<WeaponManager>();
        destroyScript = Get<DistanceCleanup>();
        var random = Time.Random;
        if (isCop || GameDifficulty.RollsAggressive(Host, random.Range(0, 10), aggressionProbability))
        {
            agentBehaviour = AgentBehaviour.Aggressive;
            bool armed = random.Range(0, 10) < armedProbability;
            if (weaponManager != null) weaponManager.setectRandomWeaponOnStart = armed;
        }
        else
        {
            agentBehaviour = AgentBehaviour.Normal;
            if (weaponManager != null) weaponManager.setectRandomWeaponOnStart = false;
        }
    }

    protected override void OnFirstFrame()
    {
        navigation = Get<AICharacterControl>();
        health = Get<NPCHealthManager>();
        if (health != null)
        {
            // Being hit is what provokes a person; without this nobody in the street would ever react.
            health.OnGetDamage.AddListener(Provoke);
            health.OnDie.AddListener(OnDeath);
        }
    }

    private void Provoke()
    {
        if (!dead) UpdateAgentState(false);
    }

    private void OnDeath()
    {
        dead = true;
        mover = PersonMover.None;
        if (meleeCombat != null) meleeCombat.SetMeleeAttackInput(false);
        if (weaponManager != null && weaponManager.index != 0) weaponManager.DisableAllWeapons();
    }

    public void UpdateAgentState(bool _normal) => agentCurrentState = _normal ? AgentState.Normal : AgentState.Insane;

    protected override void OnFrame()
    {
        if (dead || (health != null && !health.isAlive && health.health <= 0f))
        {
            if (!dead) OnDeath();
            return;
        }
        if (target == null || target.SceneObject.IsDestroyed)
        {
            target = FindTagged(GameTags.Player)?.Transform;
        }
        StateStep();
        bool navigates = navigation != null && navigation.IsRunning && !navigation.doNotMove;
        bool standing = navigation != null && (navigation.doNotMove || navigation.Resting);
        mover = ChooseMover(agentBehaviour, agentCurrentState, dead, navigates, onNavMesh, standing);
    }

    /// <summary>
    /// One mover per person per frame: the mesh for wandering and chasing, the feelers for a calm person running away
    /// (the mesh would only lead it to its next wander point) and for anybody who has left the mesh.
    /// </summary>
    public static PersonMover ChooseMover(AgentBehaviour kind, AgentState state, bool dead, bool hasNavigation, bool onMesh, bool standing = false)
    {
        if (dead) return PersonMover.None;
        bool provoked = state != AgentState.Normal;
        if (standing && !provoked) return PersonMover.None;
        if (kind == AgentBehaviour.Normal && provoked) return PersonMover.Feelers;
        return hasNavigation && onMesh ? PersonMover.NavMesh : PersonMover.Feelers;
    }

    private void StateStep()
    {
        if (agentBehaviour == AgentBehaviour.Normal)
        {
            if (agentCurrentState is AgentState.RunTowards or AgentState.Insane) RunTowards();
            else if (agentCurrentState == AgentState.Normal) Normal();
            return;
        }
        if (agentBehaviour != AgentBehaviour.Aggressive || target == null) return;
        float d = FlatDistance(Transform.Position, target.Position);
        bool armed = IsArmed;
        switch (agentCurrentState)
        {
            case AgentState.Insane:
                if (d < minDistanceForMeleeAttack) MeleeAttack();
                else if (d < minDistanceForWeaponAttack && armed) WeaponAttack();
                else agentCurrentState = AgentState.RunTowards;
                break;
            case AgentState.RunTowards:
                if (d > minDistanceForWeaponAttack) RunTowards();
                else if (d < minDistanceForMeleeAttack) agentCurrentState = AgentState.Insane;
                else if (d < minDistanceForWeaponAttack)
                {
                    if (armed) agentCurrentState = AgentState.Insane;
                    RunTowards();
                }
                break;
            case AgentState.Normal:
                Normal();
                break;
        }
    }

    /// <summary>Distance over the ground: a hero on a roof is still "near" the people below it, not out of reach.</summary>
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public void Normal() => Unarmed(false);
    public void RunTowards() => Unarmed(false);
    public void MeleeAttack() => Unarmed(true);

    public void WeaponAttack()
    {
        if (meleeCombat != null) meleeCombat.SetMeleeAttackInput(false);
        if (weaponManager == null || weaponManager.index != 0) return;
        weaponManager.index = 1;
        weaponManager.Switch();
    }

    // The switch hides every weapon and shows one again: only worth doing when the hands really change.
    private void Unarmed(bool attack)
    {
        if (meleeCombat != null) meleeCombat.SetMeleeAttackInput(attack);
        if (weaponManager == null || weaponManager.index == 0) return;
        weaponManager.index = 0;
        weaponManager.Switch();
    }
}
