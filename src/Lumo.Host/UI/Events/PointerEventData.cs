using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// One pointer (a mouse button or a finger) as the event system tracks it across frames:
/// where it is, what it pressed, hovers and drags.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    private SceneObject? pointerPressValue;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for a touch.</summary>
    public int pointerId { get; set; } = -1;
    public InputButton button { get; set; }

    /// <summary>Screen pixels, origin lower left.</summary>
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }

    public int clickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that received down (the nearest down or click handler up from the hit).</summary>
    public SceneObject? pointerPress
    {
        get => pointerPressValue;
        set
        {
            if (ReferenceEquals(pointerPressValue, value)) return;
            lastPress = pointerPressValue;
            pointerPressValue = value;
        }
    }

    /// <summary>The press target before the last change (double clicks count on it).</summary>
    public SceneObject? lastPress { get; private set; }

    /// <summary>The object actually hit at press time, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The nearest click handler up from the hit at press time.</summary>
    public SceneObject? pointerClick { get; set; }

    /// <summary>The nearest drag handler up from the hit at press time.</summary>
    public SceneObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside, from the hit upwards.</summary>
    public List<SceneObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }

    /// <summary>When false a drag begins at the first movement (sliders turn it off at press time).</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} {button} at {position} delta {delta} press {pointerPress?.name} drag {pointerDrag?.name} dragging {dragging}";
}
