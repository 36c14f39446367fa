using System.Collections;

namespace Lumo.Host;

/// <summary>
/// A component with a life cycle and frame-spread routines. The notifications run in the
/// host's fixed frame order; overriding one is how a component takes part in it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    internal bool enabledNotified;
    internal bool firstFrameDone;
    internal int updateIndex = -1;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (gameObjectInternal is null || !createdDone) return;
            gameObject.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Sets the flag before the component was created (copies and layout loads).</summary>
    internal void SetEnabledSilently(bool value) => enabledSelf = value;

    public bool isActiveAndEnabled => enabledSelf && gameObjectInternal is not null && gameObjectInternal.activeInHierarchy;

    internal override bool IsBehaviour => true;

    // ---- life cycle ------------------------------------------------------------------
    /// <summary>Once, inside the call that added or copied the component, after its fields were set.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Each time it becomes active and enabled.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Once, at the start of the update phase of the first frame it is active and enabled.</summary>
    protected virtual void OnFirstFrame() { }
    protected virtual void OnUpdate() { }
    /// <summary>After the frame's other work (routines resumed).</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>
    /// The host's unscaled time at which this component's per-frame notices next have work of their own,
    /// input aside (an input event always brings a frame): at once unless the component says otherwise.
    /// Only asked of components that override a per-frame notice; the window sleeps until the earliest.
    /// </summary>
    protected internal virtual double NextUpdateDue => 0;
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppFocus(bool hasFocus) { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppQuit() { }

    // ---- hierarchy notices (raised by the rect and canvas code) -----------------------
    protected internal virtual void OnTransformParentChanged() { }
    protected internal virtual void OnBeforeTransformParentChanged() { }
    protected internal virtual void OnTransformChildrenChanged() { }
    protected internal virtual void OnRectTransformDimensionsChange() { }
    protected internal virtual void OnCanvasHierarchyChanged() { }
    protected internal virtual void OnCanvasGroupChanged() { }
    protected internal virtual void OnDidApplyAnimationProperties() { }

    internal override void NotifyCreated() => OnCreated();
    internal override void NotifyEnabled() => OnEnabled();
    internal override void NotifyDisabled() => OnDisabled();
    internal override void NotifyDestroyed() => OnDestroyed();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeFocus(bool f) => OnAppFocus(f);
    internal void InvokePause(bool p) => OnAppPause(p);
    internal void InvokeQuit() => OnAppQuit();

    // ---- routines ----------------------------------------------------------------------
    /// <summary>Starts a routine hosted by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: object '{name}' is inactive.");
        return gameObject.Scene.Runtime.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) gameObject.Scene.Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => gameObject.Scene.Runtime.Routines.StopAll(this);
}
