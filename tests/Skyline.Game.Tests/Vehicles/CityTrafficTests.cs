/*
 * Plays the gameplay scene for a minute at 20 frames a second and judges every active traffic car
 * on every frame. Each car's history collects in a Track, and Lane decides from the city layout
 * whether it is on a road and on its own side. Faults are gathered as text instead of failing at
 * once, so one run reports them together. After the loop the histories are turned into further
 * faults, the summary is written out, and only then do the assertions run.
 */
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Xunit.Abstractions;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Vehicles;

/// <summary>The gameplay scene's traffic over a minute of play: how many, where they drive, how they behave.</summary>
[Collection(GameStatics.Name)]
public class CityTrafficTests(ITestOutputHelper output)
{
    /// <summary>
    /// One car's history. Stuck is the current standstill and falls back to zero, MaxStuck keeps
    /// the longest; OffRoad and WrongSide are frame counts to be weighed against Samples.
    /// </summary>
    private sealed class Track
    {
        public bool SawRed, MovedOnAfterRed;
        public float Stuck, MaxStuck;
        public int OffRoad, WrongSide, Samples;
    }

    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    public void A_minute_of_city_traffic_keeps_its_numbers_its_lanes_and_the_lights(int seed)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = seed, Strict = true, EchoLog = false }, 1f / 20f);
        // The chosen character, the configuration and the static level flag are all set before the
        // scene opens, so that it starts up with them.
        host.Prefs.WriteInt("SelectedCharacter", 1);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.Open(GameScenes.Gameplay);
        host.Step(1);
        var city = CityLayout.Generate();
        var tracks = new Dictionary<AIVehicle, Track>();
        var problems = new List<string>();
        // Starts at the largest int so that the first count taken replaces it.
        int minAfter15 = int.MaxValue, max = 0;
        // Counts from 1 because one step has already run: 1199 more make 1200 frames, 60 s.
        for (int frame = 1; frame < 1200; frame++)
        {
            host.Step();
            var cars = VehicleRegistry.Cars(host).Where(c => c.isTraffic && !c.IsDestroyed && c.AIVScript is { AIActive: true }).ToList();
            max = Math.Max(max, cars.Count);
            // Frame 300 is 15 s in; the fewest are not counted while the streets are still
            // filling.
            if (frame >= 300) minAfter15 = Math.Min(minAfter15, cars.Count);
            foreach (var c in cars)
            {
                var ai = c.AIVScript;
                // Keyed by the AI script, so a car that has since been removed keeps its totals
                // and is still judged at the end.
                if (!tracks.TryGetValue(ai, out var t)) tracks[ai] = t = new Track();
                var p = c.Transform.Position;
                // The up axis has a Y of 0.5 at a tilt of 60 degrees; beyond that the car counts
                // as flipped.
                if (c.Transform.Up.Y < 0.5f) problems.Add($"frame {frame}: {c.SceneObject.Name} {c.kindName} flipped at {p}");
                // The footprints are flat, so their Y is the world's Z. Shrinking each by 0.3 m on
                // every side lets a car brush a wall.
                if (city.Buildings.Any(b => p.X > b.Min.X + 0.3f && p.X < b.Max.X - 0.3f && p.Z > b.Min.Y + 0.3f && p.Z < b.Max.Y - 0.3f))
                    problems.Add($"frame {frame}: {c.kindName} inside a building at {p}");
                // Needs two frames in order: one stopped at the light, then a later one no longer
                // stopped there and faster than 10.
                if (ai.StoppedAtLight) t.SawRed = true;
                else if (t.SawRed && c.speed > 10f) t.MovedOnAfterRed = true;
                bool waiting = ai.trafficStop || ai.queued;
                // Waiting at a light or in a queue resets the clock, as moving does. The 15 s
                // limit below thus means more than 300 frames in a row at 0.05 s each.
                t.Stuck = c.speed < 1f && !waiting ? t.Stuck + host.FrameTime : 0f;
                t.MaxStuck = MathF.Max(t.MaxStuck, t.Stuck);
                t.Samples++;
                var (onRoad, rightSide) = Lane(city, c);
                if (!onRoad) t.OffRoad++;
                if (!rightSide) t.WrongSide++;
                // Only the log is thinned, to one frame in 40 (2 s); the counts above take every
                // frame.
                if ((!onRoad || !rightSide) && frame % 40 == 0)
                    output.WriteLine($"frame {frame}: a {c.kindName} {(onRoad ? "on the wrong side" : "off the road")} at {p:0.0}, heading for {ai.nextNode?.SceneObject.Path}");
            }
        }
        foreach (var (ai, t) in tracks)
        {
            if (t.MaxStuck > 15f) problems.Add($"{ai.SceneObject.Name} stuck {t.MaxStuck:0.0} s at {ai.Transform.Position}");
            // Up to a tenth of the frames may be off the road: with 250 samples, 25 pass and 26
            // fail. Cars seen for 100 frames or fewer are left out, since a few bad frames would
            // weigh too much.
            if (t.Samples > 100 && t.OffRoad > t.Samples / 10) problems.Add($"{ai.SceneObject.Name} #{ai.GetHashCode()} off the road {t.OffRoad}/{t.Samples} frames");
            if (t.Samples > 100 && t.WrongSide > t.Samples / 10) problems.Add($"{ai.SceneObject.Name} #{ai.GetHashCode()} on the wrong side {t.WrongSide}/{t.Samples} frames");
        }
        output.WriteLine($"cars tracked {tracks.Count}, most alive {max}, fewest after 15 s {minAfter15}, stopped at a red {tracks.Values.Count(t => t.SawRed)}, moved on {tracks.Values.Count(t => t.MovedOnAfterRed)}");
        // Written before the assertions, which would otherwise end the test with the details
        // unseen.
        foreach (var p in problems.Take(30)) output.WriteLine(p);
        Assert.InRange(max, 8, Skyline.Game.Content.Vehicles.TrafficLayer.MaxCars);
        Assert.True(minAfter15 >= 8, $"only {minAfter15} cars alive at some point after 15 s");
        Assert.Contains(tracks.Values, t => t.MovedOnAfterRed);
        Assert.Empty(problems);
    }

    /// <summary>Metres from a crossing's centre within which a car is still coming out of its turn.</summary>
    private const float CrossingReach = 25f;

    /// <summary>Whether a car stands on a road (crossings count), and on its own side of a two-way one.</summary>
    private static (bool onRoad, bool rightSide) Lane(CityLayout city, VehicleControl c)
    {
        var p = c.Transform.Position;
        var fwd = c.Transform.Forward;
        bool onRoad = false, right = true;
        int lines = 0;
        foreach (var l in city.AlongX.Concat(city.AlongZ))
        {
            // A road along X lies at a fixed Z, and one along Z at a fixed X, so the signed
            // distance from the centre line is taken on the other axis.
            float across = l.AlongX ? p.Z - l.Coord : p.X - l.Coord;
            if (MathF.Abs(across) > l.HalfWidth + 0.5f) continue;
            onRoad = true;
            lines++;
            float along = l.AlongX ? fwd.X : fwd.Z;
            // Sides are judged only on two-way roads and for a car within about 37 degrees of the
            // road's direction (cosine 0.8); one crossing or turning has no clear side.
            if (!l.TwoWay || MathF.Abs(along) < 0.8f) continue;
            Vector3 lateral = l.AlongX ? new Vector3(0, 0, across) : new Vector3(across, 0, 0);
            // Positive when the car is to the right of the centre line as it faces, whichever way
            // it drives. At 3 m out the product is about 3 on the proper side and -3 on the wrong
            // one; -0.5 allows for slightly straddling the line.
            if (Vector3.Dot(lateral, c.Transform.Right) < -0.5f) right = false;
        }
        // in a crossing both roads claim the car, and leaving a turn it takes a few metres to settle into its lane:
        // sides only count along a single road, away from the crossings
        bool nearCrossing = city.AlongX.Any(l => MathF.Abs(p.Z - l.Coord) < CrossingReach) && city.AlongZ.Any(l => MathF.Abs(p.X - l.Coord) < CrossingReach);
        // A single road's verdict counts only when exactly one road claims the car and no crossing
        // is near. Off every road the side stays true, so such a frame is charged to OffRoad
        // alone.
        return (onRoad, lines > 1 || nearCrossing || right);
    }
}
