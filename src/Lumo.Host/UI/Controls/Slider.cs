/*
 * Turns pointer presses and drags into a bounded number and shows that number by moving anchors or
 * a fill amount. Input passes MayDrag, then UpdateDrag converts the screen point to a 0..1
 * fraction and assigns normalizedValue, which goes through value to the float Set, where it is
 * clamped, stored, drawn and announced. Drawing and dragging both rely on the cached parent
 * containers, so UpdateCachedReferences has to run after a rect is replaced and before
 * UpdateVisuals.
 */
using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rect (its anchors, or its fill amount
/// when it is a filled image) and a handle rect. Pressing jumps
/// the value to the pointer (or grabs the handle where it was touched) and dragging follows it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;
    [SerializeField] private UIEvent<float> m_OnValueChanged = new();

    private RectTransform? fillContainer, handleContainer;
    /// <summary>
    /// Where inside the handle the press landed, relative to the handle's own origin; zero when the
    /// press missed the handle.
    /// </summary>
    private Vector2 grabOffset;

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateCachedReferences(); UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateCachedReferences(); UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the stored value still fits the new bound, yet its fraction has
    /// changed: 5 moves from 0.5 to 0.375 when 0..10 becomes 2..10. Hence the separate
    /// UpdateVisuals.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); UpdateVisuals(); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); } }

    public UIEvent<float> onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new UIEvent<float>(); }

    public float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between minimum and maximum.</summary>
    [NotSerialized]
    public float normalizedValue
    {
        // Equal bounds leave no span to divide by, so they read as 0; a value of 20 in 0..80 gives
        // 0.25.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0 : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are sorted first,
        // which lets minValue be the larger one. With whole numbers on 0..10, 12.3 clamps to 10
        // and 2.5 rounds to 2, as MathF.Round takes ties to the even number.
        float lo = Math.Min(m_MinValue, m_MaxValue), hi = Math.Max(m_MinValue, m_MaxValue);
        var v = Math.Clamp(input, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var v = ClampValue(input);
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(v);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // The containers must be known before anything is drawn. Set corrects the loaded value
        // silently, and the last call draws even when Set found nothing to correct.
        UpdateCachedReferences();
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (isActiveAndEnabled) UpdateVisuals();
    }

    private void UpdateCachedReferences()
    {
        // When the rect is the slider's own, the container stays null, so UpdateVisuals never
        // moves the slider itself. The parent is read only here, so reparenting a rect later goes
        // unnoticed until the next enable or assignment.
        fillContainer = m_FillRect is not null && !ReferenceEquals(m_FillRect, rectTransformOrNull) ? m_FillRect.parent : null;
        handleContainer = m_HandleRect is not null && !ReferenceEquals(m_HandleRect, rectTransformOrNull) ? m_HandleRect.parent : null;
    }

    private RectTransform? rectTransformOrNull => gameObjectInternal?.transform;

    /// <summary>Places the fill and the handle by their anchors along the axis.</summary>
    private void UpdateVisuals()
    {
        if (gameObjectInternal is null) return;
        var n = normalizedValue;
        var axis = Axis;
        if (fillContainer is not null && m_FillRect is not null && m_FillRect.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } filled)
            filled.fillAmount = n;
        else if (fillContainer is not null && m_FillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25, an unreversed fill spans anchors 0 to 0.25 on the axis, while a reversed
            // one spans 0.75 to 1.
            if (Reverse) Set(ref min, axis, 1 - n);
            else Set(ref max, axis, n);
            m_FillRect.anchorMin = min;
            m_FillRect.anchorMax = max;
        }
        if (handleContainer is not null && m_HandleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reverse ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            m_HandleRect.anchorMin = min;
            m_HandleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    /// <summary>The value under the pointer, along the handle's (or the fill's) container.</summary>
    private void UpdateDrag(PointerEventData e)
    {
        var area = handleContainer ?? fillContainer;
        if (area is null) return;
        var r = area.rect;
        var length = Get(r.size, Axis);
        if (length <= 0) return;
        if (!PointerGeometry.ScreenPointToLocal(area, e.position, out var local)) return;
        // Measures from the corner of the area's rect rather than from its local origin. With a
        // length of 200, a pointer at 155 that grabbed the handle 5 past its origin gives 150 /
        // 200 = 0.75, or 0.25 when reversed.
        local -= r.position;
        var v = Mathf.Clamp01(Get(local - grabOffset, Axis) / length);
        normalizedValue = Reverse ? 1 - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared first, or a press off the handle would be measured with the offset of an earlier
        // grab.
        grabOffset = Vector2.Zero;
        var press = eventData.pointerPressRaycast.screenPosition;
        if (handleContainer is not null && m_HandleRect is not null && PointerGeometry.RectContainsScreenPoint(m_HandleRect, press))
        {
            // Grabbing the handle keeps it where the finger took it instead of jumping its centre there.
            if (PointerGeometry.ScreenPointToLocal(m_HandleRect, press, out var onHandle)) grabOffset = onHandle;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    /// <summary>A slider follows the pointer from its first movement.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
