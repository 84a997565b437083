/*
 * Each physics step measures speed, takes steer, throttle and brakes from the driver status in
 * AIVScript, feeds the driven wheels' rpm to the gearbox, then shares the resulting torque out
 * over the wheel colliders. StartUp must run first: it finds or adds the driver and body, builds
 * one collider per wheel and fills the wheels array, which the step loops over twice, once for
 * grip, brakes and looks and once for drive and steering. The fields slip and slip2 link the two
 * halves: driving and collisions raise them, and every wheel's grip is divided by their sum. Frame
 * updates handle sound muting, head lamps, gauge values and manual gear keys, while collision and
 * trigger events loosen other cars or end this one in water.
 */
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
/// A car: turns its driving inputs (nobody, the traffic AI or the player, as its <see cref="AIVehicle"/> says) into
/// wheel torques through an engine and gearbox, and shows that it is alive: wheel spin and steer, the steering
/// wheel, brake, reverse and head lamps, engine, nitro, crash and tyre sounds, wheel dust and smoke, nitro flames.
/// Everything runs on the physics step, except the sound switch and the manual gear keys, which run per frame.
/// </summary>
public sealed class VehicleControl : Behaviour
{
    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();

    public AIVehicle AIVScript = null!;
    public float steer, accel;
    public bool brake, shift;
    /// <summary>
    /// Nitro latch: cleared once powerShift has run down to 0 and set again only above 20, so an
    /// empty tank cannot stutter on and off.
    /// </summary>
    public bool shifmotor;
    public float curTorque = 100f;
    public float powerShift = 100f;
    /// <summary>
    /// lastSpeed starts below zero so that the first step cannot look like a sudden stop.
    /// </summary>
    public float speed, lastSpeed = -10f;
    public bool carOff = true;
    /// <summary>Engine and gearbox, shared with the bikes.</summary>
    public readonly Gearbox gearbox = new();
    /// <summary>
    /// This property and the gearbox ones below only forward, so the gear and rpm state exists
    /// once, inside gearbox.
    /// </summary>
    public float[] efficiencyTable { get => gearbox.efficiencyTable; set => gearbox.efficiencyTable = value; }
    public float efficiencyTableStep { get => gearbox.efficiencyTableStep; set => gearbox.efficiencyTableStep = value; }
    public float shiftDelay { get => gearbox.shiftDelay; set => gearbox.shiftDelay = value; }
    public int currentGear { get => gearbox.currentGear; set => gearbox.currentGear = value; }
    public bool NeutralGear { get => gearbox.NeutralGear; set => gearbox.NeutralGear = value; }
    public float motorRPM { get => gearbox.motorRPM; set => gearbox.motorRPM = value; }
    public bool Backward;
    public float wantedRPM { get => gearbox.wantedRPM; set => gearbox.wantedRPM = value; }
    /// <summary>
    /// Rolling angle last stored while the car was not braking; braked wheels are put back to it so
    /// they look locked.
    /// </summary>
    public float w_rotate;
    /// <summary>
    /// Both divide tyre grip: slip follows the driving and is shared by all wheels, slip2 is set
    /// from outside by another car's collision and wears off by itself.
    /// </summary>
    public float slip, slip2;
    /// <summary>
    /// Indexed by wheel like particleSound and particleSystem, so a car can have at most four
    /// wheels.
    /// </summary>
    public SceneObject?[] Particle = new SceneObject?[4];
    public Vector3 steerCurAngle;
    public RigidBody myRigidbody = null!;
    public WheelComponent[] wheels = [];

    /// <summary>The kind of car, set by its builder (for the report and the map).</summary>
    public string kindName = "car";
    /// <summary>Spawned as traffic (counted by the population), as against parked or police cars.</summary>
    public bool isTraffic;

    /// <summary>Rpm the engine is cut back to when it passes <see cref="RpmLimit"/>.</summary>
    public const float RpmLimit = Gearbox.RpmLimit, RpmCut = Gearbox.RpmCut;
    /// <summary>Speed value = metres per second times this.</summary>
    public const float SpeedFactor = 2.7f;
    /// <summary>Tyre effects and engine sounds switch off beyond this distance from the player's view.</summary>
    public const float EffectRange = 50f;

