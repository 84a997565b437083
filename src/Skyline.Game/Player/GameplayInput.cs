using Skyline.Engine.Hosting;

namespace Skyline.Game.Player;

/// <summary>
/// Whether the hero's controls act now. Not while time stands still (the pause panel, a mission's end), not while a
/// modal panel covers play (the briefing, the end panels, a loading screen), and never for a dead hero. Every reader
/// of the hero's input asks here each frame and reads nothing when closed, so a key pressed behind a panel is not
/// kept for the moment it goes away either.
/// </summary>
public static class GameplayInput
{
    /// <summary>True when play is neither frozen nor covered by a modal panel (the camera's look asks only this).</summary>
    public static bool IsOpen(GameHost host) => host.Time.TimeScale > 0f && !host.UI.IsModalShowing;

    /// <summary>True when play is open and <paramref name="hero"/>, if it has health at all, is alive.</summary>
    public static bool IsOpenFor(GameHost host, PlayerHealthManager? hero) => (hero == null || hero.isAlive) && IsOpen(host);
}
