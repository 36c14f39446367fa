using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

/// <summary>One listener: the id, its callback, and the scene object it is bound to (none for a common listener).</summary>
public readonly record struct MsgData(ProtoId protoId, Action<Msg_S2C>? action, SceneObject? item);

/// <summary>
/// Maps a protocol id to the code waiting for it: one common listener and one object-bound listener per id,
/// the last registration winning. Main thread only.
/// </summary>
public static class MessageEventPoolManager
{
    // The registry of the running host: listeners go with their host.
    private sealed class Registry
    {
        public readonly Dictionary<ProtoId, MsgData> common = new(), bound = new();
    }

    private static Registry Held => HostRuntime.Current.GetService(static _ => new Registry());

    public static Dictionary<ProtoId, MsgData> commonMEs => Held.common;
    public static Dictionary<ProtoId, MsgData> allProtoGos => Held.bound;

    public static void AddMessageListener(ProtoId protoId, Action<Msg_S2C> action) =>
        commonMEs[protoId] = new MsgData(protoId, action, null);

    public static void AddMessageListener(SceneObject gameObject, ProtoId protoId, Action<Msg_S2C> action)
    {
        if (gameObject.GetComponent<MessageListener>() is null) gameObject.AddComponent<MessageListener>();
        allProtoGos[protoId] = new MsgData(protoId, action, gameObject);
    }

    public static void RemoveCommonListener(ProtoId protoId) => commonMEs.Remove(protoId);

    public static void RemoveTargetListener(SceneObject? gameObject, ProtoId protoId) => allProtoGos.Remove(protoId);

    public static void RemoveAllListener(SceneObject gameObject)
    {
        var ids = allProtoGos.Where(kv => ReferenceEquals(kv.Value.item, gameObject)).Select(kv => kv.Key).ToList();
        foreach (var id in ids) allProtoGos.Remove(id);
    }

    /// <summary>Dispatches one envelope: the common listener first, then the object-bound one. Nothing is caught here.</summary>
    public static void ExecuteTargetListener(Msg_S2C msg)
    {
        if (commonMEs.TryGetValue(msg.ProtoId, out var common) && common.action is not null) common.action(msg);
        if (allProtoGos.TryGetValue(msg.ProtoId, out var bound) && bound.item is { } owner && owner && bound.action is not null)
            bound.action(msg);
    }
}
