namespace Lumo.Host;

/// <summary>
/// Handlers of messages sent by name to scene objects (plug-in and SDK callbacks arrive so).
/// Registered per component type; dispatch walks the registry, never reflection.
/// </summary>
public sealed class MessageHandlers
{
    private readonly Dictionary<(Type, string), Action<Component, string?>> handlers = new();

    public void Register<T>(string method, Action<T, string?> handler) where T : Component =>
        handlers[(typeof(T), method)] = (c, arg) => handler((T)c, arg);

    /// <summary>Calls the handler of each component of the object (nearest registered base type wins).</summary>
    internal bool Dispatch(SceneObject target, string method, string? argument)
    {
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (!handlers.TryGetValue((t, method), out var h)) continue;
                h(c, argument);
                any = true;
                break;
            }
        }
        return any;
    }
}
