/*
 * Checks which of two nested scroll views takes a drag, and how motion passes between them. Scroll
 * builds a view with its content, DragBy and the scene's Press, Move and Release act as the
 * finger, and the tests then read flags, positions and velocities. A normalized vertical position
 * of 1 is the top and 0 the bottom. Some tests set velocities or start and end positions directly
 * and start the settling step themselves, so they do not depend on a simulated release.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class NestedScrollTests : IDisposable
{
    private readonly WidgetScene scene = new();

    public void Dispose() => scene.Dispose();

    private static RectTransform Panel(RectTransform parent, string name, Vector2 size, Vector2 anchor, Vector2 pivot)
    {
        var t = WidgetScene.Rect(parent, name, size, pivot);
        // Both anchors sit on one point, so size is taken literally instead of being added to the
        // parent's size.
        t.anchorMin = t.anchorMax = anchor;
        t.anchoredPosition = Vector2.Zero;
        return t;
    }

    /// <summary>A scroll view of type T over a content taller than it (top-aligned), with a raycast target.</summary>
    private static T Scroll<T>(RectTransform parent, string name, Vector2 size, Vector2 contentSize, Vector2 anchor, Vector2 pivot, bool vertical) where T : ScrollRect, new()
    {
        var view = Panel(parent, name, size, anchor, pivot);
        view.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        // Anchor and pivot both at the top centre hang the content from the view's upper edge, so
        // scrolling down makes its anchored Y grow.
        var content = Panel(view, "Content", contentSize, new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var s = view.gameObject.AddComponent<T>();
        s.content = content;
        // Exactly one axis is enabled, so a drag along the other axis has to be passed to a
        // different view.
        s.horizontal = !vertical;
        s.vertical = vertical;
        return s;
    }

    /// <summary>
    /// Each move is relative to the previous finger position and is sent as its own Move. The
    /// finger stays down at the end, so a caller that wants the drag finished must call Release.
    /// </summary>
    private void DragBy(Vector2 from, params Vector2[] moves)
    {
        scene.Press(from);
        foreach (var m in moves)
        {
            from += m;
            scene.Move(from);
        }
    }

    [Theory]
    [InlineData(3f, 2f, false)]   // wide enough: across the list, to the outer view
    [InlineData(3f, 2.1f, true)]  // less than 1.5 times as wide as tall: along the list
    [InlineData(0f, -5f, true)]
    public void TheSameAxisListTakesADragThatIsNotOneAndAHalfTimesAsWideAsTall(float dx, float dy, bool self)
    {
        var outer = Scroll<ScrollRect>(scene.Canvas, "Pager", new Vector2(540, 400), new Vector2(1080, 400), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), vertical: false);
        var list = Scroll<NewCombinedChildScrollRect>(scene.Canvas, "List", new Vector2(200, 300), new Vector2(200, 900), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), vertical: true);
        // The list lies over the pager as a sibling, not inside it. Only this reference tells it
        // where to send drags it does not keep.
        list.parentScroll = outer;
        scene.Step();

        DragBy(new Vector2(270, 480), new Vector2(dx, dy));

        // The limit itself belongs to the outer view: 3 / 2 is exactly 1.5 and is handed on, while
        // 3 / 2.1 is about 1.43 and stays with the list.
        Assert.Equal(self, list._isScrollSelf);
    }

    [Theory]
    [InlineData(3f, 3f, false)] // a tie counts as horizontal
    [InlineData(3f, 3.1f, true)]
    public void TheCrossAxisListsCallATieHorizontal(float dx, float dy, bool self)
    {
        // No parent scroll is set, so this checks only the choice of direction. Unlike the 1.5
        // rule above, the two distances are compared directly.
        var list = Scroll<CombinedChildScrollRect>(scene.Canvas, "List", new Vector2(200, 300), new Vector2(200, 900), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), vertical: true);
        scene.Step();

        DragBy(new Vector2(270, 480), new Vector2(dx, dy));

        Assert.Equal(self, list.isScrollSelf);
    }

    [Fact]
    public void AHorizontalDragInsideAVerticalListPagesTheOuterCarousel()
    {
        var (view, _, content) = scene.View(new Vector2(540, 400), new Vector2(3 * 540, 400), new Vector2(0, 0.5f));
        var items = WidgetScene.Items(content, 3, new Vector2(540, 400), horizontal: true);
        var carousel = view.gameObject.AddComponent<SuperScroll>();
        carousel.content = content;
        carousel.horizontal = true;
        carousel.dragTrueValue = 0.2f;
        var list = Scroll<CombinedScrollRect>(items[0], "List", new Vector2(540, 400), new Vector2(540, 1200), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), vertical: true);
        list.parentScroll = carousel;
        scene.Step();
        // Puts the carousel on its first page, and the frame after it lets that take effect before
        // the list's position is recorded.
        carousel.SetViewItem(items[0], false, null);
        scene.Step();
        var listY = list.content!.anchoredPosition.Y;

        // More across than along: the carousel takes the whole drag.
        DragBy(new Vector2(400, 480), new Vector2(-100, 20), new Vector2(-100, 0), new Vector2(-100, 0));
        scene.Release();
        scene.Step(12);

        Assert.Same(items[1], carousel.GetViewItem());
        // Items are 540 wide and the content's pivot is at its left edge, so the second item's
        // centre lies at 270 + 540 = 810. Bringing it to the middle of the view puts the content
        // at -810.
        Assert.Equal(-(270 + 540), content.localPosition.X, 2);
        // The first move also had 20 along the list. An unchanged Y shows that none of it leaked
        // into the list.
        Assert.Equal(listY, list.content.anchoredPosition.Y);

        // More along than across, back on the first page: only the list scrolls.
        carousel.SetViewItem(items[0], false, null);
        scene.Step();
        // The first move decides the direction: 40 along against 10 across gives the drag to the
        // list, which then gets the later moves as well.
        DragBy(new Vector2(270, 480), new Vector2(10, 40), new Vector2(0, 40));
        scene.Release();
        scene.Step(12);
        Assert.Same(items[0], carousel.GetViewItem());
        Assert.True(list.content.anchoredPosition.Y > listY, "the list scrolled up");
    }

    [Fact]
    public void WithHangDirUpTheOuterViewScrollsToItsEndThenTheInnerViewTakesOverWithItsSpeed()
    {
        // The outer view (300 tall over 600) holds the inner view (300 tall over 900) in its lower half.
        var outer = Scroll<ScrollRect>(scene.Canvas, "Outer", new Vector2(540, 300), new Vector2(540, 600), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), vertical: true);
        var inner = Scroll<NewCombinedChildScrollRect>(outer.content!, "Inner", new Vector2(540, 300), new Vector2(540, 900), new Vector2(0.5f, 0), new Vector2(0.5f, 0), vertical: true);
        inner.parentScroll2 = outer;
        inner.hangDir = HangDir.Up;
        scene.Step();
        // The outer view can scroll 600 - 300 = 300, so at 0.5 it has 150 left. At 20 per move it
        // reaches its end after about eight moves, within the 14 allowed below.
        outer.verticalNormalizedPosition = 0.5f;
        scene.Step();
        Assert.Equal(1, inner.verticalNormalizedPosition, 3);

        var finger = new Vector2(270, 400);
        scene.Press(finger);
        float outerSpeedBefore = 0;
        var handedOver = false;
        for (var i = 0; i < 14 && !handedOver; i++)
        {
            // Sampled before the move, because the handover happens inside it and the outer view's
            // speed may be gone afterwards.
            outerSpeedBefore = outer.velocity.Y;
            finger.Y += 20;
            scene.Move(finger);
            handedOver = inner._isScrollSelf2;
            // Until the handover the outer view may overshoot its end a little, but by no more
            // than 0.2 of its range.
            if (!handedOver) Assert.True(outer.verticalNormalizedPosition > NewCombinedChildScrollRect.MinValue - 0.2f);
        }

        Assert.True(handedOver);
        Assert.False(inner._isParentBegin2);
        Assert.Equal(NewCombinedChildScrollRect.MinValueReal, outer.verticalNormalizedPosition, 4);
        // The inner view began this frame with the outer view's speed; the frame's own step blends in a tenth per 1/10 s.
        Assert.True(outerSpeedBefore > 0);
        // The blend factor is 10 × 1/64 ≈ 0.156 towards a movement of zero, as the inner view has
        // not moved yet, which leaves about 0.844 of the outer speed.
        Assert.Equal(outerSpeedBefore * (1 - 10 / 64f), inner.velocity.Y, 1);

        for (var i = 0; i < 5; i++)
        {
            finger.Y += 20;
            scene.Move(finger);
        }
        // Five moves of 20 are 100 of the inner view's 600 range, about 0.17, so falling below
        // 0.95 leaves ample room. The outer view must stay pinned meanwhile.
        Assert.True(inner.verticalNormalizedPosition < 0.95f, "the inner view scrolls on");
        Assert.Equal(NewCombinedChildScrollRect.MinValueReal, outer.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void WithHangDirUpADownwardFlingOnTheInnerViewPassesItsSpeedToTheOuterViewAtTheInnerTop()
    {
        var outer = Scroll<ScrollRect>(scene.Canvas, "Outer", new Vector2(540, 300), new Vector2(540, 600), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), vertical: true);
        var inner = Scroll<NewCombinedChildScrollRect>(outer.content!, "Inner", new Vector2(540, 300), new Vector2(540, 900), new Vector2(0.5f, 0), new Vector2(0.5f, 0), vertical: true);
        inner.parentScroll2 = outer;
        inner.hangDir = HangDir.Up;
        scene.Step();
        outer.verticalNormalizedPosition = 0;
        // 0.9 leaves a tenth of the 600 range, 60 units, to the inner top. At 1500 units per
        // second, about 23 per frame, it gets there in a few frames.
        inner.verticalNormalizedPosition = 0.9f;
        scene.Step();

        // Released pulling down: the inner view leads and coasts towards its top.
        inner.velocity = new Vector2(0, -1500);
        // Starts the settling routine by hand with a chosen speed, and keeps the handle in _setV
        // so the view knows its running routine.
        inner._setV = inner.StartRoutine(inner.SetVelocity());
        float innerSpeed = 0;
        var frames = 0;
        // Ends on the first frame that gives the outer view any speed. The cap of 120 turns a
        // missing handover into a failed assertion instead of an endless loop.
        while (outer.velocity == Vector2.Zero && frames++ < 120)
        {
            innerSpeed = inner.velocity.Y;
            scene.Step();
        }

        Assert.True(frames < 120, "the outer view took over");
        Assert.Equal(Vector2.Zero, inner.velocity);
        Assert.Equal(NewCombinedChildScrollRect.MaxValueReal, inner.verticalNormalizedPosition, 4);
        // Handed over at a frame end with the inner view's speed of that frame (the outer view then coasts on it).
        Assert.True(outer.velocity.Y < 0 && outer.velocity.Y >= innerSpeed * 1.01f);
    }

    [Fact]
    public void ARowWhoseContentFitsItsViewNeverSnaps()
    {
        var row = Scroll<SideCombinedChildScrollRect>(scene.Canvas, "Row", new Vector2(400, 80), new Vector2(400, 80), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), vertical: false);
        scene.Step(2);
        // A move from 0 to 0.8 would be enough to snap a row that can scroll. Here content and
        // view are both 400 wide, so there is nothing to reveal and the velocity stays zero.
        row._startPosition = 0;
        row._endPosition = 0.8f;

        row.SetVelocity();
        scene.Step();

        Assert.Equal(Vector2.Zero, row.velocity);
    }

    /// <summary>
    /// The distance picks the speed and its sign the direction. Beyond a limit between 0.4 and 0.6
    /// the row completes the swipe at 1400, below it the row springs back at 1000, and no movement
    /// gives no speed. Negative velocity moves the content left, which opens the row.
    /// </summary>
    [Theory]
    [InlineData(0.6f, -1400f)] // completes the opening
    [InlineData(0.4f, 1000f)]  // springs back shut
    [InlineData(-0.4f, -1000f)] // springs back open
    [InlineData(-0.6f, 1400f)] // completes the shutting
    [InlineData(0f, 0f)]
    public void ASwipeToRevealRowSnapsOpenOrShutByHowFarItWasDragged(float moved, float velocity)
    {
        var row = Scroll<SideCombinedChildScrollRect>(scene.Canvas, "Row", new Vector2(400, 80), new Vector2(560, 80), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), vertical: false);
        row.inertia = false;
        scene.Step(2);
        // Starting halfway keeps the row clear of both ends: one frame at 1400 is about 22 units
        // of the 160 it can scroll.
        row.horizontalNormalizedPosition = 0.5f;
        row._startPosition = 0.2f;
        // Only the difference between the two positions matters here, so an end such as 0.2 - 0.6
        // = -0.4 may lie outside 0 to 1.
        row._endPosition = 0.2f + moved;

        row.SetVelocity();
        scene.Step();

        Assert.Equal(velocity, row.velocity.X, 2);
    }
}
