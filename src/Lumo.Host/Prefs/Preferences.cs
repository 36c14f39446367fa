/*
 * Static shorthand that forwards each call to the current host's store and holds no settings of
 * its own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumo.Host;

/// <summary>Preference store of the current host.</summary>
public static class Preferences
{
    /// <summary>
    /// Looked up again on each call, never cached, so values follow a change of host.
    /// </summary>
    private static PreferenceStore Store => HostRuntime.Current.Prefs;
    /// <summary>
    /// The kind must match: after SetFloat("a", 1f), GetInt("a", 5) gives 5.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>
    /// False also for an entry kept unread from the file, though DeleteKey still removes it.
    /// </summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Only marks the store dirty; Flush is the call that waits for the disk.
    /// </summary>
    public static void Save() => Store.Save();
    /// <summary>Writes pending changes and waits until they are on the disk; throws what the write threw.</summary>
    public static void Flush() => Store.Flush();
}
