using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;
using Skyline.Engine.Scenes;
using Skyline.Game.Content.Characters;

namespace Skyline.Game.Content.Demo;

public static partial class DemoScene
{
    // Just in front of the fountain, near the middle of the orbiting camera's view, walking across it so the gait shows side-on.
    private static readonly Vector3 MannequinSpot = new(0f, 0f, -5.8f);
    private static readonly Quaternion SideOn = Engine.Maths.Mathx.Euler(0f, 90f, 0f);

    private static void BuildAnimation(Scene scene)
    {
        var stage = new SceneObject(scene, "Animation showcase");

        var mannequin = SceneObject.Create("Mannequin", MannequinSpot, stage);
        mannequin.Transform.Rotation = SideOn;
        HumanoidRig.Build(mannequin, HumanoidLook.Mannequin());
        var animator = mannequin.Add<Animator>();
        animator.Controller = MannequinController();
        mannequin.Add<DemoMannequinDriver>();
        AddBlob(mannequin);

        // a line-up of looks: the same rig and clips with other proportions, colours and accessories
        var looks = new (string name, HumanoidLook look, string state, float phase)[]
        {
            ("Hero", HumanoidLook.Hero(new Color(0.1f, 0.25f, 0.7f), new Color(0.85f, 0.1f, 0.1f), new Color(0.8f, 0.1f, 0.12f)), "Idle", 0f),
            ("Police", HumanoidLook.Police(), "Walk", 0.3f),
            ("Pedestrian A", HumanoidLook.Pedestrian(new Engine.Timing.SeededRandom(7)), "Walk", 0.6f),
            ("Pedestrian B", HumanoidLook.Pedestrian(new Engine.Timing.SeededRandom(12)), "Idle", 0.5f),
            ("Pedestrian C", HumanoidLook.Pedestrian(new Engine.Timing.SeededRandom(31)), "Run", 0.1f),
        };
        var lineup = LineupController();
        for (int i = 0; i < looks.Length; i++)
        {
            var (name, look, state, phase) = looks[i];
            var o = SceneObject.Create(name, MannequinSpot + new Vector3(-2.2f + i * 1.1f, 0f, 1.4f), stage);
            o.Transform.Rotation = Engine.Maths.Mathx.Euler(0f, 180f + (i - 2) * 12f, 0f);
            HumanoidRig.Build(o, look);
            var a = o.Add<Animator>();
            a.Controller = lineup;
            a.ApplyRootMotion = false;   // walking on the spot
            a.Play(state, 0, phase);
            AddBlob(o);
        }
    }

    private static void AddBlob(SceneObject character)
    {
        var blob = character.Add<BlobShadow>();
        blob.Size = new Vector2(0.8f, 0.8f);
    }

    /// <summary>Idle, walk, run and sprint on one "Forward" axis, a jump and a three-punch combo on triggers.</summary>
    internal static AnimatorController MannequinController() => new ControllerBuilder("Mannequin")
        .Float("Forward").Bool("OnGround", true).Trigger("jump").Trigger("punch")
        .Layer("Base", l => l
            .State("Grounded", Blend.Linear("Forward",
                (0f, HumanoidClips.Idle), (0.5f, HumanoidClips.Walk), (1f, HumanoidClips.Run), (2f, HumanoidClips.Sprint)))
            .State("JumpUp", HumanoidClips.JumpUp)
            .State("Fall", HumanoidClips.JumpDown)
            .State("Land", HumanoidClips.Land)
            .State("Punch1", HumanoidClips.Punch1)
            .State("Punch2", HumanoidClips.Punch2)
            .State("Punch3", HumanoidClips.Punch3)
            .Default("Grounded")
            .Transition("Grounded", "JumpUp", 0.1f, When.Trigger("jump"))
            .Transition("JumpUp", "Fall", 0.15f, exitTime: 1f)
            .Transition("Fall", "Land", 0.08f, When.If("OnGround"))
            .Transition("Land", "Grounded", 0.25f, exitTime: 0.7f)
            .Transition("Grounded", "Punch1", 0.08f, When.Trigger("punch"))
            .Transition("Punch1", "Punch2", 0.08f, 0.6f, When.Trigger("punch"))
            .Transition("Punch1", "Grounded", 0.25f, exitTime: 1f)
            .Transition("Punch2", "Punch3", 0.08f, 0.6f, When.Trigger("punch"))
            .Transition("Punch2", "Grounded", 0.25f, exitTime: 1f)
            .Transition("Punch3", "Grounded", 0.3f, exitTime: 1f))
        .Build();

    private static AnimatorController LineupController() => new ControllerBuilder("Line-up")
        .Layer("Base", l => l.State("Idle", HumanoidClips.Idle).State("Walk", HumanoidClips.Walk).State("Run", HumanoidClips.Run))
        .Build();
}

/// <summary>
/// Runs the mannequin through its moves by setting parameters, as a player's input would: standing, walking,
/// running, sprinting, a jump (the driver throws the body up and lets it fall, as physics would) and a punch combo.
/// Root motion carries it back and forth along a short track.
/// </summary>
internal sealed class DemoMannequinDriver : Behaviour
{
    private const float Cycle = 18f, TrackHalfLength = 4f, JumpSpeed = 4.2f, Gravity = 9.81f;
    private Animator animator = null!;
    private Vector3 home;
    private float clock, height, vertical;
    private bool airborne;
    private int punchesThrown, lastCycle = -1;
    private bool jumped;

    protected override void OnFirstFrame()
    {
        animator = Get<Animator>()!;
        home = Transform.Position;
    }

    private static float ForwardAt(float t) => t switch
    {
        < 2.5f => 0f,
        < 5.5f => 0.5f,
        < 8.5f => 1f,
        < 10f => 2f,
        _ => 0f,
    };

    protected override void OnFrame()
    {
        clock += Time.DeltaTime;
        int cycle = (int)(clock / Cycle);
        float t = clock - cycle * Cycle;
        if (cycle != lastCycle) { lastCycle = cycle; jumped = false; punchesThrown = 0; }

        animator.SetFloatParam("Forward", ForwardAt(t), 0.25f, Time.DeltaTime);
        if (!jumped && t >= 11f)
        {
            jumped = true;
            animator.RaiseTrigger("jump");
        }
        if (animator.CurrentPlayback(0).Named("JumpUp") && !airborne && height <= 0f)
        {
            airborne = true;
            vertical = JumpSpeed;
        }
        if (airborne)
        {
            vertical -= Gravity * Time.DeltaTime;
            height += vertical * Time.DeltaTime;
            if (height <= 0f) { height = 0f; airborne = false; }
        }
        animator.SetBoolParam("OnGround", !airborne);
        // three presses a little under half a second apart chain the combo
        if (t >= 13.5f + punchesThrown * 0.4f && punchesThrown < 3)
        {
            punchesThrown++;
            animator.RaiseTrigger("punch");
        }
    }

    protected override void OnRootMotion()
    {
        // walk the track, turning round at its ends
        Vector3 p = Transform.Position + animator.DeltaPosition;
        Vector3 along = Transform.Forward;
        float offset = Vector3.Dot(p - home, Vector3.UnitX);
        if ((offset > TrackHalfLength && along.X > 0f) || (offset < -TrackHalfLength && along.X < 0f))
            Transform.Rotation = Engine.Maths.Mathx.Euler(0f, along.X > 0f ? -90f : 90f, 0f);
        p.Y = home.Y + height;
        Transform.Position = p;
    }

    /// <summary>The mannequin's damage events land here; there is nothing to hit in the showcase.</summary>
    public void ApplyDamageToTarget(float damage) { _ = damage; }
}
