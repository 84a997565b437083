using System.Numerics;
using Skyline.Engine.Audio;
using Skyline.Engine.Input;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Engine.Rendering;
using Skyline.Game.Core;
using Skyline.Game.Missions;

namespace Skyline.Game.City;

/// <summary>
/// A motorbike: the car's engine, gearbox, nitro and inputs on two wheels in the bike's mid-plane. The frame is held
/// upright through its angular velocity on every physics step while the rider's body model leans into turns and rears
/// up in a wheelie under nitro. A hard hit or going over the bars is a crash: the frame is let go and falls on its
/// side, resting on its wheels' own colliders, until someone picks it up by getting on.
/// </summary>
public sealed class BikeControl : Behaviour
{
    public BikeWheels bikeWheels = new();
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();
    public BikeSetting bikeSetting = new();

    public AIVehicle AIVScript = null!;
    public SceneObject?[] Particle = new SceneObject?[4];
    public Quaternion SteerRotation = Quaternion.Identity;
    public bool grounded = true;
    /// <summary>Current lean of the body model, degrees (negative leans right).</summary>
    public float MotorRotation;
    public bool crash;
    public float steer;
    public bool brake;
    public float slip;
    public bool Backward;
    /// <summary>The handlebar's angle, smoothed towards the steering, degrees.</summary>
    public float steer2;
    public float accel;
    public bool shifmotor;
    public float curTorque = 100f;
    public float powerShift = 100f;
    public bool shift;
    /// <summary>0, or 180 when the bike lies rolled past its side and is put on its back rather than righted.</summary>
    public float flipRotate;
    public float speed;
    public bool bikeOff = true;
    public float w_rotate;
    public RigidBody myRigidbody = null!;
    /// <summary>Nitro is burning.</summary>
    public bool shifting;
    /// <summary>Current wheelie, degrees.</summary>
    public float Wheelie;
    /// <summary>The corrections of the last frame: the body model's lean and lift, and the frame's roll back upright.</summary>
    public Quaternion deltaRotation1 = Quaternion.Identity, deltaRotation2 = Quaternion.Identity;
    public WheelComponent[] wheels = [];

    /// <summary>Engine and gearbox, shared with the cars.</summary>
    public readonly Gearbox gearbox = new();
    public float[] efficiencyTable { get => gearbox.efficiencyTable; set => gearbox.efficiencyTable = value; }
    public float efficiencyTableStep { get => gearbox.efficiencyTableStep; set => gearbox.efficiencyTableStep = value; }
    public float shiftDelay { get => gearbox.shiftDelay; set => gearbox.shiftDelay = value; }
    public int currentGear { get => gearbox.currentGear; set => gearbox.currentGear = value; }
    public bool NeutralGear { get => gearbox.NeutralGear; set => gearbox.NeutralGear = value; }
    public float motorRPM { get => gearbox.motorRPM; set => gearbox.motorRPM = value; }
    public float wantedRPM { get => gearbox.wantedRPM; set => gearbox.wantedRPM = value; }

    /// <summary>The kind of bike, set by its builder (for the report).</summary>
    public string kindName = "bike";

    /// <summary>Speed value = metres per second times this (as the car's).</summary>
    public const float SpeedFactor = VehicleControl.SpeedFactor;
    /// <summary>
    /// The wheelie's rate is divided by speed ÷ 50; below this divisor it is floored, so a bike that stops dead with
    /// nitro still latched never divides by zero.
    /// </summary>
    public const float MinWheelieDivisor = 1f;
    /// <summary>Slip in radians above which a tyre hisses, and above which it smokes.</summary>
    public const float TyreHissSlip = 0.15f, TyreSkidSlip = 0.2f;

    /// <summary>Largest lean the body model reaches (degrees either way).</summary>
    public float MaxLean => bikeSetting.maxSteerAngle * bikeSetting.maxTurn;
    public bool IsPlayerDriven => AIVScript != null && AIVScript.vehicleStatus == VehicleStatus.Player;
    public string GearText => gearbox.GearText;

    /// <summary>The bike went down this step (raised once per crash, for the rider to come off).</summary>
    public event Action<BikeControl>? Crashed;
    /// <summary>A bike in the water: the player's fails the mission, anyone else's is taken away.</summary>
    public event Action<BikeControl>? FellInWater;

