/*
 * Process runs once per frame and takes either the touch path or the mouse path. Both update a
 * PointerEventData kept per pointer id, raycast to find the object under it, then go through the
 * same steps: HandleExitAndEnter, Press, Release and Drag. Those steps talk to each other through
 * the stored data, so a press in one frame decides which objects get up, click, drag and drop in
 * later frames. Their order matters: hover is settled before a press, and a press before any drag.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Turns this frame's touches (or, without touches, the mouse) into pointer events: enter and exit,
/// down, up, click, the drag sequence and scroll. One pointer data per mouse button or finger.
/// </summary>
internal sealed class PointerInput
{
    /// <summary>
    /// Keys into pointers; they are negative so that they stay apart from finger ids.
    /// </summary>
    private const int MouseLeft = -1, MouseRight = -2, MouseMiddle = -3;
    /// <summary>
    /// Longest gap between two presses on one object that still raises clickCount, in the unit of
    /// Process's now; a gap of exactly this length does not count.
    /// </summary>
    private const float DoubleClickTime = 0.3f;

    private readonly EventSystemService service;
    /// <summary>
    /// Mouse entries stay once created, while a finger's entry is removed when its touch ends.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// Scratch list for Raycast, reused for each pointer and emptied after use.
    /// </summary>
    private readonly List<RaycastResult> hits = new();
    private bool mouseSeen;

    public PointerInput(EventSystemService service) => this.service = service;

    /// <summary>
    /// A single touch is enough to skip the mouse for the whole frame; the stored mouse data then
    /// keeps its state until the touches are gone.
    /// </summary>
    public void Process(InputState input, float now)
    {
        if (input.Touches.Count > 0) ProcessTouches(input, now);
        else ProcessMouse(input, now);
    }

    // ---- touches -----------------------------------------------------------------------
    private void ProcessTouches(InputState input, float now)
    {
        var touches = input.Touches;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            var created = GetPointer(touch.fingerId, out var data);
            data.Reset();
            // A finger seen for the first time was pressed, even when it also ended in this frame.
            var pressed = created || touch.phase == TouchPhase.Began;
            var released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (created) data.position = touch.position;
            // A press starts with no movement, so a reused finger id cannot bring in a jump from
            // its last position.
            data.delta = pressed ? Vector2.Zero : touch.position - data.position;
            data.position = touch.position;
            data.scrollDelta = Vector2.Zero;
            data.button = PointerEventData.InputButton.Left;
            // A cancelled touch gets an empty hit, so its release has no object under the finger
            // to click or drop on.
            if (touch.phase == TouchPhase.Canceled) data.pointerCurrentRaycast = default;
            else Raycast(data);

            var over = data.pointerCurrentRaycast.gameObject;
            if (pressed)
            {
                if (!ReferenceEquals(data.pointerEnter, over)) HandleExitAndEnter(data, over);
                Press(data, over, now);
            }
            if (released)
            {
                Release(data, over);
                // A lifted finger hovers over nothing, so everything it was inside gets an exit
                // before its data is dropped.
                HandleExitAndEnter(data, null);
                pointers.Remove(touch.fingerId);
            }
            else
            {
                HandleExitAndEnter(data, over);
                Drag(data);
            }
        }
    }

    // ---- mouse -------------------------------------------------------------------------
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessMouse(InputState input, float now)
    {
        // A host that never saw the mouse has no pointer resting at the screen's corner.
        if (!mouseSeen)
        {
            // Latches at the first sign of a mouse: a non-zero position, movement, scroll or
            // button. Later frames skip the test, so a mouse that really moves to (0, 0) keeps
            // working.
            mouseSeen = input.MousePosition != Vector2.Zero || input.MouseDelta != Vector2.Zero || input.ScrollDelta != Vector2.Zero
                || AnyButton(input);
            if (!mouseSeen) return;
        }
        var created = GetPointer(MouseLeft, out var left);
        left.Reset();
        // Without this, the first delta would be the whole distance from (0, 0) to the mouse.
        if (created) left.position = input.MousePosition;
        left.delta = input.MousePosition - left.position;
        left.position = input.MousePosition;
        left.scrollDelta = input.ScrollDelta;
        left.button = PointerEventData.InputButton.Left;
        Raycast(left);

        // The pointer arrives before it presses, as a finger does.
        HandleExitAndEnter(left, left.pointerCurrentRaycast.gameObject);
        // Press zeroes delta, so the Drag call after it does nothing in the frame of the press.
        ProcessButton(input, 0, left, now);
        Drag(left);
        ProcessButton(input, 1, CopyMouse(left, MouseRight, PointerEventData.InputButton.Right), now);
        ProcessButton(input, 2, CopyMouse(left, MouseMiddle, PointerEventData.InputButton.Middle), now);

        if (left.IsScrolling())
        {
            // Scroll is sent only here, with the left button's data; the other two buttons carry a
            // copy of scrollDelta but send no event for it.
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.Execute(target, left, ExecuteEvents.scrollHandler);
        }
    }

    private static bool AnyButton(InputState input)
    {
        for (var b = 0; b < 3; b++)
            if (input.GetMouseButton(b) || input.GetMouseButtonDown(b) || input.GetMouseButtonUp(b)) return true;
        return false;
    }

    /// <summary>
    /// Refreshes another button's data from the left one, so a single raycast serves all three.
    /// Press, click and drag fields are not copied, since each button keeps its own across frames.
    /// </summary>
    private PointerEventData CopyMouse(PointerEventData left, int id, PointerEventData.InputButton button)
    {
        GetPointer(id, out var data);
        data.Reset();
        data.position = left.position;
        data.delta = left.delta;
        data.scrollDelta = left.scrollDelta;
        data.pointerCurrentRaycast = left.pointerCurrentRaycast;
        data.pointerEnter = left.pointerEnter;
        data.button = button;
        return data;
    }

    /// <summary>
    /// Down is handled before up, so a button pressed and released within one frame still gives a
    /// full press and release.
    /// </summary>
    private void ProcessButton(InputState input, int button, PointerEventData data, float now)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (input.GetMouseButtonDown(button)) Press(data, over, now);
        if (input.GetMouseButtonUp(button))
        {
            Release(data, over);
            // If the hover no longer matches the hit at release, it is rebuilt: everything exits,
            // then the hit and its parents enter.
            if (button == 0 && !ReferenceEquals(over, data.pointerEnter))
            {
                HandleExitAndEnter(data, null);
                HandleExitAndEnter(data, over);
            }
        }
        // ProcessMouse drags the left button itself; doing it here too would send OnDrag twice in
        // a frame.
        if (button != 0) Drag(data);
    }

    // ---- shared steps ------------------------------------------------------------------
    private bool GetPointer(int id, out PointerEventData data)
    {
        if (pointers.TryGetValue(id, out data!)) return false;
        data = new PointerEventData(service.Current) { pointerId = id };
        pointers[id] = data;
        return true;
    }

    /// <summary>
    /// Takes the first hit whose object is still alive, relying on the list being sorted front to
    /// back. With no such hit the result is the default, whose gameObject is null.
    /// </summary>
    private void Raycast(PointerEventData data)
    {
        service.RaycastAll(data, hits);
        var first = default(RaycastResult);
        foreach (var h in hits)
            if (h.isValid) { first = h; break; }
        data.pointerCurrentRaycast = first;
        hits.Clear();
    }

    private void Press(PointerEventData data, SceneObject? over, float now)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing outside the selected object deselects it.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Runs before the down event, so a selection made by a down handler is not cleared again.
        // Pressing empty space also ends up here, with a null handler.
        if (!ReferenceEquals(selectHandler, service.Selected)) service.SetSelected(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // An object that only handles clicks still counts as pressed.
        pressed ??= click;
        // With presses on one object at 1.0 and 1.2, the gap of 0.2 makes clickCount 2; a second
        // press at 1.4 instead starts again at 1. The test must come before pointerPress is set,
        // because that setter overwrites lastPress.
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < DoubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerClick = click;
        data.clickTime = now;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // Sent after useDragThreshold was set back to true, so a handler can turn it off for this
        // press.
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    /// <summary>
    /// Ends a press in a fixed order: up, click, drop, end drag. The click needs the same handler
    /// under the pointer as at press time, and eligibleForClick, which Drag clears once a drag
    /// begins.
    /// </summary>
    private static void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.eligibleForClick && click is not null && ReferenceEquals(click, data.pointerClick))
            ExecuteEvents.Execute(click, data, ExecuteEvents.pointerClickHandler);
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

        data.eligibleForClick = false;
        // Clearing this moves the object into lastPress, where the next Press looks for a double
        // click.
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        // Cleared only after the end-drag event, so its handler still sees dragging and
        // pointerDrag set.
        data.dragging = false;
        data.pointerDrag = null;
    }

    /// <summary>
    /// Does nothing in a frame without movement, so a pointer held still gets no drag events though
    /// dragging stays true.
    /// </summary>
    private void Drag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            // A drag is never also a click, even when one object takes both.
            data.eligibleForClick = false;
        }
        if (!data.dragging) return;
        // When the drag belongs to another object, such as a scroll area around a pressed button,
        // the pressed one gets its up event now and is forgotten, so Release does not send it a
        // second.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.useDragThreshold) return true;
        float threshold = service.DragThreshold;
        // Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 36 + 64
        // = 100 and starts the drag, as the limit itself counts.
        return (data.pressPosition - data.position).LengthSquared() >= threshold * threshold;
    }

    /// <summary>Exits the objects the pointer left and enters the new ones, up to their common ancestor.</summary>
    private static void HandleExitAndEnter(PointerEventData data, SceneObject? target)
    {
        if (target is not null && target.IsDestroyed) target = null;
        // With no old or no new target there is no shared ancestor to keep, so everything hovered
        // exits.
        if (target is null || data.pointerEnter is null || data.pointerEnter.IsDestroyed)
        {
            // Innermost first: the object under the pointer, then its parents.
            for (var t = data.pointerEnter?.transform; t is not null; t = t.parent)
                if (data.hovered.Remove(t.gameObject)) ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
            // Covers hovered objects that the walk up the parents did not reach, for instance
            // after a change of parent.
            for (var i = data.hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (target is null) { data.pointerEnter = null; return; }
            data.pointerEnter = null;
        }
        if (ReferenceEquals(data.pointerEnter, target)) return;

        // Moving from A to B under one Panel exits A and enters B, while Panel and its parents get
        // neither event. Moving from a child to its own parent only exits the child, as the parent
        // is then the common root.
        var common = CommonRoot(data.pointerEnter, target);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        // Set before the enter events, so their handlers already see the new target.
        data.pointerEnter = target;
        for (var t = target.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    /// <summary>
    /// Finds the nearest object that is a or above it and also b or above it. Returns null when
    /// either is null or they share no root, and the caller then walks both chains to the top.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.transform; x is not null; x = x.parent)
            for (var y = b.transform; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x.gameObject;
        return null;
    }
}
