using Skyline.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>The desktop platform with the window's system clipboard.</summary>
internal sealed class RaylibPlatform(Action<string> log) : DesktopPlatform(log)
{
    public override string Clipboard
    {
        get => GetClipboardText_() ?? "";
        set => SetClipboardText(value ?? "");
    }
}
