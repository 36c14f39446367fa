/*
 * Checks what NativeNewBarTools sends to the plug-in when the status and navigation bars change.
 * The recording plug-in is installed before Instance is first used, because creating the tool
 * already calls GetInstance on it. The tool remembers what it last applied, so the tests look at
 * how many calls were sent as well as at their arguments.
 */
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Fixtures.App;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Platform;

public sealed class NativeNewBarToolsTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { InMemoryPreferences = true });
    private readonly RecordingPlugin plugin = new();

    public NativeNewBarToolsTests() => PlatformBridges.Plugin = plugin;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The arguments of each pattern call in sending order: flags, visibility, status colour,
    /// navigation colour.
    /// </summary>
    private object?[][] Patterns() => plugin.CallsTo("NewBarTools.SetBarPattern").Select(c => c.Args).ToArray();

    [Fact]
    public void TheDefaultsSendTheLightBarsOnce()
    {
        var bars = NativeNewBarTools.Instance;
        Assert.Equal("NativeNewBarTools", Assert.Single(plugin.CallsTo("NewBarTools.GetInstance")).AnswerObject);
        bars.SetStatusBar(true, BarPattern.Default, BarPattern.Default, false);
        bars.SetStatusBar(true, BarPattern.Default, BarPattern.Default, false);
        var sent = Assert.Single(Patterns());
        // These values exceed int.MaxValue; unchecked keeps their bits, so 0xFFFFFFFF is compared
        // as -1.
        Assert.Equal(new object?[] { unchecked((int)0x84000900), 0x2410, unchecked((int)0xFFFFFFFF), unchecked((int)0xFFFFFFFF) }, sent);
        Assert.Equal((BarPattern.TranslucentDark, BarPattern.OpaqueLight), (bars.statusBarPattern, bars.navigationBarPattern));
    }

    /// <summary>
    /// The visibility starts at 0x400. A status pattern other than TranslucentLight adds 0x2000 and
    /// turns its colour white; OpaqueLight navigation adds 0x10 and does the same. Both together
    /// give 0x2410.
    /// </summary>
    public static TheoryData<BarPattern, BarPattern, int, uint, uint> PatternCases => new()
    {
        { BarPattern.TranslucentLight, BarPattern.OpaqueDark, 0x400, 0xFF000000, 0xFF000000 },
        { BarPattern.TranslucentLight, BarPattern.OpaqueLight, 0x410, 0xFF000000, 0xFFFFFFFF },
        { BarPattern.OpaqueDark, BarPattern.TranslucentLight, 0x2400, 0xFFFFFFFF, 0xFF000000 },
        { BarPattern.TransparentLight, BarPattern.OpaqueLight, 0x2410, 0xFFFFFFFF, 0xFFFFFFFF },
    };

    [Theory]
    [MemberData(nameof(PatternCases))]
    public void OnlyTranslucentLightStatusAndOpaqueLightNavigationAreToldApart(BarPattern status, BarPattern navigation, int visibility, uint statusColour, uint navigationColour)
    {
        NativeNewBarTools.Instance.SetStatusBar(true, status, navigation, false);
        Assert.Equal(new object?[] { unchecked((int)0x84000900), visibility, unchecked((int)statusColour), unchecked((int)navigationColour) }, Assert.Single(Patterns()));
    }

    [Fact]
    public void HiddenBarsOnlySwitchFullScreenOn()
    {
        var bars = NativeNewBarTools.Instance;
        // Starts in full screen, so showing the bars has a visible effect to check.
        Screen.fullScreen = true;
        bars.SetStatusBar(true, BarPattern.Default, BarPattern.OpaqueDark, false);
        Assert.False(Screen.fullScreen);
        bars.SetStatusBar(false, BarPattern.TranslucentLight, BarPattern.TranslucentLight, false);
        Assert.True(Screen.fullScreen);
        // Hiding sends no second pattern and leaves the remembered one alone.
        Assert.Single(Patterns());
        Assert.Equal(BarPattern.OpaqueDark, bars.navigationBarPattern);
    }

    [Fact]
    public void TheLightnessIsSentOnlyWhenItChangesAndTheBarIsShown()
    {
        var bars = NativeNewBarTools.Instance;
        bars.SetStatusBar(true, true);
        bars.SetStatusBar(false, false);
        bars.SetStatusBar(true, true);
        // The second call hides the bar and the third repeats the first lightness, so one send
        // remains. The name filter leaves out GetInstance.
        Assert.Equal(["SetLightBar"], plugin.Calls.Where(c => c.ClassName == "NewBarTools" && c.Method.EndsWith("Bar", StringComparison.Ordinal)).Select(c => c.Method));
    }
}
