using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>Installs the desktop's platform layers into the current host before the app starts in it.</summary>
public static class DesktopPlatform
{
    public static void Install()
    {
        var runtime = HostRuntime.Current;
        PlatformBridges.Location = new DesktopLocationService();
        PlatformBridges.Device = new DesktopDeviceBridge(runtime.Device);
        PlatformBridges.Plugin = new DesktopPlugin(runtime);
        PlatformBridges.Push = new DesktopPushSdk(runtime);
        PlatformBridges.Browser = new DesktopBrowser();
    }
}
