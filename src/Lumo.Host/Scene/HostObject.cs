namespace Lumo.Host;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null,
/// because code written against the host checks liveness with a null test.
/// </summary>
public abstract class HostObject
{
    private static int nextId;
    private readonly int instanceId = Interlocked.Increment(ref nextId);

    public int GetInstanceID() => instanceId;

    /// <summary>True once the object was removed (deferred destroy done, or destroyed immediately).</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string name { get; set; }

    public static bool operator ==(HostObject? x, HostObject? y)
    {
        bool xNull = x is null || x.IsDestroyed, yNull = y is null || y.IsDestroyed;
        if (xNull || yNull) return xNull && yNull;
        return ReferenceEquals(x, y);
    }

    public static bool operator !=(HostObject? x, HostObject? y) => !(x == y);

    public static implicit operator bool(HostObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is HostObject h ? this == h : obj is null && IsDestroyed;
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the frame (the deferred-destroy phase); until then it can still be found.</summary>
    public static void Destroy(HostObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        SceneOf(obj).RequestDestroy(obj);
    }

    public static void DestroyImmediate(HostObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        SceneOf(obj).DestroyNow(obj);
    }

    // An object goes to the scene it lives in, whichever host the thread has current.
    private static Scene SceneOf(HostObject obj) => obj switch
    {
        SceneObject so => so.Scene,
        Component { gameObjectInternal: { } go } => go.Scene,
        _ => HostRuntime.Current.Scene,
    };

    /// <summary>Keeps an object (and its subtree) through scene unloads.</summary>
    public static void DontDestroyOnLoad(HostObject obj)
    {
        var go = obj as SceneObject ?? (obj as Component)?.gameObject;
        if (go is not null) HostRuntime.Current.Scene.MarkPersistent(go);
    }

    /// <summary>A copy of an object's subtree; its name gets "(Clone)".</summary>
    public static T Instantiate<T>(T original, RectTransform? parent = null, bool worldPositionStays = false) where T : HostObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original as SceneObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("Only scene objects and components can be copied.", nameof(original));
        var copy = ObjectCopier.Copy(source, parent, worldPositionStays);
        if (original is SceneObject) return (T)(HostObject)copy;
        var index = source.IndexOfComponent((Component)(HostObject)original);
        return (T)(HostObject)copy.ComponentAt(index);
    }
}