    /// <summary>
    /// Written once a frame and read by the physics step, which saves a distance check per wheel.
    /// </summary>
    private bool effectsNear = true;
    private bool started;
    private readonly AudioSource?[] particleSound = new AudioSource?[4];
    private readonly ParticleSystem?[] particleSystem = new ParticleSystem?[4];
    private readonly PlayerReference playerRef = new();

    /// <summary>A car in the water: the player's fails the mission, anyone else's is taken away.</summary>
    public event Action<VehicleControl>? FellInWater;

    /// <summary>
    /// The null check covers the time before StartUp has found the driver component.
    /// </summary>
    public bool IsPlayerDriven => AIVScript != null && AIVScript.vehicleStatus == VehicleStatus.Player;

    // the builder sets the records after adding the component, so start-up waits for the first frame
    protected override void OnFirstFrame() => StartUp();
    protected override void OnActivated() => VehicleRegistry.Add(this);
    protected override void OnDeactivated() => VehicleRegistry.Remove(this);

    /// <summary>The start-up of the design, once: wheels, colliders, lights and the gearbox's first state.</summary>
    public void StartUp()
    {
        if (started) return;
        started = true;
        // The car must be its own root, with its world pose kept: RootOf finds a car by climbing
        // to the top object, and WheelSkidmarks looks for the body there.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        AIVScript = Get<AIVehicle>() ?? SceneObject.Add<AIVehicle>();
        myRigidbody = Get<RigidBody>() ?? SceneObject.Add<RigidBody>();
        if (carSounds.horn != null) AIVScript.horn = carSounds.horn;
        if (AIVScript.vehicleStatus == VehicleStatus.EmptyOff)
        {
            carOff = true;
            foreach (var l in carLights.brakeLights) if (l != null) l.Enabled = false;
            foreach (var l in carLights.reverseLights) if (l != null) l.Enabled = false;
        }
        else carOff = false;
        if (carSetting.automaticGear) NeutralGear = false;

        // Front wheels go in first because the physics step takes index 2 and up as the back axle,
        // which the hand brake and tyre smoke depend on.
        var w = carWheels.wheels;
        var list = new List<WheelComponent>(4);
        if (w.frontRight != null) list.Add(SetWheelComponent(w.frontRight, carSetting.maxSteerAngle, w.frontWheelDrive, w.frontRight.LocalPosition.Y));
        if (w.frontLeft != null) list.Add(SetWheelComponent(w.frontLeft, carSetting.maxSteerAngle, w.frontWheelDrive, w.frontLeft.LocalPosition.Y));
        if (w.backRight != null) list.Add(SetWheelComponent(w.backRight, 0f, w.backWheelDrive, w.backRight.LocalPosition.Y));
        if (w.backLeft != null) list.Add(SetWheelComponent(w.backLeft, 0f, w.backWheelDrive, w.backLeft.LocalPosition.Y));
        wheels = list.ToArray();
        // The steering wheel's rest angle, to which each step adds the turn.
        if (carSetting.carSteer != null) steerCurAngle = carSetting.carSteer.LocalEulerAngles;

        foreach (var wc in wheels)
        {
            var col = wc.collider;
            col.SuspensionDistance = carWheels.setting.Distance;
            var spring = col.SuspensionSpring;
            spring.Spring = carSetting.springs;
            spring.Damper = carSetting.dampers;
            spring.TargetPosition = carSetting.suspensionTarget;
            col.SuspensionSpring = spring;
            col.Radius = carWheels.setting.Radius;
            col.Mass = carWheels.setting.Weight;
            col.ForwardFriction = new TyreGripCurve(carSetting.forwardExtremumSlip, carSetting.forwardExtremumValue, carSetting.forwardAsymptoteSlip, carSetting.forwardAsymptoteValue, carSetting.stiffness);
            col.SidewaysFriction = new TyreGripCurve(carSetting.sidewaysExtremumSlip, 1f, carSetting.sidewaysAsymptoteSlip, carSetting.sidewaysAsymptoteValue, carSetting.stiffness);
        }
        myRigidbody.Drag = carSetting.drag;
        myRigidbody.CenterOfMass = carSetting.shiftCentre;
        appliedCentre = carSetting.shiftCentre;
        // Skidmarks adds this component in a single sweep over the wheels that exist at the time;
        // adding it here also covers cars built after that sweep.
        foreach (var wc in wheels) wc.collider.SceneObject.GetOrAdd<WheelSkidmarks>();
    }

