/*
 * Turns pointer and selection events into a visual state for a control. The handlers set the
 * hover, press and selection flags, then Refresh works out the state and DoStateTransition
 * multiplies the graphic's base colour by that state's tint. The selected object itself lives in
 * EventSystemService; hasSelection only mirrors it. The base colour is remembered while a tint is
 * on, so ClearTint must run before the graphic is swapped or the control is disabled.
 */
namespace Lumo.Host;

/// <summary>
/// Base of the controls: it tracks hover, press and selection, can be made not interactable (by
/// itself or by a canvas group above it) and tints its target graphic by state.
/// </summary>
public class Selectable : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Graphic? m_TargetGraphic;

    private bool pointerInside, pointerDown, hasSelection;

    // The tint multiplies the colour the graphic had before it; a colour set from outside becomes the new base.
    private Graphic? tinted;
    private Color tintBase, tintApplied;

    /// <summary>The control's own flag (a canvas group can still block it; see IsInteractable).</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // The flag is already false here, so a state worked out during the deselection is
            // Disabled. A control not yet attached to an object has no scene to ask.
            if (!value && gameObjectInternal is not null && ReferenceEquals(EventSystemService.For(gameObject.Scene.Runtime).Selected, gameObject))
                EventSystemService.For(gameObject.Scene.Runtime).SetSelected(null, new BaseEventData(EventSystem.current));
            Refresh(instant: true);
        }
    }

    public Transition transition { get => m_Transition; set { m_Transition = value; Refresh(instant: true); } }
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; Refresh(instant: true); } }

    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        // The old graphic gets its base colour back first; once tinted points at the new one, that
        // colour would be lost.
        set { if (ReferenceEquals(m_TargetGraphic, value)) return; ClearTint(); m_TargetGraphic = value; Refresh(instant: true); }
    }

    /// <summary>Its own flag and every canvas group above it allow interaction.</summary>
    public virtual bool IsInteractable() => m_Interactable && gameObjectInternal is not null && CanvasGroup.AllowsInteraction(transform);

    protected bool IsPressed() => isActiveAndEnabled && pointerDown;

    /// <summary>
    /// The first match wins: a selected control under the pointer shows Pressed while held and
    /// Selected after release, not Highlighted.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        var service = EventSystemService.For(gameObject.Scene.Runtime);
        // Does not start another selection while one is being made.
        if (service.Selecting) return;
        service.SetSelected(gameObject, new BaseEventData(EventSystem.current));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // A control that is not interactable still records the press but takes no selection; its
        // state stays Disabled.
        if (IsInteractable()) EventSystemService.For(gameObject.Scene.Runtime).SetSelected(gameObject, eventData);
        pointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        pointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { pointerInside = true; Refresh(instant: false); }
    public virtual void OnPointerExit(PointerEventData eventData) { pointerInside = false; Refresh(instant: false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Refresh(instant: false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Refresh(instant: false); }

    protected override void OnCreated()
    {
        if (m_TargetGraphic is null) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnabled()
    {
        // Read again from the service, because OnDisabled cleared the flag and the object may be
        // the selected one already.
        hasSelection = ReferenceEquals(EventSystemService.For(gameObject.Scene.Runtime).Selected, gameObject);
        pointerDown = false;
        Refresh(instant: true);
    }

    protected override void OnDisabled()
    {
        pointerInside = pointerDown = hasSelection = false;
        ClearTint();
    }

    /// <summary>
    /// A group can change what IsInteractable returns without touching this control's own flag.
    /// </summary>
    protected internal override void OnCanvasGroupChanged() => Refresh(instant: true);

    private void Refresh(bool instant)
    {
        if (gameObjectInternal is null || !isActiveAndEnabled) return;
        DoStateTransition(currentSelectionState, instant);
    }

    /// <summary>Shows a state: the colour tint of the target graphic (at once; no fades).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_Transition != Transition.ColorTint || m_TargetGraphic is null || m_TargetGraphic.IsDestroyed) { ClearTint(); return; }
        var tint = state switch
        {
            SelectionState.Highlighted => m_Colors.highlightedColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Disabled => m_Colors.disabledColor,
            _ => m_Colors.normalColor,
        } * m_Colors.colorMultiplier;
        var g = m_TargetGraphic;
        // Keeps tints from compounding: a white base pressed at 0.784 shows 0.784, and going back
        // to normal multiplies the stored 1, not 0.784. If the graphic's colour is no longer the
        // one last applied, other code set it, and it becomes the new base.
        if (!ReferenceEquals(tinted, g) || g.color != tintApplied) { tinted = g; tintBase = g.color; }
        tintApplied = Clamp(tintBase * tint);
        g.color = tintApplied;
    }

    private void ClearTint()
    {
        // Restores the base only if the graphic still shows this tint, so a colour set from
        // outside survives.
        if (tinted is not null && !tinted.IsDestroyed && tinted.color == tintApplied) tinted.color = tintBase;
        tinted = null;
    }

    /// <summary>
    /// A multiplier above 1 can overshoot: base 0.8 with a white tint and multiplier 2 gives 1.6,
    /// kept as 1.
    /// </summary>
    private static Color Clamp(Color c) => new(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), Mathf.Clamp01(c.a));
}
