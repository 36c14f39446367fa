using System.Text.Json;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// Deployment settings (keys, endpoints, credentials) read from "settings.json" in the packaged assets,
/// so no key lives in the code. Values are never logged.
/// </summary>
public static class AppSettings
{
    private static Dictionary<string, string>? values;

    public static string Get(string key, string fallback = "")
    {
        values ??= Load();
        return values.TryGetValue(key, out var v) ? v : fallback;
    }

    /// <summary>Replaces a value (tests and the demo run point endpoints at the stand-in server).</summary>
    public static void Set(string key, string value)
    {
        values ??= Load();
        values[key] = value;
    }

    public static void Reload() => values = null;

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
