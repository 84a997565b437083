using Skyline.Engine.Hosting;
using Skyline.Engine.Scenes;

namespace Skyline.Engine.Tests;

/// <summary>A strict headless host with an empty scene, for tests.</summary>
internal static class TestHost
{
    public static HeadlessHost Create(float frameTime = 1f / 20f, int seed = 1, string? prefsPath = null)
    {
        var host = new HeadlessHost(new HostOptions { Strict = true, EchoLog = false, Seed = seed, PrefsPath = prefsPath }, frameTime);
        host.Scenes.NewScene();
        return host;
    }
}

/// <summary>A folder of its own for a test, deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() { Path = Directory.CreateTempSubdirectory("skyline-test-").FullName; }
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
