using System.Numerics;
using Skyline.Engine.Hosting;
using Skyline.Engine.Maths;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Content.Characters;
using Skyline.Game.Content.Combat;
using Skyline.Game.Core;
using Skyline.Game.Player;
using Skyline.Game.Weapons;

namespace Skyline.Bench;

/// <summary>
/// A street fight: 20 people in a ring — ten punching their neighbours, ten firing rifles at a hero in the middle —
/// a stream of rounds over the rooftops that keeps 200 in flight, and five rocket blasts a second among crates.
/// </summary>
public static class CombatBench
{
    /// <summary>Fires rounds from the pool into the open sky, enough for a steady 200 in flight.</summary>
    private sealed class Stream : Behaviour
    {
        public float PerSecond = 100f, Lifetime = 2f;
        private float carry, angle;
        protected override void OnFrame()
        {
            var pool = CombatPool.For(Host);
            carry += PerSecond * Time.DeltaTime;
            for (; carry >= 1f; carry -= 1f)
            {
                angle += 37f;
                var dir = Vector3.Normalize(Mathx.HeadingToDirection(angle) + Vector3.UnitY * 1.5f);
                var o = pool.Take(CombatEffects.Bullet, new Vector3(0f, 3f, 0f), Mathx.RotationFacing(dir), null, Lifetime);
                o.Get<Projectile>()!.velocity = dir * 120f;
            }
        }
    }

    /// <summary>Sets off a rocket among the crates every fifth of a second.</summary>
    private sealed class Blasts : Behaviour
    {
        public float Every = 0.2f;
        private float t;
        private int n;
        protected override void OnFrame()
        {
            t += Time.DeltaTime;
            if (t < Every) return;
            t -= Every;
            var pool = CombatPool.For(Host);
            n++;
            var at = new Vector3(30f + (n % 3) * 4f, 0.5f, (n % 5) * 3f - 6f);
            // a short flight: the warhead's time runs out a few frames later and it goes off where it is
            var rocket = pool.Take(CombatEffects.Rocket, at, Quaternion.Identity, null, 0.15f);
            rocket.Get<WarheadRPG>()!.damage = 10;
        }
    }

    /// <summary>Holds the attack input of a person that fights its neighbour.</summary>
    private sealed class Brawler : Behaviour
    {
        protected override void OnFrame() => Get<MeleeCombatSystem>()!.SetMeleeAttackInput(true);
    }

    public static void Run(BenchTable table)
    {
        using var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false });
        GameLayers.Register();
        var scene = host.Scenes.NewScene("Bench");
        var ground = new SceneObject(scene, "Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(300f, 1f, 300f);

        var hero = new SceneObject(scene, "Hero") { Tag = GameTags.Player };
        var cap = hero.Add<CapsuleCollider>();
        cap.Height = 1.8f; cap.Center = new Vector3(0f, 0.9f, 0f);
        var body = hero.Add<RigidBody>();
        body.IsKinematic = true;
        hero.Add<PlayerHealthManager>().maxHealth = 1e9f;

        var setup = new CombatSetup { Heroes = [] };
        for (int i = 0; i < 20; i++)
        {
            bool shooter = i % 2 == 0;
            float a = i * 18f;
            var dir = Mathx.HeadingToDirection(a);
            // shooters stand well out; brawlers in pairs facing each other closer in
            Vector3 at = shooter ? dir * 14f : dir * 7f + Mathx.HeadingToDirection(a + 90f) * (i % 4 == 1 ? 0.45f : -0.45f);
            float heading = shooter ? a + 180f : a + (i % 4 == 1 ? -90f : 90f);
            setup.People.Add((at, heading, i, i % 5 == 0));
        }
        var parts = CombatLayer.Build(scene, setup);
        for (int i = 0; i < parts.People.Count; i++)
        {
            var p = parts.People[i];
            p.Get<NPCHealthManager>()!.maxHealth = 1e9f;
            if (i % 2 == 0) CombatLayer.Arm(host, [p.Name, Arsenal.Rifle]);
            else p.Add<Brawler>();
        }
        for (int i = 0; i < 12; i++)
        {
            var crate = new SceneObject(scene, "Crate " + i);
            crate.Transform.Position = new Vector3(28f + (i % 4) * 3f, 0.5f, (i / 4) * 3f - 4f);
            crate.Add<BoxCollider>().Size = Vector3.One;
            crate.Add<RigidBody>().Mass = 20f;
        }
        new SceneObject(scene, "Stream").Add<Stream>();
        new SceneObject(scene, "Blasts").Add<Blasts>();

        var r = FrameTimer.Measure(host, 400, 600);
        var pool = CombatPool.For(host);
        table.Add("combat", "20 people, 200 rounds, 5 blasts/s", "frame mean", $"{r.MeanMs:0.000} ms", "<= 2 ms");
        table.Add("combat", "20 people, 200 rounds, 5 blasts/s", "frame p95", $"{r.P95Ms:0.000} ms");
        table.Add("combat", "20 people, 200 rounds, 5 blasts/s", "allocated per frame", $"{r.BytesPerFrame:0} B", "0 B");
        table.Add("combat", "20 people, 200 rounds, 5 blasts/s", "rounds in flight", host.Objects.FindAllOfType<Bullet>().Length.ToString(System.Globalization.CultureInfo.InvariantCulture), ">= 200");
        table.Add("combat", "20 people, 200 rounds, 5 blasts/s", "pooled objects in use", pool.InUseCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
