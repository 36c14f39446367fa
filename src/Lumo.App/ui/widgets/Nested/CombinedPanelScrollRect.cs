/*
 * Routes a drag to the carousel itself or to parentScroll, chosen once in OnBeginDrag and followed
 * by the other two handlers through isScrollSelf. Without a parentScroll, a drag across the axis
 * is dropped.
 */
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A panel carousel inside a scroll view: a drag across the carousel's axis scrolls the outer view.</summary>
public class CombinedPanelScrollRect : PanelScrollRectCenter
{
    public ScrollRect? parentScroll;
    [NonSerialized] public bool isScrollSelf;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // A first delta of zero counts as horizontal, so it stays here if horizontal is enabled.
        isScrollSelf = DragDirection.IsHorizontal(InputUtils.GetTouchDeltaPosition(0)) ? horizontal : vertical;
        if (isScrollSelf) base.OnBeginDrag(eventData);
        else if (parentScroll) parentScroll!.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (isScrollSelf) base.OnEndDrag(eventData);
        else if (parentScroll) parentScroll!.OnEndDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (isScrollSelf) base.OnDrag(eventData);
        else if (parentScroll) parentScroll!.OnDrag(eventData);
    }
}
