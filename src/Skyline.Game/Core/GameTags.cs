namespace Skyline.Game.Core;

/// <summary>The tags the game's objects carry, in one place.</summary>
public static class GameTags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";
    public const string Vehicle = "Vehicle";
    public const string CashPickup = "CashPickup";
    public const string Pick = "pick";
    public const string HandleTrigger = "HandleTrigger";
    public const string Water = "Water";
    public const string Street = "street";
    /// <summary>People of the city; the spawner keeps new ones clear of them.</summary>
    public const string Human = "Human";
}

/// <summary>The layer names the game adds to the engine's table (the engine keeps Default and Not Queried).</summary>
public static class GameLayers
{
    public const string Impact = "Impact";
    public const string Node = "Node";
    public const string Water = "Water";
    /// <summary>People of the city (their upright bodies; a ragdoll's bones stay on the person's layer too).</summary>
    public const string Person = "Person";
    /// <summary>Cash and weapon pickups: only the hero's pickup search looks at them.</summary>
    public const string Pickup = "Pickup";
    /// <summary>Cases and small bits that fall to the ground and touch nothing else.</summary>
    public const string Debris = "Debris";
    /// <summary>The icons only the map cameras see (the player's arrow, objective spots).</summary>
    public const string MapIcons = "Map Icons";
    /// <summary>Street furniture on the pavements: solid to everyone, but no obstacle to a traffic driver's feelers.</summary>
    public const string StreetProp = "Street Prop";
    /// <summary>Slots of the game's layers in the engine's table.</summary>
    public const int WaterLayer = 4, ImpactLayer = 8, NodeLayer = 9, PersonLayer = 10, PickupLayer = 11, DebrisLayer = 12, MapIconsLayer = 13,
        StreetPropLayer = 14;

    /// <summary>Names the game's layers in the engine's layer table (harmless to repeat).</summary>
    public static void Register()
    {
        Skyline.Engine.Physics.Layers.Register(WaterLayer, Water);
        Skyline.Engine.Physics.Layers.Register(ImpactLayer, Impact);
        Skyline.Engine.Physics.Layers.Register(NodeLayer, Node);
        Skyline.Engine.Physics.Layers.Register(PersonLayer, Person);
        Skyline.Engine.Physics.Layers.Register(PickupLayer, Pickup);
        Skyline.Engine.Physics.Layers.Register(DebrisLayer, Debris);
        Skyline.Engine.Physics.Layers.Register(MapIconsLayer, MapIcons);
        Skyline.Engine.Physics.Layers.Register(StreetPropLayer, StreetProp);
    }
}
