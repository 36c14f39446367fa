using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// The status- and navigation-bar bridge. Screens hand it their bar settings; it keeps the full-screen
/// state in step with them and sends the plug-in a changed pair of patterns only.
/// </summary>
public sealed class NativeNewBarTools : Behaviour
{
    public const string PluginClass = "NewBarTools";

    /// <summary>The patterns the bridge applies for <see cref="BarPattern.Default"/>.</summary>
    public const BarPattern DefaultStatusBarPattern = BarPattern.TranslucentDark;
    public const BarPattern DefaultNavigationBarPattern = BarPattern.OpaqueLight;

    // FLAG_DRAWS_SYSTEM_BAR_BACKGROUNDS | FLAG_TRANSLUCENT_STATUS | FLAG_FORCE_NOT_FULLSCREEN | FLAG_LAYOUT_IN_SCREEN
    public const int WindowFlags = unchecked((int)0x84000900);
    public const int LayoutFullscreen = 0x400;
    public const int LightStatusBar = 0x2000;
    public const int LightNavigationBar = 0x10;
    public const int OpaqueBlack = unchecked((int)0xFF000000);
    public const int OpaqueWhite = unchecked((int)0xFFFFFFFF);

    private IAndroidPluginObject? plugin;
    private bool _statusBarIsLight = true;
    private BarPattern _defaultStatusBarPattern = DefaultStatusBarPattern;
    private BarPattern _defaultNavigationBarPattern = DefaultNavigationBarPattern;

    /// <summary>The bridge, made with its plug-in object fetched at once.</summary>
    public static NativeNewBarTools Instance
    {
        get
        {
            var bars = PersistentBridge.Get<NativeNewBarTools>();
            bars.Init();
            return bars;
        }
    }

    /// <summary>The patterns sent last (Default before the first).</summary>
    public BarPattern statusBarPattern { get; private set; } = BarPattern.Default;
    public BarPattern navigationBarPattern { get; private set; } = BarPattern.Default;
    public bool statusBarIsLight => _statusBarIsLight;

    public void Init() => plugin ??= PlatformBridges.Plugin?.GetInstance(PluginClass, gameObject.name);

    /// <summary>Applies a screen's bars: bars shown means not full screen; a changed pair of patterns is sent and remembered.</summary>
    public void SetStatusBar(bool display, BarPattern statusPattern, BarPattern navigationPattern, bool isFullScreen)
    {
        if (statusPattern == BarPattern.Default) statusPattern = _defaultStatusBarPattern;
        if (navigationPattern == BarPattern.Default) navigationPattern = _defaultNavigationBarPattern;
        if (display == Screen.fullScreen) Screen.fullScreen = !display;
        if (!display || (statusPattern == statusBarPattern && navigationPattern == navigationBarPattern)) return;
        var lightStatus = statusPattern != BarPattern.TranslucentLight;
        var lightNavigation = navigationPattern == BarPattern.OpaqueLight;
        var visibility = LayoutFullscreen | (lightStatus ? LightStatusBar : 0) | (lightNavigation ? LightNavigationBar : 0);
        plugin?.Call("SetBarPattern", WindowFlags, visibility, lightStatus ? OpaqueWhite : OpaqueBlack, lightNavigation ? OpaqueWhite : OpaqueBlack);
        statusBarPattern = statusPattern;
        navigationBarPattern = navigationPattern;
    }

    /// <summary>Light or dark status icons; a hidden bar only remembers the choice.</summary>
    public void SetStatusBar(bool isShow, bool isLight)
    {
        if (isLight == _statusBarIsLight) return;
        _statusBarIsLight = isLight;
        if (!isShow || plugin is null) return;
        plugin.Call(isLight ? "SetLightBar" : "SetDarkBar");
    }

    public void SetStatusBarShow()
    {
        if (plugin is null) return;
        Screen.fullScreen = false;
        plugin.Call("SetVisibleBar");
    }

    public void SetStatusHideShowNav()
    {
        if (plugin is null) return;
        Screen.fullScreen = false;
    }

    public void ForceSetNotFullScreen()
    {
        if (Screen.fullScreen) Screen.fullScreen = false;
    }

    public void SetSelf() { }

    public void SetFullScreen() { }
}
