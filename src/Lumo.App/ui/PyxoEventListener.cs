using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The pointer listener screens bind their controls through: click, press, release, enter, exit and long-press
/// delegates, an optional click sound, and no drag handlers, so a drag that starts here reaches the scroll
/// view around it.
/// </summary>
public sealed class PyxoEventListener : HotFixBaseInheritMono,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    public delegate void VoidDelegate(SceneObject go);

    /// <summary>The click sound's name in the common sound folder; empty or null plays none.</summary>
    public string? mAudioType;

    // Handlers belong to the screen that bound them: a copied object starts without any.
    [NonSerialized] public VoidDelegate? onClick;
    [NonSerialized] public VoidDelegate? onDown;
    [NonSerialized] public VoidDelegate? onEnter;
    [NonSerialized] public VoidDelegate? onExit;
    [NonSerialized] public VoidDelegate? onUp;
    [NonSerialized] public VoidDelegate? onLongPress;

    /// <summary>A press is running that may still become a long press.</summary>
    public bool isDown;

    /// <summary>Real time since start-up of the last press or release, in seconds.</summary>
    public double time;

    /// <summary>The listener of an object, added when it has none; null for a missing or destroyed object.</summary>
    public static PyxoEventListener? Get(SceneObject? go)
    {
        if (go == null) return null;
        return go.GetComponent<PyxoEventListener>() ?? go.AddComponent<PyxoEventListener>();
    }

    public static PyxoEventListener? Get(SceneObject? go, string? clickAudio)
    {
        var listener = Get(go);
        if (listener is not null) listener.mAudioType = clickAudio;
        return listener;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (onClick is null || PointerListenerRules.Swallowed(this)) return;
        PointerListenerRules.PlayClickSound(mAudioType);
        onClick(gameObject);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // The long-press clock starts even on a control that swallows the press, and even when a handler throws.
        try
        {
            if (onDown is not null && !PointerListenerRules.Swallowed(this)) onDown(gameObject);
        }
        finally
        {
            time = PointerListenerRules.Now;
            isDown = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        try
        {
            if (onUp is not null && !PointerListenerRules.Swallowed(this)) onUp(gameObject);
        }
        finally
        {
            time = PointerListenerRules.Now;
            isDown = false;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject);

    public void OnPointerExit(PointerEventData eventData)
    {
        // Leaving the object cancels a pending long press.
        try { onExit?.Invoke(gameObject); }
        finally { isDown = false; }
    }

    protected override void OnUpdate()
    {
        if (!isDown || onLongPress is null || !PointerListenerRules.LongPressDue(time)) return;
        // Once per press, also when the handler throws.
        isDown = false;
        onLongPress(gameObject);
    }
}
