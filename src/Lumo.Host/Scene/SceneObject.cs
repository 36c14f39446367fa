/*
 * Holds one node of the scene: its components, its active state and the lookups over them. Parent
 * and child links live in the rect transform, which the constructor puts first in the component
 * list before it registers the object with the scene; the lookups climb or descend through it.
 * Adding a component attaches it, then hands it to the scene for its created step. SetActive
 * stores the object's own flag and lets the scene spread the effective state.
 */
namespace Lumo.Host;

/// <summary>A node of the scene: a name, an active flag, a rect transform and components.</summary>
public sealed class SceneObject : HostObject
{
    private readonly List<Component> components = new();
    private string objectName;
    private bool activeSelfValue = true;
    internal bool activeInHierarchyCache;
    internal bool createdCounted;

    public SceneObject(string name = "New Object") : this(name, HostRuntime.Current.Scene) { }

    internal SceneObject(string name, Scene scene)
    {
        scene.AssertMainThread("new SceneObject");
        objectName = name;
        Scene = scene;
        // The owner is set directly because AttachComponent refuses a rect transform; this path
        // leaves ComponentsVersion at 0 and makes no OnAttached call.
        transform = new RectTransform { gameObjectInternal = this };
        components.Add(transform);
        activeInHierarchyCache = true;
        scene.RegisterRoot(this);
    }

    /// <summary>
    /// this(name) binds to the constructor without params, which C# prefers to the expanded form.
    /// One type is attached and run before the next is constructed, so earlier types cannot count
    /// on finding later ones.
    /// </summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal Scene Scene { get; }

    public override string name { get => objectName; set => objectName = value ?? ""; }
    public RectTransform transform { get; }
    public bool activeSelf => activeSelfValue;
    /// <summary>
    /// Turns false once the object is destroyed, even while the cached flag is still true.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyCache && !IsDestroyed;
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public ComponentList Components => new(components);

    public void SetActive(bool value)
    {
        Scene.AssertMainThread();
        if (activeSelfValue == value || IsDestroyed) return;
        activeSelfValue = value;
        // The effective state needs the parent too: SetActive(true) under an inactive parent makes
        // activeSelf true but propagates false. Without a parent, value alone decides.
        var parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchyCache;
        Scene.PropagateActive(this, parentActive && value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        return AddComponent((Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException()));
    }

    /// <summary>Attaches a constructed component (fields already set), then runs created and enabled.</summary>
    public Component AddComponent(Component component)
    {
        // Attaching comes first so that created code can already reach its object and the
        // components attached before it.
        AttachComponent(component);
        Scene.RunCreated(component);
        return component;
    }

    /// <summary>Attaches without notifications; the copier and layout loader notify the whole subtree afterwards.</summary>
    internal void AttachComponent(Component component)
    {
        // The checks come before any change, so a refused component leaves the list and version as
        // they were. OnAttached runs last and finds the owner, list and version already updated.
        Scene.AssertMainThread();
        if (component is RectTransform) throw new InvalidOperationException("An object has exactly one rect transform.");
        if (component.gameObjectInternal is not null) throw new InvalidOperationException("The component is already attached.");
        component.gameObjectInternal = this;
        components.Add(component);
        ComponentsVersion++;
        component.OnAttached();
    }

    /// <summary>
    /// Changes only the list and the version; gameObjectInternal stays set here, and
    /// AttachComponent rejects a component while it is set.
    /// </summary>
    internal void DetachComponent(Component component)
    {
        components.Remove(component);
        ComponentsVersion++;
    }

    /// <summary>Bumped when a component is attached or detached (the layout keeps per-object caches on it).</summary>
    internal int ComponentsVersion { get; private set; }

    internal int IndexOfComponent(Component c) => components.IndexOf(c);
    internal Component ComponentAt(int index) => components[index];

    /// <summary>
    /// Takes the first live match in attachment order, with the rect transform ahead of the rest; T
    /// may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: own components, then the first child's whole subtree before the second
    /// child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Returning here skips the whole subtree, since objects below an inactive one are inactive
        // in the hierarchy too.
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state; Canvas.parentCanvas begins at its parent
        // so that it does not find itself.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel/Button").</summary>
    public static SceneObject? Find(string nameOrPath) => HostRuntime.Current.Scene.Find(nameOrPath);

    /// <summary>Calls a named method handler on each component of this object that registered one.</summary>
    public bool SendMessage(string method, string? argument = null) => Scene.Messages.Dispatch(this, method, argument);
}
