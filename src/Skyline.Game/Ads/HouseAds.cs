using Skyline.Engine.Rendering;
using Skyline.Engine.Timing;
using Skyline.Engine.UI;
using Skyline.Game.UI;

namespace Skyline.Game.Ads;

/// <summary>One house ad: what the stand-in networks show, always about this game's own heroes and missions.</summary>
public sealed record HouseAd(string Headline, string Body, string CallToAction, UiIcon Icon, Color Color);

/// <summary>The stand-ins' inventory. Picks come from the game's seeded random source, so a seed shows the same ads.</summary>
public static class HouseAds
{
    public const string Advertiser = "Skyline Guardian";

    // kept in step with the heroes' and missions' names by hand: the ads layer must not reach into content builders
    private static readonly (string name, string colour)[] Heroes =
    [
        ("Crimson Comet", "#E8453CFF"), ("Azure Titan", "#3D8BFFFF"), ("Jade Phantom", "#2FBF71FF"), ("Onyx Storm", "#8C7BFFFF"),
    ];
    private static readonly string[] Missions = ["Tower Climb", "Leap of Faith", "Rooftop Course", "Harbour Watch", "Skyline Relay"];

    public static readonly HouseAd[] All = Build();

    private static HouseAd[] Build()
    {
        var list = new List<HouseAd>();
        foreach (var (name, colour) in Heroes)
            list.Add(new HouseAd("Meet " + name, "A new hero for the city. Earn coins in missions and unlock " + name + " in the shop.",
                "PLAY NOW", GameIcons.Lightning, Color.FromHex(colour)));
        foreach (string m in Missions)
            list.Add(new HouseAd("Mission: " + m, "Climb, grapple and glide across the skyline. Can you finish " + m + " without a fall?",
                "PLAY NOW", GameIcons.Target, Color.FromHex("#FFC83DFF")));
        return list.ToArray();
    }

    public static HouseAd Pick(SeededRandom random) => All[random.Range(0, All.Length)];
}
