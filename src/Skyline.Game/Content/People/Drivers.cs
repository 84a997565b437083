using Skyline.Engine.Navigation;
using Skyline.Engine.Objects;
using Skyline.Engine.Physics;
using Skyline.Game.City;
using Skyline.Game.Player;

namespace Skyline.Game.Content.People;

/// <summary>
/// The people's side of getting into and out of cars: one fitting for every person who drives, the officer at the
/// wheel of a police car and the pedestrian who takes a parked car alike, so both walk, open, climb and sit with the
/// same clips and the same door swing as the hero.
/// </summary>
public static class Drivers
{
    /// <summary>Gives a built person (<see cref="Crowd.Animate"/> done) a <see cref="DriveVehicle"/> of its own.</summary>
    public static DriveVehicle Fit(SceneObject person)
    {
        var drive = person.Get<DriveVehicle>() ?? person.Add<DriveVehicle>();
        drive.agentType = AgentType.NPC;
        var c = drive.characterComponents;
        c.myRigidbody = person.Get<RigidBody>();
        c.myCollider = person.Get<CapsuleCollider>();
        c.myThirdPersonCharacter = person.Get<ThirdPersonCharacter>();
        c.weaponManager = person.Get<Weapons.WeaponManager>();
        c.meleeCombat = person.Get<MeleeCombatSystem>();
        c.agent = person.Get<AIAgent>();
        c.personParts.Clear();
        void Part(Behaviour? b) { if (b != null) c.personParts.Add(b); }
        Part(person.Get<AICharacterControl>());
        Part(person.Get<NavAgent>());
        Part(person.Get<AIBehaviour>());
        // at the wheel the car's own clean-up decides: a driver cleared away alone would leave an empty car driving
        Part(person.Get<DistanceCleanup>());
        return drive;
    }

    /// <summary>Seconds between two pedestrians sent to take a parked car.</summary>
    public const float TakeEvery = 45f;

    /// <summary>The city's pedestrians who now and then take a parked car and drive off (the "car-takers" layer).</summary>
    public static ParkedCarTakers CarTakers(Engine.Scenes.Scene scene)
    {
        var takers = new SceneObject(scene, "Car Takers").Add<ParkedCarTakers>();
        takers.interval = TakeEvery;
        takers.fitDriver = Fit;
        return takers;
    }
}
