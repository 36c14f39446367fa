/*
 * Lets a list and the carousel around it share touch input: OnBeginDrag sets isScrollSelf, and the
 * later handlers send the rest of the gesture to the same receiver.
 */
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A list inside a <see cref="SuperScroll"/> carousel: a drag across the list's axis pages the carousel.</summary>
public class CombinedScrollRect : ScrollRect
{
    public SuperScroll? parentScroll;
    [NonSerialized] public bool isScrollSelf;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // In a list with only vertical enabled, a diagonal start such as (4, 4) is a tie, counts
        // as horizontal and goes to the carousel.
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
