using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// The status- and navigation-bar bridge. Screens hand it their bar settings; it keeps the full-screen
/// state in step with them and remembers the patterns applied last. The desktop has no system bars
/// (no plug-in object), so no pattern reaches a plug-in here.
/// </summary>
public sealed class NativeNewBarTools
{
    /// <summary>The patterns the bridge applies for <see cref="BarPattern.Default"/>.</summary>
    public const BarPattern DefaultStatusBarPattern = BarPattern.TransparentDark;
    public const BarPattern DefaultNavigationBarPattern = BarPattern.OpaqueLight;

    private NativeNewBarTools() { }

    public static NativeNewBarTools Instance => HostRuntime.Current.GetService(static _ => new NativeNewBarTools());

    public BarPattern statusBarPattern { get; private set; } = BarPattern.Default;
    public BarPattern navigationBarPattern { get; private set; } = BarPattern.Default;

    /// <summary>Applies a screen's bars: bars shown means not full screen; a changed pair of patterns is applied and remembered.</summary>
    public void SetStatusBar(bool display, BarPattern statusPattern, BarPattern navigationPattern, bool isFullScreen)
    {
        if (statusPattern == BarPattern.Default) statusPattern = DefaultStatusBarPattern;
        if (navigationPattern == BarPattern.Default) navigationPattern = DefaultNavigationBarPattern;
        if (display == Screen.fullScreen) Screen.fullScreen = !display;
        if (!display || (statusPattern == statusBarPattern && navigationPattern == navigationBarPattern)) return;
        // Here the Android bridge asks its plug-in to set both styles; the desktop has no plug-in to ask.
        statusBarPattern = statusPattern;
        navigationBarPattern = navigationPattern;
    }
}
