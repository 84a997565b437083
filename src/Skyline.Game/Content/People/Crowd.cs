using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.Combat;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Weapons;

namespace Skyline.Game.Content.People;

/// <summary>How a person of the crowd is set up: calm or not, armed or not, and how it moves.</summary>
public readonly record struct PersonKind(int Aggression, int Armed, bool Police, float WanderRadius, int WanderAreas)
{
    /// <summary>The city's pedestrians: mostly calm, a few looking for trouble, fewer with a gun.</summary>
    public static PersonKind Pedestrian => new(Crowd.PedestrianAggression, Crowd.PedestrianArmed, false, Crowd.WanderRadius, Crowd.WanderAreas);
    /// <summary>An officer on foot: always aggressive once provoked, always armed.</summary>
    public static PersonKind Officer => new(10, 10, true, Crowd.PatrolRadius, NavMesh.AllAreas);
}

/// <summary>
/// The crowd's editor values and the one place a person gets its movers, behaviour and clean-up (set by the builder).
/// </summary>
public static class Crowd
{
    // ---- behaviour ----
    public const int PedestrianAggression = 2, PedestrianArmed = 3;
    public const float GunRange = 12f, FistRange = 1.2f;

    // ---- feelers ----
    public const float RayLength = 1.6f, MaxAngle = 40f, TurnSpeed = 150f;
    /// <summary>What the feelers walk round: the world, buildings and other people (never triggers or road nodes).</summary>
    public const int FeelerLayers = (1 << Layers.Default) | (1 << GameLayers.ImpactLayer) | (1 << GameLayers.PersonLayer);

    // ---- walking ----
    /// <summary>Agent speed, metres a second: half of it is the walk amount the locomotion gets (0.5 is a walk).</summary>
    public const float WalkSpeedMin = 0.85f, WalkSpeedMax = 1.5f;
    /// <summary>Spread of the gait's own pace round the animation's.</summary>
    public const float PaceMin = 0.85f, PaceMax = 1.15f;
    public const float WanderRadius = 45f, PatrolRadius = 14f;
    /// <summary>Pavements (area 0) and the park (area 2); crossings are walked over but not aimed at.</summary>
    public const int WanderAreas = (1 << 0) | (1 << 2);
    public const float AgentRadius = 0.35f;
    /// <summary>Length of a person's ground probe: more than a kerb's height.</summary>
    public const float GroundProbe = 0.3f;

    // ---- population ----
    public const float ClearDistance = 240f;
    public const int MaxPeople = 40;
    public const float SpawnEvery = 0.5f;

    /// <summary>Gives a built person (<see cref="Characters.People.Assemble"/>) its movers, behaviour and, in the city, its clean-up.</summary>
    public static void Animate(SceneObject o, PersonKind kind, bool cleanup)
    {
        var random = o.Host.Time.Random;
        var agent = o.Add<NavAgent>();
        agent.Speed = random.Range(WalkSpeedMin, WalkSpeedMax);
        agent.Acceleration = 6f;
        agent.Radius = AgentRadius;
        agent.Height = 1.8f;
        agent.DestinationSearchRadius = 3f;

        var character = o.Get<ThirdPersonCharacter>();
        if (character != null)
        {
            float pace = random.Range(PaceMin, PaceMax);
            character.m_AnimSpeedMultiplier = pace;
            character.m_MoveSpeedMultiplier = pace;
            character.probeHeadroom = false;
            character.groundIsStatic = true;
            // a person whose pivot is just past the kerb still has its feet on the ground: with the hero's 0.1 m the
            // road 15 cm below reads as a fall, the animation stops feeding the walk, and the body hangs on the kerb
            character.m_GroundCheckDistance = GroundProbe;
        }

        var behaviour = o.Add<AIBehaviour>();
        behaviour.aggressionProbability = kind.Aggression;
        behaviour.armedProbability = kind.Armed;
        behaviour.isCop = kind.Police;
        behaviour.agentCurrentState = AgentState.Normal;
        behaviour.minDistanceForWeaponAttack = GunRange;
        behaviour.minDistanceForMeleeAttack = FistRange;

        var agentSteer = o.Add<AIAgent>();
        agentSteer.rayLength = RayLength;
        agentSteer.maxAngle = MaxAngle;
        agentSteer.turnSpeed = TurnSpeed;
        agentSteer.detectableLayers = FeelerLayers;

        var control = o.Add<AICharacterControl>();
        var health = o.Get<NPCHealthManager>();
        control.playerRoot = health?.root;
        control.deathSoundClips = health?.deathSoundClips ?? [];
        control.wanderRadius = kind.WanderRadius;
        control.wanderAreaMask = kind.WanderAreas;

        o.Add<HeroPassesThrough>();

        if (cleanup)
        {
            var clean = o.Add<DistanceCleanup>();
            clean.clearDistance = ClearDistance;
            clean.human = true;
            clean.myRoot = o;
        }
    }