    private bool started;
    private bool effectsNear = true;
    private bool crashApplied;
    private bool centreRaised;
    private readonly AudioSource?[] particleSound = new AudioSource?[4];
    private readonly ParticleSystem?[] particleSystem = new ParticleSystem?[4];
    private readonly Collider?[] wheelShells = new Collider?[2];
    private readonly WheelSkidmarks?[] skids = new WheelSkidmarks?[2];
    private readonly PlayerReference playerRef = new();
    private bool sunk;

    private float Now => Time.TimeSinceLevelLoad;
    private GearboxSetting Box => new(bikeSetting.gears, bikeSetting.automaticGear, bikeSetting.shiftDownRPM, bikeSetting.shiftUpRPM, bikeSetting.idleRPM);

    // the builder sets the records after adding the component, so start-up waits for the first frame
    protected override void OnFirstFrame() => StartUp();

    /// <summary>The start-up, once: wheels on the mid-plane, their colliders, the lights and the gearbox's first state.</summary>
    public void StartUp()
    {
        if (started) return;
        started = true;
        if (bikeSetting.automaticGear) NeutralGear = false;
        AIVScript = Get<AIVehicle>() ?? SceneObject.Add<AIVehicle>();
        if (bikeSounds.horn != null) AIVScript.horn = bikeSounds.horn;
        if (AIVScript.vehicleStatus == VehicleStatus.EmptyOff)
        {
            bikeOff = true;
            foreach (var l in bikeLights.brakeLights) if (l != null) l.Enabled = false;
        }
        else bikeOff = false;
        myRigidbody = Get<RigidBody>() ?? SceneObject.Add<RigidBody>();
        if (bikeSetting.bikeSteer != null) SteerRotation = bikeSetting.bikeSteer.LocalRotation;

        var w = bikeWheels.wheels;
        var list = new List<WheelComponent>(2);
        if (w.wheelFront != null) list.Add(SetWheelComponent(w.wheelFront, w.AxleFront ?? w.wheelFront, false, bikeSetting.maxSteerAngle, 0f));
        if (w.wheelBack != null) list.Add(SetWheelComponent(w.wheelBack, w.AxleBack ?? w.wheelBack, true, 0f, 0f));
        wheels = list.ToArray();

        var s = bikeSetting;
        for (int i = 0; i < wheels.Length; i++)
        {
            var col = wheels[i].collider;
            col.SuspensionDistance = bikeWheels.setting.Distance;
            col.SuspensionSpring = new SuspensionSpring(s.springs, s.dampers, 0f);
            col.Radius = bikeWheels.setting.Radius;
            col.Mass = bikeWheels.setting.Weight;
            col.ForwardFriction = new TyreGripCurve(s.forwardExtremumSlip, s.forwardExtremumValue, s.forwardAsymptoteSlip, s.forwardAsymptoteValue, s.stiffness);
            col.SidewaysFriction = new TyreGripCurve(s.sidewaysExtremumSlip, 1f, s.sidewaysAsymptoteSlip, s.sidewaysAsymptoteValue, s.stiffness);
            skids[i] = col.SceneObject.GetOrAdd<WheelSkidmarks>();
            // the visible wheel's own collider carries a fallen bike; off while the wheel collider rides
            wheelShells[i] = wheels[i].wheel.SceneObject.Get<Collider>();
            if (wheelShells[i] != null) wheelShells[i]!.Enabled = false;
        }
        myRigidbody.Drag = s.drag;
        myRigidbody.CenterOfMass = s.shiftCentre;
    }

