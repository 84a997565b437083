using System.Globalization;
using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Game.Content.City;
using Skyline.Game.Content.People;
using Skyline.Game.Core;
using Skyline.Game.Missions;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>People resting on the park's and the plaza's benches sit on the seat, not sunk into the wood nor above it, with their feet on the ground and their hands on their thighs.</summary>
[Collection(GameStatics.Name)]
public class BenchSitterTests
{
    private static readonly CityLayout City = CityLayout.Generate();

    [Theory]
    [InlineData("park")]
    [InlineData("plaza")]
    public void A_sitter_rests_its_thighs_on_the_seat_its_feet_on_the_ground_and_its_hands_on_its_thighs(string where)
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        host.Prefs.WriteInt("SelectedCharacter", 1);
        host.Prefs.WriteInt("IntroSeen", 1);
        GameLaunch.Configure(host);
        My_Level_Manager.adoncomplete = false;
        host.Scenes.LoadImmediately(GameScenes.Gameplay);
        host.Step(3);

        var block = where == "park" ? City.Park : City.Plaza;
        var sitter = host.Objects.FindAllOfType<BenchSitter>().First(s =>
            s.seat.X > block.Min.X && s.seat.X < block.Max.X && s.seat.Z > block.Min.Y && s.seat.Z < block.Max.Y);
        // the hero stands beside the sitter, so the body is posed as in play and not left out as too far to see
        Vector3 near = sitter.standAt + (sitter.standAt - sitter.seat) with { Y = 0f } * 3f;
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        Assert.Null(host.ScriptVerbs["teleport"]([F(near.X), F(near.Y), F(near.Z)]));
        host.Step(10);
        Assert.True(sitter.Enabled, "the sitter still rests");

        var skeleton = sitter.SceneObject.Get<Skeleton>()!;
        float seatTop = sitter.standAt.Y + CityBuilder.BenchSeatHeight;
        float thighs = MathF.Min(skeleton.GetBone(HumanBone.LeftUpperLeg)!.Position.Y, skeleton.GetBone(HumanBone.RightUpperLeg)!.Position.Y);
        // the hip joints lie about a thigh's half-thickness above whatever the thighs rest on
        Assert.InRange(thighs - seatTop, 0.04f, 0.16f);
        Assert.True(skeleton.GetBone(HumanBone.Hips)!.Position.Y > seatTop + 0.04f, "the pelvis is above the seat");
        // standing, the toe joints lie on the sole's line: seated they must come down to the ground too, neither
        // dangling nor pushed into it
        float ground = sitter.standAt.Y;
        foreach (var toes in new[] { HumanBone.LeftToes, HumanBone.RightToes })
            Assert.InRange(skeleton.GetBone(toes)!.Position.Y - ground, -0.03f, 0.03f);

        // the car seat's pose holds the hands out at a steering wheel's height, ahead of the knees: on a bench each
        // wrist lies on top of its own thigh, between hip and knee, and the hand lies along the thigh, not upright
        foreach (var (hand, hip, knee) in new[] { (HumanBone.LeftHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg),
                     (HumanBone.RightHand, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg) })
        {
            Vector3 h = skeleton.GetBone(hip)!.Position, k = skeleton.GetBone(knee)!.Position;
            var wristBone = skeleton.GetBone(hand)!;
            Vector3 w = wristBone.Position - h, thigh = k - h;
            float along = Vector3.Dot(w, thigh) / thigh.LengthSquared();
            Vector3 off = w - along * thigh;
            Assert.True(along is > 0.1f and < 0.7f, $"{hand}: {along:F2} of the way from hip to knee");
            Assert.True(MathF.Abs(Vector3.Dot(off, sitter.Transform.Right)) < 0.06f, $"{hand}: {off} off the thigh's line");
            Assert.InRange(off.Y, 0.03f, 0.16f);
            Vector3 fingers = Vector3.Transform(-Vector3.UnitY, wristBone.Rotation);
            Assert.True(Vector3.Dot(fingers, sitter.Transform.Forward) > 0.8f, $"{hand}: the fingers point {fingers}");
        }
    }
}
