/*
 * Checks that OpenURL passes http and https addresses to the launcher and drops other schemes,
 * bare paths and the empty string.
 */
using Lumo.Platform.Desktop;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

public sealed class BrowserTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/privacy", true)]
    [InlineData("https://example.org/a?b=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesReachTheDesktop(string url, bool opened)
    {
        var launched = new List<string>();
        // The recording launcher takes the place of a real one, so no browser starts.
        var browser = new DesktopBrowser { Launcher = u => { launched.Add(u); return true; } };
        browser.OpenURL(url);
        Assert.Equal(opened, launched.Count == 1);
        Assert.Equal(launched, browser.Opened);
    }
}
