namespace Skyline.Game.City;

/// <summary>The gearbox values a vehicle's tuning gives it, read afresh every step so a builder or a test may change them.</summary>
public readonly record struct GearboxSetting(float[] gears, bool automaticGear, float shiftDownRPM, float shiftUpRPM, float idleRPM);

/// <summary>
/// Engine and gearbox of a wheeled vehicle, shared by cars and bikes: gear changes with their delay, the automatic
/// box's choices, the engine speed followed from the driven wheels with its cut, and the torque band. The state is
/// (<see cref="currentGear"/>, <see cref="NeutralGear"/>): a manual box goes reverse (0, out of neutral) ↔ neutral
/// (0, neutral) ↔ 1 ↔ … ↔ top; an automatic one stays out of neutral.
/// </summary>
public sealed class Gearbox
{
    /// <summary>Rpm the engine is cut back to when it passes <see cref="RpmLimit"/>.</summary>
    public const float RpmLimit = 5500f, RpmCut = 5200f;
    /// <summary>Full throttle asks for this engine speed.</summary>
    public const float WantedRpmFull = 5500f;

    public int currentGear;
    public bool NeutralGear = true;
    /// <summary>Earliest time (since the scene loaded) of the next change.</summary>
    public float shiftDelay;
    public float motorRPM;
    public float wantedRPM;
    /// <summary>Torque factor by engine speed band.</summary>
    public float[] efficiencyTable = [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f];
    /// <summary>Width of one band in revolutions per minute.</summary>
    public float efficiencyTableStep = 250f;

    private float rpmSum;
    private int rpmCount;

    /// <summary>Up a gear, or from reverse to neutral and neutral to first in a manual box; nothing inside the delay or at the top.</summary>
    public void ShiftUp(float now, in GearboxSetting s)
    {
        if (now < shiftDelay) return;
        if (currentGear >= s.gears.Length - 1) return;
        if (!s.automaticGear && currentGear == 0)
        {
            if (NeutralGear) { currentGear++; NeutralGear = false; }
            else NeutralGear = true;
        }
        else currentGear++;
        shiftDelay = now + 1f;
    }

    /// <summary>Down a gear; a manual box goes from first to neutral and from neutral into reverse.</summary>
    public void ShiftDown(float now, in GearboxSetting s)
    {
        if (now < shiftDelay) return;
        if (currentGear == 0 && !NeutralGear) return;
        if (s.automaticGear) currentGear--;
        else if (currentGear == 0) NeutralGear = false;
        else if (currentGear == 1) { currentGear = 0; NeutralGear = true; }
        else currentGear--;
        if (currentGear < 0) currentGear = 0;
        shiftDelay = now + 0.1f;
    }

    /// <summary>
    /// The automatic box's choice for this step: into reverse from first (and back) only below
    /// <paramref name="reverseBelow"/>, otherwise up past the shift-up speed under throttle and down below the
    /// shift-down speed.
    /// </summary>
    public void Automatic(float now, in GearboxSetting s, float accel, float speed, bool brake, float reverseBelow)
    {
        if (!s.automaticGear) return;
        if (currentGear == 1 && accel < 0f) { if (speed < reverseBelow) ShiftDown(now, s); }
        else if (currentGear == 0 && accel > 0f) { if (speed < reverseBelow) ShiftUp(now, s); }
        else if (motorRPM > s.shiftUpRPM && accel > 0f && speed > 10f && !brake) ShiftUp(now, s);
        else if (motorRPM < s.shiftDownRPM && currentGear > 1) ShiftDown(now, s);
    }

    /// <summary>The engine speed the accelerator asks for, smoothed a tenth a step.</summary>
    public void Throttle(float accel) => wantedRPM = 0.1f * WantedRpmFull * accel + 0.9f * wantedRPM;

    /// <summary>Starts collecting this step's engine-speed samples from the driven wheels.</summary>
    public void BeginSamples()
    {
        rpmSum = 0f;
        rpmCount = 0;
    }

    /// <summary>
    /// One driven wheel's sample: the engine revving free in neutral (<paramref name="neutralRev"/> at full throttle)
    /// or against the hand brake in first or reverse (<paramref name="brakeRev"/>), else the wheel's own spin.
    /// </summary>
    public void Sample(float wheelRpm, float accel, bool brake, float neutralRev, float brakeRev)
    {
        rpmSum += NeutralGear ? neutralRev * accel : brake && currentGear <= 1 ? brakeRev * accel : wheelRpm;
        rpmCount++;
    }

    /// <summary>
    /// Follows the engine speed from the samples through the gear's ratio, cut back at the limit, and gives the
    /// torque of the band it lands in.
    /// </summary>
    public float EngineTorque(in GearboxSetting s, float curTorque)
    {
        float avg = rpmCount > 1 ? rpmSum / rpmCount : rpmSum;
        int gear = Math.Clamp(currentGear, 0, s.gears.Length - 1);
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(avg * s.gears[gear]);
        if (!float.IsFinite(motorRPM)) motorRPM = 0f;
        if (motorRPM > RpmLimit) motorRPM = RpmCut;
        int band = Math.Clamp((int)(motorRPM / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        return s.gears[gear] * curTorque * efficiencyTable[band];
    }

    /// <summary>The engine sound's pitch: 0.6 at idle, 1.1 at the shift-up speed.</summary>
    public float EnginePitch(in GearboxSetting s)
    {
        float span = s.shiftUpRPM - s.idleRPM;
        if (!(MathF.Abs(span) > 1e-3f)) return 0.6f;
        return Math.Clamp((motorRPM - s.idleRPM) / span * 0.5f + 0.6f, 0f, 10f);
    }

    /// <summary>What the gauges show: "R", "N" or the gear number.</summary>
    public string GearText => currentGear == 0 ? (NeutralGear ? "N" : "R") : GearNames[Math.Clamp(currentGear, 0, GearNames.Length - 1)];

    private static readonly string[] GearNames = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
}
