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

/// <summary>Ids of the core module's bus.</summary>
public static class ID
{
    public const int ApplicationFocusChanged = 100000;
    public const int UserSimpleInfoUpdated = 100010;
    public const int UserOtherInfoUpdated = 100011;
    public const int UserVipUpdated = 100012;
    public const int UserVipLevelUpdated = 100013;
    public const int UserVipEndTimeUpdated = 100014;
    public const int UserGoldUpdated = 100015;
    public const int UserReadCoinUpdated = 100016;
    public const int SpringFestivalPackageUpdated = 100020;
    public const int FeedbackNodePictureUploaded = 100030;
    public const int FeedbackNodePictureDeleted = 100031;
    public const int RPCTExamStatusUpdate = 100040;
    public const int RPCTExamFinish = 100045;

    public static void Init() { }
}
