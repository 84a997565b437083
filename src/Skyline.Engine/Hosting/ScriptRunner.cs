using Skyline.Engine.Input;

namespace Skyline.Engine.Hosting;

/// <summary>
/// Plays a script on a host: input verbs go to the scripted input; the others run at the start of their frame
/// through the host's script verbs (report, screenshot and quit are built in). Made once per host: the host runs it.
/// </summary>
public sealed class ScriptRunner
{
    private readonly GameHost host;
    private readonly List<ScriptCommand> commands;
    private readonly string file;
    private int next;

    public ScriptRunner(GameHost host, InputScript script)
    {
        this.host = host;
        file = script.FileName;
        commands = script.ScheduleInput(host.Input.Script);
        host.Attach(this);
    }

    /// <summary>The first failure of a command ("FILE:LINE: reason"), if any; the run stops with it.</summary>
    public string? Failure { get; private set; }

    /// <summary>Runs the commands due by <paramref name="frame"/>; the host calls it in step 1 of every frame.</summary>
    internal void RunDue(int frame)
    {
        while (next < commands.Count && commands[next].Frame <= frame)
        {
            var c = commands[next++];
            string? error = Run(c);
            if (error != null && Failure == null)
            {
                // the caller prints it once as the run's last line; a copy in the echoed log would show it twice
                Failure = $"{MessageText.Quote(file)}:{c.Line}: {error}";
                host.RequestQuit(1);
            }
        }
    }

    private string? Run(ScriptCommand c)
    {
        switch (c.Verb)
        {
            case "quit": host.RequestQuit(0); return null;
            case "report":
                try { host.Report.Write(c.Args[0]); return null; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return $"cannot write the report: {e.Message}"; }
            case "screenshot":
                if (host.Renderer.IsHeadless) { host.Log.Warning($"{file}:{c.Line}: screenshot needs a window; skipped"); return null; }
                host.Renderer.RequestScreenshot(Path.GetFullPath(c.Args[0]));
                return null;
            default:
                if (host.ScriptVerbs.TryGetValue(c.Verb, out var handler)) return handler(c.Args);
                return $"'{c.Verb}' is not available in scene {host.Scenes.ActiveScene.Name}";
        }
    }
}
