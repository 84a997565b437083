using Skyline.Engine.Hosting;
using Skyline.Engine.Objects;
using Skyline.Engine.Platform;
using Skyline.Engine.Scenes;

namespace Skyline.Game.Tests.Core;

/// <summary>Strict headless hosts and small scenes for the game-core tests.</summary>
internal static class CoreFixtures
{
    public static HeadlessHost Host(IPlatform? platform = null, string? prefsPath = null)
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false, PrefsPath = prefsPath }, 1f / 20f, platform);
        host.Scenes.NewScene();
        return host;
    }

    /// <summary>A builder that does its work in the first chunk and then reports <paramref name="chunks"/> equal steps, so a load takes that many frames.</summary>
    public sealed class ChunkedBuilder(Action<Scene> build, int chunks) : ISceneBuilder
    {
        public IEnumerable<float> Build(Scene scene)
        {
            build(scene);
            for (int i = 1; i <= chunks; i++) yield return i / (float)chunks;
        }
    }
}

/// <summary>A platform that answers from fields: reachability is switched by the test, opened addresses are kept.</summary>
internal sealed class FakePlatform : IPlatform
{
    public bool Online = true;
    public readonly List<string> Opened = new();
    public event Action<string>? Notice;
    public bool OpenUrl(string address)
    {
        if (!SafeAddress.IsOpenable(address, out var uri)) return false;
        Opened.Add(uri!.AbsoluteUri);
        return true;
    }
    public bool IsInternetReachable() => Online;
    public void ShareText(string text) { Clipboard = text; Notice?.Invoke("Copied"); }
    public string Clipboard { get; set; } = "";
}
