using System.Text.Json;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// Deployment settings (keys, endpoints, credentials) read from "settings.json" in the packaged assets,
/// so no key lives in the code. Values are never logged.
/// </summary>
public static class AppSettings
{
    // The settings of the running host, read from its packaged assets on first use.
    private sealed class Loaded { public Dictionary<string, string>? values; }

    private static Dictionary<string, string> Values
    {
        get
        {
            if (!HostRuntime.HasCurrent) return new Dictionary<string, string>(StringComparer.Ordinal);
            var held = HostRuntime.Current.GetService(static _ => new Loaded());
            return held.values ??= Load();
        }
    }

    public static string Get(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Replaces a value for this host (tests and the demo run point endpoints at the stand-in server).</summary>
    public static void Set(string key, string value)
    {
        var held = HostRuntime.Current.GetService(static _ => new Loaded());
        (held.values ??= Load())[key] = value;
    }

    /// <summary>Points every value that begins with <paramref name="oldBase"/> at <paramref name="newBase"/> instead, for this host.</summary>
    public static void Rebase(string oldBase, string newBase)
    {
        var values = HostRuntime.Current.GetService(static _ => new Loaded());
        var all = values.values ??= Load();
        foreach (var (key, value) in all.ToArray())
            if (value.StartsWith(oldBase, StringComparison.Ordinal)) all[key] = newBase + value[oldBase.Length..];
    }

    /// <summary>
    /// Points every setting at one server to another (http or https bases): its web addresses and the
    /// WebSocket addresses of the same host and port.
    /// </summary>
    public static void RebaseServer(string oldHttpBase, string newHttpBase)
    {
        Rebase(oldHttpBase, newHttpBase);
        Rebase(WebSocketOf(oldHttpBase), WebSocketOf(newHttpBase));
    }

    private static string WebSocketOf(string httpBase) =>
        httpBase.StartsWith("https:", StringComparison.Ordinal) ? "wss:" + httpBase["https:".Length..]
        : httpBase.StartsWith("http:", StringComparison.Ordinal) ? "ws:" + httpBase["http:".Length..] : httpBase;

    /// <summary>Reads the settings file again on next use (what this host set is dropped).</summary>
    public static void Reload()
    {
        if (HostRuntime.HasCurrent) HostRuntime.Current.GetService(static _ => new Loaded()).values = null;
    }

    private static Dictionary<string, string> Load()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!HostRuntime.HasCurrent) return result;
        var path = Path.Combine(HostRuntime.Current.Device.PackagedAssetsPath, "settings.json");
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A damaged file gives the built-in defaults, said once; the values themselves are never logged.
            result.Clear();
            HostRuntime.Current.Log.Error("设置文件无法读取，使用内置默认值：" + path + "（" + e.GetType().Name + "）");
        }
        return result;
    }
}
