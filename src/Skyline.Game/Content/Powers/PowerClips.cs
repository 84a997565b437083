using Skyline.Engine.Animation;
using static Skyline.Engine.Animation.HumanBone;

namespace Skyline.Game.Content.Powers;

/// <summary>
/// The clips of the hero's powers that the shared library does not pose the way the powers hold the body (Euler
/// degrees from the rest pose, as in the library: a negative pitch swings a hanging limb forwards, a positive one
/// bends a knee).
/// </summary>
/// <remarks>
/// While crawling the hero's forward points into the wall and its up along the wall towards the steering, and the
/// capsule is centred on the pivot 0.3 m off the surface: the crawl is a climber's pose centred there, chest to the
/// wall, hands and feet on it, reaching in diagonal pairs. It carries no root motion — the crawl moves the body
/// itself, and the locomotion that would turn root motion into velocity is off. During a pull the hero faces the
/// grapple point and the capsule lies along that line at hip height: the pull lies flat behind an outstretched right
/// arm, the hand with the line leading.
/// </remarks>
public static class PowerClips
{
    private static readonly Lazy<AnimationClip> wallCrawl = new(BuildWallCrawl, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AnimationClip> grapplePull = new(BuildGrapplePull, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimationClip WallCrawl => wallCrawl.Value;
    public static AnimationClip GrapplePull => grapplePull.Value;

    /// <summary>Seconds per crawl cycle at full input (the state's speed follows "Forward").</summary>
    public const float CrawlCycle = 0.6f;

    private static AnimationClip BuildWallCrawl() => ClipBuilder.Loop("WallCrawlPower", CrawlCycle)
        .Hold((Spine, 4f), (Chest, 2f), (UpperChest, 0f), (Neck, -18f), (Head, -22f), (LeftHand, 30f, 0f, 0f), (RightHand, 30f, 0f, 0f))
        // left hand high and right foot high, the other pair low and pushing
        .Key(0f, (Hips, 6f, 8f, -4f),
            (LeftUpperArm, -35f, 0f, -150f), (LeftLowerArm, -35f), (RightUpperArm, -40f, 0f, 62f), (RightLowerArm, -85f),
            (LeftUpperLeg, -28f, 0f, -34f), (LeftLowerLeg, 48f), (LeftFoot, 10f),
            (RightUpperLeg, -78f, 0f, 40f), (RightLowerLeg, 112f), (RightFoot, 25f))
        .Key(0.25f, (Hips, 6f, 0f, 0f),
            (LeftUpperArm, -40f, 0f, -118f), (LeftLowerArm, -60f), (RightUpperArm, -40f, 0f, 100f), (RightLowerArm, -65f),
            (LeftUpperLeg, -52f, 0f, -38f), (LeftLowerLeg, 85f), (LeftFoot, 18f),
            (RightUpperLeg, -52f, 0f, 38f), (RightLowerLeg, 85f), (RightFoot, 18f))
        .Hips(0f, 0.05f, -0.98f, 0.08f).Hips(0.25f, 0f, -0.94f, 0.08f)
        .MirrorHalf().Build();

    private static AnimationClip BuildGrapplePull() => ClipBuilder.Loop("GrapplePullPower", 0.6f)
        .Hold((Spine, -6f), (Chest, -4f), (UpperChest, 0f), (Neck, -30f), (Head, -32f),
            (RightUpperArm, -172f, 0f, -6f), (RightLowerArm, -4f), (RightHand, 0f, 0f, -8f),
            (LeftLowerArm, -25f), (LeftHand, 0f, 0f, 10f), (LeftFoot, 40f), (RightFoot, 40f))
        // the legs trail and flutter in the rush of air
        .Key(0f, (Hips, 84f, 0f, 3f), (LeftUpperArm, 14f, 0f, -22f),
            (LeftUpperLeg, 4f, 0f, -5f), (LeftLowerLeg, 12f), (RightUpperLeg, -6f, 0f, 5f), (RightLowerLeg, 34f))
        .Key(0.5f, (Hips, 84f, 0f, -3f), (LeftUpperArm, 20f, 0f, -26f),
            (LeftUpperLeg, -6f, 0f, -5f), (LeftLowerLeg, 34f), (RightUpperLeg, 4f, 0f, 5f), (RightLowerLeg, 12f))
        .Hips(0f, 0f, -0.02f, 0.12f).Hips(0.5f, 0f, 0.02f, 0.12f)
        .Build();
}
