using System.Numerics;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Core;
using Skyline.Game.Player;

namespace Skyline.Game.City;

/// <summary>Who uses a driving seat: the player or a person of the city.</summary>
public enum AgentType
{
    Player = 0,
    NPC = 1,
}

/// <summary>
/// A person's ray feelers: it feels ahead and to both sides, turns away from what it meets, and drives its body away
/// from the player (or at the player, when it is an aggressor on the attack). It moves the body only on the frames
/// the behaviour hands it the body (see <see cref="AIBehaviour.mover"/>).
/// </summary>
public sealed class AIAgent : Behaviour
{
    public float rayLength = 2f;
    public float maxAngle = 40f;
    public int detectableLayers = LayerSet.DefaultRaycastLayers;
    public float turnSpeed = 120f;
    public Vector3 moveDir;
    public bool leftSideRayHit;
    public bool rightSideRayHit;
    public bool frontRayHit;
    public Transform? player;
    public AIBehaviour? aiBehaviour;
    public ThirdPersonCharacter? character;

    /// <summary>Beyond this distance from the camera, or out of its view, the feelers rest (nobody sees the difference).</summary>
    public float feelerRange = 60f;

    /// <summary>Feelers cast this session (for the benchmark).</summary>
    public int FeelerCasts { get; private set; }

    private RigidBody? body;
    // the request the physics steps carry out until the next frame works out another
    private Vector3 move;
    private bool updateRotation, walking, moving;
    private int pendingTurn;

    /// <summary>How far ahead of the stop range an unarmed aggressor closes in, so it really stands within punching reach.</summary>
    public const float MeleeApproach = 0.8f;

    public Vector3 DirectionFormAngle(float angle)
    {
        float h = (Transform.EulerAngles.Y + angle) * 0.017453292f;
        var v = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    protected override void OnFirstFrame()
    {
        character = Get<ThirdPersonCharacter>();
        aiBehaviour = Get<AIBehaviour>();
        body = Get<RigidBody>();
        // Triggers (road nodes, door handles, mission zones) and the road nodes' layer are nothing to walk round.
        detectableLayers &= ~(1 << GameLayers.NodeLayer);
    }

    protected override void OnFrame()
    {
        if (player == null || player.SceneObject.IsDestroyed) player = FindTagged(GameTags.Player)?.Transform;
        bool mine = aiBehaviour == null || aiBehaviour.mover == PersonMover.Feelers;
        if (!mine) { moving = false; return; }

        bool feel = FeelersWanted();
        if (feel) Feel();
        else frontRayHit = leftSideRayHit = rightSideRayHit = false;
        updateRotation = Turn(frontRayHit, leftSideRayHit, rightSideRayHit, out pendingTurn);

        if (player == null || aiBehaviour == null || character == null) { moving = false; return; }
        Steer();
    }

    // The move vector and its stop test, worked out once a frame; the physics steps apply it.
    private void Steer()
    {
        var b = aiBehaviour!;
        Vector3 d = player!.Position - Transform.Position;
        // over the ground only: height would keep people under a hero on a roof frozen in place
        d.Y = 0f;
        bool running = b.agentCurrentState is AgentState.RunTowards or AgentState.Insane;
        bool attacking = b.agentBehaviour == AgentBehaviour.Aggressive && running;
        moveDir = attacking ? d : d * -100f;
        // an aggressor without a gun has to come within reach of its fists, not stand off at gun range
        float stop = !attacking || b.IsArmed ? b.minDistanceForWeaponAttack : b.minDistanceForMeleeAttack * MeleeApproach;
        if (!(moveDir.Length() > stop))
        {
            move = Vector3.Zero;
            updateRotation = false;
            walking = false;
            moving = false;
            return;
        }
        move = Mathx.NormalizedOrZero(moveDir);
        walking = !running;
        moving = true;
    }

    // The turn waits until every person has felt its way this frame: a body turned between two people's feelers
    // makes the physics re-index every moving shape for the next person's rays.
    protected override void OnAfterAnimation()
    {
        if (pendingTurn == 0) return;
        Transform.Rotate(new Vector3(0f, pendingTurn * turnSpeed * Time.DeltaTime, 0f));
        pendingTurn = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (character == null || !character.Enabled) return;
        if (aiBehaviour != null && aiBehaviour.mover != PersonMover.Feelers) return;
        if (moving) character.Move(move, false, false, false, updateRotation, walking);
        else character.Move(Vector3.Zero, false, false, false, false, false);
    }

    /// <summary>
    /// The avoidance table: returns the update-rotation flag and the turn (+1 right, −1 left, 0 none). A blocked
    /// front with both sides free turns left; everything blocked holds the heading.
    /// </summary>
    public static bool Turn(bool front, bool left, bool right, out int turn)
    {
        turn = 0;
        if (!front)
        {
            if (left) { turn = 1; return false; }
            if (right) { turn = -1; return false; }
            return true;
        }
        if (!left) { turn = -1; return false; }
        if (!right) { turn = 1; return false; }
        return false;
    }

    private bool FeelersWanted()
    {
        var cam = Camera.Main(Host);
        if (cam == null) return true;
        Vector3 p = Transform.Position;
        if (Vector3.DistanceSquared(p, cam.Transform.Position) > feelerRange * feelerRange) return false;
        return cam.IsVisible(Bounds.FromMinMax(p - new Vector3(1f, 0f, 1f), p + new Vector3(1f, 2f, 1f)));
    }

    private void Feel()
    {
        Vector3 origin = Transform.Position + Vector3.UnitY * 0.5f;
        frontRayHit = Cast(origin, DirectionFormAngle(0f), rayLength * 1.3f);
        rightSideRayHit = Cast(origin, DirectionFormAngle(maxAngle), rayLength) || Cast(origin, DirectionFormAngle(maxAngle * 0.5f), rayLength);
        leftSideRayHit = Cast(origin, DirectionFormAngle(-maxAngle), rayLength) || Cast(origin, DirectionFormAngle(maxAngle * -0.5f), rayLength);
    }

    // The player is what the person runs from or at, not something to walk round: a calm person facing the hero that
    // hit it would otherwise find every feeler blocked by the hero and stand there, unable to turn and flee.
    private bool Cast(Vector3 origin, Vector3 direction, float length)
    {
        FeelerCasts++;
        if (!Host.Physics.CastRay(origin, direction, out var hit, length, detectableLayers, TriggerQuery.Ignore, body)) return false;
        return player == null || hit.Collider == null || hit.Collider.Transform.Root != player.Root;
    }
}
