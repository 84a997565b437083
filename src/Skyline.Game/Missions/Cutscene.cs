namespace Skyline.Game.Missions;

/// <summary>The game's cutscenes; a value is also the index into the cutscene manager's list.</summary>
public enum Cutscene
{
    Intro = 0,
}
