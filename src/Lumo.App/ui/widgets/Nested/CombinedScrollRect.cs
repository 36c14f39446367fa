using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A list inside a <see cref="SuperScroll"/> carousel: a drag across the list's axis pages the carousel.</summary>
public class CombinedScrollRect : ScrollRect
{
    public SuperScroll? parentScroll;
    [NonSerialized] public bool isScrollSelf;

    public override void OnBeginDrag(PointerEventData eventData)
    {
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

/// <summary>A panel carousel inside a scroll view: a drag across the carousel's axis scrolls the outer view.</summary>
public class CombinedPanelScrollRect : PanelScrollRectCenter
{
    public ScrollRect? parentScroll;
    [NonSerialized] public bool isScrollSelf;

    public override void OnBeginDrag(PointerEventData eventData)
    {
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

/// <summary>A list inside a scroll view and/or a panel carousel: a drag across its axis goes to both outer views.</summary>
public class CombinedChildScrollRect : ScrollRect
{
    public ScrollRect? parentScroll;
    public PanelScrollRectCenter? panelScrollRect;
    [NonSerialized] public bool isScrollSelf;
    [NonSerialized] public Action? action;

    public override void OnBeginDrag(PointerEventData eventData)
    {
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
        action?.Invoke();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (isScrollSelf) { base.OnDrag(eventData); return; }
        if (panelScrollRect) panelScrollRect!.OnDrag(eventData);
        if (parentScroll) parentScroll!.OnDrag(eventData);
    }
}
