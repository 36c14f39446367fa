using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Glides a scroll view so that an item comes to the middle of the viewport, as far as the content allows.</summary>
public class ScrollViewNevigation : Behaviour
{
    public float time = 0.8f;
    public ScrollRect? scrollRect;
    public RectTransform? viewport;
    public RectTransform? content;

    protected override void OnFirstFrame() => Init();

    /// <summary>Fills the references the layout left empty.</summary>
    public void Init()
    {
        if (scrollRect == null) scrollRect = GetComponent<ScrollRect>();
        if (viewport == null) viewport = transform.Find("Viewport");
        if (content == null) content = transform.Find("Viewport/Content");
    }

    /// <summary>Starts the glide that brings the item towards the middle of the viewport; returns at once.</summary>
    public void Nevigate(RectTransform item)
    {
        Init();
        if (scrollRect is not { } scroll || !scroll || viewport is not { } view || content is not { } body) return;
        var own = scroll.transform;
        var itemCentre = own.InverseTransformPoint(ConvertLocalPosToWorldPos(item));
        var viewCentre = own.InverseTransformPoint(ConvertLocalPosToWorldPos(view));
        var d = viewCentre - itemCentre;
        var now = scroll.normalizedPosition;
        var target = new Vector2(
            Shifted(now.X, d.X, body.rect.width - view.rect.width),
            Shifted(now.Y, d.Y, body.rect.height - view.rect.height));
        Tween2D.To(() => scroll.normalizedPosition, v => { if (scroll) scroll.normalizedPosition = v; }, target, time);
    }

    // An axis without a scroll range keeps its position: there is nothing to divide the distance by.
    private static float Shifted(float now, float distance, float range) =>
        range <= 0 ? now : Math.Clamp(now - distance / range, 0, 1);

    /// <summary>The world position of the centre of a rect.</summary>
    public Vector3 ConvertLocalPosToWorldPos(RectTransform target)
    {
        var r = target.rect;
        var p = target.pivot;
        var local = target.localPosition + new Vector3((0.5f - p.X) * r.width, (0.5f - p.Y) * r.height, 0);
        return target.parent is { } parent ? parent.TransformPoint(local) : local;
    }
}
