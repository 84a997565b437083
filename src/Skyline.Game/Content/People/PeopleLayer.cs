using System.Numerics;
using Skyline.Engine.Animation;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Scenes;
using Skyline.Game.City;
using Skyline.Game.Content.City;
using Skyline.Game.Content.Gameplay;
using Skyline.Game.Content.Playground;

namespace Skyline.Game.Content.People;

/// <summary>What the people layer made.</summary>
public sealed record PeopleParts(AIContoller? Controller, CreateAI? Spawner, List<SceneObject> Placed);

/// <summary>
/// The city's crowd: the population controller and the spawner that keep about forty people round the player,
/// people chatting in pairs and sitting on benches in the park and on the plaza, officers on foot near the police
/// posts; in the playground, the five marks get fixed kinds. Also the report's "population" section.
/// </summary>
public static class PeopleLayer
{
    // ---- editor values of the placed crowd ----
    /// <summary>Seconds a chatting pair or a sitter rests before walking on.</summary>
    public const float PairRestMin = 5f, PairRestMax = 9f, SitRestMin = 6f, SitRestMax = 9.5f;
    public const int ParkSitters = 5, PlazaSitters = 4, PlazaPairs = 3;
    /// <summary>Metres between the two of a chatting pair, centre to centre: a step apart, arms' swing clear.</summary>
    public const float PairSpacing = 1.2f;

    public static PeopleParts City(GameplayContext ctx)
    {
        var city = SceneContext.Need(ctx.City, "people", "city");
        var scene = ctx.Scene;
        var host = scene.Host;

        // the traffic layer made the population controller and its spawner; the crowd fills the people's half
        var traffic = SceneContext.Need(ctx.Traffic, "people", "traffic");
        var controller = traffic.Population;
        var spawner = traffic.Spawner;
        controller.maxPeople = Crowd.MaxPeople;
        controller.humansPrefabs.AddRange(Crowd.PedestrianTemplates());
        spawner.createHumans = true;

        var placed = new List<SceneObject>();
        var random = host.Time.Random;
        SceneObject Place(Vector3 at, float heading, int look, PersonKind kind)
        {
            var o = new SceneObject(scene, "Person");
            o.Transform.Position = at;
            o.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
            Characters.People.Assemble(o, look, kind.Police);
            Crowd.Animate(o, kind, cleanup: true);
            controller.currentHumans++;
            controller.spawned++;
            o.Name = CreateAI.PersonName(o, controller.spawned);
            placed.Add(o);
            return o;
        }

        // sitters on the park's and the plaza's benches, a little in front of the seat's middle
        void Sit(IEnumerable<(Vector2 at, Vector2 facing)> benches, int count, float y)
        {
            int i = 0, sat = 0;
            foreach (var (at, facing) in benches)
            {
                if (sat >= count) break;
                // every other bench, so sitters are spread round the place
                if ((i++ & 1) == 1) continue;
                sat++;
                var seat = new Vector3(at.X + facing.X * 0.05f, y, at.Y + facing.Y * 0.05f);
                var o = Place(seat, Mathx.Heading(new Vector3(facing.X, 0f, facing.Y)), random.Range(0, 1000), PersonKind.Pedestrian);
                o.Get<AICharacterControl>()!.restFor = random.Range(SitRestMin, SitRestMax);
                var sitter = o.Add<BenchSitter>();
                // the seated pose is made for a car's seat, level with the feet: on a bench the body is lifted onto
                // the seat, or it sinks into the wood
                float lift = o.Get<Skeleton>() is Skeleton sk ? CityBuilder.BenchSeatHeight - BenchSitter.SeatedUnderside(sk) : 0f;
                sitter.seat = seat + new Vector3(0f, MathF.Max(0f, lift), 0f);
                sitter.standAt = seat + new Vector3(facing.X, 0f, facing.Y) * 0.7f;
            }
        }
        float k = CityLayout.KerbHeight;
        Sit(CityBuilder.ParkBenches(city.Park), ParkSitters, k);
        Sit(CityBuilder.PlazaBenches(city.Plaza), PlazaSitters, k);

        // pairs chatting on the plaza, between the fountain and the hero's start
        Vector2 f = CityBuilder.FountainCentre(city.Plaza);
        for (int i = 0; i < PlazaPairs; i++)
        {
            float a = 200f + i * 55f;
            Vector3 c = new Vector3(f.X, k, f.Y) + Mathx.HeadingToDirection(a) * (CityBuilder.FountainRadius + 13f);
            Vector3 side = Mathx.HeadingToDirection(a + 90f) * (PairSpacing * 0.5f);
            float rest = random.Range(PairRestMin, PairRestMax);
            var one = Place(c - side, a + 90f, random.Range(0, 1000), PersonKind.Pedestrian).Get<AICharacterControl>()!;
            var other = Place(c + side, a - 90f, random.Range(0, 1000), PersonKind.Pedestrian).Get<AICharacterControl>()!;
            one.restFor = rest;
            other.restFor = rest + 0.5f;
            // when the chat is over each walks off its own way
            one.restPartner = other.Transform;
            other.restPartner = one.Transform;
        }

        // an officer on foot at each police post, walking a beat round it
        foreach (var (at, heading, _) in CityBuilder.PolicePosts(city))
        {
            Vector3 start = at + Mathx.HeadingToDirection(heading + 90f) * 2.5f;
            if (host.Navigation.FindNearest(start, out NavSample hit, 5f, NavMesh.AllAreas)) start = hit.Position;
            var o = Place(start, heading, 0, PersonKind.Officer);
            var control = o.Get<AICharacterControl>()!;
            control.wanderAroundHome = true;
            control.wanderHome = start;
        }

        host.ScriptVerbs["crowd"] = args => CrowdVerb(host, args);
        return new PeopleParts(controller, spawner, placed);
    }

