/*
 * Decides at the start of a drag whether this list or the outer views take it, and keeps the
 * answer in isScrollSelf. OnDrag and OnEndDrag only read that flag, so a gesture is never split
 * between the list and the outer views.
 */
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A list inside a scroll view and/or a panel carousel: a drag across its axis goes to both outer views.</summary>
public class CombinedChildScrollRect : ScrollRect
{
    public ScrollRect? parentScroll;
    public PanelScrollRectCenter? panelScrollRect;
    [NonSerialized] public bool isScrollSelf;
    [NonSerialized] public Action? action;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // With only vertical enabled, a first movement of (3, 5) stays in the list and (5, 3) goes
        // out.
        isScrollSelf = DragDirection.IsHorizontal(InputUtils.GetTouchDeltaPosition(0)) ? horizontal : vertical;
        if (isScrollSelf) { base.OnBeginDrag(eventData); return; }
        if (panelScrollRect) panelScrollRect!.OnBeginDrag(eventData);
        if (parentScroll) parentScroll!.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (isScrollSelf) base.OnEndDrag(eventData);
        else
        {
            if (panelScrollRect) panelScrollRect!.OnEndDrag(eventData);
            if (parentScroll) parentScroll!.OnEndDrag(eventData);
        }
        // Runs after either branch, so listeners also hear of drags that the outer views took.
        action?.Invoke();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (isScrollSelf) { base.OnDrag(eventData); return; }
        if (panelScrollRect) panelScrollRect!.OnDrag(eventData);
        if (parentScroll) parentScroll!.OnDrag(eventData);
    }
}
