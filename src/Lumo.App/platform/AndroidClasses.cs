namespace Lumo.App.Platform;

/// <summary>
/// System classes reached through the same bridge as the plug-in (the host's bridge to Android classes);
/// their names are full ones, the plug-in's are relative to its package.
/// </summary>
public static class AndroidClasses
{
    public const string PluginPackage = "com.tovrel.ulm";
    /// <summary>The host's player class, whose static field "currentActivity" is the running activity.</summary>
    public const string HostPlayer = "host.player.HostPlayer";
    public const string MediaScanner = "android.media.MediaScannerConnection";
}
