using Skyline.Engine.Hosting;
using Skyline.Game.Ads;
using Skyline.Game.Content.Ads;
using Skyline.Game.Core;

namespace Skyline.Game.Tests.Ads;

/// <summary>A strict headless host with one ad manager over stand-in networks of the given behaviour.</summary>
internal sealed class AdFixture : IDisposable
{
    /// <summary>A network that never finishes starting.</summary>
    public static readonly StandInProfile NotStarting = new(1e6f, 1e6f, 0.2f, 0.2f, 1f, 0f, 0f);

    public HeadlessHost Host { get; }
    public MyAdsManager Manager { get; }
    public StandInAdmob Admob => (StandInAdmob)Manager.admob!;
    public StandInApplovin Applovin => (StandInApplovin)Manager.applovin!;
    public StandInOstrel Ostrel => (StandInOstrel)Manager.ostrel!;
    public AdScreen Screen => Manager.stage!.Screen;

    public AdFixture(StandInProfile admob, StandInProfile applovin, StandInProfile ostrel, bool consent = true, AdsMode mode = AdsMode.Test)
    {
        Host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false }, 1f / 20f);
        Host.Scenes.NewScene();
        if (consent) Host.Prefs.WriteInt(PrefKeys.PrivacyAccepted, 1);
        MyAdsManager.instance = null;
        AdsSetup.Mode = mode;
        AdsSetup.WorkerThreads = false;
        Manager = AdsLayer.AddManager(Host.Scenes.ActiveScene)!;
        Manager.MakeStandIns(mode, admob, applovin, ostrel);
    }

    /// <summary>Steps until the networks have started and loaded what their profiles let them.</summary>
    public AdFixture Settle(float seconds = 2f)
    {
        Host.Simulate(seconds);
        return this;
    }

    public bool Muted => Host.Audio.Paused && Host.Audio.MasterVolume == 0f;

    /// <summary>Waits out a full-screen ad (past its countdown) and closes it; then lets the callbacks arrive.</summary>
    public void WatchAndClose(float seconds = AdScreen.RewardDelay + 0.2f)
    {
        Host.Simulate(seconds);
        Screen.Close();
        Host.Step(2);
    }

    public void Dispose()
    {
        if (!Manager.IsDestroyed) Host.Objects.DestroyNow(Manager.SceneObject);
        MyAdsManager.instance = null;
        AdsSetup.Mode = AdsMode.Off;
        Host.Dispose();
    }
}