    /// <summary>The five marks of the playground: two calm people, an unarmed and an armed aggressor, and an officer.</summary>
    public static readonly PersonKind[] PlaygroundKinds =
    [
        new(0, 0, false, 0f, NavMesh.AllAreas),
        new(0, 0, false, 0f, NavMesh.AllAreas),
        new(10, 0, false, 0f, NavMesh.AllAreas),
        new(10, 10, false, 0f, NavMesh.AllAreas),
        new(10, 10, true, 0f, NavMesh.AllAreas),
    ];

    public static void Playground(PlaygroundContext ctx)
    {
        var scene = ctx.Scene;
        var host = scene.Host;
        if (host.Navigation.Mesh == null) host.Navigation.Load([PlaygroundNavPolygon()]);
        int mark = 0;
        foreach (var o in scene.RootObjects.ToArray())
        {
            if (o.Get<NPCHealthManager>() == null || mark >= PlaygroundKinds.Length) continue;
            Crowd.Animate(o, PlaygroundKinds[mark++], cleanup: false);
            // they wait on their marks until somebody starts something
            o.Get<AICharacterControl>()!.restFor = float.PositiveInfinity;
        }
    }

    /// <summary>The playground's ground with its solid pieces cut out (a little wider than they are).</summary>
    public static NavPolygon PlaygroundNavPolygon()
    {
        float half = PlaygroundLayout.Ground.Size.X * 0.5f - 1f;
        var holes = new List<IReadOnlyList<Vector3>>();
        foreach (var item in new[] { PlaygroundLayout.Wall, PlaygroundLayout.Tower, PlaygroundLayout.Ledge, PlaygroundLayout.Ramp, PlaygroundLayout.LowCeiling, PlaygroundLayout.ParkedCar })
        {
            Vector3 s = item.Size;
            bool turned = MathF.Abs(MathF.Sin(item.Heading * MathF.PI / 180f)) > 0.5f;
            float hx = (turned ? s.Z : s.X) * 0.5f + 0.5f, hz = (turned ? s.X : s.Z) * 0.5f + 0.5f;
            Vector3 c = item.Position;
            holes.Add(NavPolygon.Rectangle(c.X - hx, c.Z - hz, c.X + hx, c.Z + hz));
        }
        return new NavPolygon(NavPolygon.Rectangle(-half, -half, half, half), 0, holes);
    }

    /// <summary>crowd MAX: the population's maximum of people from now on (test and benchmark set-ups).</summary>
    public static string? CrowdVerb(GameHost host, string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int max) || max < 0 || max > 2000)
            return "crowd takes MAX, a whole number from 0 to 2000";
        var c = AIContoller.In(host);
        if (c == null) return "there is no population in this scene";
        c.maxPeople = max;
        return null;
    }
}
