using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Platform;

public sealed class NativeNewBarToolsTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { InMemoryPreferences = true });

    public void Dispose() => host.Dispose();

    [Fact]
    public void BarsShownMeanNotFullScreenAndDefaultsBecomeTheBridgesOwnPatterns()
    {
        var bars = NativeNewBarTools.Instance;
        Screen.fullScreen = true;

        bars.SetStatusBar(true, BarPattern.Default, BarPattern.OpaqueDark, false);
        Assert.False(Screen.fullScreen);
        Assert.Equal((NativeNewBarTools.DefaultStatusBarPattern, BarPattern.OpaqueDark), (bars.statusBarPattern, bars.navigationBarPattern));

        // Hidden bars switch full screen on and leave the remembered patterns alone.
        bars.SetStatusBar(false, BarPattern.TranslucentLight, BarPattern.TranslucentLight, false);
        Assert.True(Screen.fullScreen);
        Assert.Equal(BarPattern.OpaqueDark, bars.navigationBarPattern);
    }
}
