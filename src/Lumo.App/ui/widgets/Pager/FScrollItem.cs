using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A pager item that turns taps into selections: a press starts the pager's drag, and a release that
/// moved at most 2 pixels selects this item.
/// </summary>
public class FScrollItem : Behaviour, IFScrollItem, IPointerDownHandler, IPointerUpHandler
{
    public const float TapSlop = 2f;

    [NonSerialized] public FScrollPage? scrollPage;
    public int ItemID;
    public Vector2 lastPointer;

    public virtual void OnScrollInit(FScrollPage page, int itemID)
    {
        scrollPage = page;
        ItemID = itemID;
    }

    public virtual void OnScrollClick() { }
    public virtual void OnScrollPitch() { }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (scrollPage is { } page && page && !page.isScroll) page.OnScrollDown();
        lastPointer = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (scrollPage is not { } page || !page) return;
        if (page.isScroll) page.OnScrollUp();
        if (Vector2.Distance(eventData.position, lastPointer) > TapSlop) return;
        OnScrollClick();
        page.MoveToItemID(ItemID);
    }
}