    /// <summary>A spawnable pedestrian of one look.</summary>
    public static Prefab Pedestrian(int look) => new("Pedestrian " + look, o =>
    {
        Characters.People.Assemble(o, look, police: false);
        Animate(o, PersonKind.Pedestrian, cleanup: true);
    });

    /// <summary>The spawner's templates: one per pedestrian look.</summary>
    public static List<Prefab> PedestrianTemplates()
    {
        var list = new List<Prefab>();
        for (int i = 0; i < Characters.People.LookCount; i++) list.Add(Pedestrian(i));
        return list;
    }
}

/// <summary>
/// Lets the hero's body pass a person's instead of bouncing off it. The hero weighs a kilogram and steers by its
/// animation: a shoulder brushed in a sprint sent it metres off its line, onto the wrong roof after a climb and a
/// glide. Fists, guns and the laser find people by their own queries, so fighting is unchanged.
/// </summary>
public sealed class HeroPassesThrough : Behaviour
{
    private static readonly List<SceneObject> heroes = new();

    protected override void OnFirstFrame()
    {
        var mine = Get<Collider>();
        if (mine == null) return;
        heroes.Clear();
        Host.Objects.FindAllTagged(GameTags.Player, heroes);
        foreach (var hero in heroes)
            foreach (var c in hero.GetAll<Collider>())
                Host.Physics.IgnorePair(mine, c);
        heroes.Clear();
    }
}

/// <summary>
/// Holds a resting person in a seat (the seated pose of the driving clips) until the rest is over or it is provoked;
/// then it stands up and walks on like anybody else. While seated its feet are set down on the ground in front of
/// the seat and its hands rest on its thighs.
/// </summary>
public sealed class BenchSitter : Behaviour
{
    /// <summary>The seated pose in the driving blend (set by the builder).</summary>
    public float seatedStatus = 4f;
    /// <summary>Where the body sits, and where it stands again (in front of the seat).</summary>
    public Vector3 seat, standAt;

    /// <summary>How far ahead of the knees the feet are set down, metres: a relaxed sitter's shins lean a little forward.</summary>
    public const float FeetAhead = 0.06f;

    /// <summary>Where along the thigh, hip (0) to knee (1), the wrist rests: the palm then lies over the thigh's middle.</summary>
    public const float WristAlongThigh = 0.35f;

    /// <summary>Height of the wrist above the top of the thigh, metres: half a hand's thickness.</summary>
    public const float WristOverThigh = 0.025f;

    private AICharacterControl? control;
    private Animator? animator;
    private Skeleton? skeleton;
    private RigidBody? body;
    private bool seated;
    private float ankleHeight, wristLift;

    /// <summary>
    /// Height above its feet of the underside of a body in the seated pose: where a seat must meet it. Measured from
    /// the skeleton's rest pose, so a tall person is lifted less than a short one.
    /// </summary>
    public static float SeatedUnderside(Skeleton skeleton)
    {
        int hips = skeleton.IndexOf(HumanBone.Hips), leg = skeleton.IndexOf(HumanBone.LeftUpperLeg);
        if (hips < 0 || leg < 0) return 0f;
        float hipHeight = skeleton.RestPosition(hips).Y;
        // the thighs lie level in the pose: their underside is the lowest point, about a thigh's half-thickness below
        // the hip joints
        return MathF.Max(0f, hipHeight + HumanoidClips.SeatDrop + skeleton.RestPosition(leg).Y - ThighHalf(skeleton));
    }

    /// <summary>Half the thickness of a thigh, metres: it grows with the figure, which stands on a 0.95 m pelvis at the stock size.</summary>
    public static float ThighHalf(Skeleton skeleton)
    {
        int hips = skeleton.IndexOf(HumanBone.Hips);
        return hips < 0 ? 0f : 0.09f * skeleton.RestPosition(hips).Y / 0.95f;
    }

