/*
 * Fetches the plug-in object in Init and reads contacts in two steps: the plug-in answers a file
 * path, then that file is parsed as a JSON array. Before Init has obtained the object, calls do
 * nothing and the contact list is empty.
 */
using System.Text.Json;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>The phone book through the plug-in (nothing in the app reads it yet; start-up only makes it).</summary>
public sealed class NativeContactTools : Behaviour
{
    public const string PluginClass = "contact.ContactTools";

    private IAndroidPluginObject? plugin;

    public static NativeContactTools Instance => PersistentBridge.Get<NativeContactTools>();

    /// <summary>
    /// Keeps the first object obtained; while there is none, a later Init tries again.
    /// </summary>
    public void Init() => plugin ??= PlatformBridges.Plugin?.GetInstance(PluginClass, gameObject.name);

    public void CreatePublicFolder() => plugin?.Call("CreateTovrelFolder");

    /// <summary>The contacts from the JSON file the plug-in writes; empty when it wrote none.</summary>
    public List<Contact> GetContactInfo()
    {
        var list = new List<Contact>();
        if (plugin?.Call("GetPhoneContacts") is not string path || !File.Exists(path)) return list;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // Entries that are not objects are skipped, since looking up a property on them
                // would throw.
                if (e.ValueKind != JsonValueKind.Object) continue;
                list.Add(new Contact { name = Text(e, "name"), phone = Text(e, "phone") });
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LogUtils.LogError("通讯录读取失败：" + e.Message, false);
        }
        return list;
    }

    /// <summary>
    /// A missing property gives an empty string, and a number such as 123 becomes "123" instead of
    /// failing.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ToString() : "";
}
