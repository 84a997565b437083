/*
 * Builds the animation clips that humanoid characters share, from pose tables written in code, and
 * hands them out through static getters. The first read of a getter or of All runs the Library
 * constructor, which builds the whole set in one go; later reads return the same instances. Each
 * clip goes through ClipBuilder or Mirrored, then through Add, which files it by name and returns
 * it for its readonly field. Pose arrays are reused as first, middle and last keys, so changing
 * one changes every clip that uses it and keeps the joins between clips matched. Key, Hips and
 * Event times are fractions of the clip's length, not seconds.
 */
using Skyline.Engine.Animation;
using static Skyline.Engine.Animation.HumanBone;

namespace Skyline.Game.Content.Characters;

/// <summary>
/// The clips every humanoid shares — heroes, pedestrians and police. Each is written as a table of poses over its
/// cycle (Euler degrees from the rest pose: pitch, yaw, roll; a negative pitch swings a hanging limb forwards, a
/// positive one bends a knee or tips the spine forwards). Gaits are written for the left leg's half of the cycle and
/// mirrored. Clips are immutable once built and shared by every controller.
/// </summary>
/// <remarks>
/// The car and helicopter sequence plays, in order, CarOpenDoor, CarEnter, CarCloseDoorInside, CarSeated, CarExit and
/// CarCloseDoor (a 1D tree over the sequence step fits them); the bike plays BikeEnter, BikeSeated, BikeExit.
/// Root motion: walk 1.4, run 3.8, sprint 6.5 and crouch walk 0.9 metres per second forwards; the
/// rest have none (abilities and vehicles move the body themselves).
/// Seated clips put the pelvis about 0.5 m above the character's origin. Attack clips call
/// <c>ApplyDamageToTarget(float)</c> at the moment of impact; reload clips call <c>Reload()</c> as they finish.
/// </remarks>
public static class HumanoidClips
{
    /// <summary>
    /// The lambda runs on the first read of Value, not here, and that delay matters: static fields
    /// initialise in textual order, and the pose arrays the Library constructor reads are declared
    /// further down, so building the library at this point would find them null.
    /// ExecutionAndPublication lets one thread build while others wait, so all of them see one set
    /// of clips. An exception from the constructor is cached and thrown again on each later read.
    /// </summary>
    private static readonly Lazy<Library> library = new(() => new Library(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Reading any one of these getters builds the entire library if nothing has done so yet, so
    /// the cost of all the clips falls on the first caller. After that a getter is just a field
    /// read and returns the same object each time.
    /// </summary>
    public static AnimationClip Idle => library.Value.Idle;
    public static AnimationClip Walk => library.Value.Walk;
    public static AnimationClip Run => library.Value.Run;
    public static AnimationClip Sprint => library.Value.Sprint;
    public static AnimationClip CrouchIdle => library.Value.CrouchIdle;
    public static AnimationClip CrouchWalk => library.Value.CrouchWalk;
    /// <summary>Jumps with the left leg leading; the mirrored ones lead with the right.</summary>
    public static AnimationClip JumpUp => library.Value.JumpUp;
    public static AnimationClip JumpDown => library.Value.JumpDown;
    /// <summary>
    /// Derived from JumpUp by swapping sides, so it has no pose table of its own; edit JumpUp to
    /// change it.
    /// </summary>
    public static AnimationClip JumpUpMirrored => library.Value.JumpUpMirrored;
    public static AnimationClip JumpDownMirrored => library.Value.JumpDownMirrored;
    public static AnimationClip Fall => library.Value.Fall;
    public static AnimationClip Land => library.Value.Land;
    public static AnimationClip FrontFlip => library.Value.FrontFlip;
    public static AnimationClip Glide => library.Value.Glide;
    public static AnimationClip WallCrawl => library.Value.WallCrawl;
    public static AnimationClip GrapplePull => library.Value.GrapplePull;
    public static AnimationClip Punch1 => library.Value.Punch1;
    public static AnimationClip Punch2 => library.Value.Punch2;
    public static AnimationClip Punch3 => library.Value.Punch3;
    public static AnimationClip HitReaction => library.Value.HitReaction;
    public static AnimationClip Death => library.Value.Death;
    public static AnimationClip CarOpenDoor => library.Value.CarOpenDoor;
    public static AnimationClip CarEnter => library.Value.CarEnter;
    /// <summary>
    /// Played from the seat with the left arm, with the pelvis at SeatDrop; CarCloseDoor is the
    /// standing version, pushed with the right arm.
    /// </summary>
    public static AnimationClip CarCloseDoorInside => library.Value.CarCloseDoorInside;
    public static AnimationClip CarCloseDoor => library.Value.CarCloseDoor;
    public static AnimationClip CarExit => library.Value.CarExit;
    public static AnimationClip CarSeated => library.Value.CarSeated;
    public static AnimationClip BikeEnter => library.Value.BikeEnter;
    public static AnimationClip BikeExit => library.Value.BikeExit;
    public static AnimationClip BikeSeated => library.Value.BikeSeated;
    /// <summary>
    /// The holds and reloads pose only the arms, spine, chest and head. They name no hip or leg
    /// bone, so they say nothing about how the character stands or moves.
    /// </summary>
    public static AnimationClip PistolHold => library.Value.PistolHold;
    public static AnimationClip RifleHold => library.Value.RifleHold;
    public static AnimationClip PistolReload => library.Value.PistolReload;
    public static AnimationClip RifleReload => library.Value.RifleReload;

    /// <summary>Every clip, by its name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> All => library.Value.ByName;

    /// <summary>Damage the three punches of the combo carry in their events.</summary>
    public const float JabDamage = 10f, CrossDamage = 10f, UppercutDamage = 20f;

    // Arms hang a little away from the body and the elbows stay soft: the rest pose is a stiff "I".
    private static readonly BonePose[] relaxedArms =
        [(LeftUpperArm, 3f, 0f, -6f), (RightUpperArm, 3f, 0f, 6f), (LeftLowerArm, -12f), (RightLowerArm, -12f)];
    /// <summary>
    /// The ankle undoes the knee: a pitch of 3 at the knee and -3 at the foot add up to 0, which
    /// leaves the soles level. Change one and the other has to follow. The rolls of -2 and 2 set
    /// the feet slightly apart; left and right differ only in the sign of the roll.
    /// </summary>
    private static readonly BonePose[] standingLegs =
        [(LeftUpperLeg, 0f, 0f, -2f), (RightUpperLeg, 0f, 0f, 2f), (LeftLowerLeg, 3f), (RightLowerLeg, 3f), (LeftFoot, -3f), (RightFoot, -3f)];
    /// <summary>
    /// The head's -2 cancels the spine's 2, so the gaze stays level. The zero entries are
    /// deliberate: they give these bones a key at rest, so a clip that bends the chest or neck and
    /// ends on stand brings them back.
    /// </summary>
    private static readonly BonePose[] uprightTorso = [(Hips, 0f), (Spine, 2f), (Chest, 0f), (UpperChest, 0f), (Neck, 0f), (Head, -2f)];
    /// <summary>
    /// Joins the three tables into 16 entries, one per bone with no bone named twice. It must come
    /// after them, because static initialisers run in textual order and spreading an array that is
    /// still null would throw.
    /// </summary>
    private static readonly BonePose[] stand = [.. uprightTorso, .. standingLegs, .. relaxedArms];

    /// <summary>
    /// The boxing stance that each punch starts from and returns to, so the three can follow one
    /// another without a jump. The yaws of hips, chest and head, 15, -10 and -5, add up to 0: the
    /// body stands side-on while the face looks straight ahead. The leg pitches cancel too, -18 +
    /// 18 + 0 on the left and 14 + 20 - 34 on the right, so both soles are level.
    /// </summary>
    private static readonly BonePose[] guard =
    [
        (Hips, 0f, 15f, 0f), (Spine, 4f), (Chest, 0f, -10f, 0f), (UpperChest, 0f), (Head, -4f, -5f, 0f),
        (LeftUpperLeg, -18f, 0f, -4f), (LeftLowerLeg, 18f), (LeftFoot, 0f),
        (RightUpperLeg, 14f, 0f, 6f), (RightLowerLeg, 20f), (RightFoot, -34f),
        (LeftUpperArm, -40f, 0f, 12f), (LeftLowerArm, -115f), (RightUpperArm, -35f, 0f, -12f), (RightLowerArm, -120f),
    ];

    /// <summary>
    /// Sets angles only. The lowering of the pelvis comes from the Hips keys with SeatDrop, so a
    /// clip using this pose needs both, or the character would sit at standing height. The hips
    /// lean back 8 and the thighs come up 86, and the knees bend 82 to let the shins hang almost
    /// straight down: -8 - 86 + 82 = -12.
    /// </summary>
    private static readonly BonePose[] seatedInCar =
    [
        (Hips, -8f), (Spine, 4f), (Chest, 0f), (Head, 2f),
        (LeftUpperLeg, -86f, 0f, -4f), (RightUpperLeg, -86f, 0f, 4f), (LeftLowerLeg, 82f), (RightLowerLeg, 82f), (LeftFoot, -6f), (RightFoot, -6f),
        (LeftUpperArm, -48f, 0f, 10f), (RightUpperArm, -48f, 0f, -10f), (LeftLowerArm, -52f), (RightLowerArm, -52f),
    ];

    /// <summary>
    /// The torso tips forwards by 10 + 18 + 6 = 34 degrees, and the neck and head take back 28 of
    /// them so the rider looks ahead at a slight downward angle of 6. Clips that use it lower the
    /// hips by 0.3 m, less than the 0.45 m of the car seat.
    /// </summary>
    private static readonly BonePose[] onBike =
    [
        (Hips, 10f), (Spine, 18f), (Chest, 6f), (Neck, -10f), (Head, -18f),
        (LeftUpperLeg, -55f, 0f, -18f), (RightUpperLeg, -55f, 0f, 18f), (LeftLowerLeg, 78f), (RightLowerLeg, 78f), (LeftFoot, -12f), (RightFoot, -12f),
        (LeftUpperArm, -62f, 0f, -12f), (RightUpperArm, -62f, 0f, 12f), (LeftLowerArm, -28f), (RightLowerArm, -28f),
    ];

    /// <summary>
    /// The right arm reaches almost level, at -86 with a nearly straight elbow, while the left is
    /// bent and rolled inwards to meet it. Both PistolHold and PistolReload begin here, and the
    /// reload also ends here, so going from one to the other does not jerk the weapon.
    /// </summary>
    private static readonly BonePose[] pistolAim =
    [
        (Spine, 2f), (Chest, 0f, 0f, 0f), (Head, 2f),
        (RightUpperArm, -86f, 0f, -10f), (RightLowerArm, -4f), (RightHand, 0f),
        (LeftUpperArm, -74f, 0f, 24f), (LeftLowerArm, -28f), (LeftHand, 0f, 0f, 10f),
    ];

    /// <summary>
    /// The chest turns -14 to bring the shoulders side-on and the head turns 12 back, leaving the
    /// face only 2 degrees off the line of aim. If the chest yaw changes, the head yaw should
    /// change with it. As with pistolAim, hips and legs are left out.
    /// </summary>
    private static readonly BonePose[] rifleAim =
    [
        (Spine, 2f), (Chest, 0f, -14f, 0f), (Head, 4f, 12f, 0f),
        (RightUpperArm, -34f, 0f, 26f), (RightLowerArm, -78f), (RightHand, 0f),
        (LeftUpperArm, -70f, 0f, 20f), (LeftLowerArm, -32f), (LeftHand, 0f),
    ];

    /// <summary>How far the seated poses lower the hips from standing, metres (negative: down).</summary>
    public const float SeatDrop = -0.45f;

    /// <summary>
    /// Holds the finished clips as readonly fields, so the whole set is complete before the Lazy
    /// publishes it and no clip reference can be swapped afterwards.
    /// </summary>
    private sealed class Library
    {
        /// <summary>
        /// Each of these 34 fields needs an assignment in the constructor; one that is left out
        /// stays null, and its getter would return null without an exception. A new clip therefore
        /// needs a field here, an Add call in the constructor and a getter on the outer class.
        /// </summary>
        public readonly AnimationClip Idle, Walk, Run, Sprint, CrouchIdle, CrouchWalk, JumpUp, JumpDown, JumpUpMirrored, JumpDownMirrored, Fall, Land, FrontFlip, Glide, WallCrawl,
            GrapplePull, Punch1, Punch2, Punch3, HitReaction, Death, CarOpenDoor, CarEnter, CarCloseDoorInside, CarCloseDoor, CarExit, CarSeated, BikeEnter, BikeExit, BikeSeated,
            PistolHold, RifleHold, PistolReload, RifleReload;
        /// <summary>
        /// Filled by Add while the constructor runs, which works because field initialisers run
        /// before the constructor body. Ordinal comparison makes lookups case-sensitive: "Walk" is
        /// found and "walk" is not.
        /// </summary>
        public readonly Dictionary<string, AnimationClip> ByName = new(StringComparer.Ordinal);

        /// <summary>
        /// The order of the statements matters where one result feeds another: a local pose such as
        /// crouch or ducking comes before the clips that use it, and JumpUp and JumpDown come
        /// before their mirrored versions. In the looping clips no key is written at 1, since the
        /// end runs back into the key at 0.
        /// </summary>
        public Library()
        {
            // Idle: the chest rises and the shoulders lift with each breath, the weight drifts from foot to foot.
            Idle = Add(ClipBuilder.Loop("Idle", 3.2f)
                .Key(0f, stand)
                .Key(0.25f, (Hips, 0f, 0f, 1.2f), (Chest, -2f), (UpperChest, -1.5f), (LeftShoulder, 0f, 0f, 2.5f), (RightShoulder, 0f, 0f, -2.5f),
                    (LeftUpperLeg, 0f, 0f, -3f), (RightUpperLeg, 0f, 0f, 1f), (RightLowerLeg, 6f))
                .Key(0.5f, (Chest, -3.5f), (UpperChest, -2f), (Head, -1f, 4f, 0f), (LeftShoulder, 0f, 0f, 4f), (RightShoulder, 0f, 0f, -4f),
                    (LeftUpperArm, 3f, 0f, -8f), (RightUpperArm, 3f, 0f, 8f), (LeftLowerArm, -14f), (RightLowerArm, -14f))
                .Key(0.75f, (Hips, 0f, 0f, -1.2f), (Chest, -1.5f), (UpperChest, -0.5f), (LeftShoulder, 0f, 0f, 1.5f), (RightShoulder, 0f, 0f, -1.5f),
                    (LeftUpperLeg, 0f, 0f, -1f), (RightUpperLeg, 0f, 0f, 3f), (LeftLowerLeg, 6f))
                .Hips(0f, 0f, 0f).Hips(0.25f, 0.012f, -0.006f).Hips(0.5f, 0.004f, -0.002f).Hips(0.75f, -0.012f, -0.006f).Build());

            // Walk: heel strike at 0, the stance leg under the body at 0.25; the body is lowest in double support and
            // highest over the stance leg, the pelvis turns with the forward leg and the chest against it, and each arm
            // swings with the opposite leg.
            Walk = Add(ClipBuilder.Loop("Walk", 1.1f).Root(forward: 1.4f)
                .Hold((Spine, 3f), (UpperChest, 0f), (Neck, 0f), (Head, -3f), (LeftHand, 0f, 0f, 4f), (RightHand, 0f, 0f, -4f))
                .Key(0f, (Hips, 2f, 5f, 0f), (Chest, 0f, -7f, 0f),
                    (LeftUpperLeg, -25f), (LeftLowerLeg, 3f), (LeftFoot, -8f), (RightUpperLeg, 18f), (RightLowerLeg, 12f), (RightFoot, 14f),
                    (LeftUpperArm, 18f, 0f, -6f), (LeftLowerArm, -10f), (RightUpperArm, -20f, 0f, 6f), (RightLowerArm, -25f))
                .Key(0.125f, (Hips, 2f, 3f, -1.5f),
                    (LeftUpperLeg, -15f, 0f, 1.5f), (LeftLowerLeg, 14f), (LeftFoot, 1f), (RightUpperLeg, 5f, 0f, 1.5f), (RightLowerLeg, 40f), (RightFoot, 12f),
                    (LeftUpperArm, 10f, 0f, -6f), (RightUpperArm, -12f, 0f, 6f))
                .Key(0.25f, (Hips, 2f, 0f, -3f), (Chest, 0f, 0f, 0f),
                    (LeftUpperLeg, -2f, 0f, 3f), (LeftLowerLeg, 6f), (LeftFoot, -4f), (RightUpperLeg, -18f, 0f, 3f), (RightLowerLeg, 62f), (RightFoot, -5f),
                    (LeftUpperArm, 0f, 0f, -6f), (LeftLowerArm, -12f), (RightUpperArm, 0f, 0f, 6f), (RightLowerArm, -14f))
                .Key(0.375f, (Hips, 2f, -3f, -1.5f),
                    (LeftUpperLeg, 12f, 0f, 1.5f), (LeftLowerLeg, 8f), (LeftFoot, -12f), (RightUpperLeg, -28f, 0f, 1.5f), (RightLowerLeg, 25f), (RightFoot, -12f),
                    (LeftUpperArm, 10f, 0f, -6f), (RightUpperArm, -10f, 0f, 6f))
                .Hips(0f, 0f, -0.03f).Hips(0.125f, -0.008f, -0.008f).Hips(0.25f, -0.012f, 0.012f).Hips(0.375f, -0.008f, -0.006f)
                .MirrorHalf().Build());

            // Run: a flight phase after each push-off, the heel of the swing leg tucked high, elbows bent near 90°
            // and pumping, the body leaning into the run.
            Run = Add(ClipBuilder.Loop("Run", 0.72f).Root(forward: 3.8f)
                .Hold((Spine, 8f), (UpperChest, 2f), (Neck, -4f), (Head, -6f))
                .Key(0f, (Hips, 4f, 8f, 0f), (Chest, 4f, -12f, 0f),
                    (LeftUpperLeg, -38f), (LeftLowerLeg, 22f), (LeftFoot, -6f), (RightUpperLeg, 22f), (RightLowerLeg, 60f), (RightFoot, 30f),
                    (RightUpperArm, -45f, 0f, 8f), (RightLowerArm, -85f), (LeftUpperArm, 38f, 0f, -8f), (LeftLowerArm, -70f))
                .Key(0.125f, (Hips, 4f, 4f, -3f),
                    (LeftUpperLeg, -12f), (LeftLowerLeg, 38f), (LeftFoot, -20f), (RightUpperLeg, -5f), (RightLowerLeg, 105f), (RightFoot, 25f),
                    (RightUpperArm, -20f, 0f, 8f), (RightLowerArm, -85f), (LeftUpperArm, 15f, 0f, -8f), (LeftLowerArm, -75f))
                .Key(0.25f, (Hips, 4f, -2f, 0f),
                    (LeftUpperLeg, 20f), (LeftLowerLeg, 12f), (LeftFoot, 22f), (RightUpperLeg, -40f), (RightLowerLeg, 95f), (RightFoot, 5f),
                    (RightUpperArm, 5f, 0f, 8f), (RightLowerArm, -80f), (LeftUpperArm, -10f, 0f, -8f), (LeftLowerArm, -80f))
                .Key(0.375f, (Hips, 4f, -6f, 0f), (Chest, 4f, 10f, 0f),
                    (LeftUpperLeg, 25f), (LeftLowerLeg, 70f), (LeftFoot, 25f), (RightUpperLeg, -55f), (RightLowerLeg, 45f), (RightFoot, -10f),
                    (RightUpperArm, 25f, 0f, 8f), (RightLowerArm, -75f), (LeftUpperArm, -35f, 0f, -8f), (LeftLowerArm, -85f))
                .Hips(0f, 0f, -0.03f).Hips(0.125f, -0.01f, -0.06f).Hips(0.25f, 0f, 0f).Hips(0.375f, 0.005f, 0.025f)
                .MirrorHalf().Build());

            // Shares Run's key times but leans further: hips, spine, chest and upper chest add up
            // to 6 + 14 + 6 + 3 = 29 degrees at foot strike against Run's 18. At 6.5 m/s a cycle
            // of 0.62 s covers about 4 m, or 2 m a step; change the length or the speed alone and
            // the feet will slide. The pelvis is lowest at 0.125, with the weight on the leg, and
            // highest at 0.375, in flight.
            Sprint = Add(ClipBuilder.Loop("Sprint", 0.62f).Root(forward: 6.5f)
                .Hold((Spine, 14f), (UpperChest, 3f), (Neck, -6f), (Head, -10f))
                .Key(0f, (Hips, 6f, 10f, 0f), (Chest, 6f, -16f, 0f),
                    (LeftUpperLeg, -55f), (LeftLowerLeg, 30f), (LeftFoot, -5f), (RightUpperLeg, 30f), (RightLowerLeg, 80f), (RightFoot, 35f),
                    (RightUpperArm, -65f, 0f, 6f), (RightLowerArm, -95f), (LeftUpperArm, 55f, 0f, -6f), (LeftLowerArm, -60f))
                .Key(0.125f, (Hips, 6f, 5f, -3f),
                    (LeftUpperLeg, -25f), (LeftLowerLeg, 40f), (LeftFoot, -15f), (RightUpperLeg, -10f), (RightLowerLeg, 125f), (RightFoot, 30f),
                    (RightUpperArm, -30f, 0f, 6f), (RightLowerArm, -95f), (LeftUpperArm, 25f, 0f, -6f), (LeftLowerArm, -70f))
                .Key(0.25f, (Hips, 6f, -2f, 0f),
                    (LeftUpperLeg, 25f), (LeftLowerLeg, 15f), (LeftFoot, 30f), (RightUpperLeg, -60f), (RightLowerLeg, 110f), (RightFoot, 10f),
                    (RightUpperArm, 10f, 0f, 6f), (RightLowerArm, -85f), (LeftUpperArm, -15f, 0f, -6f), (LeftLowerArm, -85f))
                .Key(0.375f, (Hips, 6f, -8f, 0f), (Chest, 6f, 14f, 0f),
                    (LeftUpperLeg, 35f), (LeftLowerLeg, 85f), (LeftFoot, 30f), (RightUpperLeg, -70f), (RightLowerLeg, 55f), (RightFoot, -10f),
                    (RightUpperArm, 40f, 0f, 6f), (RightLowerArm, -65f), (LeftUpperArm, -50f, 0f, -6f), (LeftLowerArm, -95f))
                .Hips(0f, 0f, -0.04f).Hips(0.125f, -0.008f, -0.07f).Hips(0.25f, 0f, 0f).Hips(0.375f, 0.004f, 0.03f)
                .MirrorHalf().Build());

            // The pitches from hips to foot add up to 0 on both sides, 15 - 88 + 118 - 45 on the
            // left and 15 - 80 + 112 - 47 on the right, so the soles stay level under bent legs.
            // The neck and head lean back by 32 of the torso's 37 degrees to keep the eyes
            // forwards.
            BonePose[] crouch =
            [
                (Hips, 15f), (Spine, 16f), (Chest, 6f), (Neck, -10f), (Head, -22f),
                (LeftUpperLeg, -88f, 0f, -8f), (RightUpperLeg, -80f, 0f, 8f), (LeftLowerLeg, 118f), (RightLowerLeg, 112f), (LeftFoot, -45f), (RightFoot, -47f),
                (LeftUpperArm, -25f, 0f, -10f), (RightUpperArm, -25f, 0f, 10f), (LeftLowerArm, -50f), (RightLowerArm, -50f),
            ];
            // The middle key moves only the chest and head, as a slow breath, and the legs keep
            // the crouch from the first key. The hips drop of 0.4 m belongs with the bend of the
            // knees; without it the feet would hang above the ground.
            CrouchIdle = Add(ClipBuilder.Loop("CrouchIdle", 2.4f)
                .Key(0f, crouch).Key(0.5f, (Chest, 8f), (Head, -24f, 5f, 0f))
                .Hips(0f, 0f, -0.4f, -0.04f).Hips(0.5f, 0.005f, -0.405f, -0.04f).Build());

            // Covers 0.9 × 1.3 = 1.17 m a cycle. Bones given to Hold are not keyed again below, so
            // they stay still throughout, and their values are the same on both sides so that the
            // mirrored half matches. Keys stop at 0.25 because MirrorHalf supplies the second
            // half; the pelvis stays within 0.03 m of the crouching height.
            CrouchWalk = Add(ClipBuilder.Loop("CrouchWalk", 1.3f).Root(forward: 0.9f)
                .Hold((Spine, 18f), (Chest, 6f), (Neck, -10f), (Head, -24f), (LeftLowerArm, -55f), (RightLowerArm, -55f))
                .Key(0f, (Hips, 15f, 6f, 0f),
                    (LeftUpperLeg, -100f), (LeftLowerLeg, 100f), (LeftFoot, -18f), (RightUpperLeg, -55f), (RightLowerLeg, 110f), (RightFoot, -50f),
                    (LeftUpperArm, -10f, 0f, -10f), (RightUpperArm, -35f, 0f, 10f))
                .Key(0.25f, (Hips, 15f, 0f, -3f),
                    (LeftUpperLeg, -78f), (LeftLowerLeg, 112f), (LeftFoot, -45f), (RightUpperLeg, -95f), (RightLowerLeg, 130f), (RightFoot, -30f),
                    (LeftUpperArm, -22f, 0f, -10f), (RightUpperArm, -22f, 0f, 10f))
                .Hips(0f, 0f, -0.42f, -0.04f).Hips(0.25f, -0.015f, -0.39f, -0.04f)
                .MirrorHalf().Build());

            // Starts already crouched, with the arms behind, and is fully stretched at 0.35, about
            // 0.16 s in. By the end the knees are tucked up and the left thigh leads, -60 against
            // -35, close to the pose JumpDown starts from. The Hips keys only undo the initial
            // 0.12 m dip; the height of the jump is not in the clip.
            JumpUp = Add(ClipBuilder.Once("JumpUp", 0.45f)
                .Key(0f, (Hips, 10f), (Spine, 12f), (Head, -10f),
                    (LeftUpperLeg, -35f), (RightUpperLeg, -30f), (LeftLowerLeg, 55f), (RightLowerLeg, 50f), (LeftFoot, -20f), (RightFoot, -20f),
                    (LeftUpperArm, 40f, 0f, -8f), (RightUpperArm, 40f, 0f, 8f), (LeftLowerArm, -20f), (RightLowerArm, -20f))
                .Key(0.35f, (Hips, -3f), (Spine, -4f), (Head, -8f),
                    (LeftUpperLeg, 5f), (RightUpperLeg, 8f), (LeftLowerLeg, 5f), (RightLowerLeg, 10f), (LeftFoot, 30f), (RightFoot, 30f),
                    (LeftUpperArm, -150f, 0f, -15f), (RightUpperArm, -150f, 0f, 15f), (LeftLowerArm, -20f), (RightLowerArm, -20f))
                .Key(1f, (Hips, 0f), (Spine, 6f), (Head, -4f),
                    (LeftUpperLeg, -60f), (RightUpperLeg, -35f), (LeftLowerLeg, 80f), (RightLowerLeg, 60f), (LeftFoot, 15f), (RightFoot, 15f),
                    (LeftUpperArm, -110f, 0f, -25f), (RightUpperArm, -110f, 0f, 25f), (LeftLowerArm, -40f), (RightLowerArm, -40f))
                .Hips(0f, 0f, -0.12f).Hips(0.35f, 0f, 0f).Build());

            // The legs reach down from the tuck, and the last pose is close to Land's first: left
            // thigh -25 against -30, left knee 30 against 40. Keep those two near each other, or
            // touching down will show a snap.
            JumpDown = Add(ClipBuilder.Once("JumpDown", 0.5f)
                .Key(0f, (Hips, 0f), (Spine, 6f), (Head, -4f),
                    (LeftUpperLeg, -50f), (RightUpperLeg, -30f), (LeftLowerLeg, 70f), (RightLowerLeg, 55f), (LeftFoot, 10f), (RightFoot, 10f),
                    (LeftUpperArm, -100f, 0f, -30f), (RightUpperArm, -100f, 0f, 30f), (LeftLowerArm, -40f), (RightLowerArm, -40f))
                .Key(1f, (Hips, 4f), (Spine, 6f), (Head, 4f),
                    (LeftUpperLeg, -25f), (RightUpperLeg, -8f), (LeftLowerLeg, 30f), (RightLowerLeg, 18f), (LeftFoot, -8f), (RightFoot, -8f),
                    (LeftUpperArm, -60f, 0f, -45f), (RightUpperArm, -60f, 0f, 45f), (LeftLowerArm, -25f), (RightLowerArm, -25f))
                .Build());

            // Needs JumpUp to be assigned already, since it is made from that finished clip. The
            // new name matters as well: Add files clips by name, and reusing "JumpUp" would
            // replace the first one in ByName.
            JumpUpMirrored = Add(JumpUp.Mirrored("JumpUpMirrored"));
            // Depends on JumpDown in the same way, and keeps the right leg leading through the
            // descent that follows JumpUpMirrored.
            JumpDownMirrored = Add(JumpDown.Mirrored("JumpDownMirrored"));

            // The arms are deliberately uneven, -100 and -120 at the start, so that the mirrored
            // half makes them wheel in turn instead of flapping together. The clip moves neither
            // the root nor the hips; the drop comes from whatever moves the body.
            Fall = Add(ClipBuilder.Loop("Fall", 0.9f)
                .Hold((Spine, -4f), (Head, 8f))
                .Key(0f, (Hips, 2f, 4f, 0f),
                    (LeftUpperLeg, -32f), (LeftLowerLeg, 45f), (RightUpperLeg, 8f), (RightLowerLeg, 55f), (LeftFoot, 10f), (RightFoot, 15f),
                    (LeftUpperArm, -100f, 0f, -70f), (RightUpperArm, -120f, 0f, 60f), (LeftLowerArm, -30f), (RightLowerArm, -20f))
                .Key(0.25f, (Hips, 2f, 0f, 0f),
                    (LeftUpperLeg, -12f), (LeftLowerLeg, 60f), (RightUpperLeg, -20f), (RightLowerLeg, 35f),
                    (LeftUpperArm, -140f, 0f, -55f), (RightUpperArm, -90f, 0f, 75f), (LeftLowerArm, -15f), (RightLowerArm, -35f))
                .MirrorHalf().Build());

            // The deepest point comes at 0.22 of 0.55 s, about 0.12 s after contact, with the
            // pelvis 0.42 m down, nearly as low as the crouch. The remaining 0.43 s is the slower
            // rise. Each Hips key shares its time with a pose key, because the drop and the bend
            // of the knees must agree for the feet to stay on the ground. Ending on stand at
            // height 0 lets standing clips follow.
            Land = Add(ClipBuilder.Once("Land", 0.55f)
                .Key(0f, (Hips, 4f), (Spine, 6f), (Head, 0f),
                    (LeftUpperLeg, -30f), (RightUpperLeg, -22f), (LeftLowerLeg, 40f), (RightLowerLeg, 32f), (LeftFoot, -10f), (RightFoot, -10f),
                    (LeftUpperArm, -60f, 0f, -40f), (RightUpperArm, -60f, 0f, 40f), (LeftLowerArm, -25f), (RightLowerArm, -25f))
                .Key(0.22f, (Hips, 22f), (Spine, 26f), (Chest, 8f), (Head, -26f),
                    (LeftUpperLeg, -92f, 0f, -12f), (RightUpperLeg, -84f, 0f, 12f), (LeftLowerLeg, 122f), (RightLowerLeg, 116f), (LeftFoot, -50f), (RightFoot, -50f),
                    (LeftUpperArm, -30f, 0f, -42f), (RightUpperArm, -34f, 0f, 42f), (LeftLowerArm, -55f), (RightLowerArm, -50f))
                .Key(0.5f, (Hips, 12f), (Spine, 14f), (Chest, 3f), (Head, -12f),
                    (LeftUpperLeg, -58f, 0f, -8f), (RightUpperLeg, -52f, 0f, 8f), (LeftLowerLeg, 84f), (RightLowerLeg, 78f), (LeftFoot, -30f), (RightFoot, -30f),
                    (LeftUpperArm, -20f, 0f, -22f), (RightUpperArm, -22f, 0f, 22f), (LeftLowerArm, -35f), (RightLowerArm, -32f))
                .Key(1f, stand)
                .Hips(0f, 0f, -0.05f).Hips(0.22f, 0f, -0.42f, -0.04f).Hips(0.5f, 0f, -0.22f, -0.02f).Hips(1f, 0f, 0f).Build());

            // a tucked somersault: the pelvis turns a full circle in thirds so no step is wider than 120°
            BonePose[] tuck =
            [
                (LeftUpperLeg, -110f), (RightUpperLeg, -110f), (LeftLowerLeg, 130f), (RightLowerLeg, 130f), (LeftFoot, 20f), (RightFoot, 20f),
                (Spine, 20f), (Chest, 10f), (Head, 15f),
                (LeftUpperArm, -60f, 0f, 10f), (RightUpperArm, -60f, 0f, -10f), (LeftLowerArm, -100f), (RightLowerArm, -100f),
            ];
            // The calls are not in time order, but they are for each bone: tuck leaves out the
            // hips, so its keys at 0.15 and 0.85 do not touch the turn at 0, 0.33, 0.66 and 1.
            // Adding the hips to tuck would break the rotation. The last 360 faces the same way as
            // 0, so the clip ends upright. The pelvis also rises 0.25 m at the middle and comes
            // back down.
            FrontFlip = Add(ClipBuilder.Once("FrontFlip", 0.8f)
                .Key(0f, (Hips, 0f), (Spine, 6f))
                .Key(0.15f, tuck).Key(0.85f, tuck)
                .Key(0.33f, (Hips, 120f)).Key(0.66f, (Hips, 240f)).Key(1f, (Hips, 360f), (Spine, 6f))
                .Hips(0f, 0f, 0f).Hips(0.5f, 0f, 0.25f).Hips(1f, 0f, 0f).Build());

            // Glide: the body leans into the air, chest arched and head up to look ahead, the arms swept back and out
            // like wings with soft elbows, the knees bent and the feet trailing; the arms and legs work a little
            // against the air.
            Glide = Add(ClipBuilder.Loop("Glide", 1.6f)
                .Hold((Spine, -10f), (Chest, -8f), (UpperChest, -4f), (Neck, -22f), (Head, -34f), (LeftFoot, 40f), (RightFoot, 34f),
                    (LeftHand, 0f, 0f, -12f), (RightHand, 0f, 0f, 12f))
                .Key(0f, (Hips, 66f, 0f, -3f),
                    (LeftUpperArm, 28f, 0f, -52f), (RightUpperArm, 24f, 0f, 56f), (LeftLowerArm, -22f), (RightLowerArm, -18f),
                    (LeftUpperLeg, 10f, 0f, -9f), (RightUpperLeg, -8f, 0f, 8f), (LeftLowerLeg, 42f), (RightLowerLeg, 62f))
                .Key(0.5f, (Hips, 68f, 0f, 3f),
                    (LeftUpperArm, 22f, 0f, -58f), (RightUpperArm, 30f, 0f, 50f), (LeftLowerArm, -16f), (RightLowerArm, -24f),
                    (LeftUpperLeg, -4f, 0f, -8f), (RightUpperLeg, 6f, 0f, 9f), (LeftLowerLeg, 58f), (RightLowerLeg, 46f))
                .Hips(0f, 0f, 0.15f, -0.3f).Hips(0.5f, 0f, 0.17f, -0.3f).Build());

            // Wall crawl: the body flat against the surface under it (the character's up leaves the wall), limbs
            // splayed and reaching in diagonal pairs.
            // no root motion: the crawling ability moves the body itself, with the locomotion (and its root-motion
            // call-in) switched off, so a curve here would move it twice
            WallCrawl = Add(ClipBuilder.Loop("WallCrawl", 1f)
                .Hold((Spine, -4f), (Chest, -4f), (Neck, -30f), (Head, -40f))
                .Key(0f, (Hips, 80f, 6f, 0f),
                    (LeftUpperArm, -140f, 0f, -30f), (LeftLowerArm, -30f), (RightUpperArm, -70f, 0f, 35f), (RightLowerArm, -55f),
                    (LeftUpperLeg, -60f, 0f, -40f), (LeftLowerLeg, 90f), (RightUpperLeg, -118f, 0f, 42f), (RightLowerLeg, 115f), (LeftFoot, 20f), (RightFoot, 20f))
                .Key(0.25f, (Hips, 80f, 0f, 0f),
                    (LeftUpperArm, -110f, 0f, -35f), (LeftLowerArm, -40f), (RightUpperArm, -100f, 0f, 28f), (RightLowerArm, -75f),
                    (LeftUpperLeg, -95f, 0f, -38f), (LeftLowerLeg, 115f), (RightUpperLeg, -85f, 0f, 34f), (RightLowerLeg, 100f))
                .Hips(0f, 0f, -0.58f, -0.25f).Hips(0.25f, -0.01f, -0.55f, -0.25f)
                .MirrorHalf().Build());

            // Writes its key at 0.5 by hand where the gaits use MirrorHalf, because the sides have
            // different jobs: the right arm stays stretched overhead, -168 then -164, while the
            // left hangs lower. Mirroring would make the hands change places halfway through. Only
            // the small sway and the trailing legs differ between the two keys.
            GrapplePull = Add(ClipBuilder.Loop("GrapplePull", 0.9f)
                .Hold((Spine, -8f), (Chest, -4f), (Neck, -10f), (Head, -18f), (RightLowerArm, -12f), (LeftLowerArm, -30f), (RightHand, 0f, 0f, -10f))
                .Key(0f, (Hips, 4f, 0f, 2f), (RightUpperArm, -168f, 0f, 8f), (LeftUpperArm, -140f, 0f, -12f),
                    (LeftUpperLeg, -32f), (LeftLowerLeg, 55f), (RightUpperLeg, 10f), (RightLowerLeg, 35f), (LeftFoot, 20f), (RightFoot, 25f))
                .Key(0.5f, (Hips, 4f, 0f, -2f), (RightUpperArm, -164f, 0f, 10f), (LeftUpperArm, -146f, 0f, -10f),
                    (LeftUpperLeg, -18f), (LeftLowerLeg, 45f), (RightUpperLeg, -6f), (RightLowerLeg, 50f), (LeftFoot, 22f), (RightFoot, 20f))
                .Build());

            // A left jab: the elbow opens from -115 to -6 while the hips and chest turn behind it.
            // The right arm is absent from the middle key, so it keeps its guard. The event shares
            // the 0.4 of the full reach, 0.18 s in, so the two times must be moved together or the
            // damage will land before or after the fist.
            Punch1 = Add(ClipBuilder.Once("Punch1", 0.45f)
                .Key(0f, guard)
                .Key(0.4f, (LeftUpperArm, -88f, 0f, 8f), (LeftLowerArm, -6f), (Chest, 0f, 16f, 0f), (Head, -4f, 5f, 0f), (Hips, 0f, 20f, 0f))
                .Key(1f, guard)
                .Event(0.4f, "ApplyDamageToTarget", JabDamage).Build());

            // The right-hand cross. The chest swings from -10 to -26 and the right heel lifts, the
            // foot going from -34 to 10, to drive the arm out, while the left arm folds tighter to
            // cover. Impact and event are both at 0.45, which is 0.225 s in.
            Punch2 = Add(ClipBuilder.Once("Punch2", 0.5f)
                .Key(0f, guard)
                .Key(0.45f, (RightUpperArm, -88f, 0f, -8f), (RightLowerArm, -6f), (Chest, 0f, -26f, 0f), (Hips, 0f, -8f, 0f), (Head, -4f, -10f, 0f),
                    (RightFoot, 10f), (RightUpperLeg, 16f, 0f, 4f), (LeftUpperArm, -35f, 0f, 14f), (LeftLowerArm, -125f))
                .Key(1f, guard)
                .Event(0.45f, "ApplyDamageToTarget", CrossDamage).Build());

            // The uppercut has a wind-up that the other two lack: at 0.3 the knees bend, the
            // pelvis sinks 0.1 m and the chest turns to 20. By 0.5 the chest has swung 42 degrees
            // to -22, the body has risen and the right arm drives upwards. The damage event fires
            // there, about 0.33 s in. The three punches together carry 10 + 10 + 20 = 40.
            Punch3 = Add(ClipBuilder.Once("Punch3", 0.65f)
                .Key(0f, guard)
                .Key(0.3f, (Spine, 12f), (Chest, 0f, 20f, 0f), (RightUpperArm, -8f, 0f, -20f), (RightLowerArm, -110f),
                    (LeftUpperLeg, -35f, 0f, -4f), (LeftLowerLeg, 40f), (RightUpperLeg, -5f, 0f, 6f), (RightLowerLeg, 40f))
                .Key(0.5f, (Spine, -10f), (Chest, 0f, -22f, 0f), (Head, -10f, -8f, 0f), (RightUpperArm, -145f, 0f, -6f), (RightLowerArm, -55f),
                    (LeftUpperLeg, -10f, 0f, -4f), (LeftLowerLeg, 8f), (RightUpperLeg, 8f, 0f, 6f), (RightLowerLeg, 8f))
                .Key(1f, guard)
                .Hips(0f, 0f, 0f).Hips(0.3f, 0f, -0.1f).Hips(0.5f, 0f, 0.02f).Hips(1f, 0f, 0f)
                .Event(0.5f, "ApplyDamageToTarget", UppercutDamage).Build());

            // Snaps back in 0.2 × 0.6 = 0.12 s and takes the other 0.48 s to recover, so the blow
            // reads as sudden. The right leg steps behind as the pelvis shifts 0.08 m backwards.
            // That shift is a pose offset that returns to 0 and does not push the character.
            HitReaction = Add(ClipBuilder.Once("HitReaction", 0.6f)
                .Key(0f, stand)
                .Key(0.2f, (Hips, -6f, 8f, 0f), (Spine, -14f), (Chest, -12f, -6f, 0f), (Neck, -8f), (Head, -22f, 10f, 0f),
                    (LeftUpperArm, -30f, 0f, -35f), (RightUpperArm, -20f, 0f, 40f), (LeftLowerArm, -40f), (RightLowerArm, -35f),
                    (RightUpperLeg, 16f, 0f, 4f), (RightLowerLeg, 22f), (LeftUpperLeg, -6f), (LeftLowerLeg, 14f))
                .Key(1f, stand)
                .Hips(0f, 0f, 0f).Hips(0.2f, 0f, -0.04f, -0.08f).Hips(1f, 0f, 0f).Build());

            // The knees buckle first, at 0.4 s, then the body topples backwards: the hips' pitch
            // goes from 10 through -55 to -88, flat on the back. The pelvis comes down 0.82 m and
            // 0.35 m back to match, and without those offsets the body would lie in mid-air. This
            // one-shot does not return to stand; it ends lying down, with uneven limbs.
            Death = Add(ClipBuilder.Once("Death", 1.6f)
                .Key(0f, stand)
                .Key(0.25f, (Hips, 10f), (Spine, 20f), (Chest, 8f), (Head, 25f),
                    (LeftUpperLeg, -45f), (RightUpperLeg, -40f), (LeftLowerLeg, 85f), (RightLowerLeg, 80f), (LeftFoot, -38f), (RightFoot, -38f),
                    (LeftUpperArm, 5f, 0f, -10f), (RightUpperArm, 5f, 0f, 10f), (LeftLowerArm, -30f), (RightLowerArm, -30f))
                .Key(0.6f, (Hips, -55f), (Spine, 5f), (Chest, 0f), (Head, 10f),
                    (LeftUpperLeg, -45f), (RightUpperLeg, -30f), (LeftLowerLeg, 50f), (RightLowerLeg, 40f), (LeftFoot, 0f), (RightFoot, 0f),
                    (LeftUpperArm, -60f, 0f, -40f), (RightUpperArm, -60f, 0f, 40f))
                .Key(1f, (Hips, -88f), (Spine, 0f), (Chest, 0f), (Head, -12f, 20f, 0f),
                    (LeftUpperLeg, 0f, 0f, -10f), (RightUpperLeg, -10f, 0f, 6f), (LeftLowerLeg, 6f), (RightLowerLeg, 20f), (LeftFoot, 20f), (RightFoot, 20f),
                    (LeftUpperArm, -25f, 0f, -70f), (RightUpperArm, -10f, 0f, 55f), (LeftLowerArm, -20f), (RightLowerArm, -35f))
                .Hips(0f, 0f, 0f).Hips(0.25f, 0f, -0.3f, 0.05f).Hips(0.6f, 0f, -0.62f, -0.15f).Hips(1f, 0f, -0.82f, -0.35f).Build());

            // The bent, half-turned pose for passing under the door frame. CarEnter and CarExit
            // both use it as their middle key, so the two pass through the same shape.
            BonePose[] ducking =
            [
                (Hips, 20f, 30f, 0f), (Spine, 25f), (Chest, 10f), (Head, -25f),
                (LeftUpperLeg, -50f, 0f, -6f), (RightUpperLeg, -20f, 0f, 10f), (LeftLowerLeg, 60f), (RightLowerLeg, 40f), (LeftFoot, -15f), (RightFoot, -15f),
                (LeftUpperArm, -30f, 0f, -15f), (RightUpperArm, -60f, 0f, 15f), (LeftLowerArm, -30f), (RightLowerArm, -40f),
            ];
            // The car sequence faces the driver's door at the handle: open it, get in, pull it shut from the seat,
            // sit, get out, push it shut. The door is on the character's left once seated.
            CarOpenDoor = Add(ClipBuilder.Once("CarOpenDoor", 1f)
                .Key(0f, stand)
                .Key(0.35f, (Spine, 10f), (Chest, 0f, 8f, 0f), (RightUpperArm, -55f, 0f, -4f), (RightLowerArm, -35f), (RightHand, 20f), (Head, 8f))
                .Key(0.7f, (Spine, 4f), (Chest, 0f, 22f, 0f), (RightUpperArm, -35f, 0f, 30f), (RightLowerArm, -60f),
                    (LeftUpperLeg, 12f, 0f, -6f), (LeftLowerLeg, 10f), (RightUpperLeg, -6f, 0f, 4f), (RightLowerLeg, 10f), (Head, 0f, 20f, 0f))
                .Key(1f, (Spine, 2f), (Chest, 0f, 15f, 0f), (RightUpperArm, -30f, 0f, 35f), (RightLowerArm, -50f), (Head, -2f, 15f, 0f))
                .Build());
            // The chest and head turn left as the left arm reaches out, then the elbow folds from
            // -15 to -85 to pull the door in. It begins and ends on seatedInCar, so it fits
            // between CarEnter and CarSeated. One Hips key is enough here, as the pelvis stays at
            // SeatDrop for the whole clip.
            CarCloseDoorInside = Add(ClipBuilder.Once("CarCloseDoorInside", 0.9f)
                .Key(0f, seatedInCar)
                .Key(0.4f, (Chest, 0f, -25f, 0f), (Head, 0f, -30f, 0f), (LeftUpperArm, -55f, 0f, -55f), (LeftLowerArm, -15f))
                .Key(0.75f, (Chest, 0f, -8f, 0f), (Head, 0f, -10f, 0f), (LeftUpperArm, -35f, 0f, -15f), (LeftLowerArm, -85f))
                .Key(1f, seatedInCar)
                .Hips(0f, 0f, SeatDrop).Build());
            // Done on foot after getting out, so it starts and ends on stand and needs no Hips
            // keys. The right arm is almost straight at 0.4, with the hand bent back by 30 for the
            // push.
            CarCloseDoor = Add(ClipBuilder.Once("CarCloseDoor", 0.9f)
                .Key(0f, stand)
                .Key(0.4f, (Spine, 12f), (Chest, 0f, -10f, 0f), (RightUpperArm, -80f, 0f, -6f), (RightLowerArm, -12f), (RightHand, -30f),
                    (LeftUpperLeg, -15f, 0f, -4f), (LeftLowerLeg, 12f), (RightUpperLeg, 10f, 0f, 4f), (RightLowerLeg, 8f))
                .Key(1f, stand)
                .Build());

            // Takes the pelvis from 0 to SeatDrop, so its last frame matches the first of
            // CarCloseDoorInside and CarSeated in both pose and height. The drop is uneven: only
            // 0.12 m while ducking in, and the other 0.33 m while sitting down.
            CarEnter = Add(ClipBuilder.Once("CarEnter", 1.4f)
                .Key(0f, stand).Key(0.4f, ducking).Key(1f, seatedInCar)
                .Hips(0f, 0f, 0f).Hips(0.4f, 0f, -0.12f).Hips(1f, 0f, SeatDrop).Build());
            // Goes through CarEnter's poses in reverse but is 0.2 s shorter, with the ducking key
            // at 0.55. It starts at SeatDrop, where the seated clips leave the pelvis, and ends at
            // standing height for CarCloseDoor.
            CarExit = Add(ClipBuilder.Once("CarExit", 1.2f)
                .Key(0f, seatedInCar).Key(0.55f, ducking).Key(1f, stand)
                .Hips(0f, 0f, SeatDrop).Hips(0.55f, 0f, -0.12f).Hips(1f, 0f, 0f).Build());
            // The arms move in opposite directions from -48, the left to -50 and the right to -45,
            // which looks like small corrections at the wheel. The single Hips key holds the seat
            // height through the loop.
            CarSeated = Add(ClipBuilder.Loop("CarSeated", 2.4f)
                .Key(0f, seatedInCar)
                .Key(0.5f, (LeftUpperArm, -50f, 0f, 10f), (RightUpperArm, -45f, 0f, -10f), (Head, 2f, 4f, 0f))
                .Hips(0f, 0f, SeatDrop).Build());

            // The right thigh is rolled out by 55 to clear the seat, while the left leg stays
            // nearly straight and carries the weight. The arms already reach towards the
            // handlebars, so the hands have little left to travel to onBike.
            BonePose[] legOver =
            [
                (Hips, 8f, 0f, -6f), (Spine, 12f), (Head, -10f),
                (RightUpperLeg, -45f, 0f, 55f), (RightLowerLeg, 50f), (LeftUpperLeg, -10f, 0f, -4f), (LeftLowerLeg, 15f),
                (LeftUpperArm, -50f, 0f, -12f), (RightUpperArm, -50f, 0f, 12f), (LeftLowerArm, -30f), (RightLowerArm, -30f),
            ];
            // The pelvis goes down only 0.05 m while the leg swings over, then the remaining 0.25
            // m as the rider sits. The final -0.3 has to equal the height used by BikeSeated and
            // at the start of BikeExit.
            BikeEnter = Add(ClipBuilder.Once("BikeEnter", 1f)
                .Key(0f, stand).Key(0.45f, legOver).Key(1f, onBike)
                .Hips(0f, 0f, 0f).Hips(0.45f, 0f, -0.05f).Hips(1f, 0f, -0.3f).Build());
            // An exact reversal of BikeEnter: the same length and poses, with the middle key at 1
            // - 0.45 = 0.55 and the hips heights in the opposite order. A change to one clip
            // should be repeated in the other.
            BikeExit = Add(ClipBuilder.Once("BikeExit", 1f)
                .Key(0f, onBike).Key(0.55f, legOver).Key(1f, stand)
                .Hips(0f, 0f, -0.3f).Hips(0.55f, 0f, -0.05f).Hips(1f, 0f, 0f).Build());
            // Only the spine and head move. The spine tips 2 further forwards and the head 2 back,
            // so the gaze stays level while the torso breathes.
            BikeSeated = Add(ClipBuilder.Loop("BikeSeated", 2f)
                .Key(0f, onBike).Key(0.5f, (Spine, 20f), (Head, -20f, 3f, 0f))
                .Hips(0f, 0f, -0.3f).Build());

            // The breath tilts the chest back 1.5, which would lift the weapon, and both arms come
            // down by 1 to make up for most of it. The muzzle then drifts by only about half a
            // degree.
            PistolHold = Add(ClipBuilder.Loop("PistolHold", 2.5f)
                .Key(0f, pistolAim).Key(0.5f, (Chest, -1.5f), (RightUpperArm, -85f, 0f, -10f), (LeftUpperArm, -73f, 0f, 24f)).Build());
            // The chest key repeats the yaw of -14 from rifleAim so that the breath only tilts the
            // torso; a yaw of 0 would swing the rifle to the side. The right arm is not keyed
            // again and keeps its place against the shoulder.
            RifleHold = Add(ClipBuilder.Loop("RifleHold", 2.5f)
                .Key(0f, rifleAim).Key(0.5f, (Chest, -1.5f, -14f, 0f), (LeftUpperArm, -69f, 0f, 20f)).Build());

            // The weapon comes down and the head looks at it while the left hand drops to the
            // waist, returns at 0.6 and goes back to the grip. Reload fires at 0.95 of 1.4 s,
            // which is 1.33 s in, so a clip stopped earlier has not reached it. Unlike the
            // punches' events, this one passes no number.
            PistolReload = Add(ClipBuilder.Once("PistolReload", 1.4f)
                .Key(0f, pistolAim)
                .Key(0.3f, (RightUpperArm, -40f, 0f, -15f), (RightLowerArm, -70f), (LeftUpperArm, -15f, 0f, 8f), (LeftLowerArm, -55f), (Head, 14f))
                .Key(0.6f, (LeftUpperArm, -48f, 0f, 26f), (LeftLowerArm, -82f))
                .Key(0.8f, (RightUpperArm, -45f, 0f, -12f), (LeftUpperArm, -58f, 0f, 26f), (LeftLowerArm, -50f))
                .Key(1f, pistolAim)
                .Event(0.95f, "Reload").Build());
            // The left hand does the work: down by 0.5, back up at 0.75, and on the way to the
            // fore-end at 0.9, while the right keeps hold of the weapon. Reload fires at 0.95 of 2
            // s, 1.9 s in, just before the aim is restored.
            RifleReload = Add(ClipBuilder.Once("RifleReload", 2f)
                .Key(0f, rifleAim)
                .Key(0.25f, (RightUpperArm, -20f, 0f, 22f), (RightLowerArm, -90f), (LeftUpperArm, -30f, 0f, 15f), (LeftLowerArm, -70f), (Head, 14f, 8f, 0f))
                .Key(0.5f, (LeftUpperArm, -8f, 0f, 6f), (LeftLowerArm, -55f))
                .Key(0.75f, (LeftUpperArm, -35f, 0f, 16f), (LeftLowerArm, -78f))
                .Key(0.9f, (LeftUpperArm, -58f, 0f, 20f), (LeftLowerArm, -42f), (RightUpperArm, -30f, 0f, 26f), (RightLowerArm, -80f))
                .Key(1f, rifleAim)
                .Event(0.95f, "Reload").Build());
        }

        /// <summary>
        /// Returns the clip it was given, so each constructor line can build, register and assign
        /// in one expression, and the field and the dictionary hold the same object.
        /// </summary>
        private AnimationClip Add(AnimationClip clip)
        {
            // The indexer overwrites where Dictionary.Add would throw. With two clips of one name,
            // All would hold just the later one while both fields kept their own, so names must be
            // unique.
            ByName[clip.Name] = clip;
            return clip;
        }
    }
}