    /// <summary>A wheel collider on a new child at the visible wheel, moved onto the bike's mid-plane.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, Transform axle, bool drive, float maxSteer, float pos_y)
    {
        var o = new SceneObject(SceneObject.Scene, wheel.SceneObject.Name + "WheelCollider");
        o.Transform.SetParent(Transform, false);
        o.Transform.Position = wheel.Position;
        o.Transform.Rotation = Transform.Rotation;
        var lp = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(0f, lp.Y, lp.Z);
        o.Layer = SceneObject.Layer;
        var col = o.Add<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel, axle = axle, collider = col, drive = drive, maxSteer = maxSteer,
            pos_y = pos_y, startPos = axle.LocalPosition,
        };
    }

    public void ShiftUp() => gearbox.ShiftUp(Now, Box);
    public void ShiftDown() => gearbox.ShiftDown(Now, Box);

    // ---- crash -----------------------------------------------------------------------------------------------------

    /// <summary>Lays the bike down: the frame is let go, the rider comes off. Anyone (a scene, a hit) may call it.</summary>
    public void Crash()
    {
        if (crash) return;
        crash = true;
        Crashed?.Invoke(this);
    }

    /// <summary>Picks a fallen bike up onto its wheels, facing the way it lay, for whoever gets on.</summary>
    public void Recover()
    {
        if (!crash) return;
        crash = false;
        Wheelie = 0f;
        MotorRotation = 0f;
        float heading = Mathx.Heading(Transform.Forward);
        if (myRigidbody != null)
        {
            myRigidbody.Velocity = Vector3.Zero;
            myRigidbody.AngularVelocity = Vector3.Zero;
            myRigidbody.MovePosition(myRigidbody.Position + new Vector3(0f, 0.15f, 0f));
            myRigidbody.MoveRotation(Mathx.Euler(0f, heading, 0f));
        }
    }

    // ---- per frame -------------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!started) return;
        float dt = Time.DeltaTime;
        var status = AIVScript.vehicleStatus;
        var p = playerRef.Get(Host);
        effectsNear = p == null || Vector3.DistanceSquared(p.Position, Transform.Position) < VehicleControl.EffectRange * VehicleControl.EffectRange;
        if (status != VehicleStatus.EmptyOff)
        {
            if (bikeOff) { SetMute(false); bikeOff = false; }
        }
        else SetMute(true);
        bool lit = status != VehicleStatus.EmptyOff;
        foreach (var l in bikeLights.headLights) if (l != null) l.Enabled = lit;

        if (status == VehicleStatus.AI) AIVScript.AIActive = true;
        else
        {
            AIVScript.AIActive = false;
            if (status == VehicleStatus.Player)
            {
                AIVScript.automaticGear = bikeSetting.automaticGear;
                AIVScript.neutralGear = NeutralGear;
                AIVScript.currentGear = currentGear;
                AIVScript.motorRPM = motorRPM;
                AIVScript.powerShift = powerShift;
                if (!bikeSetting.automaticGear)
                {
                    if (Host.Input.KeyPressed(Key.PageUp)) ShiftUp();
                    if (Host.Input.KeyPressed(Key.PageDown)) ShiftDown();
                }
            }
        }
        Pose(dt);
    }

    /// <summary>The handlebar, the lean and the wheelie of the body model, eased at rates of their own.</summary>
    private void Pose(float dt)
    {
        var s = bikeSetting;
        steer2 = Mathx.LerpAngle(steer2, -steer * s.maxSteerAngle, Ease(10f, dt));
        MotorRotation = Mathx.LerpAngle(MotorRotation, steer2 * s.maxTurn * Math.Clamp(speed / 100f, 0f, 1f), Ease(5f, dt));
        if (!float.IsFinite(MotorRotation)) MotorRotation = 0f;
        if (!float.IsFinite(steer2)) steer2 = 0f;

        if (s.bikeSteer != null && wheels.Length > 0)
            s.bikeSteer.LocalRotation = SteerRotation * Mathx.Euler(0f, wheels[0].collider.SteerAngle, 0f);

        if (crash)
        {
            if (s.MainBody != null) s.MainBody.LocalRotation = Quaternion.Identity;
            Wheelie = 0f;
            return;
        }
        float roll = Mathx.WrapAngle360(RollAngle());
        flipRotate = roll > 90f && roll < 270f ? 180f : 0f;
        Wheelie = Math.Clamp(Wheelie, 0f, s.maxWheelie);
        if (shifting) Wheelie += s.speedWheelie * dt / WheelieDivisor(speed);
        else Wheelie = Mathx.StepTowards(Wheelie, 0f, 2f * s.speedWheelie * dt * 1.3f);
        Wheelie = Math.Clamp(Wheelie, 0f, s.maxWheelie);
        deltaRotation1 = Mathx.Euler(-Wheelie, 0f, MotorRotation + flipRotate - roll);
        deltaRotation2 = Mathx.Euler(0f, 0f, flipRotate - roll);
        // the frame is righted on the physics step (through its angular velocity); the body model only shows it
        if (s.MainBody != null) s.MainBody.LocalRotation = Mathx.Euler(-Wheelie, 0f, MotorRotation);
    }

    /// <summary>
    /// The frame's roll about its own forward axis, degrees in (−180, 180], 0 upright. Worked
    /// out from the axes rather than read from Euler angles, whose decomposition turns a roll past 90 degrees into a
    /// pitch and yaw of 180.
    /// </summary>
    public float RollAngle()
    {
        var forward = Transform.Forward;
        var level = Vector3.UnitY - forward * forward.Y;
        if (level.LengthSquared() < 1e-6f) return 0f;   // nose straight up or down: no roll to speak of
        level = Vector3.Normalize(level);
        var up = Transform.Up;
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(level, up), forward), Vector3.Dot(level, up)) * Mathx.Rad2Deg;
    }

    /// <summary>The frame's pitch, degrees: how far its nose points above (negative) or below the horizon.</summary>
    public float PitchAngle()
    {
        var f = Transform.Forward;
        return -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Mathx.Rad2Deg;
    }

    /// <summary>The wheelie rate's divisor at a speed value: speed ÷ 50, floored.</summary>
    public static float WheelieDivisor(float speed) => float.IsFinite(speed) ? MathF.Max(speed / 50f, MinWheelieDivisor) : MinWheelieDivisor;

    /// <summary>A factor of <paramref name="ratePerSecond"/> × frame time made exact at any frame rate.</summary>
    private static float Ease(float ratePerSecond, float dt) => 1f - MathF.Exp(-ratePerSecond * dt);

    private void SetMute(bool mute)
    {
        if (bikeSounds.IdleEngine != null) bikeSounds.IdleEngine.Mute = mute || !effectsNear;
        if (bikeSounds.nitro != null) bikeSounds.nitro.Mute = mute || !effectsNear;
    }

    // ---- per physics step ------------------------------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (wheels.Length == 0 || myRigidbody == null) return;
        var s = bikeSetting;
        var status = AIVScript.vehicleStatus;
        // a parked bike asleep on its springs stays asleep: nothing here has anything to do
        if (myRigidbody.IsSleeping && status == VehicleStatus.EmptyOff && !crash) return;
        float dt = Time.DeltaTime;

        speed = myRigidbody.Velocity.Length() * SpeedFactor;
        AIVScript.vehicleSpeed = speed;

        if (crash != crashApplied)
        {
            crashApplied = crash;
            // a fallen bike tumbles freely about its own centre; the ground's drag comes back with the tyres
            if (crash) { myRigidbody.ResetCenterOfMass(); myRigidbody.AngularDamping = 0.05f; }
            else myRigidbody.CenterOfMass = s.shiftCentre;
            centreRaised = false;
        }
        if (!crash) Righten(dt);

        switch (status)
        {
            case VehicleStatus.EmptyOn:
                steer = 0f; accel = 0f; brake = false; shift = false;
                break;
            case VehicleStatus.AI:
                steer = AIVScript.AISteer; accel = AIVScript.AIAccel; brake = AIVScript.AIBrake;
                break;
            case VehicleStatus.Player:
                if (crash) { steer = 0f; accel = 0f; brake = false; shift = false; }
                else DriverInput.Read(Host, ref steer, out accel, out brake, out shift);
                break;
        }
        if (!float.IsFinite(steer)) steer = 0f;
        if (!float.IsFinite(accel)) accel = 0f;
        steer = Math.Clamp(steer, -1f, 1f);
        accel = Math.Clamp(accel, -1f, 1f);

        if (status != VehicleStatus.EmptyOff)
        {
            bool braking = accel < 0f || speed < 1f;
            foreach (var l in bikeLights.brakeLights)
            {
                if (l == null) continue;
                l.Intensity += ((braking ? 8f : 0f) - l.Intensity) * 0.1f;
                if (l.Intensity < 0.01f) l.Intensity = 0f;
                l.Enabled = l.Intensity != 0f;
            }
        }

        var box = Box;
        gearbox.Automatic(Now, box, accel, speed, brake, reverseBelow: 1f);
        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            if (speed < s.gears[0] * -10f) accel = -accel;
            else Backward = false;
        }
        else if (currentGear != 0) Backward = false;
        gearbox.Throttle(accel);
        gearbox.BeginSamples();

        bool near = effectsNear;
        int airborne = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;
            bool back = w.drive;
            if (back) gearbox.Sample(col.Rpm, accel, brake, 2f * s.idleRPM, s.idleRPM);

            if (col.Enabled == crash) col.Enabled = !crash;
            if (wheelShells[i] is { } shell && shell.Enabled != crash) shell.Enabled = crash;

            if (accel >= 0f && !brake)
            {
                col.BrakeTorque = accel == 0f ? s.coastBrake : 0f;
                slip += (1f - slip) * 0.02f;
                w_rotate = w.rotation;
            }
            else if (accel < 0f || back)
            {
                if (accel > 0f) slip += (s.slipBrake - slip) * Math.Clamp(accel * 0.01f, 0f, 1f);
                else slip += (1f - slip) * (speed > 1f ? 0.002f : 0.02f);
                wantedRPM = 0f;
                col.BrakeTorque = s.brakePower;
                w.rotation = w_rotate;
            }
            else col.BrakeTorque = 0f;   // the hand brake leaves the front wheel alone

            if (back)
            {
                float stiff = s.stiffness / MathF.Max(slip, s.minSlipDivisor);
                var ff = col.ForwardFriction; ff.Stiffness = stiff; col.ForwardFriction = ff;
                var sf = col.SidewaysFriction; sf.Stiffness = stiff; col.SidewaysFriction = sf;
            }

            Nitro(dt);

            w.rotation = Mathx.WrapAngle360(w.rotation + dt * col.Rpm * 360f / 60f);
            w.wheel.LocalRotation = Mathx.Euler(w.rotation, 0f, 0f);

            bool front = !w.drive;
            if (!crash && col.GetGroundHit(out var hit) && !(front && Wheelie > 0f)) GroundContact(i, w, in hit, near);
            else
            {
                grounded = false;
                airborne++;
                if (skids[i] is { Enabled: true } marks) marks.Enabled = false;
                if (particleSystem[i] is { } ps && ps.IsEmitting) ps.Stop();
                if (w.axle != null)
                {
                    var lp = w.axle.LocalPosition;
                    w.axle.LocalPosition = new Vector3(lp.X, w.startPos.Y - bikeWheels.setting.Distance, lp.Z);
                }
            }
        }
        bool inAir = !crash && wheels.Length == 2 && !wheels[0].collider.IsGrounded && !wheels[1].collider.IsGrounded;
        if (inAir)
        {
            if (!centreRaised) { myRigidbody.CenterOfMass = new Vector3(0f, 0.2f, 0f); centreRaised = true; }
            myRigidbody.AngularDamping = 1f;
            // once for each wheel off the ground
            myRigidbody.AddForce(new Vector3(0f, -s.airbornePush * wheels.Length, 0f));
        }
        else if (centreRaised && !crash)
        {
            myRigidbody.CenterOfMass = s.shiftCentre;
            centreRaised = false;
        }

        float torque = gearbox.EngineTorque(box, curTorque);
        float lockDivisor = Math.Clamp(speed / s.maxSteerAngle, 1f, s.maxSteerAngle);
        foreach (var w in wheels)
        {
            var col = w.collider;
            if (w.drive)
            {
                if (MathF.Abs(col.Rpm) > MathF.Abs(wantedRPM) || brake || accel == 0f || NeutralGear) col.MotorTorque = 0f;
                else if ((currentGear > 0 && speed < s.LimitForwardSpeed) || (currentGear == 0 && speed < s.LimitBackwardSpeed))
                    col.MotorTorque = 0.9f * col.MotorTorque + torque;
                else
                {
                    col.MotorTorque = 0f;
                    col.BrakeTorque = s.limitBrake;
                }
                if (!float.IsFinite(col.MotorTorque)) col.MotorTorque = 0f;
            }
            col.SteerAngle = steer * w.maxSteer / lockDivisor;
        }

        if (status != VehicleStatus.EmptyOff && bikeSounds.IdleEngine is { } engine)
        {
            if (!engine.IsPlaying && engine.Clip != null) engine.Play();
            engine.Pitch = gearbox.EnginePitch(box);
            engine.Volume = Mathx.StepTowards(engine.Volume, MathF.Abs(accel) + 0.5f, 0.01f);
        }
        if (!crash && MathF.Abs(PitchAngle()) > s.crashPitch) Crash();
    }

    /// <summary>
    /// Holds the frame upright (or on its back, when it lies rolled past its side): the roll rate about the bike's
    /// forward axis is replaced by one that takes <see cref="BikeSetting.rightingShare"/> of the roll error out this
    /// step. Pitch and yaw are left to the wheels, and the rotation itself is never written.
    /// </summary>
    private void Righten(float dt)
    {
        if (!(dt > 0f)) return;
        var forward = Transform.Forward;
        // the roll error towards upright, or towards the back when the frame lies past its side
        float roll = Mathx.WrapAngle360(RollAngle());
        flipRotate = roll > 90f && roll < 270f ? 180f : 0f;
        float angle = -Mathx.AngleDifference(flipRotate, roll) * Mathx.Deg2Rad;
        var av = myRigidbody.AngularVelocity;
        float rollRate = Vector3.Dot(av, forward);
        float wanted = angle * bikeSetting.rightingShare / dt;
        var next = av + forward * (wanted - rollRate);
        if (Mathx.IsFinite(next) && (next - av).LengthSquared() > 1e-10f) myRigidbody.AngularVelocity = next;
    }

    private void Nitro(float dt)
    {
        float ease = MathF.Min(1f, 10f * dt);
        var nitro = bikeSounds.nitro;
        var s = bikeSetting;
        if (shift && currentGear >= 2 && speed > 50f && shifmotor && !crash)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = Mathx.StepTowards(powerShift, 0f, 10f * dt);
            shifting = powerShift > 0f;
            if (nitro != null)
            {
                nitro.Volume += (0.3f - nitro.Volume) * ease;
                if (!nitro.IsPlaying) nitro.Play();
            }
            curTorque = powerShift > 0f ? s.shiftPower : s.bikePower;
            EaseFlames(powerShift > 0f ? 50f : 0f, ease);
        }
        else
        {
            shifting = false;
            if (powerShift > 20f) shifmotor = true;
            if (nitro != null)
            {
                nitro.Volume = Mathx.StepTowards(nitro.Volume, 0f, 2f * dt);
                if (nitro.Volume == 0f && nitro.IsPlaying) nitro.Stop();
            }
            powerShift = Mathx.StepTowards(powerShift, 100f, 5f * dt);
            curTorque = s.bikePower;
            EaseFlames(0f, ease);
        }
    }

    private void EaseFlames(float target, float ease)
    {
        if (bikeParticles.shiftParticle1 is { } a) a.EmissionRate += (target - a.EmissionRate) * ease;
        if (bikeParticles.shiftParticle2 is { } b) b.EmissionRate += (target - b.EmissionRate) * ease;
    }

    private void GroundContact(int i, WheelComponent w, in WheelContact hit, bool near)
    {
        var prefab = bikeParticles.brakeParticlePrefab;
        if (prefab != null && near)
        {
            if (Particle[i] == null) MakeParticle(i, prefab, w);
            var src = particleSound[i];
            var ps = particleSystem[i];
            bool dusty = false;
            float sideSlip = MathF.Abs(hit.SidewaysSlip);
            string? tag = hit.Collider?.SceneObject.Tag;
            foreach (var g in bikeSetting.hitGround)
            {
                if (g == null || tag != g.tag) continue;
                dusty = g.grounded;
                if (src != null)
                {
                    if ((brake || sideSlip > TyreHissSlip) && speed > 1f) { if (src.Clip != g.brakeSound) src.Clip = g.brakeSound; }
                    else if (src.Clip != g.groundSound && !src.IsPlaying) src.Clip = g.groundSound;
                }
                if (ps != null) ps.StartColor = g.brakeColor;
            }
            float skidVolume = MathF.Min(speed / 60f, 0.5f);
            if (dusty && speed > 5f && !brake) SetEffect(ps, src, 0.2f);
            else if ((brake || sideSlip > TyreSkidSlip) && speed > 1f)
            {
                if (accel < 0f || w.drive) SetEffect(ps, src, skidVolume);
            }
            else
            {
                if (ps != null && ps.IsEmitting) ps.Stop();
                if (src != null) src.Volume += (0f - src.Volume) * MathF.Min(1f, 10f * Time.DeltaTime);
            }
        }
        else if (particleSystem[i] is { } far && far.IsEmitting) far.Stop();

        // the axle follows the ground within its travel
        if (w.axle != null)
        {
            float d = Vector3.Dot(w.wheel.Position - hit.Point, Transform.Up);
            var lp = w.axle.LocalPosition;
            float y = Math.Clamp(lp.Y - (d - w.collider.Radius), w.startPos.Y - bikeWheels.setting.Distance, w.startPos.Y + bikeWheels.setting.Distance);
            if (float.IsFinite(y)) w.axle.LocalPosition = new Vector3(lp.X, y, lp.Z);
        }
        myRigidbody.AngularDamping = 10f;
        grounded = true;
        if (skids[i] is { Enabled: false } marks) marks.Enabled = true;
    }

    private static void SetEffect(ParticleSystem? ps, AudioSource? src, float volume)
    {
        if (ps != null && !ps.IsEmitting) ps.Play();
        if (src != null)
        {
            src.Volume = volume;
            if (!src.IsPlaying && src.Clip != null) src.Play();
        }
    }

    private void MakeParticle(int i, Prefab prefab, WheelComponent w)
    {
        var o = Spawn(prefab, w.collider.Transform.Position - new Vector3(0f, w.collider.Radius, 0f), Transform.Rotation, Transform);
        o.Name = "WheelParticle";
        var src = o.Add<AudioSource>();
        src.PlayWhenActivated = false;
        src.Loop = true;
        src.Volume = 0.2f;
        src.MaxDistance = 50f;
        src.SpatialMix = 1f;
        src.FalloffMode = AudioFalloff.Custom;
        src.CustomRolloff = d => Math.Clamp(1f - d / 50f, 0f, 1f);
        Particle[i] = o;
        particleSound[i] = src;
        particleSystem[i] = o.FindInTree<ParticleSystem>();
        particleSystem[i]?.Stop();
    }

    // ---- collisions ------------------------------------------------------------------------------------------------

    protected override void OnContactStarted(Collision collision)
    {
        var other = collision.Collider;
        if (other != null && other.HasTag(GameTags.Water)) { InWater(); return; }
        if (bikeSounds.crash is { } sound && !sound.IsPlaying)
        {
            sound.Volume = Math.Clamp(myRigidbody.Velocity.Length() / 10f, 0.1f, 1f);
            sound.Play();
        }
        // a hit on the frame (the tyres never touch anything: they are rays): head-on fast enough and the rider comes
        // off, while a scrape along a wall at the same speed does not
        if (!crash && ImpactSpeed(collision) > bikeSetting.crashImpactSpeed) Crash();
    }

    /// <summary>How fast the bodies met along the contact's normal (all of it when no contact point is given).</summary>
    public static float ImpactSpeed(Collision collision)
    {
        var v = collision.RelativeVelocity;
        if (collision.ContactCount == 0) return v.Length();
        return MathF.Abs(Vector3.Dot(v, collision.GetContact(0).Normal));
    }

    // the city's water is a trigger: the bike's own frame in it sinks it, not the handle zone that reaches out beside it
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.HasTag(GameTags.Water) && BodyIn(other)) InWater();
    }

    protected override void OnTriggerInside(Collider other)
    {
        if (!sunk && other.HasTag(GameTags.Water) && BodyIn(other)) InWater();
    }

    private bool BodyIn(Collider water)
    {
        var hull = Get<BoxCollider>();
        if (hull == null) return true;
        var (a0, a1) = hull.Bounds;
        var (b0, b1) = water.Bounds;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    private void InWater()
    {
        if (sunk) return;
        sunk = true;
        FellInWater?.Invoke(this);
        if (IsPlayerDriven)
        {
            var flow = Host.Objects.FindFirstOfType<My_Level_Manager>();
            if (flow != null) flow.my_level_failed();
            else Host.Scenes.Open(Host.Scenes.ActiveScene.Name);
            return;
        }
        Destroy(SceneObject);
    }
}
