/*
 * Stores red-dot flags and pushes changes to the dots watching them. SetRed writes the store, then
 * NotifyAll has each registered RedItem recomputed from it, so no flag value is cached here. A
 * RedItem with isAwake set registers on creation, and all leave on destruction.
 */
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The red-dot registry: named on/off flags kept in the preference store (1 shown, anything else
/// hidden; per device) and the dots watching each of them.
/// </summary>
public sealed class RedManager
{
    public static RedManager Instance => HostRuntime.Current.GetService(static _ => new RedManager());

    public readonly Dictionary<RedType, List<RedItem>> redItems = new();

    public void SetRed(RedType type, bool show)
    {
        Preferences.SetInt(type.ToString(), show ? 1 : 0);
        NotifyAll(type);
    }

    public bool Check(RedType type) => Preferences.GetInt(type.ToString(), 0) == 1;

    public bool Check(IEnumerable<RedType>? types) => types is not null && types.Any(Check);

    public void RegisterRedDot(RedItem item)
    {
        foreach (var type in item.redTypes) RegisterRedDot(type, item);
    }

    public void RegisterRedDot(RedType type, RedItem item)
    {
        if (!redItems.TryGetValue(type, out var list)) redItems[type] = list = new List<RedItem>();
        list.Add(item);
    }

    public void UnRegisterRedDot(RedItem item)
    {
        // Searches all lists by reference, so duplicates go too and an unregistered item is
        // harmless.
        foreach (var list in redItems.Values) list.RemoveAll(i => ReferenceEquals(i, item));
    }

    public void NotifyAll(RedType type)
    {
        if (!redItems.TryGetValue(type, out var list)) return;
        // Iterates a copy, since SetData may change the list. With two flags watched, clearing one
        // keeps the dot shown.
        foreach (var item in list.ToList())
            if (item) item.SetData(Check(item.redTypes), false);
    }
}
