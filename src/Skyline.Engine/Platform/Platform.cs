using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Skyline.Engine.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    bool OpenUrl(string address);
    bool IsInternetReachable();
    /// <summary>Shares text: on the desktop it goes to the clipboard and a notice says so.</summary>
    void ShareText(string text);
    string Clipboard { get; set; }
    /// <summary>The last on-screen notice the platform raised (for example "Copied to the clipboard"), with its time.</summary>
    event Action<string>? Notice;
}

/// <summary>Checks of addresses before anything is started for them.</summary>
public static class SafeAddress
{
    /// <summary>True for an absolute http or https address with a host, and no control characters.</summary>
    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048) return false;
        foreach (char c in address) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// <summary>The desktop platform: the browser is started as a process with an argument list, never through a shell.</summary>
public class DesktopPlatform(Action<string> log) : IPlatform
{
    private string clipboard = "";
    public event Action<string>? Notice;

    /// <summary>The browser launcher; xdg-open on Linux desktops.</summary>
    public string BrowserCommand { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    /// <summary>Addresses opened so far (for the state report and tests).</summary>
    public List<string> Opened { get; } = new();
    /// <summary>When false, addresses are checked and recorded but no process is started (headless runs).</summary>
    public bool LaunchProcesses { get; set; } = true;

    public bool OpenUrl(string address)
    {
        if (!SafeAddress.IsOpenable(address, out var uri))
        {
            log($"OpenUrl: refused '{Sanitise(address)}' (only http and https addresses are opened)");
            return false;
        }
        Opened.Add(uri!.AbsoluteUri);
        if (!LaunchProcesses) return true;
        try
        {
            var psi = new ProcessStartInfo(BrowserCommand) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"OpenUrl: could not start {BrowserCommand} for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static string Sanitise(string? s)
    {
        if (s == null) return "";
        var chars = s.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars);
    }

    private long lastReachabilityCheck = long.MinValue;
    private bool lastReachable;

    /// <summary>
    /// True when an interface other than loopback is up and has a routable address. Screens ask every frame, and
    /// walking the interfaces allocates, so the answer is kept for a second (of real time: it is about the machine).
    /// </summary>
    public virtual bool IsInternetReachable()
    {
        long now = Environment.TickCount64;
        if (now - lastReachabilityCheck < 1000) return lastReachable;
        lastReachabilityCheck = now;
        lastReachable = CheckInterfaces();
        return lastReachable;
    }

    private static bool CheckInterfaces()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (System.Net.IPAddress.IsLoopback(ip)) continue;
                    if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 && (ip.IsIPv6LinkLocal || ip.IsIPv6SiteLocal)) continue;
                    if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && ip.GetAddressBytes()[0] == 169) continue;
                    return true;
                }
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }

    public virtual string Clipboard { get => clipboard; set => clipboard = value ?? ""; }

    public void ShareText(string text)
    {
        Clipboard = text;
        RaiseNotice("Copied to the clipboard");
    }

    protected void RaiseNotice(string text) => Notice?.Invoke(text);
}
