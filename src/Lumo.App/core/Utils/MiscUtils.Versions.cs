using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.Core;

// Channel, platform and versions: what every request, bundle address and log file name carries.
public static partial class MiscUtils
{
    // The channel of the running host, read from the packaged file at most once per host.
    private sealed class ChannelState { public string channel = ""; }

    /// <summary>The channel name once read; the packaged file is read at most once per run.</summary>
    public static string channel
    {
        get => HostRuntime.Current.GetService(static _ => new ChannelState()).channel;
        set => HostRuntime.Current.GetService(static _ => new ChannelState()).channel = value;
    }

    public const string ChannelFileName = ".channel";
    public const string DefaultChannel = "Test";
    public const string VersionPreferenceKey = "versionNo";

    public static string GetChannel()
    {
        if (string.IsNullOrEmpty(channel))
        {
            var text = ThirdPartySdkManager.GetFileByStreaming(HostRuntime.Current.Device.PackagedAssetsPath + "/" + ChannelFileName);
            channel = ChannelName(text);
            if (string.IsNullOrEmpty(channel)) channel = DefaultChannel;
        }
        return channel.Trim();
    }

    /// <summary>The "name" of the channel file; "" for a file that is missing, not JSON, or without a name.</summary>
    private static string ChannelName(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        try { return JsonNode.Parse(text).TryGetString("name", ""); }
        catch (JsonException) { return ""; }
    }

    /// <summary>The platform put into the app-info request: always Android.</summary>
    public static Protocol.Platform GetPlatform() => Protocol.Platform.Android;

    /// <summary>The platform folder of resource bundles and CDN addresses: always "Android".</summary>
    public static string GetCurrentPlatform() => "Android";

    /// <summary>The app package's own version.</summary>
    public static string GetBigVersion() => HostRuntime.Current.Device.AppVersion;

    /// <summary>The greater of the installed resource version and the package version.</summary>
    public static string GetVersion()
    {
        var stored = Preferences.GetString(VersionPreferenceKey, "");
        var package = GetBigVersion();
        if (string.IsNullOrEmpty(stored) || stored == package) return package;
        return CheckVersion(stored, package) > 0 ? stored : package;
    }

    /// <summary>1 when version1 is newer, −1 when older, 0 when equal; the first three parts compared as integers.</summary>
    public static int CheckVersion(string version1, string version2)
    {
        var a = version1.Split('.');
        var b = version2.Split('.');
        for (var i = 0; i < 3; i++)
        {
            var x = int.Parse(a[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var y = int.Parse(b[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (x != y) return x > y ? 1 : -1;
        }
        return 0;
    }
}
