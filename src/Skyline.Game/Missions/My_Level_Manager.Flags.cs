using Skyline.Engine.Objects;

namespace Skyline.Game.Missions;

/// <summary>The mission flow's flags that other scenes read.</summary>
public sealed partial class My_Level_Manager : Behaviour
{
    /// <summary>True once the player has left a completed level through "next"; the level selection then runs its return sequence.</summary>
    public static bool adoncomplete;
}
