using System.Numerics;
using Skyline.Engine.Maths;

namespace Skyline.Engine.Animation;

public sealed partial class Animator
{
    private Vector3 lookAtPosition;
    private float lookAtWeight, lookAtBody, lookAtHead = 1f, lookAtEyes, lookAtClamp = 0.5f;
    private readonly Vector3[] goalPosition = new Vector3[4];
    private readonly Quaternion[] goalRotation = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    private readonly float[] goalPositionWeight = new float[4], goalRotationWeight = new float[4];

    // Share of the remaining turn each bone of the chain takes, waist to head; the head's share finishes the turn.
    private static readonly (HumanBone bone, float share, bool body)[] lookChain =
    [
        (HumanBone.Spine, 0.2f, true), (HumanBone.Chest, 0.25f, true), (HumanBone.UpperChest, 0.3f, true),
        (HumanBone.Neck, 0.4f, false), (HumanBone.Head, 1f, false),
    ];

    /// <summary>The point the look-at pass turns the head (and with a body share, the spine) towards, this frame.</summary>
    public void SetGazeTarget(Vector3 worldPosition)
    {
        if (Mathx.IsFinite(worldPosition)) lookAtPosition = worldPosition;
    }

    /// <summary>
    /// How much the look-at pass acts, 0..1, and how it spreads: <paramref name="bodyWeight"/> over the spine,
    /// <paramref name="headWeight"/> over neck and head (the rig has no eye bones, so <paramref name="eyesWeight"/> only
    /// is kept), and <paramref name="clampWeight"/> limits how far from the body's facing it may look (0 free,
    /// 0.5 up to 90°, 1 not at all). Values hold for this frame's pass and then clear, so set them every frame,
    /// typically from <c>OnIKPass</c>.
    /// </summary>
    public void SetGazeWeights(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        lookAtWeight = Safe01(weight); lookAtBody = Safe01(bodyWeight); lookAtHead = Safe01(headWeight);
        lookAtEyes = Safe01(eyesWeight); lookAtClamp = Safe01(clampWeight);
    }

    public float GazeWeight => lookAtWeight;
    public float GazeEyesWeight => lookAtEyes;

    /// <summary>A world goal for a hand or foot: two-bone IK pulls the limb's end there with this frame's weight.</summary>
    public void SetLimbTarget(LimbGoal goal, Vector3 worldPosition) { if ((uint)goal < 4u && Mathx.IsFinite(worldPosition)) goalPosition[(int)goal] = worldPosition; }
    public void SetLimbTargetWeight(LimbGoal goal, float weight) { if ((uint)goal < 4u) goalPositionWeight[(int)goal] = Safe01(weight); }
    public void SetLimbTurn(LimbGoal goal, Quaternion worldRotation) { if ((uint)goal < 4u) goalRotation[(int)goal] = Quaternion.Normalize(worldRotation); }
    public void SetLimbTurnWeight(LimbGoal goal, float weight) { if ((uint)goal < 4u) goalRotationWeight[(int)goal] = Safe01(weight); }
    public Vector3 LimbTarget(LimbGoal goal) => (uint)goal < 4u ? goalPosition[(int)goal] : Vector3.Zero;
    public float LimbTargetWeight(LimbGoal goal) => (uint)goal < 4u ? goalPositionWeight[(int)goal] : 0f;

    private static float Safe01(float v) => float.IsFinite(v) ? Mathx.Saturate(v) : 0f;

    // The goals bend the freshly sampled pose; on a frame without one (culled) bending again would pile up.
    private void RunIK(AnimatorController c, bool posed)
    {
        RefreshReceivers();
        for (int li = 0; li < machine.Layers.Length; li++)
        {
            if (!c.Layers[li].IKPass) continue;
            for (int i = 0; i < ikReceivers.Count; i++)
            {
                var b = ikReceivers[i];
                if (!b.IsRunning) continue;
                int was = Host.Profile.EnterFor(b);
                try { b.CallIKPass(li); }
                catch (Exception e) { Host.ReportException(b, "OnIKPass", e); }
                finally { Host.Profile.LeaveTo(was); }
            }
        }
        if (posed && skeleton != null && skeleton.IsHumanoid)
        {
            if (lookAtWeight > 0f) ApplyLookAt();
            for (int g = 0; g < 4; g++)
                if (goalPositionWeight[g] > 0f || goalRotationWeight[g] > 0f) ApplyLimb((LimbGoal)g);
        }
        lookAtWeight = 0f;
        Array.Clear(goalPositionWeight);
        Array.Clear(goalRotationWeight);
    }

