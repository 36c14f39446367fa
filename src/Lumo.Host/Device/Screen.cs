/*
 * Static view of the current host's device; it stores nothing itself, so reads follow a resize and
 * writes land on that device.
 */
namespace Lumo.Host;

/// <summary>Screen values of the current host.</summary>
public static class Screen
{
    private static DeviceServices Device => HostRuntime.Current.Device;
    public static int width => Device.ScreenWidth;
    public static int height => Device.ScreenHeight;
    public static float dpi => Device.Dpi;
    /// <summary>
    /// A resize stretches this only while it covers the whole screen; a custom area stays
    /// unchanged.
    /// </summary>
    public static Rect safeArea => Device.SafeArea;
    public static int sleepTimeout { get => Device.SleepTimeout; set => Device.SleepTimeout = value; }
    public static bool fullScreen { get => Device.FullScreen; set => Device.FullScreen = value; }
}
