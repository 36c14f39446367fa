/*
 * Checks which graphics a screen point hits, and in what order, by asking the event system
 * directly. Each test builds canvases and boxes, calls HitsAt, changes one property of the scene
 * and calls it again. No test steps a frame, so a change must show in the very next raycast.
 * Expected lists run from the frontmost hit to the one furthest back.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Events;

public sealed class RaycastTests : IDisposable
{
    private readonly UiFixture ui = new();
    /// <summary>
    /// The centre of the fixture's 540 x 960 screen, where a box with position zero lies on an
    /// unscaled canvas.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds pointer data with just a position, lets RaycastAll fill the list and returns the
    /// object names in the order given, without sorting, so the tests see the event system's own
    /// order.
    /// </summary>
    private List<string> HitsAt(Vector2 p)
    {
        var results = new List<RaycastResult>();
        ui.Events.RaycastAll(new PointerEventData(ui.Events) { position = p }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    [Fact]
    public void CanvasesHitInReverseDrawOrderAndGraphicsFrontToBack()
    {
        // Created first, drawn last: sorting order decides, not creation order.
        var front = ui.Canvas("Front", sortingOrder: 5);
        var back = ui.Canvas("Back", sortingOrder: 0);
        UiFixture.BoxAt(back, "b1", Vector2.Zero, new Vector2(100, 100));
        // A later sibling is drawn over an earlier one, so b2 comes before b1. It spans x 230 to
        // 330 and still covers the middle.
        UiFixture.BoxAt(back, "b2", new Vector2(10, 0), new Vector2(100, 100));
        UiFixture.BoxAt(front, "f", Vector2.Zero, new Vector2(100, 100));

        Assert.Equal(["f", "b2", "b1"], HitsAt(Middle));

        // Switches off the raycaster, not the canvas: the graphic stays but can no longer be hit.
        front.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Equal(["b2", "b1"], HitsAt(Middle));

        front.GetComponent<GraphicRaycaster>()!.enabled = true;
        // Below the back canvas's 0, so the same box moves from first to last.
        front.sortingOrder = -1;
        Assert.Equal(["b2", "b1", "f"], HitsAt(Middle));

        Assert.Empty(HitsAt(new Vector2(10, 10)));
    }

    [Fact]
    public void HitsFollowMovesAndReparentingAfterTheFirstRaycast()
    {
        var canvas = ui.Canvas();
        var box = UiFixture.BoxAt(canvas, "box", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(["box"], HitsAt(Middle));

        // The box now spans x 420 to 520, so the middle at 270 misses it. A position cached by the
        // first raycast would fail here.
        box.rectTransform.anchoredPosition = new Vector2(200, 0);
        Assert.Empty(HitsAt(Middle));
        Assert.Equal(["box"], HitsAt(Middle + new Vector2(200, 0)));

        var late = UiFixture.Rect(canvas, "late", Vector2.Zero, new Vector2(50, 50));
        // The graphic joins a rect that is already in the canvas, after raycasts have run, so the
        // canvas's set of graphics must be picked up anew.
        late.gameObject.AddComponent<Box>();
        Assert.Equal(["late"], HitsAt(Middle));

        canvas.scaleFactor = 2; // the canvas now covers half the screen's units, scaled up
        // At scale 1 the 50-unit box reaches 25 px from the centre and would miss this point; at
        // scale 2 it reaches 50 px.
        Assert.Equal(["late"], HitsAt(Middle + new Vector2(40, 0)));
    }

    [Fact]
    public void RotatedAndScaledRectsAreHitInTheirOwnSpace()
    {
        var canvas = ui.Canvas();
        var turned = UiFixture.Rect(canvas, "turned", Vector2.Zero, new Vector2(10, 10));
        turned.localEulerAngles = new Vector3(0, 0, 90);
        turned.localScale = new Vector3(2, 2, 1);
        // The parent has no graphic, so the bar takes both its turn and its scale from above. It
        // reaches 100 px up and down but 10 px sideways, so a test against the unrotated rect
        // would swap the two results.
        UiFixture.BoxAt(turned, "bar", Vector2.Zero, new Vector2(100, 10)); // 200 x 20 pixels, standing upright
        Assert.Equal(["bar"], HitsAt(Middle + new Vector2(0, 90)));
        Assert.Empty(HitsAt(Middle + new Vector2(90, 0)));
    }

    /// <summary>
    /// Ways to keep the top box from counting as a hit. Public because a public test method takes
    /// it as a parameter.
    /// </summary>
    public enum PassCase { RaycastTargetOff, Inactive, GraphicDisabled, GroupLetsHitsThrough, FilterRejects, OutsideMask }

    private sealed class RejectAll : Behaviour, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint) => false;
    }

    [Theory]
    [InlineData(PassCase.RaycastTargetOff)]
    [InlineData(PassCase.Inactive)]
    [InlineData(PassCase.GraphicDisabled)]
    [InlineData(PassCase.GroupLetsHitsThrough)]
    [InlineData(PassCase.FilterRejects)]
    [InlineData(PassCase.OutsideMask)]
    public void AHitThatDoesNotCountGoesToTheGraphicBehind(PassCase which)
    {
        var canvas = ui.Canvas();
        UiFixture.BoxAt(canvas, "behind", Vector2.Zero, new Vector2(400, 400));
        var panel = UiFixture.Rect(canvas, "panel", Vector2.Zero, new Vector2(300, 300));
        // The top box reaches past the panel on the right; the point tested lies there.
        var top = UiFixture.BoxAt(panel, "top", new Vector2(50, 0), new Vector2(300, 100));
        // The point is at x 450. The panel ends at 420, while the top box and the one behind both
        // end at 470.
        var point = Middle + new Vector2(180, 0);
        // Proves that the top box is hit before the case is applied; otherwise a case could pass
        // without having any effect.
        Assert.Equal(["top", "behind"], HitsAt(point));

        switch (which)
        {
            case PassCase.RaycastTargetOff: top.raycastTarget = false; break;
            case PassCase.Inactive: top.gameObject.SetActive(false); break;
            case PassCase.GraphicDisabled: top.enabled = false; break;
            // Set on the panel, so it reaches the top box as a child but not the sibling behind.
            case PassCase.GroupLetsHitsThrough: panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case PassCase.FilterRejects: top.gameObject.AddComponent<RejectAll>(); break;
            // The clip is the panel's own rect, which ends 30 px left of the point.
            case PassCase.OutsideMask: panel.gameObject.AddComponent<RectClip>(); break;
        }
        Assert.Equal(["behind"], HitsAt(point));
    }

    [Fact]
    public void MaskClipsOnlyOutsideItsRectAndNotGraphicsThatAreNotMaskable()
    {
        var canvas = ui.Canvas();
        var mask = UiFixture.Rect(canvas, "mask", Vector2.Zero, new Vector2(200, 200));
        mask.gameObject.AddComponent<RectClip>();
        // The mask spans x 170 to 370 and the inner box 70 to 470, so +90 (360) is within both and
        // +150 (420) within the inner box alone.
        var inner = UiFixture.BoxAt(mask, "inner", Vector2.Zero, new Vector2(400, 100));

        Assert.Equal(["inner"], HitsAt(Middle + new Vector2(90, 0)));
        Assert.Empty(HitsAt(Middle + new Vector2(150, 0)));

        inner.maskable = false;
        Assert.Equal(["inner"], HitsAt(Middle + new Vector2(150, 0)));

        // With maskable back on, the hit outside the rect now depends on the disabled clipper
        // being ignored.
        mask.GetComponent<RectClip>()!.enabled = false;
        inner.maskable = true;
        Assert.Equal(["inner"], HitsAt(Middle + new Vector2(150, 0)));
    }

    [Fact]
    public void NestedCanvasWithItsOwnRaycasterIsSwitchedOffWithIt()
    {
        var root = ui.Canvas();
        var nestedGo = UiFixture.Rect(root, "nested", Vector2.Zero, new Vector2(300, 300)).gameObject;
        var nested = nestedGo.AddComponent<Canvas>();
        // Lets the nested canvas sort by its own order, 3 against the root's 0; by tree order the
        // later root box would be in front.
        nested.overrideSorting = true;
        nested.sortingOrder = 3;
        var raycaster = nestedGo.AddComponent<GraphicRaycaster>();
        UiFixture.BoxAt(nestedGo.transform, "inNested", Vector2.Zero, new Vector2(100, 100));
        // Earlier in the tree than nothing, but its canvas sorts above the root's later graphic.
        UiFixture.BoxAt(root, "rootLater", Vector2.Zero, new Vector2(100, 100));

        Assert.Equal(["inNested", "rootLater"], HitsAt(Middle));
        // The root's raycaster stays enabled but must not pick up graphics that belong to the
        // nested canvas.
        raycaster.enabled = false;
        Assert.Equal(["rootLater"], HitsAt(Middle));
    }
}
