/*
 * Reorders a scroll view's children in response to its value-changed event, moving at most one
 * item per event. The view is looked up on creation, and the scroll and drag listeners are
 * attached on the first frame. The public drag flag blocks rotation; ScrollRectChildCenter also
 * raises it while centring, and here only the end of a drag lowers it.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Makes a scroll view endless: near either end the item at that end moves to the other end and the
/// content shifts by its size, so the same items scroll by again. Rotation waits while a drag or a centring runs.
/// </summary>
public class ScrollRectCircle : Behaviour
{
    /// <summary>
    /// X is the low limit and Y the high limit for whichever axis scrolls; they are not one limit
    /// per axis.
    /// </summary>
    public Vector2 limitPosition = new(0.2f, 0.8f);
    [NonSerialized] public ScrollRect? scrollRect;
    [NonSerialized] public bool isDraging;

    protected override void OnCreated() => scrollRect = GetComponent<ScrollRect>();

    protected override void OnFirstFrame()
    {
        if (scrollRect is null) return;
        scrollRect.onValueChanged.AddListener(OnScrollValueChanged);
        var listener = PyxoEventListenerContainDrag.Get(gameObject)!;
        listener.onDragStart += (_, _) => isDraging = true;
        listener.onDragEnd += (_, _) => isDraging = false;
    }

    public void OnScrollValueChanged(Vector2 position) => ValueChange(position);

    public void ValueChange(Vector2 position)
    {
        var content = scrollRect?.content;
        if (content is null || content.childCount <= 3 || isDraging) return;
        var view = scrollRect!.viewRect.rect;
        var n = content.childCount;
        if (scrollRect.horizontal)
        {
            if (content.rect.width < view.width * 2) return;
            if (position.X > limitPosition.Y)
            {
                var first = content.GetChild(0);
                first.SetAsLastSibling();
                // The remaining items close up leftwards over the moved one, so a 100-wide item
                // needs the content 100 further right to hold the picture still.
                content.localPosition += new Vector3(first.rect.width, 0, 0);
            }
            else if (position.X < limitPosition.X)
            {
                var last = content.GetChild(n - 1);
                last.SetAsFirstSibling();
                content.localPosition -= new Vector3(last.rect.width, 0, 0);
            }
            return;
        }
        if (content.rect.height < view.height * 2) return;
        // The vertical order is reversed: here a low value sends the first child to the end, where
        // horizontally a high value does.
        if (position.Y < limitPosition.X)
        {
            var first = content.GetChild(0);
            first.SetAsLastSibling();
            content.localPosition -= new Vector3(0, first.rect.height, 0);
        }
        else if (position.Y > limitPosition.Y)
        {
            var last = content.GetChild(n - 1);
            last.SetAsFirstSibling();
            content.localPosition += new Vector3(0, last.rect.height, 0);
        }
    }
}