    protected override void OnFirstFrame()
    {
        control = Get<AICharacterControl>();
        animator = Get<Animator>();
        skeleton = Get<Skeleton>();
        body = Get<RigidBody>();
        ankleHeight = skeleton != null ? AnkleHeight(skeleton) : 0f;
        wristLift = skeleton != null ? ThighHalf(skeleton) + WristOverThigh : 0f;
        Sit();
    }

    /// <summary>Height of the ankle joints above the soles when standing, from the skeleton's rest pose.</summary>
    public static float AnkleHeight(Skeleton skeleton)
    {
        float y = 0f;
        foreach (var bone in (ReadOnlySpan<HumanBone>)[HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot])
        {
            int i = skeleton.IndexOf(bone);
            if (i < 0) return 0f;
            y += skeleton.RestPosition(i).Y;
        }
        return MathF.Max(0f, y);
    }

    // The seated pose is a car's, made for a footwell: its shins are too short for a bench and would leave the feet
    // dangling, and each figure's legs are a different length. The feet are pulled down to the ground instead,
    // flat and pointing where the body faces, and the knees bend to follow.
    protected override void OnIKPass(int layerIndex)
    {
        if (!seated || animator == null || skeleton == null || layerIndex != 0) return;
        Foot(LimbGoal.LeftFoot, HumanBone.LeftLowerLeg);
        Foot(LimbGoal.RightFoot, HumanBone.RightLowerLeg);
        // the pose's arms reach for a steering wheel; on a bench the hands lie on the thighs, palms down, fingers
        // towards the knees
        Hand(LimbGoal.LeftHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, 1f);
        Hand(LimbGoal.RightHand, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, -1f);
    }

    // inward: +1 for the left hand, -1 for the right: the side of the hand's frame its palm is on (it faces the body
    // when the arm hangs)
    private void Hand(LimbGoal goal, HumanBone hipBone, HumanBone kneeBone, float inward)
    {
        var hip = skeleton!.GetBone(hipBone);
        var knee = skeleton.GetBone(kneeBone);
        if (hip == null || knee == null) return;
        Vector3 up = Transform.Up;
        Vector3 along = knee.Position - hip.Position;
        Vector3 fingers = along - Vector3.Dot(along, up) * up;
        fingers = fingers.LengthSquared() > 1e-6f ? Vector3.Normalize(fingers) : Transform.Forward;
        animator!.SetLimbTarget(goal, Vector3.Lerp(hip.Position, knee.Position, WristAlongThigh) + up * wristLift);
        animator.SetLimbTargetWeight(goal, 1f);
        // the hand's frame: its fingers run down its -y, its palm faces its +x times inward
        Vector3 a = -inward * up, b = -fingers, c = Vector3.Cross(a, b);
        animator.SetLimbTurn(goal, Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            a.X, a.Y, a.Z, 0f, b.X, b.Y, b.Z, 0f, c.X, c.Y, c.Z, 0f, 0f, 0f, 0f, 1f)));
        animator.SetLimbTurnWeight(goal, 1f);
    }

    private void Foot(LimbGoal goal, HumanBone kneeBone)
    {
        var knee = skeleton!.GetBone(kneeBone);
        if (knee == null) return;
        Vector3 k = knee.Position + Transform.Forward * FeetAhead;
        animator!.SetLimbTarget(goal, new Vector3(k.X, standAt.Y + ankleHeight, k.Z));
        animator.SetLimbTargetWeight(goal, 1f);
        animator.SetLimbTurn(goal, Transform.Rotation);
        animator.SetLimbTurnWeight(goal, 1f);
    }

    private void Sit()
    {
        seated = true;
        if (body != null) body.IsKinematic = true;
        Transform.Position = seat;
        animator?.SetBoolParam("DriveCar", true);
        animator?.SetFloatParam("CarStatus", seatedStatus);
        animator?.Play("Drive Car", 0, 0f);
    }

    protected override void OnFrame()
    {
        if (!seated || control == null || control.Resting) return;
        seated = false;
        Transform.Position = standAt;
        if (body != null)
        {
            body.Position = standAt;
            body.IsKinematic = false;
        }
        animator?.SetBoolParam("DriveCar", false);
        Enabled = false;
    }
}
