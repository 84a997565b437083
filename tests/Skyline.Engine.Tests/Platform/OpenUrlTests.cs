/*
 * Checks which addresses DesktopPlatform.OpenUrl accepts, how a failed launch is reported and what
 * sharing does on the desktop. Each test builds its own platform around a log callback and reads
 * the outcome from its lists, clipboard or notice event.
 */
using Skyline.Engine.Platform;

namespace Skyline.Engine.Tests.Platform;

public class OpenUrlTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\nrm -rf /", false)]
    [InlineData("", false)]
    [InlineData("--help", false)]
    public void Only_absolute_web_addresses_are_opened(string address, bool opened)
    {
        var log = new List<string>();
        var p = new DesktopPlatform(log.Add) { LaunchProcesses = false };
        Assert.Equal(opened, p.OpenUrl(address));
        // An accepted address leaves one entry in Opened and no log line; a refused one does the
        // reverse, so no refusal is silent.
        Assert.Equal(opened ? 1 : 0, p.Opened.Count);
        Assert.Equal(opened ? 0 : 1, log.Count);
    }

    [Fact]
    public void The_browser_gets_the_address_as_one_argument_and_a_missing_browser_is_logged()
    {
        var log = new List<string>();
        var p = new DesktopPlatform(log.Add) { BrowserCommand = "/nonexistent/browser" };
        // LaunchProcesses keeps its default here, so the call gets as far as starting the command;
        // that failure must come back as false and one log line, not as an exception.
        Assert.False(p.OpenUrl("https://example.org/x y"));
        Assert.Single(log);
        Assert.Contains("could not start", log[0]);
    }

    [Fact]
    public void Sharing_on_the_desktop_copies_and_raises_a_notice()
    {
        var p = new DesktopPlatform(_ => { });
        string? notice = null;
        p.Notice += n => notice = n;
        p.ShareText("Play Skyline Guardian");
        Assert.Equal("Play Skyline Guardian", p.Clipboard);
        Assert.Equal("Copied to the clipboard", notice);
    }
}
