/*
 * Checks SuperScroll as a horizontal carousel: swipes, damping at the end, snapping, automatic
 * play and re-stacking of its items. The constructor builds three items as wide as the view, lets
 * one step pass and puts item 1 in view. Tests then drag through WidgetScene or start a play
 * routine, and compare the content's x with Centred and the reported names with the changed list.
 * A snap runs over several frames, during which isAnimMoving is set and new drags are refused.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>A carousel of 540-wide items in a 540-wide view, showing item 1 of 3.</summary>
public sealed class ItemCarouselTests : IDisposable
{
    private const float W = WidgetScene.Width;
    private readonly WidgetScene scene = new();
    private readonly SuperScroll carousel;
    private readonly RectTransform content;
    private readonly List<string> changed = new();

    public ItemCarouselTests()
    {
        var (view, _, c) = scene.View(new Vector2(W, 300), new Vector2(3 * W, 300), new Vector2(0, 0.5f));
        content = c;
        WidgetScene.Items(content, 3, new Vector2(W, 300), horizontal: true);
        carousel = view.gameObject.AddComponent<SuperScroll>();
        carousel.content = content;
        carousel.horizontal = true;
        carousel.onItemChanged += go => changed.Add(go.name);
        scene.Step();
        carousel.SetViewItem(content.GetChild(1), false, null);
        // Drops what the set-up reported, so each test sees only its own changes.
        changed.Clear();
    }

    public void Dispose() => scene.Dispose();

    private float X => content.localPosition.X;
    /// <summary>
    /// The content's x that puts item i in the middle of the view: -270, -810 and -1350 for a width
    /// of 540.
    /// </summary>
    private static float Centred(int i) => -(W / 2 + W * i);

    /// <summary>
    /// Splits the drag around one step of the given length, so that the carousel measures that time
    /// between begin and end. A negative dx leads to the next item. The ten steps afterwards let
    /// the snap finish.
    /// </summary>
    private void Swipe(double seconds, float dx)
    {
        WidgetScene.Begin(carousel);
        WidgetScene.Drag(carousel, new Vector2(dx / 2, 0));
        scene.Host.Step(seconds);
        WidgetScene.Drag(carousel, new Vector2(dx / 2, 0));
        WidgetScene.End(carousel);
        scene.Step(10);
    }

    /// <summary>
    /// dragTrueValue sets how far a quick swipe must go: a swipe of 0.4 views, 216 units, is enough
    /// at 0.4 but not at 0.5. Quick means 0.2 s here, while 0.25 s is too slow. A snap back to the
    /// same item is reported too, so each case expects exactly one name.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.2, -0.4f, 2)]  // quick and far enough
    [InlineData(0.3f, 0.2, -0.4f, 2)]
    [InlineData(0.4f, 0.25, -0.4f, 1)] // too slow: snaps back
    [InlineData(0.5f, 0.2, -0.4f, 1)]  // not far enough for this carousel
    [InlineData(0.4f, 2.0, -0.5f, 2)]  // half a view changes it at any speed
    [InlineData(0.4f, 2.0, 0.5f, 0)]
    [InlineData(0.4f, 0.1, 0f, 1)]
    public void ASwipeChangesTheItemWhenQuickAndFarEnoughOrPastHalfTheView(float trueValue, double seconds, float views, int expected)
    {
        carousel.dragTrueValue = trueValue;

        Swipe(seconds, views * W);

        Assert.Equal(Centred(expected), X, 2);
        Assert.Equal(["Item" + expected], changed);
        Assert.False(carousel.isAnimMoving);
    }

    /// <summary>
    /// Past the last item each drag is multiplied by 1 minus the overshoot over half the view, but
    /// by no less than 0.2. The first drag of 27 moves the content by 24.3; by the eleventh the
    /// floor holds and it moves by 5.4.
    /// </summary>
    [Fact]
    public void AtTheLastItemTheDragIsDampedFromOneDownToOneFifth()
    {
        carousel.SetViewItem(content.GetChild(2), false, null);
        var start = X;
        WidgetScene.Begin(carousel);
        WidgetScene.Drag(carousel, new Vector2(-27, 0));
        Assert.Equal(start - 27 * 0.9f, X, 3); // 1 - 27 / 270
        for (var i = 0; i < 9; i++) WidgetScene.Drag(carousel, new Vector2(-27, 0));
        var before = X;
        WidgetScene.Drag(carousel, new Vector2(-27, 0));
        Assert.Equal(-27 * 0.2f, X - before, 3);
    }

    [Theory]
    [InlineData(-0.6f, 2)]
    [InlineData(0.6f, 0)]
    public void ADragThatEndsDuringASnapLeavesTheSnapAloneAndTheChangeIsToldOnce(float views, int expected)
    {
        WidgetScene.Begin(carousel);
        WidgetScene.Drag(carousel, new Vector2(views * W, 0));
        WidgetScene.End(carousel);
        // A single frame, so the snap has begun but is far from done.
        scene.Host.Step(1.0 / 60);
        Assert.True(carousel.isAnimMoving);

        // A second touch within the snap: refused at its start, so its end must not start another snap.
        WidgetScene.Begin(carousel);
        // Goes the opposite way to the first drag, so a second snap would show as a wrong position
        // or a second name.
        WidgetScene.Drag(carousel, new Vector2(-views * W / 4, 0));
        WidgetScene.End(carousel);
        scene.Step(30);

        Assert.Equal(Centred(expected), X, 2);
        Assert.Equal(["Item" + expected], changed);
        Assert.False(carousel.isAnimMoving);
    }

    [Fact]
    public void DragsAreRefusedWhileASnapRunsOrWhenDraggingIsOff()
    {
        carousel.SetViewItem(content.GetChild(0), true, null);
        // Set by hand so that the refusal is tested whether or not the snap has already begun.
        carousel.isAnimMoving = true;
        WidgetScene.Begin(carousel);
        Assert.False(carousel.isDraging);

        // Lets the snap finish first, so the refusal that follows can only come from isCanDrag.
        scene.Step(10);
        carousel.isCanDrag = false;
        WidgetScene.Begin(carousel);
        WidgetScene.Drag(carousel, new Vector2(-300, 0));
        Assert.False(carousel.isDraging);
        Assert.Equal(Centred(0), X, 2);
    }

    /// <summary>
    /// The neighbour search skips inactive items and wraps round to the item itself. Each turn of
    /// the ping-pong play then goes to the same item and still reports it, three times in 3.1 s.
    /// </summary>
    [Fact]
    public void ASingleActiveItemIsItsOwnNeighbourAndPingPongTurnsOnEveryStep()
    {
        content.GetChild(0).gameObject.SetActive(false);
        content.GetChild(2).gameObject.SetActive(false);
        Assert.Same(content.GetChild(1), carousel.GetRightItem());
        Assert.Same(content.GetChild(1), carousel.GetLeftItem());

        carousel.isAutoLoop = true;
        carousel.StartRoutine(carousel.PingPongPlay());
        scene.Host.StepSeconds(3.1, 1 / 64.0);
        Assert.Equal(["Item1", "Item1", "Item1"], changed);
    }

    [Fact]
    public void ADestroyedViewItemIsReplacedByTheFirstActiveChild()
    {
        var view = carousel.GetViewItem()!;
        Host.HostObject.Destroy(view.gameObject);
        scene.Step();
        Assert.Same(content.GetChild(0), carousel.GetViewItem());
    }

    /// <summary>
    /// Re-stacking needs a distance of more than two widths. At exactly 1080 the last item stays
    /// where it is; with the content 10 to the right it is 1090 away and moves to the front.
    /// </summary>
    [Fact]
    public void LoopPlayMovesTheLastItemToTheFrontOnceItIsMoreThanTwoWidthsAwayWithoutMovingTheView()
    {
        carousel.SetViewItem(content.GetChild(0), false, null); // the last item is 1080 away: twice its width, not more
        carousel.isAutoLoop = true;
        carousel.loopType = SuperScroll.LoopType.Loop;
        carousel.loopTimeSpace = 1;
        carousel.StartRoutine(carousel.LoopScroll(1));
        scene.Host.StepSeconds(1.1, 1 / 64.0);
        Assert.Equal("Item2", content.GetChild(2).name);

        carousel.SetViewItem(content.GetChild(0), false, null);
        content.localPosition += new Vector3(10, 0, 0);
        var before = X;
        scene.Host.StepSeconds(1.0, 1 / 64.0);

        Assert.Equal("Item2", content.GetChild(0).name);
        // The new first item pushes the others right by one width, so the content goes left by the
        // same amount. Item0 goes from 270 to 810 and the content from -260 to -800, and their sum
        // stays 10.
        Assert.Equal(before - W, X, 2);
        // Re-stacked, the item in view is where it was: 10 right of the middle.
        Assert.Equal(10, content.Find("Item0")!.localPosition.X + X, 2);
    }

    /// <summary>
    /// Init doesn't jump inside the call. Nothing is reported after the first step; the second
    /// brings the jump, one change and one call of the action.
    /// </summary>
    [Fact]
    public void InitJumpsTwoFrameEndsLaterAndReportsOnce()
    {
        var done = 0;
        carousel.Init(content.GetChild(0), false, () => done++);
        scene.Step();
        Assert.Empty(changed);
        scene.Step();
        Assert.Equal(["Item0"], changed);
        Assert.Equal(1, done);
        Assert.Equal(Centred(0), X);
    }
}