    // The head's facing in its own space: the character's forward as the rest pose carries it to the head.
    private Vector3 HeadForwardLocal(int head)
    {
        var sk = skeleton!;
        Quaternion rest = Quaternion.Identity;
        for (int b = head; b >= 0; b = sk.ParentOf(b)) rest = sk.RestRotation(b) * rest;
        return Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(rest));
    }

    private void ApplyLookAt()
    {
        var sk = skeleton!;
        int headIndex = sk.IndexOf(HumanBone.Head);
        if (headIndex < 0) return;
        var head = sk.GetBone(headIndex);
        Vector3 headFwd = HeadForwardLocal(headIndex);
        Vector3 to = lookAtPosition - head.Position;
        if (to.LengthSquared() < 1e-8f) return;
        to = Vector3.Normalize(to);

        Vector3 facing = Transform.Forward;
        float maxAngle = 180f * (1f - lookAtClamp);
        float angle = Mathx.Angle(facing, to);
        if (angle > maxAngle)
        {
            if (maxAngle <= 0f) return;
            to = Vector3.Transform(facing, Mathx.Slerp(Quaternion.Identity, Mathx.RotationBetween(facing, to), maxAngle / angle));
        }

        Vector3 look = Vector3.Transform(headFwd, head.Rotation);
        Vector3 desired = Vector3.Transform(look, Mathx.Slerp(Quaternion.Identity, Mathx.RotationBetween(look, to), lookAtWeight));
        foreach (var (bone, share, body) in lookChain)
        {
            var t = sk.GetBone(bone);
            float f = share * (body ? lookAtBody : lookAtHead);
            if (t == null || f <= 0f) continue;
            look = Vector3.Transform(headFwd, head.Rotation);
            Quaternion r = Mathx.RotationBetween(look, desired);
            if (f < 1f) r = Mathx.Slerp(Quaternion.Identity, r, f);
            t.Rotation = Quaternion.Normalize(r * t.Rotation);
        }
    }

    private void ApplyLimb(LimbGoal goal)
    {
        var sk = skeleton!;
        (HumanBone u, HumanBone l, HumanBone e) = goal switch
        {
            LimbGoal.LeftFoot => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
            LimbGoal.RightFoot => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
            LimbGoal.LeftHand => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
            _ => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        };
        var upper = sk.GetBone(u); var lower = sk.GetBone(l); var end = sk.GetBone(e);
        if (upper == null || lower == null || end == null) return;
        int g = (int)goal;
        float pw = goalPositionWeight[g];
        if (pw > 0f)
        {
            Vector3 a = upper.Position, b = lower.Position, c = end.Position;
            Vector3 target = Vector3.Lerp(c, goalPosition[g], pw);
            float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
            if (lab > 1e-5f && lbc > 1e-5f)
            {
                float lat = Math.Clamp(Vector3.Distance(a, target), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);
                Vector3 ba = a - b, bc = c - b;
                float current = Mathx.Angle(ba, bc);
                float wanted = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - lat * lat) / (2f * lab * lbc), -1f, 1f)) * Mathx.Rad2Deg;
                Vector3 axis = Vector3.Cross(ba, bc);
                if (axis.LengthSquared() > 1e-10f)
                    lower.Rotation = Quaternion.Normalize(Mathx.AxisAngle(wanted - current, axis) * lower.Rotation);
                else
                {
                    // a straight limb has no bend plane: knees bend forwards (the foot goes back), elbows so the hand comes forward
                    bool leg = goal is LimbGoal.LeftFoot or LimbGoal.RightFoot;
                    Vector3 side = leg ? Transform.Right : -Transform.Right;
                    lower.Rotation = Quaternion.Normalize(Mathx.AxisAngle(current - wanted, side) * lower.Rotation);
                }
                Vector3 reach = end.Position - a;
                upper.Rotation = Quaternion.Normalize(Mathx.RotationBetween(reach, target - a) * upper.Rotation);
            }
        }
        float rw = goalRotationWeight[g];
        if (rw > 0f) end.Rotation = Mathx.Slerp(end.Rotation, goalRotation[g], rw);
    }
}
