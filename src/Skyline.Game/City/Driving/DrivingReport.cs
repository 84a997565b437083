/*
 * Builds a JSON snapshot of the vehicle the player drives, with one method for cars and one for
 * bikes. Each folds the lamp lists into flags, looks up the scene's vehicle camera and the
 * vehicle's AI script, then fills a new object. No state is kept between calls. The two methods
 * share no helper for their common keys, so a change to one such as gearText has to be made in
 * both.
 */
using System.Text.Json.Nodes;
using Skyline.Engine.Hosting;
using static Skyline.Engine.Hosting.StateReport;

namespace Skyline.Game.City;

/// <summary>The driven car in the state report: what the gauges show, its lamps and wheels, and the camera's view.</summary>
public static class DrivingReport
{
    public static JsonObject PlayerCar(GameHost host, VehicleControl car)
    {
        bool brakeLamps = false, reverseLamp = false, headLamps = false;
        // One lit lamp is enough; null slots are skipped, and an enabled lamp at zero intensity
        // counts as dark.
        foreach (var l in car.carLights.brakeLights) brakeLamps |= l != null && l.Enabled && l.Intensity > 0f;
        foreach (var l in car.carLights.reverseLights) reverseLamp |= l != null && l.Enabled && l.Intensity > 0f;
        // Intensity is not tested here, so an enabled headlight counts as on even at zero.
        foreach (var l in car.carLights.headLights) headLamps |= l != null && l.Enabled;
        // a back wheel held by the brakes: its brake torque on and its turning all but stopped
        bool rearLocked = car.wheels.Length >= 4;
        // One back wheel that fails clears the flag: with brake torque on, 4.9 rpm either way
        // counts as locked, 5 does not. Below four wheels the flag starts false and stays so.
        for (int i = 2; i < car.wheels.Length; i++)
            rearLocked &= car.wheels[i].collider.BrakeTorque > 0f && MathF.Abs(car.wheels[i].collider.Rpm) < 5f;
        // May return a camera that is switched off, hence the IsRunning test below, which reports
        // null then.
        var vc = VehicleCamera.In(host);
        var ai = car.AIVScript;
        // Without an AI script, status is null and gearText falls back to the car's own text.
        return new JsonObject
        {
            ["kind"] = "car",
            ["name"] = car.kindName,
            ["status"] = ai?.vehicleStatus.ToString(),
            ["speed"] = Round(car.speed),
            ["gear"] = car.currentGear,
            ["gearText"] = ai == null ? car.GearText : UI.GameUI.GearDisplay(ai.automaticGear, ai.neutralGear, ai.currentGear, ai.vehicleSpeed).text,
            ["rpm"] = Round(car.motorRPM),
            ["nitro"] = Round(car.powerShift),
            ["lights"] = headLamps,
            ["brakeLights"] = brakeLamps,
            ["reverseLight"] = reverseLamp,
            ["handBrake"] = car.brake,
            ["rearWheelsLocked"] = rearLocked,
            ["heading"] = Round(Engine.Maths.Mathx.Heading(car.Transform.Forward)),
            ["position"] = Vec(car.Transform.Position),
            ["camera"] = vc != null && vc.IsRunning ? vc.ViewName : null,
        };
    }

    /// <summary>The ridden bike: what its gauges show, how far it leans and rears up, and whether it went down.</summary>
    public static JsonObject PlayerBike(GameHost host, BikeControl bike)
    {
        bool brakeLamp = false, headLamp = false;
        foreach (var l in bike.bikeLights.brakeLights) brakeLamp |= l != null && l.Enabled && l.Intensity > 0f;
        foreach (var l in bike.bikeLights.headLights) headLamp |= l != null && l.Enabled;
        var vc = VehicleCamera.In(host);
        var ai = bike.AIVScript;
        // Has no handBrake, reverseLight or rearWheelsLocked key, so readers should check kind
        // first.
        return new JsonObject
        {
            ["kind"] = "bike",
            ["name"] = bike.kindName,
            ["status"] = ai?.vehicleStatus.ToString(),
            ["speed"] = Round(bike.speed),
            ["gear"] = bike.currentGear,
            ["gearText"] = ai == null ? bike.GearText : UI.GameUI.GearDisplay(ai.automaticGear, ai.neutralGear, ai.currentGear, ai.vehicleSpeed).text,
            ["rpm"] = Round(bike.motorRPM),
            ["nitro"] = Round(bike.powerShift),
            ["lean"] = Round(bike.MotorRotation),
            ["wheelie"] = Round(bike.Wheelie),
            ["crashed"] = bike.crash,
            ["lights"] = headLamp,
            ["brakeLights"] = brakeLamp,
            ["heading"] = Round(Engine.Maths.Mathx.Heading(bike.Transform.Forward)),
            ["position"] = Vec(bike.Transform.Position),
            ["camera"] = vc != null && vc.IsRunning ? vc.ViewName : null,
        };
    }
}
