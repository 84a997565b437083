/*
 * Flies helicopters by scripted input on a headless host and checks boarding, flight, landing,
 * cameras and frame-rate independence. Most tests open a Flight, which loads the playground and
 * finds the hero and the helicopter, then board, schedule axes and let time run. Scheduling an
 * axis does not advance the clock; only stepping does, so inputs set one after another overlap.
 * Durations are given in seconds and converted to frames, which lets the same route be flown at 20
 * and at 60 frames a second and compared. The last test loads the city instead.
 */
using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Playground;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;
using Skyline.Game.UI;

namespace Skyline.Game.Tests.Vehicles;

/// <summary>The playground's helicopter flown through the pilot's axes, as a script flies it.</summary>
[Collection(GameStatics.Name)]
public class HelicopterTests
{
    /// <summary>
    /// Owns its host, so each test wraps it in a using and gets a fresh playground. The
    /// helicopter's parts are looked up once and stay valid for the whole flight.
    /// </summary>
    private sealed class Flight : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly int Fps;
        public readonly HeliBoarding Heli;
        public readonly Movement Move;
        public readonly Rotator Rotor;
        public readonly PlayerHealthManager Hero;

        public Flight(int fps = 20)
        {
            Fps = fps;
            Host = new HeadlessHost(frameTime: 1f / fps);
            GameLaunch.Configure(Host);
            GameControl.ResetShared();
            // The character has to be chosen before the scene opens, because the hero is looked up
            // from that choice after the first second.
            Host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
            Host.Scenes.Open("Playground");
            Host.Simulate(1f);
            Hero = HeroReport.SelectedHero(Host)!;
            // Single throws unless the playground has exactly one helicopter.
            Heli = Host.Objects.FindAllOfType<HeliBoarding>().Single();
            Move = Heli.Get<Movement>()!;
            Rotor = Heli.Get<Rotator>()!;
        }

        public int Frame => Host.Time.FrameCount;
        /// <summary>
        /// Rounded, not cut off, so that a product a hair under a whole number does not lose a
        /// frame: 3.7 s gives 74 frames at 20 and 222 at 60.
        /// </summary>
        public int Frames(float seconds) => (int)MathF.Round(seconds * Fps);
        public Vector3 Position => Heli.Transform.Position;

        /// <summary>Walks the hero up to the door and presses the interaction button.</summary>
        public void Board()
        {
            var door = Heli.door!.Position;
            // Script verbs take text; the invariant culture keeps a decimal point on machines that
            // write a comma.
            string F(float v) => v.ToString(CultureInfo.InvariantCulture);
            Assert.Null(Host.ScriptVerbs["teleport"]([F(door.X - 0.5f), "0", F(door.Z), "90"]));
            Host.Step(2);
            Press();
            // Occupied is already true one frame after the press, while the hero may still be on
            // the way to the seat; the boarding steps run on during later frames.
            Assert.True(Heli.Occupied, "the hero is aboard");
        }

        /// <summary>
        /// Scheduled for the current frame and then played by the step, so the press has taken
        /// effect on return.
        /// </summary>
        public void Press() { Host.Input.Script.Press("VehicleInteraction", Frame); Host.Step(1); }
        public void Axis(string name, float value, float seconds) => Host.Input.Script.SetAxis(name, value, Frame, Frames(seconds));
        public void Fly(float seconds) => Host.Step(Frames(seconds));
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Full input is 1 either way: 3 is held to 1, 0.4 passes unchanged, and NaN becomes 0, as it
    /// would otherwise spread into the turning.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(float.NaN, 0f)]
    public void Turn_input_beyond_full_is_passed_on_as_full(float rotate, float expected)
    {
        using var f = new Flight();
        f.Move.SetInputs(0f, 0f, 0f, true, rotate);
        Assert.Equal(expected, f.Move.rotate);
    }

    /// <summary>
    /// The two sources are added and then limited: 1 and -0.25 give 0.75, 1 and 1 give 1. An
    /// infinite axis is dropped and not taken as full, which leaves the stick's 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, -1f, -1f)]
    [InlineData(1f, -0.25f, 0.75f)]
    [InlineData(float.PositiveInfinity, 0.5f, 0.5f)]
    public void Keys_and_stick_together_give_at_most_full_input(float axis, float stick, float expected) =>
        Assert.Equal(expected, HeliControls.Combine(axis, stick));

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void The_rotor_carries_the_helicopter_after_the_same_time_at_any_frame_rate(int fps)
    {
        using var f = new Flight(fps);
        float y0 = f.Position.Y;
        f.Board();
        // Counted from the end of boarding, when the engine has already run for the frame of the
        // press; the range below leaves room for a frame or so.
        int boarded = f.Frame;
        // no climb input: it lifts off only once the pilot asks, but it flies (gravity off) from this frame on
        Assert.True(f.Host.StepUntil(() => f.Move.Flying, 20 * fps));
        float seconds = (f.Frame - boarded) / (float)fps;
        // 15 of rotor speed at 4 a second, the same 75 frames the design counts at 20 frames a second
        Assert.InRange(seconds, 3.70f, 3.85f);
        Assert.False(f.Heli.Get<RigidBody>()!.UseGravity);
        // Two seconds without input must leave the height within 5 cm: neither sinking with
        // gravity off nor climbing by itself.
        f.Fly(2f);
        Assert.InRange(f.Position.Y - y0, -0.05f, 0.05f);
        Assert.False(GameControl.driving, "the car's driving flag is not the helicopter's");
    }

