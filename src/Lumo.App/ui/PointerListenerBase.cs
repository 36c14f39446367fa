using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// What both pointer listeners share: click, press, release, enter, exit and long-press delegates, the
/// interactable test, the click sound and the long-press clock (a hold of more than 0.8 s of real time).
/// </summary>
public abstract class PointerListenerBase : HotFixBaseInheritMono,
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

    public void OnPointerClick(PointerEventData eventData)
    {
        if (onClick is null || Swallowed()) return;
        PlayClickSound(mAudioType);
        onClick(gameObject);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // The long-press clock starts even on a control that swallows the press, and even when a handler throws.
        try
        {
            if (onDown is not null && !Swallowed()) onDown(gameObject);
        }
        finally
        {
            time = Now;
            isDown = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        try
        {
            if (onUp is not null && !Swallowed()) onUp(gameObject);
        }
        finally
        {
            time = Now;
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

    // Only a press that may become a long one is watched.
    protected override double NextUpdateDue => isDown && onLongPress is not null ? 0 : double.PositiveInfinity;

    protected override void OnUpdate()
    {
        if (!isDown || onLongPress is null || !LongPressDue(time)) return;
        // Once per press, also when the handler throws.
        isDown = false;
        onLongPress(gameObject);
    }

    public const double LongPressSeconds = 0.8;

    // The stepped and real clocks are sums of frame lengths, so a hold of exactly 0.8 s can come out a
    // hair over it; a microsecond of slack keeps "more than 0.8 s" from depending on rounding.
    private const double ClockSlack = 1e-6;

    /// <summary>Click, press and release are swallowed when the object's selectable has its own flag off.</summary>
    private bool Swallowed() => GetComponent<Selectable>() is { interactable: false };

    /// <summary>The click sound, unless another sound is playing (a click during a click sound stays silent).</summary>
    private static void PlayClickSound(string? audioName)
    {
        if (string.IsNullOrEmpty(audioName)) return;
        var audio = AudioManager.Instance;
        if (!audio.IsPlayingSound) audio.PlaySound(audioName, "CommonResources", false);
    }

    private static double Now => Time.realtimeSinceStartupAsDouble;

    private static bool LongPressDue(double pressedAt) => Now - pressedAt > LongPressSeconds + ClockSlack;
}
