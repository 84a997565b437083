using System.Globalization;
using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Navigation;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Combat;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.City;

/// <summary>The gameplay scene's crowd with the headless default seed: who is there, where, and that nobody stands stuck.</summary>
[Collection(GameStatics.Name)]
public class CrowdCityTests
{
    private static HeadlessHost Gameplay()
    {
        var host = new HeadlessHost();
        GameLaunch.Configure(host);
        host.Prefs.WriteInt(PrefKeys.SelectedCharacter, 1);
        host.Scenes.Open(GameScenes.Gameplay);
        return host;
    }

    // people at the wheel of a car they took are on the road, not the pavement
    private static List<AIBehaviour> Living(GameHost host) =>
        host.Objects.FindAllOfType<AIBehaviour>().Where(b => !b.IsDead && !b.SceneObject.IsDestroyed && b.Get<DriveVehicle>() is not { gettingOnCar: true }).ToList();

    /// <summary>What the report counts alive and what the population controller counts must be the same number.</summary>
    private static void CountsAgree(GameHost host)
    {
        var people = CombatLayer.PeopleReport(host)!;
        Assert.Equal((int)people["alive"]!, AIContoller.In(host)!.currentHumans);
    }

    private static void WhereTheyStand(GameHost host, CityLayout city)
    {
        foreach (var b in Living(host))
        {
            Vector3 p = b.Transform.Position;
            Assert.True(host.Navigation.FindNearest(p, out NavSample hit, 0.6f, NavMesh.AllAreas), $"{b.SceneObject.Name} at {p} is on the mesh");
            Assert.True(p.Y > -0.3f, $"{b.SceneObject.Name} at {p} is not in the water");
            foreach (var lot in city.Buildings)
                Assert.False(p.X > lot.Min.X && p.X < lot.Max.X && p.Z > lot.Min.Y && p.Z < lot.Max.Y, $"{b.SceneObject.Name} at {p} stands inside a building");
        }
    }

    [Fact]
    public void The_city_fills_with_people_who_keep_walking_and_the_counts_follow_a_teleport()
    {
        using var host = Gameplay();
        var city = CityLayout.Generate();
        host.Step(600);
        var people = Living(host);
        Assert.True(people.Count >= 25, $"{people.Count} people after 600 frames");
        WhereTheyStand(host, city);
        CountsAgree(host);

        // over the next minute nobody stands in one place for more than 10 s (resting on a bench included)
        var anchor = new Dictionary<AIBehaviour, (Vector3 at, int since)>();
        int worst = 0;
        string? worstName = null;
        for (int f = 0; f < 1200; f++)
        {
            host.Step(1);
            int now = host.Time.FrameCount;
            foreach (var b in Living(host))
            {
                if (!anchor.TryGetValue(b, out var a)) { anchor[b] = (b.Transform.Position, now); continue; }
                if (AIBehaviour.FlatDistance(a.at, b.Transform.Position) > 0.5f) { anchor[b] = (b.Transform.Position, now); continue; }
                if (now - a.since > worst) { worst = now - a.since; worstName = $"{b.SceneObject.Name} at {b.Transform.Position} ({b.mover}, {b.agentCurrentState}, path {b.Get<NavAgent>()!.PathStatus})"; }
            }
            if (f % 200 == 0) CountsAgree(host);
        }
        Assert.True(worst <= 200, $"{worstName} stood for {worst / 20f:0.0} s");
        WhereTheyStand(host, city);

        // 400 m away the old crowd is cleared and a new one gathers round the hero
        var hero = HeroReport.SelectedHero(host)!;
        // the pavement beyond the ring road, north-west of the plaza
        Vector3 aim = hero.Transform.Position + Vector3.Normalize(new Vector3(-1f, 0f, 1.1f)) * 410f;
        Assert.True(host.Navigation.FindNearest(aim, out NavSample spot, 40f, NavMesh.AllAreas));
        var far = spot.Position;
        Assert.True(AIBehaviour.FlatDistance(far, hero.Transform.Position) >= 400f, $"{far} is 400 m away");
        var population = AIContoller.In(host)!;
        int cleaned = population.cleaned;
        Assert.Null(host.ScriptVerbs["teleport"]([F(far.X), F(far.Y), F(far.Z)]));
        host.Step(10);
        Assert.True(population.cleaned - cleaned >= people.Count / 2, $"{population.cleaned - cleaned} cleaned up after the teleport");
        Assert.All(Living(host), b => Assert.True(AIBehaviour.FlatDistance(b.Transform.Position, far) < 260f, $"{b.SceneObject.Name} is still far behind"));
        CountsAgree(host);
        host.Step(900);
        var around = Living(host).Count(b => AIBehaviour.FlatDistance(b.Transform.Position, far) < 220f);
        Assert.True(around >= 25, $"{around} people round the new spot");
        WhereTheyStand(host, city);
        CountsAgree(host);
    }

    [Fact]
    public void A_chatting_pair_stands_apart_facing_each_other_and_parts_without_walking_into_each_other()
    {
        using var host = Gameplay();
        host.Step(1);
        var pairs = Living(host).Select(b => b.Get<AICharacterControl>()!).Where(c => c.restPartner != null).ToList();
        Assert.True(pairs.Count >= 4, $"{pairs.Count} people chatting in pairs");
        float closest = float.MaxValue;
        // the parting is the first few seconds after a chat; later the two are wanderers like any other and may pass
        const int PartingFrames = 80;
        var freeFor = new int[pairs.Count];
        for (int f = 0; f < 400; f++)
        {
            host.Step(1);
            for (int i = 0; i < pairs.Count; i++)
            {
                var c = pairs[i];
                if (c.SceneObject.IsDestroyed || c.restPartner!.SceneObject.IsDestroyed) continue;
                Vector3 to = c.restPartner.Position - c.Transform.Position;
                to.Y = 0f;
                float d = to.Length();
                if (c.Resting && c.restPartner.SceneObject.Get<AICharacterControl>()!.Resting)
                {
                    Assert.InRange(d, 1.1f, 1.3f);
                    Assert.True(Vector3.Dot(c.Transform.Forward, to / d) > 0.95f, $"{c.SceneObject.Name} faces its partner");
                }
                else if (++freeFor[i] <= PartingFrames) closest = MathF.Min(closest, d);
            }
        }
        Assert.True(pairs.All(c => !c.Resting), "the chats are over");
        // two bodies a step apart, not arm in arm: capsules side by side touch at about 0.7 m
        Assert.True(closest > 0.95f, $"partners came within {closest:0.00} m of each other as they parted");
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