    /// <summary>Board, spin up, climb, fly diagonally to the tower, hover, come down onto its roof.</summary>
    private static (Vector3 hover, Vector3 hoverEnd, Vector3 end, float altitude, float heading) TowerRoute(int fps)
    {
        using var f = new Flight(fps);
        f.Board();
        // Longer than the 3.75 s the rotor needs, so the climb starts with the helicopter already
        // flying.
        f.Fly(4f);
        f.Axis(HeliControls.UpDownAxis, 1f, 6f);
        f.Fly(2.5f);
        // The climb still has 3.5 s to run when the diagonal begins, so the two overlap. All input
        // ends after 3.7 of the next 8 s, and the rest lets the speed die away before the hover is
        // measured.
        f.Axis("Vertical", 1f, 3.7f);
        f.Axis("Horizontal", 1f, 3.7f);
        f.Fly(8f);
        var hover = f.Position;
        f.Fly(2f);
        var hoverEnd = f.Position;
        // a turn on the spot with the mouse, as far at any frame rate
        f.Axis("Mouse X", 1f, 2f);
        f.Fly(2f);
        f.Axis(HeliControls.UpDownAxis, -1f, 6f);
        // Descends for 6 s and has 3 s more to come to rest before the heading and the final place
        // are read.
        f.Fly(9f);
        float heading = Engine.Maths.Mathx.Heading(f.Heli.Transform.Forward);
        return (hover, hoverEnd, f.Position, Content.Vehicles.Helicopters.Altitude(f.Host, f.Heli.Transform), heading);
    }

    [Fact]
    public void The_tower_flight_hovers_lands_on_the_roof_and_ends_in_the_same_place_at_20_and_60_frames_a_second()
    {
        var slow = TowerRoute(20);
        var fast = TowerRoute(60);
        var tower = PlaygroundLayout.Tower;
        foreach (var r in new[] { slow, fast })
        {
            Assert.True(Vector3.Distance(r.hover, r.hoverEnd) < 0.1f, $"hovers without input: {r.hover} → {r.hoverEnd}");
            Assert.InRange(r.end.X, tower.Position.X - tower.Size.X / 2f, tower.Position.X + tower.Size.X / 2f);
            Assert.InRange(r.end.Z, tower.Position.Z - tower.Size.Z / 2f, tower.Position.Z + tower.Size.Z / 2f);
            // The roof's height is the tower's full Y size, so the end height shows it stands on
            // top and not beside the tower.
            Assert.InRange(r.end.Y, tower.Size.Y - 0.1f, tower.Size.Y + 0.1f);
            Assert.InRange(r.altitude, 0f, 0.1f);
        }
        // Shows that the mouse turned it at all; the comparison after it would also pass if
        // neither run had turned.
        Assert.InRange(slow.heading, 20f, 90f);
        Assert.InRange(fast.heading - slow.heading, -2f, 2f);
        // The permitted difference grows with the trip: 5 percent of the straight distance from
        // the starting pad to the slow run's landing place.
        float route = Vector3.Distance(PlaygroundLayout.Helicopter.Position, slow.end);
        Assert.True(Vector3.Distance(slow.end, fast.end) < 0.05f * route, $"20 fps {slow.end}, 60 fps {fast.end}");
    }

