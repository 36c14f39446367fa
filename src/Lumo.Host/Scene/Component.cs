/*
 * Ties a component to its scene object and forwards name, transform and lookups to it, so a
 * component has no name or place of its own. The scene drives the Notify methods, which do nothing
 * here; Behaviour overrides them to raise its life-cycle notices. Enabled notices go out only once
 * the scene has set createdDone.
 */
namespace Lumo.Host;

/// <summary>A part of a scene object.</summary>
public abstract class Component : HostObject
{
    /// <summary>
    /// Null until attached: gameObject then throws, while Behaviour.isActiveAndEnabled just reads
    /// false.
    /// </summary>
    internal SceneObject? gameObjectInternal;
    /// <summary>
    /// Set before NotifyCreated runs, so a repeated RunCreated returns early.
    /// </summary>
    internal bool createdDone;

    public SceneObject gameObject => gameObjectInternal ?? throw new InvalidOperationException("The component is not attached.");
    public RectTransform transform => gameObject.transform;
    public RectTransform rectTransform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool SendMessage(string method, string? argument = null) => gameObject.SendMessage(method, argument);

    /// <summary>Runs when the component is attached, before its fields are used; no notification is raised.</summary>
    internal virtual void OnAttached() { }

    internal virtual void NotifyCreated() { }
    internal virtual void NotifyEnabled() { }
    internal virtual void NotifyDisabled() { }
    internal virtual void NotifyDestroyed() { }
    internal virtual bool IsBehaviour => false;
}
