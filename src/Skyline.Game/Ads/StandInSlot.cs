namespace Skyline.Game.Ads;

/// <summary>
/// One loadable ad of a stand-in network: loading takes the profile's latency, fills at its fill rate and otherwise
/// fails with one of the network's error codes; a shown ad is used up until loaded again. It changes state on the main
/// thread (the runtime's timers) and tells its owner through callbacks that the owner delivers on the SDK's thread.
/// </summary>
public sealed class StandInSlot
{
    public enum Phase { Empty, Loading, Ready, Showing }

    private readonly StandInRuntime rt;
    private readonly StandInProfile profile;
    private readonly string[] loadErrors;
    private int generation;

    public StandInSlot(StandInRuntime rt, StandInProfile profile, string network, string[] loadErrors)
    {
        this.rt = rt; this.profile = profile; Network = network; this.loadErrors = loadErrors;
    }

    public string Network { get; }
    public Phase State { get; private set; }
    public bool IsReady => State == Phase.Ready;
    /// <summary>The house ad this slot holds once loaded.</summary>
    public HouseAd? Ad { get; private set; }

    /// <summary>
    /// Starts a load unless one is under way or the ad is on screen; the outcome arrives through the callbacks, on the
    /// SDK's thread. <paramref name="readyHere"/> runs on the main thread as the ad fills, for the stand-in's own drawing.
    /// </summary>
    public void Load(Action loaded, Action<AdError> failed, Action? readyHere = null)
    {
        if (State is Phase.Loading or Phase.Showing) return;
        State = Phase.Loading;
        int g = ++generation;
        rt.After(rt.Roll(profile.LatencyFrom, profile.LatencyTo), () =>
        {
            if (g != generation || State != Phase.Loading) return;
            if (rt.Chance(profile.FillRate))
            {
                State = Phase.Ready;
                Ad = HouseAds.Pick(rt.Random);
                readyHere?.Invoke();
                rt.Deliver(loaded);
            }
            else
            {
                State = Phase.Empty;
                // test mode only ever runs dry; flaky networks also fail in the other ways theirs do
                string code = profile.ShowFailRate > 0f ? loadErrors[rt.Random.Range(0, loadErrors.Length)] : loadErrors[0];
                rt.Deliver(() => failed(new AdError(code, "no ad to show")));
            }
        });
    }

    /// <summary>Forgets the ad and any load under way.</summary>
    public void Reset()
    {
        generation++;
        State = Phase.Empty;
        Ad = null;
    }

    /// <summary>
    /// Puts the ad on the stage. Null when it is on screen; otherwise the reason it is not (not loaded, the screen is
    /// taken, or a flaky network's failure). <paramref name="closed"/> is told whether the ad ran to its end.
    /// </summary>
    public AdError? Show(FullScreenFormat format, Action<bool> closed, Action? clicked = null)
    {
        if (State != Phase.Ready || Ad == null) return new AdError("NotReady", "no ad is loaded");
        var screen = rt.Stage?.Screen;
        if (screen == null || screen.IsDestroyed) return new AdError("NoSurface", "nowhere to show the ad");
        if (rt.Chance(profile.ShowFailRate)) { State = Phase.Empty; return new AdError("ShowFailed", "the ad could not be shown"); }
        bool opened = screen.Open(Network, format, Ad, full =>
        {
            State = Phase.Empty;
            Ad = null;
            closed(full);
        }, clicked);
        if (!opened) return new AdError("AlreadyShowing", "another ad is on screen");
        State = Phase.Showing;
        return null;
    }
}