    // In a hover, the mouse sweeps the same pixels over the same time (in three times as many, smaller moves at 60 fps);
    // the heading turned so far is sampled every half second until the turn has died away.
    private static float[] MouseTurn(int fps, float pixelsPerSecond, float seconds)
    {
        using var f = new Flight(fps);
        f.Board();
        f.Fly(4f);
        f.Axis(HeliControls.UpDownAxis, 1f, 1f);
        f.Fly(3f);
        float Heading() => Engine.Maths.Mathx.Heading(f.Heli.Transform.Forward);
        float last = Heading(), turned = 0f;
        // The rate is split over the frames: 60 pixels a second for 1 s is 20 moves of 3 pixels or
        // 60 moves of 1, the same 60 in all.
        f.Host.Input.Script.Look(new Vector2(pixelsPerSecond / fps, 0f), f.Frame, f.Frames(seconds));
        var samples = new float[12];
        for (int i = 0; i < samples.Length; i++)
        {
            f.Fly(0.5f);
            float now = Heading();
            // Adding wrapped steps keeps the total right across north: from 350 to 10 degrees
            // counts as 20, not -340. It holds while a half second turns less than 180 degrees.
            turned += Engine.Maths.Mathx.WrapAngle180(now - last);
            last = now;
            samples[i] = turned;
        }
        return samples;
    }

    [Theory]
    [InlineData(60f, 1f)]      // a slow sweep to the right: well under a full turn input
    [InlineData(-400f, 1f)]    // a fast one to the left, past full: the turn input is held at full either way
    public void The_same_mouse_movement_turns_the_helicopter_as_far_at_20_and_60_frames_a_second(float pixelsPerSecond, float seconds)
    {
        float[] slow = MouseTurn(20, pixelsPerSecond, seconds), fast = MouseTurn(60, pixelsPerSecond, seconds);
        // The largest turn sets the tolerance: at 40 degrees the runs may differ by 2.2. The check
        // that it exceeds 5 keeps two motionless runs from passing as equal.
        float scale = slow.Max(MathF.Abs);
        Assert.True(scale > 5f, $"the mouse turned it only {scale} degrees");
        Assert.Equal(MathF.Sign(pixelsPerSecond), MathF.Sign(slow[^1]));
        for (int i = 0; i < slow.Length; i++)
            Assert.True(MathF.Abs(fast[i] - slow[i]) <= 0.05f * scale + 0.2f,
                $"turned {slow[i]} degrees at 20 fps, {fast[i]} at 60 fps, {(i + 1) * 0.5f} s after the sweep began");
    }

    [Fact]
    public void Left_in_the_air_it_flies_on_until_the_rotor_slows_then_falls_to_the_ground()
    {
        using var f = new Flight();
        f.Board();
        f.Fly(4f);
        f.Axis(HeliControls.UpDownAxis, 1f, 3f);
        f.Fly(3f);
        // sideways to the east, over the parked car and clear of the tower; the key still held when the hero gets out
        f.Axis("Horizontal", 1f, 20f);
        f.Fly(1.5f);
        // Taken just before getting out, as the reference for level flight without a pilot.
        float height = f.Position.Y;
        Assert.True(height > 12f, $"climbed to {height}");
        // out through the HUD's exit button this time, as a tap on it does
        Assert.Null(f.Host.ScriptVerbs["click"](["ExitButton"]));
        // The click is acted on in the next frame, so the exit's results are read only after this
        // step.
        f.Host.Step(1);
        Assert.False(f.Heli.Occupied);
        Assert.False(f.Heli.Get<HeliControls>()!.engineEnabled);
        var hud = GameplayUIHandler.Instance!;
        Assert.True(hud.playerControls!.LiveSelf, "the on-foot controls are back");
        Assert.False(hud.heliControls!.LiveSelf);
        Assert.Null(f.Hero.Transform.Parent);

        // the last input stays: it carries on while the rotor runs down from 30 to 15
        var before = f.Position;
        f.Fly(3f);
        // Together with the wait below this brackets the moment lift is lost: still flying after 3
        // s, no longer so within 40 more frames, 5 s at the latest.
        Assert.True(f.Move.Flying);
        Assert.True(f.Position.X - before.X > 20f, $"flew on from {before} to {f.Position}");
        Assert.True(MathF.Abs(f.Position.Y - height) < 0.5f);
        Assert.True(f.Host.StepUntil(() => !f.Move.Flying, 40));
        Assert.True(f.Heli.Get<RigidBody>()!.UseGravity);
        f.Fly(6f);
        Assert.InRange(Content.Vehicles.Helicopters.Altitude(f.Host, f.Heli.Transform), 0f, 0.3f);
        // The rotor outlasts the fall; the extra time lets it run down to exactly 0.
        f.Fly(5f);
        Assert.Equal(0f, f.Rotor.currentRotationSpeed);
    }

