using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A floating button the user can move: after a long press it follows the finger inside the screen
/// (or a border rect), and on release it can glide to the nearer side edge and dock there. Its owner
/// hears presses, releases, drags and the long-press progress.
/// </summary>
public class DropToDragItem : HotFixBaseInheritMono, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float ArriveDistance = 0.1f;

    public bool isCanDrag;
    public bool isDown;
    /// <summary>Real time since start-up when the pointer went down.</summary>
    public float downTime;
    public Vector2 offset;
    public float pressLongTime = 1;
    public RectTransform? border;
    public bool isSnapThreshold;
    public float leftValue, rightValue;
    public float aniSpeed;
    public bool isSnap;
    [NonSerialized] public Action<float>? pressLongSliderAction;
    [NonSerialized] public Action? onBeginDragAction, onEndDragAction, onPointerDownAction, onPointerUpAction;
    [NonSerialized] public RectTransform? rect;
    public Rect clampBorder;
    public Vector2 curPos;
    public Vector2 normalizedPos;

    private RectTransform Own => rect ??= rectTransform;

    protected override void OnFirstFrame()
    {
        rect = rectTransform;
        SetClampBorder();
    }

    /// <summary>The range of local positions that keeps the whole item inside the allowed area.</summary>
    public void SetClampBorder()
    {
        Vector2 corner, size;
        if (border is { } b && b)
        {
            var world = b.position;
            var r = b.rect;
            corner = new Vector2(world.X - r.width / 2, world.Y - r.height / 2);
            size = new Vector2(r.width, r.height);
        }
        else
        {
            size = new Vector2(Screen.width * Main.canvasWidthScale, Screen.height * Main.canvasHeightScale);
            corner = -0.5f * size;
        }
        var own = Own.rect;
        var pivot = Own.pivot;
        corner += new Vector2(own.width * pivot.X, own.height * pivot.Y);
        size -= new Vector2(own.width, own.height);
        clampBorder = new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    /// <summary>Clamps into the area; an area smaller than the item gives a reversed range, the lower end winning.</summary>
    public Vector2 ClampPos(Vector2 pos) => new(Clamp(pos.X, clampBorder.xMin, clampBorder.xMax), Clamp(pos.Y, clampBorder.yMin, clampBorder.yMax));

    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public void OnPointerDown(PointerEventData eventData)
    {
        SetClampBorder();
        downTime = Time.realtimeSinceStartup;
        isDown = true;
        onPointerDownAction?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isCanDrag = false;
        isDown = false;
        Own.localScale = Vector3.One;
        pressLongSliderAction?.Invoke(0);
        onPointerUpAction?.Invoke();
    }

    // A press counts up to the long hold every frame; otherwise only keys move it.
    protected override double NextUpdateDue => isDown && !isCanDrag ? 0 : double.PositiveInfinity;

    protected override void OnUpdate()
    {
        // A space typed into a text field is no glide, and a glide under way is not started again.
        if (Input.GetKeyDown(Key.Space) && !isSnap && !TextFieldFocused())
        {
            SetClampBorder();
            SetAdsorption();
        }
        if (!isDown || isCanDrag) return;
        var held = Time.realtimeSinceStartup - downTime;
        if (held >= pressLongTime)
        {
            isCanDrag = true;
            Own.localScale = Vector3.One;
        }
        pressLongSliderAction?.Invoke(Mathf.Clamp01(held / pressLongTime));
    }

    private static bool TextFieldFocused() =>
        EventSystem.current is { } events && events.currentSelectedGameObject is { } selected && selected
        && selected.GetComponent<InputField>() is { isFocused: true };

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (isSnap) return;
        var local = Own.localPosition;
        offset = new Vector2(local.X, local.Y) - eventData.position;
        onBeginDragAction?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isCanDrag || isSnap) return;
        curPos = eventData.position + offset;
        normalizedPos = ClampPos(curPos);
        Own.localPosition = new Vector3(normalizedPos, 0);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (isSnap) return;
        onEndDragAction?.Invoke();
        if (isSnapThreshold) SetAdsorption();
    }

    /// <summary>Glides to the left edge (from x at most 0) or the right edge, at the clamped height.</summary>
    public void SetAdsorption()
    {
        var local = Own.localPosition;
        var y = ClampPos(new Vector2(local.X, local.Y)).Y;
        var x = local.X <= 0 ? clampBorder.xMin + leftValue : clampBorder.xMax - rightValue;
        isSnap = true;
        StartRoutine(MoveAni(new Vector3(x, y, local.Z)));
    }

    public IEnumerator MoveAni(Vector3 target)
    {
        while (Vector3.Distance(Own.localPosition, target) > ArriveDistance)
        {
            Own.localPosition = Vector3.Lerp(Own.localPosition, target, Time.deltaTime * aniSpeed);
            yield return null;
        }
        isSnap = false;
    }
}
