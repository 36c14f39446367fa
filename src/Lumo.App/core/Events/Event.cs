using Lumo.Host;

namespace Drim.CoreModule;

/// <summary>The core module's small bus: callbacks by numeric id, called with an argument array.</summary>
public static class Event
{
    // The bus of the running host: its callbacks go with the host.
    private sealed class Bus { public readonly Dictionary<int, List<Delegate>> delegates = new(); }

    public static Dictionary<int, List<Delegate>> Delegates => HostRuntime.Current.GetService(static _ => new Bus()).delegates;

    public static void Subscribe(int id, Delegate? callback)
    {
        if (callback is null) return;
        if (!Delegates.TryGetValue(id, out var list)) Delegates[id] = list = new List<Delegate>();
        list.Add(callback);
    }

    public static void Unsubscribe(int id, Delegate? callback)
    {
        if (callback is null || !Delegates.TryGetValue(id, out var list)) return;
        var i = list.LastIndexOf(callback);
        if (i >= 0) list.RemoveAt(i);
        if (list.Count == 0) Delegates.Remove(id);
    }

    /// <summary>Calls every callback of the id with the arguments, which must match their parameters.</summary>
    public static void Invoke(int id, params object?[]? args)
    {
        if (!Delegates.TryGetValue(id, out var list)) return;
        foreach (var d in list.ToArray()) d.DynamicInvoke(args);
    }

    public static void Clear() => Delegates.Clear();
}