    private Vector3 appliedCentre;

    /// <summary>A wheel collider on a new child at the visible wheel, turned with the car.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, float maxSteer, bool drive, float pos_y)
    {
        var o = new SceneObject(SceneObject.Scene, wheel.SceneObject.Name + "WheelCollider");
        o.Transform.SetParent(Transform, false);
        // Placed in world space after parenting, so the local position stored in the result is in
        // the car's own space and serves as the wheel's upper limit.
        o.Transform.Position = wheel.Position;
        o.Transform.Rotation = Transform.Rotation;
        o.Layer = SceneObject.Layer;
        var col = o.Add<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel, collider = col, drive = drive, maxSteer = maxSteer,
            pos_y = o.Transform.LocalPosition.Y, startPos = o.Transform.LocalPosition,
        };
    }

    // ---- gearbox ---------------------------------------------------------------------------------------------------

    private float Now => Time.TimeSinceLevelLoad;
    /// <summary>
    /// Built from carSetting at each use, so a setting changed during play reaches the gearbox at
    /// the next call.
    /// </summary>
    private GearboxSetting Box => new(carSetting.gears, carSetting.automaticGear, carSetting.shiftDownRPM, carSetting.shiftUpRPM, carSetting.idleRPM);

    public void ShiftUp() => gearbox.ShiftUp(Now, Box);

    public void ShiftDown() => gearbox.ShiftDown(Now, Box);

    /// <summary>What the gauges show: "R", "N" or the gear number.</summary>
    public string GearText => gearbox.GearText;

    // ---- per frame -------------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // AIVScript is null until StartUp has run.
        if (!started) return;
        var status = AIVScript.vehicleStatus;
        var p = playerRef.Get(Host);
        // Squared distances are compared to spare a square root; with no player in the scene the
        // car counts as near.
        effectsNear = p == null || Vector3.DistanceSquared(p.Position, Transform.Position) < EffectRange * EffectRange;
        if (status != VehicleStatus.EmptyOff)
        {
            if (carOff)
            {
                SetMute(false);
                carOff = false;
            }
        }
        else SetMute(true);

        if (status == VehicleStatus.AI) AIVScript.AIActive = true;
        else
        {
            AIVScript.AIActive = false;
            if (status == VehicleStatus.Player)
            {
                // The gauge values are copied to the driver component only while the player
                // drives.
                AIVScript.automaticGear = carSetting.automaticGear;
                AIVScript.neutralGear = NeutralGear;
                AIVScript.currentGear = currentGear;
                AIVScript.motorRPM = motorRPM;
                AIVScript.powerShift = powerShift;
                if (!carSetting.automaticGear)
                {
                    // Key presses are read per frame because a press belongs to one frame, and a
                    // physics step may not fall in it.
                    if (Host.Input.KeyPressed(Key.PageUp)) ShiftUp();
                    if (Host.Input.KeyPressed(Key.PageDown)) ShiftDown();
                }
            }
        }
        bool lit = status != VehicleStatus.EmptyOff;
        foreach (var l in carLights.headLights) if (l != null) l.Enabled = lit;
    }

    private void SetMute(bool mute)
    {
        if (carSounds.IdleEngine != null) carSounds.IdleEngine.Mute = mute || !effectsNear;
        if (carSounds.nitro != null) carSounds.nitro.Mute = mute || !effectsNear;
    }

    // ---- per physics step ------------------------------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        // The array stays empty until StartUp has set the driver and body, so this also keeps the
        // step from running too early.
        if (wheels.Length == 0) return;
        float dt = Time.DeltaTime;
        var s = carSetting;
        var status = AIVScript.vehicleStatus;

        speed = myRigidbody.Velocity.Length() * SpeedFactor;
        AIVScript.vehicleSpeed = speed;
        // Losing more than 10 in one step (about 3.7 m/s) counts as a crash and loosens the tyres:
        // a car that was doing 60 gets a slip of 4. The test on slip keeps an already loose car
        // from being set again.
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;
        // Grip lost to a shunt returns by 0.1 a step, so a slip2 of 10 needs 100 steps to wear
        // off.
        slip2 = Mathx.StepTowards(slip2, 0f, 0.1f);
        // The body's centre of mass is written only when the setting has changed.
        if (appliedCentre != s.shiftCentre)
        {
            myRigidbody.CenterOfMass = s.shiftCentre;
            appliedCentre = s.shiftCentre;
        }

        var cw = carWheels.wheels;
        bool anyDriven = cw.frontWheelDrive || cw.backWheelDrive;
        switch (status)
        {
            case VehicleStatus.EmptyOn:
                steer = 0f; accel = 0f; brake = false; shift = false;
                break;
            case VehicleStatus.AI:
                steer = AIVScript.AISteer; accel = AIVScript.AIAccel; brake = AIVScript.AIBrake;
                break;
            // A car with no driven axle skips the player's input, and its throttle is zeroed just
            // below.
            case VehicleStatus.Player when anyDriven:
                ReadPlayer();
                break;
        }
        if (!anyDriven) accel = 0f;
        // This has to come before the clamps, since Math.Clamp lets NaN through and it would
        // spread into torques and steering angles.
        if (!float.IsFinite(steer)) steer = 0f;
        if (!float.IsFinite(accel)) accel = 0f;
        steer = Math.Clamp(steer, -1f, 1f);
        accel = Math.Clamp(accel, -1f, 1f);

        // Full steer turns the visible wheel 120 degrees from its rest angle, against the sign of
        // steer.
        if (s.carSteer != null) s.carSteer.LocalEulerAngles = steerCurAngle + new Vector3(0f, 0f, steer * -120f);

        var box = Box;
        gearbox.Automatic(Now, box, accel, speed, brake, reverseBelow: 5f);

        // In gear 0 a pulled-back pedal must drive rather than brake, so accel is flipped while
        // Backward holds. The flip lasts up to gears[0] times -10, so a ratio of -3 would allow it
        // below speed 30. Beyond that Backward is cleared, and only a speed under 1 sets it again.
        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            if (speed < s.gears[0] * -10f) accel = -accel;
            else Backward = false;
        }

        // Comes after the flip above, so driving in reverse does not light the brake lamps as a
        // negative accel would.
        if (status != VehicleStatus.EmptyOff) UpdateLights();

        // The gearbox calls keep this order: throttle, start of sampling, one sample per driven
        // wheel in the loop, and EngineTorque only after the loop.
        gearbox.Throttle(accel);
        gearbox.BeginSamples();
        bool near = effectsNear;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;
            bool back = i >= 2;
            if (w.drive) gearbox.Sample(col.Rpm, accel, brake, s.idleRPM, s.idleRPM);

            if (accel >= 0f && !brake)
            {
                // Off the pedal or in neutral the wheel drags with 1000; under throttle it is
                // free.
                col.BrakeTorque = accel == 0f || NeutralGear ? 1000f : 0f;
                // Aiming at almost no slip when standing gives the tyres most grip; above 100 the
                // target grows with steering, from 1 straight ahead to 2 at full lock. The easing
                // runs once per wheel on the shared value.
                float target = speed < 1f ? 0.01f : speed < 100f ? 1.5f : MathF.Abs(steer) + 1f;
                slip += (target - slip) * 0.02f;
                w_rotate = w.rotation;
            }
            else if (accel < 0f || back)
            {
                // Positive accel gets here only on a back wheel with the brake held, and then slip
                // climbs towards 5 and the tail breaks loose. Otherwise it heads for 1, ten times
                // slower while moving than at a standstill.
                if (accel > 0f) slip += (5f - slip) * Math.Clamp(accel * 0.01f, 0f, 1f);
                else slip += (1f - slip) * (speed > 1f ? 0.002f : 0.02f);
                wantedRPM = 0f;
                col.BrakeTorque = s.brakePower;
                w.rotation = w_rotate;
            }

            // More slip means less grip: a stiffness of 2 with slip 1.5 and slip2 2.5 gives 0.5.
            // The minimum divisor keeps grip from shooting up as slip nears zero.
            float stiff = s.stiffness / MathF.Max(slip + slip2, s.minSlipDivisor);
            var ff = col.ForwardFriction;
            ff.Stiffness = stiff;
            col.ForwardFriction = ff;
            var sf = col.SidewaysFriction;
            sf.Stiffness = stiff;
            sf.ExtremumSlip = s.sidewaysExtremumSlip * (1f + MathF.Abs(steer));
            // The new peak is worked out from the last one, so it builds up over steps: above
            // speed 50 it climbs to the maximum, below 50 it sinks to the minimum. At 60 a value
            // of 1 becomes 1.2, then 1.44. sidewaysGripMin must not exceed sidewaysGripMax or the
            // clamp throws.
            sf.ExtremumValue = Math.Clamp(sf.ExtremumValue * speed / 50f, s.sidewaysGripMin, s.sidewaysGripMax);
            col.SidewaysFriction = sf;

            // Called once per wheel, so its rates multiply: with four wheels the boost drains 40 a
            // second and refills 20 a second.
            Nitro(dt);

            // Rpm times 6 is degrees per second: 600 rpm over a step of 0.02 s turns the wheel 72
            // degrees.
            w.rotation = Mathx.WrapAngle360(w.rotation + dt * col.Rpm * 360f / 60f);
            w.rotation2 += (col.SteerAngle - w.rotation2) * 0.1f;
            w.wheel.LocalRotation = Mathx.Euler(w.rotation, w.rotation2, 0f);

            if (col.GetGroundHit(out var hit)) GroundContact(i, w, in hit, near);
            else
            {
                if (particleSystem[i] is { } ps && ps.IsEmitting) ps.Stop();
                var lp = w.wheel.LocalPosition;
                // With no ground under it the visible wheel hangs at the full suspension travel,
                // and each airborne wheel adds its own downward push.
                w.wheel.LocalPosition = new Vector3(lp.X, w.startPos.Y - carWheels.setting.Distance, lp.Z);
                myRigidbody.AddForce(new Vector3(0f, -s.airbornePush, 0f));
            }
        }

        // Read after the wheel loop, because that loop collects the rpm samples and lets Nitro
        // choose curTorque.
        float torque = gearbox.EngineTorque(box, curTorque);

        // Steering lock shrinks with speed: with a maximum of 25 degrees, speed 100 gives a
        // divisor of 4 and at most 6.25 degrees. maxSteerAngle must be at least 1, or the clamp's
        // limits cross and it throws.
        float lockDivisor = Math.Clamp(speed / s.maxSteerAngle, 1f, s.maxSteerAngle);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;
            if (w.drive)
            {
                // A wheel already turning faster than the engine asks for gets no drive, which
                // limits wheelspin.
                if (MathF.Abs(col.Rpm) > MathF.Abs(wantedRPM) || brake || accel == 0f || NeutralGear) col.MotorTorque = 0f;
                else if ((currentGear > 0 && speed < s.LimitForwardSpeed) || (currentGear == 0 && speed < s.LimitBackwardSpeed))
                    col.MotorTorque = 0.9f * col.MotorTorque + torque;
                else
                {
                    // Over the gear direction's speed limit the wheel is braked as well; the first
                    // loop sets the brake torque again on the next step under throttle.
                    col.MotorTorque = 0f;
                    col.BrakeTorque = 2000f;
                }
                // Each step's torque feeds the next, so a single NaN would otherwise stay for
                // good.
                if (!float.IsFinite(col.MotorTorque)) col.MotorTorque = 0f;
            }
            // While braking or after a shunt the wheels creep 2% a step towards the full,
            // undivided lock; otherwise they take the speed-reduced angle at once.
            if (brake || slip2 > 2f) col.SteerAngle += (steer * w.maxSteer - col.SteerAngle) * 0.02f;
            else col.SteerAngle = steer * w.maxSteer / lockDivisor;
        }

        if (status != VehicleStatus.EmptyOff && carSounds.IdleEngine is { } engine)
        {
            engine.Pitch = gearbox.EnginePitch(box);
            // The volume aims at 0.5 off the pedal and 1.5 at full pedal, in steps of 0.01.
            engine.Volume = Mathx.StepTowards(engine.Volume, MathF.Abs(accel) + 0.5f, 0.01f);
        }
    }

    /// <summary>
    /// steer goes in by reference, so the reader can work from the last value; the others are set
    /// afresh.
    /// </summary>
    private void ReadPlayer() => DriverInput.Read(Host, ref steer, out accel, out brake, out shift);

    private void UpdateLights()
    {
        // Uses accel as the step left it, and a car that is nearly standing shows its brake lamps
        // too.
        bool braking = brake || accel < 0f || speed < 1f;
        foreach (var l in carLights.brakeLights) MoveLamp(l, braking ? 8f : 0f);
        bool reversing = speed > 2f && currentGear == 0;
        foreach (var l in carLights.reverseLights) MoveLamp(l, reversing ? 8f : 0f);
    }

    private static void MoveLamp(Lamp? l, float target)
    {
        if (l == null) return;
        // At 0.5 a step a lamp takes 16 steps from dark to 8, and it is switched off only once it
        // has faded to zero.
        l.Intensity = Mathx.StepTowards(l.Intensity, target, 0.5f);
        l.Enabled = l.Intensity != 0f;
    }

    private void Nitro(float dt)
    {
        float ease = MathF.Min(1f, 10f * dt);
        var nitro = carSounds.nitro;
        // Boost needs second gear or higher, speed over 50 and nearly straight wheels; failing any
        // of these the else branch refills it.
        if (shift && currentGear >= 2 && speed > 50f && shifmotor && MathF.Abs(steer) < 0.2f)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = Mathx.StepTowards(powerShift, 0f, 10f * dt);
            if (nitro != null)
            {
                nitro.Volume += (1f - nitro.Volume) * ease;
                if (!nitro.IsPlaying) nitro.Play();
            }
            curTorque = powerShift > 0f ? carSetting.shiftPower : carSetting.carPower;
            EaseFlames(powerShift > 0f ? 50f : 0f, ease);
        }
        else
        {
            if (powerShift > 20f) shifmotor = true;
            if (nitro != null)
            {
                nitro.Volume = Mathx.StepTowards(nitro.Volume, 0f, 2f * dt);
                if (nitro.Volume == 0f && nitro.IsPlaying) nitro.Stop();
            }
            powerShift = Mathx.StepTowards(powerShift, 100f, 5f * dt);
            curTorque = carSetting.carPower;
            EaseFlames(0f, ease);
        }
    }

    private void EaseFlames(float target, float ease)
    {
        if (carParticles.shiftParticle1 is { } a) a.EmissionRate += (target - a.EmissionRate) * ease;
        if (carParticles.shiftParticle2 is { } b) b.EmissionRate += (target - b.EmissionRate) * ease;
    }

    /// <summary>Slip in radians above which a tyre hisses, and above which it smokes and squeals.</summary>
    public const float TyreHissSlip = 0.15f, TyreSkidSlip = 0.2f;

    private void GroundContact(int i, WheelComponent w, in WheelContact hit, bool near)
    {
        var prefab = carParticles.brakeParticlePerfab;
        if (prefab != null && near)
        {
            // The effect object is made at the wheel's first ground contact near the player, so
            // cars that stay far away never own one.
            if (Particle[i] == null) MakeParticle(i, prefab, w);
            var src = particleSound[i];
            var ps = particleSystem[i];
            bool grounded = false;
            float sideSlip = MathF.Abs(hit.SidewaysSlip);
            string? tag = hit.Collider?.SceneObject.Tag;
            // The loop does not stop at a match, so with repeated tags the last entry wins; a
            // ground with no entry leaves clip and colour as they were.
            foreach (var g in carSetting.hitGround)
            {
                if (g == null || tag != g.tag) continue;
                grounded = g.grounded;
                if (src != null)
                {
                    // A skid sound cuts in at once, whereas the rolling sound waits until the
                    // source is silent.
                    if ((brake || sideSlip > TyreHissSlip) && speed > 1f) { if (src.Clip != g.brakeSound) src.Clip = g.brakeSound; }
                    else if (src.Clip != g.groundSound && !src.IsPlaying) src.Clip = g.groundSound;
                }
                if (ps != null) ps.StartColor = g.brakeColor;
            }
            if (grounded && speed > 5f && !brake)
            {
                SetEffect(ps, src, true, 0.2f);
            }
            else if ((brake || sideSlip > TyreSkidSlip) && speed > 1f)
            {
                // With the pedal not pulled back only the back wheels smoke.
                if (accel < 0f || i >= 2) SetEffect(ps, src, true, 0.3f);
            }
            else
            {
                if (ps != null && ps.IsEmitting) ps.Stop();
                // The sound fades out instead of stopping, which avoids a click.
                if (src != null) src.Volume += (0f - src.Volume) * MathF.Min(1f, 10f * Time.DeltaTime);
            }
        }
        else if (particleSystem[i] is { } far && far.IsEmitting) far.Stop();

        // the visible wheel follows the ground, never rising above its mount
        Vector3 up = Transform.Up / MathF.Max(Transform.WorldScale.X, 1e-4f);
        // Height of the wheel's centre over the contact along the car's up, divided by scale to
        // give local units. With a radius of 0.35 and a height of 0.45 the wheel moves down 0.1.
        float d = Vector3.Dot(w.wheel.Position - hit.Point, up);
        var lp = w.wheel.LocalPosition;
        float y = Math.Clamp(lp.Y - (d - w.collider.Radius), -10f, w.pos_y);
        w.wheel.LocalPosition = new Vector3(lp.X, y, lp.Z);
    }

    private static void SetEffect(ParticleSystem? ps, AudioSource? src, bool on, float volume)
    {
        if (ps != null && on && !ps.IsEmitting) ps.Play();
        if (src != null)
        {
            // The volume is set at each call, which also brings back a source that had been faded
            // out but is still playing.
            src.Volume = volume;
            if (!src.IsPlaying && src.Clip != null) src.Play();
        }
    }

    private void MakeParticle(int i, Prefab prefab, WheelComponent w)
    {
        // Parented to the car, so it moves with the car and is destroyed with it.
        var o = Spawn(prefab, w.wheel.Position, Transform.Rotation, Transform);
        o.Name = "WheelParticle";
        var src = o.Add<AudioSource>();
        src.PlayWhenActivated = false;
        src.Loop = true;
        src.Volume = 0.2f;
        src.MaxDistance = 50f;
        src.SpatialMix = 1f;
        src.FalloffMode = AudioFalloff.Custom;
        // Falls off in a straight line: half volume at 25, silent at 50, matching MaxDistance.
        src.CustomRolloff = d => Math.Clamp(1f - d / 50f, 0f, 1f);
        Particle[i] = o;
        particleSound[i] = src;
        particleSystem[i] = o.FindInTree<ParticleSystem>();
        // Kept quiet until GroundContact asks for the effect.
        particleSystem[i]?.Stop();
    }

    // ---- collisions ------------------------------------------------------------------------------------------------

    protected override void OnContactStarted(Collision collision)
    {
        if (carSounds.crash is { } crash && !crash.IsPlaying)
        {
            // Full volume from 10 m/s, never under 0.1; a crash sound still playing is not
            // restarted.
            crash.Volume = Math.Clamp(myRigidbody.Velocity.Length() / 10f, 0.1f, 1f);
            crash.Play();
        }
        var other = collision.Collider;
        if (other == null) return;
        if (other.HasTag(GameTags.Water))
        {
            InWater();
            return;
        }
        var otherCar = RootOf(other)?.Get<VehicleControl>();
        if (otherCar != null && otherCar != this)
        {
            // The other car loses grip by the closing speed, up to 10. A hit at 6 m/s also keeps
            // its steering sluggish for about 40 steps, until slip2 is back at 2.
            otherCar.slip2 = MathF.Min(collision.RelativeVelocity.Length(), 10f);
            var av = myRigidbody.AngularVelocity;
            // Half the pitch and roll spin is turned back and yaw and vertical speed are halved,
            // which works against the car flipping or being thrown up.
            myRigidbody.AngularVelocity = new Vector3(-0.5f * av.X, 0.5f * av.Y, -0.5f * av.Z);
            var v = myRigidbody.Velocity;
            myRigidbody.Velocity = new Vector3(v.X, 0.5f * v.Y, v.Z);
        }
    }

    // the city's water is a trigger (no floor to drive on): a car sinks into it. The door's handle zone reaches out
    // beside the car and meets the water first at a quay: only the car's own body in the water sinks it
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.HasTag(GameTags.Water) && BodyIn(other)) InWater();
    }

    protected override void OnTriggerInside(Collider other)
    {
        // Repeated while inside, since the first entry may have come from another of the car's
        // colliders before the body reached the water.
        if (!sunk && other.HasTag(GameTags.Water) && BodyIn(other)) InWater();
    }

    private bool BodyIn(Collider water)
    {
        var hull = Get<BoxCollider>();
        // A car without a box collider counts as in the water; otherwise the two axis-aligned
        // bounds must overlap on all three axes, touching included.
        if (hull == null) return true;
        var (a0, a1) = hull.Bounds;
        var (b0, b1) = water.Bounds;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    protected override void OnContactGoingOn(Collision collision)
    {
        var otherCar = collision.Collider == null ? null : RootOf(collision.Collider)?.Get<VehicleControl>();
        // While the cars stay in touch slip2 is held at 2, which weakens grip but is just not
        // enough to trigger the slow steering. It also replaces a higher value from the first hit.
        if (otherCar != null && otherCar != this) otherCar.slip2 = 2f;
    }

    private static SceneObject? RootOf(Collider c)
    {
        var t = c.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.SceneObject;
    }

    private bool sunk;

    /// <summary>
    /// Only the player's car in the water ends the mission; a traffic or parked car that rolls in is simply taken
    /// away (reloading the scene for any car in the water would throw the player's game away for someone else's).
    /// </summary>
    private void InWater()
    {
        if (sunk) return;
        // Set before the event is raised, so the water is handled once however many triggers and
        // contacts follow.
        sunk = true;
        FellInWater?.Invoke(this);
        // the hero half out of the door still hangs on the seat: removing the car would remove the hero with it
        if (IsPlayerDriven || Get<CarComponents>()?.occupant is { agentType: AgentType.Player })
        {
            // Without a level manager the active scene is reloaded instead; either way the car
            // itself is left in place.
            var flow = Host.Objects.FindFirstOfType<My_Level_Manager>();
            if (flow != null) flow.my_level_failed();
            else Host.Scenes.Open(Host.Scenes.ActiveScene.Name);
            return;
        }
        // A car with a DistanceCleanup is removed through it, and only one without is destroyed
        // directly.
        var cleanup = Get<DistanceCleanup>();
        if (cleanup != null) cleanup.Remove();
        else Destroy(SceneObject);
    }
}
