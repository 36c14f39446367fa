using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// The per-host home of the bridges that answer the plug-in under their own object name: one live
/// component per type, on a persistent object named after the type, made on first use.
/// </summary>
internal static class PersistentBridge
{
    private sealed class Slot<T> where T : Behaviour
    {
        public T? live;
    }

    /// <summary>The live component of the type, creating its object when there is none (or it was destroyed).</summary>
    public static T Get<T>() where T : Behaviour, new()
    {
        var slot = HostRuntime.Current.GetService(static _ => new Slot<T>());
        if (slot.live is { } live && live) return live;
        var go = new SceneObject(typeof(T).Name);
        HostObject.DontDestroyOnLoad(go);
        slot.live = go.AddComponent<T>();
        return slot.live;
    }

    /// <summary>The live component, or null when none was made in this host.</summary>
    public static T? Find<T>() where T : Behaviour
    {
        var slot = HostRuntime.Current.TryGetService<Slot<T>>();
        return slot?.live is { } live && live ? live : null;
    }

    /// <summary>Records a component placed by the scene itself (the SDK bridge) as the type's live one.</summary>
    public static void Set<T>(T? component) where T : Behaviour =>
        HostRuntime.Current.GetService(static _ => new Slot<T>()).live = component;

    /// <summary>Registers a plug-in answer for components of the type (per host; registering again replaces it).</summary>
    public static void Answer<T>(string method, Action<T, string?> handler) where T : Component =>
        HostRuntime.Current.Scene.Messages.Register(method, handler);
}