    [Fact]
    public void Aboard_the_vehicle_camera_chases_it_from_above_and_behind_and_on_foot_the_follow_camera_is_back()
    {
        using var f = new Flight();
        // Fetched while on foot and kept, so the same camera can be checked both when switched off
        // and when back.
        var follow = f.Host.Objects.FindFirstOfType<PlayerCamera>()!;
        f.Board();
        f.Fly(1f);
        var chase = VehicleCamera.In(f.Host)!;
        Assert.True(chase.Enabled);
        Assert.False(follow.Enabled);
        Assert.Equal(f.Heli.Transform, chase.target);
        // Points from the helicopter to the camera; a product with its forward axis below -5 means
        // more than 5 m behind.
        var back = chase.Transform.Position - f.Position;
        Assert.True(back.Y > 2f, $"above it: {back}");
        Assert.True(Vector3.Dot(back, f.Heli.Transform.Forward) < -5f, $"behind it: {back}");
        f.Fly(1f);
        // The button that boards also gets out again.
        f.Press();
        Assert.False(chase.Enabled);
        Assert.True(follow.Enabled);
    }

    [Fact]
    public void Boarding_walks_to_the_door_swings_it_open_climbs_onto_the_seat_and_shuts_it_while_the_rotor_spins_up()
    {
        using var f = new Flight();
        f.Board();
        var hinge = f.Heli.doorHinge!;
        // The reference for both door checks: how far it opens and whether it closes again.
        var shut = hinge.LocalRotation;
        float widest = 0f;
        // The condition runs repeatedly while stepping, so it also records the widest angle on the
        // way; checking only at the end would find the door shut. The limit is 60 frames, 3 s.
        Assert.True(f.Host.StepUntil(() =>
        {
            widest = MathF.Max(widest, Engine.Maths.Mathx.Angle(hinge.LocalRotation, shut));
            return f.Heli.boarding == HeliBoarding.BoardingStep.Seated;
        }, 60), $"still at {f.Heli.boarding}");
        Assert.InRange(widest, f.Heli.doorOpenAngle - 1f, f.Heli.doorOpenAngle + 1f);
        Assert.True(Engine.Maths.Mathx.Angle(hinge.LocalRotation, shut) < 0.5f, "the door is shut again");
        // Being a child of the seat with almost no offset is what carries the hero along in
        // flight.
        Assert.Equal(f.Heli.seat, f.Hero.Transform.Parent);
        Assert.True(f.Hero.Transform.LocalPosition.Length() < 1e-3f, "on the seat");
        Assert.True(f.Heli.Get<HeliControls>()!.engineEnabled, "the engine ran from the press");
    }

    [Fact]
    public void Flown_into_the_tower_it_stops_at_the_wall()
    {
        using var f = new Flight();
        f.Board();
        f.Fly(4f);
        // A short climb on purpose: the helicopter has to stay below the roof to meet the wall.
        f.Axis(HeliControls.UpDownAxis, 1f, 1.5f);
        f.Fly(2f);
        f.Axis("Vertical", 1f, 12f);
        f.Axis("Horizontal", 1f, 12f);
        f.Fly(12f);
        var tower = PlaygroundLayout.Tower;
        var p = f.Position;
        // Checked first, because a flight above the roof would say nothing about the wall.
        Assert.True(p.Y < tower.Size.Y - 5f, $"low enough to meet the wall: {p}");
        // the near corner of the tower is at (19, 19); the cabin's half width keeps it a metre or more short
        Assert.True(p.X < tower.Position.X - tower.Size.X / 2f || p.Z < tower.Position.Z - tower.Size.Z / 2f, $"went into the tower: {p}");
    }

    [Fact]
    public void The_city_has_a_helicopter_resting_on_the_pier_pad_and_one_on_the_tallest_roof()
    {
        using var host = new HeadlessHost();
        GameLaunch.Configure(host);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Scenes.Open("Gameplay");
        // Gives both bodies time to settle and fall asleep before they are inspected.
        host.Simulate(3f);
        // Sorted by height, so index 0 is the one on the pier and index 1 the one on the roof.
        var helis = host.Objects.FindAllOfType<HeliBoarding>().OrderBy(h => h.Transform.Position.Y).ToList();
        Assert.Equal(2, helis.Count);
        foreach (var h in helis)
        {
            // Altitude is measured from whatever lies beneath, so the roof helicopter reads about
            // 0 too, although its Y is above 60.
            Assert.InRange(Content.Vehicles.Helicopters.Altitude(host, h.Transform), 0f, 0.1f);
            Assert.True(h.Transform.Up.Y > 0.999f, $"{h.SceneObject.Name} stands level");
            // nobody aboard: the flight step leaves a parked body to fall asleep
            Assert.True(h.Get<RigidBody>()!.IsSleeping, $"{h.SceneObject.Name} is asleep");
        }
        Assert.InRange(helis[0].Transform.Position.Y, -0.1f, 0.1f);
        Assert.True(helis[1].Transform.Position.Y > 60f, $"the roof one is up on a tower: {helis[1].Transform.Position}");
    }
}
