using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>
/// The live object tree of one host: roots, the update list in creation order,
/// pending first frames and deferred destroys.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour?> behaviours = new();
    private readonly List<Behaviour> firstFrameQueue = new();
    private readonly List<HostObject> destroyQueue = new();
    private readonly HashSet<SceneObject> persistentRoots = new();
    private int behaviourHoles;
    private int liveObjects;
    private readonly int mainThreadId;

    internal Scene(HostRuntime runtime)
    {
        Runtime = runtime;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    internal HostRuntime Runtime { get; }

    /// <summary>Bumped on every change of placement in this host (mesh, draw and hit caches key on it).</summary>
    internal long GeometryVersion;
    /// <summary>Bumped on every change of parent or sibling order (draw order and hit caches key on it).</summary>
    internal long HierarchyVersion;
    /// <summary>Bumped when a raycaster comes or goes: the slices of the tree each one covers change.</summary>
    internal long RaycasterVersion;
    public MessageHandlers Messages { get; } = new();
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Live scene objects (tests and benchmarks check it returns to where it started).</summary>
    public int LiveObjectCount => liveObjects;

    /// <summary>Raised when a rect's size may have changed (layout listens).</summary>
    public event Action<RectTransform>? DimensionsChanged;
    internal void RaiseDimensionsChanged(RectTransform t) => DimensionsChanged?.Invoke(t);

    /// <summary>Raised after an object's subtree became active or inactive in the hierarchy.</summary>
    public event Action<SceneObject, bool>? ActiveChanged;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Fails fast in every build when a scene operation runs off the host's thread (one id compare).</summary>
    internal void AssertMainThread([CallerMemberName] string member = "")
    {
        if (Environment.CurrentManagedThreadId != mainThreadId) ThrowOffMainThread(member);
    }

    /// <summary>The same check naming owner and member ("RectTransform.sizeDelta"), joined only when it fails: no string per call.</summary>
    internal void AssertMainThread(string owner, string member)
    {
        if (Environment.CurrentManagedThreadId != mainThreadId) ThrowOffMainThread(owner + member);
    }

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowOffMainThread(string member) =>
        throw new InvalidOperationException($"{member}: scene objects may only be touched on the main thread of their host.");

    // ---- roots -------------------------------------------------------------------------
    internal void RegisterRoot(SceneObject o)
    {
        if (o.transform.parent is null && !roots.Contains(o))
        {
            roots.Add(o);
            if (!o.createdCounted) { o.createdCounted = true; liveObjects++; }
        }
    }

    internal void UnregisterRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(System.Math.Clamp(index, 0, roots.Count), o);
        o.transform.OnHierarchyChanged();
    }

    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in roots)
                if (r.name == rootName && r.activeInHierarchy)
                {
                    var t = r.transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindByName(r, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.children)
        {
            var f = FindByName(c.gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- creation and activation -------------------------------------------------------
    internal void RunCreated(Component c)
    {
        if (c.createdDone) return;
        Create(c);
        if (c is Behaviour b && !b.IsDestroyed) RefreshEnabled(b);
    }

    /// <summary>After a copy or layout load: created on every component in tree order, then enabled on each active one.</summary>
    internal void RunCreatedSubtree(SceneObject root)
    {
        var all = new List<Component>();
        CollectAll(root, all);
        foreach (var c in all)
            if (!c.createdDone) Create(c);
        foreach (var c in all)
            if (c is Behaviour b && !b.IsDestroyed) RefreshEnabled(b);
    }

    // The notice is app code: one that throws is logged, and the rest of the subtree is still made.
    private void Create(Component c)
    {
        c.createdDone = true;
        if (c is Behaviour b) TrackBehaviour(b);
        Runtime.Guard(c, c.NotifyCreated);
    }

    private static void CollectAll(SceneObject o, List<Component> list)
    {
        list.AddRange(o.Components);
        foreach (var child in o.transform.children) CollectAll(child.gameObject, list);
    }

    private void TrackBehaviour(Behaviour b)
    {
        b.updateIndex = behaviours.Count;
        behaviours.Add(b);
        firstFrameQueue.Add(b);
    }

    /// <summary>Runs enabled or disabled so that the notice matches active-and-enabled.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        var should = b.isActiveAndEnabled && !b.IsDestroyed;
        if (should == b.enabledNotified) return;
        b.enabledNotified = should;
        // Guarded: a throw must not stop an activation half-way down the subtree.
        Runtime.Guard(b, should ? b.NotifyEnabled : b.NotifyDisabled);
    }

    internal void PropagateActive(SceneObject o, bool active)
    {
        if (o.activeInHierarchyCache == active) return;
        SetActiveRecursive(o, active);
        ActiveChanged?.Invoke(o, active);
    }

    private void SetActiveRecursive(SceneObject o, bool active)
    {
        var childActive = active && o.activeSelf;
        if (o.activeInHierarchyCache != childActive)
        {
            o.activeInHierarchyCache = childActive;
            if (!childActive) Runtime.Routines.StopAllOn(o);
            foreach (var c in o.Components)
                if (c is Behaviour b && c.createdDone) RefreshEnabled(b);
        }
        foreach (var child in o.transform.children.ToArray())
            SetActiveRecursive(child.gameObject, childActive);
    }

    // ---- frame phases ------------------------------------------------------------------
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunFirstFrames()
    {
        if (firstFrameQueue.Count == 0) return;
        var batch = firstFrameQueue.ToArray();
        firstFrameQueue.Clear();
        foreach (var b in batch)
        {
            if (b.IsDestroyed) continue;
            if (!b.isActiveAndEnabled) { firstFrameQueue.Add(b); continue; }
            b.firstFrameDone = true;
            Runtime.Guard(b, static x => x.InvokeFirstFrame());
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunUpdates()
    {
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.firstFrameDone || !b.isActiveAndEnabled) continue;
            Runtime.Guard(b, static x => x.InvokeUpdate());
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunLateUpdates()
    {
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.firstFrameDone || !b.isActiveAndEnabled) continue;
            Runtime.Guard(b, static x => x.InvokeLateUpdate());
        }
        CompactBehaviours();
    }

    /// <summary>
    /// The earliest unscaled time at which a component has per-frame work of its own: at once while a
    /// first-frame notice is waiting; otherwise the soonest answer of the active components that override
    /// a per-frame notice (components without one never run anything per frame).
    /// </summary>
    internal double NextUpdateDue()
    {
        if (destroyQueue.Count > 0) return 0;
        foreach (var b in firstFrameQueue)
            if (!b.IsDestroyed && b.isActiveAndEnabled) return 0;
        var due = double.PositiveInfinity;
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.firstFrameDone || !b.isActiveAndEnabled || !HasPerFrameNotice(b.GetType())) continue;
            double d;
            try { d = b.NextUpdateDue; }
            catch (Exception e)
            {
                Runtime.Log.Exception(e, b);
                return 0;
            }
            if (!(d >= 0)) d = 0;
            if (d < due) due = d;
            if (due <= 0) return 0;
        }
        return due;
    }

    private readonly Dictionary<Type, bool> perFrameTypes = new();

    // Looked up once per component type: a type that overrides neither per-frame notice never asks for a frame.
    private bool HasPerFrameNotice(Type t)
    {
        if (!perFrameTypes.TryGetValue(t, out var has)) perFrameTypes[t] = has = Overrides(t, "OnUpdate") || Overrides(t, "OnLateUpdate");
        return has;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes)
            is not { } m || m.DeclaringType != typeof(Behaviour);

    internal void Broadcast(Action<Behaviour> notice)
    {
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is null || !b.isActiveAndEnabled) continue;
            Runtime.Guard(b, () => notice(b));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CompactBehaviours()
    {
        if (behaviourHoles < 64 || behaviourHoles < behaviours.Count / 4) return;
        var w = 0;
        for (var r = 0; r < behaviours.Count; r++)
        {
            var b = behaviours[r];
            if (b is null) continue;
            b.updateIndex = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        behaviourHoles = 0;
    }

    // ---- notices -----------------------------------------------------------------------
    internal void NotifyObject(SceneObject o, Action<Behaviour> notice)
    {
        foreach (var c in o.Components)
            if (c is Behaviour b && b.createdDone && !b.IsDestroyed && b.isActiveAndEnabled) notice(b);
    }

    internal void NotifyHierarchy(RectTransform t, Action<Behaviour> notice)
    {
        NotifyObject(t.gameObject, notice);
        foreach (var c in t.children.ToArray()) NotifyHierarchy(c, notice);
    }

    // ---- destroy -----------------------------------------------------------------------
    internal void RequestDestroy(HostObject obj)
    {
        AssertMainThread("Destroy");
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        var batch = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var o in batch) if (!o.IsDestroyed) DestroyNow(o);
    }

    internal void DestroyNow(HostObject obj)
    {
        AssertMainThread("DestroyImmediate");
        switch (obj)
        {
            case SceneObject so: DestroyObject(so, detach: true); break;
            case RectTransform rt: DestroyObject(rt.gameObject, detach: true); break;
            case Component c: DestroyComponent(c); break;
            // A picture is only let go: it reads as absent and its memory goes with the last reference.
            case Texture t: t.IsDestroyed = true; break;
        }
    }

    private void DestroyObject(SceneObject o, bool detach)
    {
        if (o.IsDestroyed) return;
        Runtime.Routines.StopAllOn(o);
        foreach (var child in o.transform.children.ToArray()) DestroyObject(child.gameObject, detach: false);
        foreach (var c in o.Components.ToArray())
        {
            if (c is Behaviour b && b.enabledNotified) { b.enabledNotified = false; Runtime.Guard(b, b.NotifyDisabled); }
        }
        foreach (var c in o.Components.ToArray())
        {
            if (c.createdDone) Runtime.Guard(c, c.NotifyDestroyed);
            Forget(c);
        }
        if (detach)
        {
            var parent = o.transform.parent;
            if (parent is not null)
            {
                parent.children.Remove(o.transform);
                parent.OnHierarchyChanged();
                NotifyObject(parent.gameObject, b => b.OnTransformChildrenChanged());
            }
            else roots.Remove(o);
        }
        persistentRoots.Remove(o);
        o.activeInHierarchyCache = false;
        o.IsDestroyed = true;
        if (o.createdCounted) { o.createdCounted = false; liveObjects--; }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Runtime.Routines.StopAll(b);
            if (b.enabledNotified) { b.enabledNotified = false; Runtime.Guard(b, b.NotifyDisabled); }
        }
        if (c.createdDone) Runtime.Guard(c, c.NotifyDestroyed);
        c.gameObjectInternal?.DetachComponent(c);
        Forget(c);
    }

    private void Forget(Component c)
    {
        c.IsDestroyed = true;
        if (c is Behaviour b && b.updateIndex >= 0 && b.updateIndex < behaviours.Count && ReferenceEquals(behaviours[b.updateIndex], b))
        {
            behaviours[b.updateIndex] = null;
            behaviourHoles++;
            b.updateIndex = -1;
        }
    }

    // ---- scene loads -------------------------------------------------------------------
    internal void MarkPersistent(SceneObject o) => persistentRoots.Add(o.transform.root.gameObject);

    /// <summary>Destroys every root object that was not kept with DontDestroyOnLoad.</summary>
    public void UnloadScene()
    {
        foreach (var r in roots.ToArray())
            if (!persistentRoots.Contains(r)) DestroyObject(r, detach: true);
    }

    internal void DestroyAll()
    {
        foreach (var r in roots.ToArray()) DestroyObject(r, detach: true);
        destroyQueue.Clear();
    }
}
