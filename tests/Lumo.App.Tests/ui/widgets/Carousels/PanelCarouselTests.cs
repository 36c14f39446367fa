/*
 * Drives a PanelScrollRectCenter with synthetic drags and checks where its content comes to rest
 * and which items it reports. The constructor builds a scene, starts with panel 0 centred and
 * records the names passed to onItemChanged. The tests call SetCenter or send begin, drag and end
 * events through WidgetScene, and step the host so that glides and the auto play can advance.
 * Results are read through X, the content's local x, and compared with Centred, the x that puts a
 * given panel in the middle.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>A carousel of three 540-wide panels in a 540-wide view: panel i is centred when the content sits at -(270 + 540 i).</summary>
public sealed class PanelCarouselTests : IDisposable
{
    private const float W = WidgetScene.Width;
    private readonly WidgetScene scene = new();
    private readonly PanelScrollRectCenter carousel;
    private readonly RectTransform content;
    private readonly List<string> changed = new();

    public PanelCarouselTests()
    {
        var (view, _, c) = scene.View(new Vector2(W, 400), new Vector2(3 * W, 400), new Vector2(0, 0.5f));
        content = c;
        // With W at 540 this is -270, the same as Centred(0), so panel 0 starts in the middle.
        content.anchoredPosition = new Vector2(-W / 2, 0);
        WidgetScene.Items(content, 3, new Vector2(W, 400), horizontal: true);
        carousel = view.gameObject.AddComponent<PanelScrollRectCenter>();
        carousel.content = content;
        carousel.vertical = false;
        carousel.movementType = ScrollRect.MovementType.Unrestricted;
        carousel.onItemChanged = go => changed.Add(go.name);
        scene.Step(2);
    }

    public void Dispose() => scene.Dispose();

    private float X => content.localPosition.X;
    private static float Centred(int i) => -(W / 2 + W * i);

    /// <summary>
    /// Distance of an item from the view's centre. It is 0 for a centred item, as with panel 1: 810
    /// + -810.
    /// </summary>
    private float CarouselOffset(RectTransform item) => item.localPosition.X + X;

    private void Settle() => scene.Step(12);

    /// <summary>
    /// The drags are sent with no frame between them, then one frame of the given length passes
    /// before the release, so seconds alone sets how long the swipe lasted.
    /// </summary>
    private void Swipe(double seconds, params float[] steps)
    {
        WidgetScene.Begin(carousel);
        foreach (var dx in steps) WidgetScene.Drag(carousel, new Vector2(dx, 0));
        scene.Host.Step(seconds);
        WidgetScene.End(carousel);
    }

    /// <summary>
    /// The same -100 drag reaches panel 1 when the swipe lasts 0.29 s but falls back to panel 0 at
    /// 0.30 s, so 0.30 already counts as slow. The target is reported once even when it is the
    /// panel the swipe started on.
    /// </summary>
    [Theory]
    [InlineData(0.29, -100, 1)]
    [InlineData(0.30, -100, 0)]
    [InlineData(0.29, 100, 0)] // no panel before the first: it stays the target
    [InlineData(1.0, -300, 0)] // slow and damped at the first panel: it stays the nearest
    public void AQuickFlickMovesOnePanelAndASlowDragSnapsToTheNearest(double seconds, float dx, int expected)
    {
        Swipe(seconds, dx);
        Settle();

        Assert.Equal(Centred(expected), X, 2);
        Assert.Equal(["Item" + expected], changed);
        Assert.Equal(expected, carousel.currentIndex);
    }

    /// <summary>
    /// With no panel after the last, the flick's target is panel 2 itself and the content returns
    /// to -1350.
    /// </summary>
    [Fact]
    public void AFlickOnTheLastPanelTowardsTheEndCentresItAgain()
    {
        carousel.SetCenter(content.GetChild(2), false);
        Swipe(0.1, -60);
        Settle();

        Assert.Equal(Centred(2), X, 2);
    }

    [Fact]
    public void AtTheFirstPanelTheContentFollowsAtOneFifthOnceTheDragReachesFourTenthsOfTheScreen()
    {
        WidgetScene.Begin(carousel);
        var moves = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            var before = X;
            WidgetScene.Drag(carousel, new Vector2(12, 0));
            moves.Add(X - before);
        }

        // Accumulated drag 12, 24, ...: the factor is 1 - drag / (0.5 x 540), floored at 0.2 from 216 on.
        Assert.Equal(12 * (1 - 12 / 270f), moves[0], 3);
        // The tenth drag brings the total to 120, so the factor is about 0.556 and the content
        // moves 6.67 of the 12.
        Assert.Equal(12 * (1 - 120 / 270f), moves[9], 3);
        Assert.Equal(12 * 0.2f, moves[17], 3); // 216 = 0.4 screen widths
        Assert.All(moves.Skip(17), m => Assert.Equal(2.4f, m, 3));
    }

    [Fact]
    public void BetweenInnerPanelsTheContentStopsFollowingPastOnePointTwoScreens()
    {
        carousel.SetCenter(content.GetChild(1), false);
        var start = X;
        WidgetScene.Begin(carousel);
        for (var i = 0; i < 20; i++) WidgetScene.Drag(carousel, new Vector2(-10, 0)); // 200: the centre stays the inner panel
        Assert.Equal(start - 200, X, 2);

        carousel.dragToScreenWidthForIn = 0.3f; // 162 px allowance: already exceeded
        WidgetScene.Drag(carousel, new Vector2(-10, 0));
        Assert.Equal(start - 200, X, 2);
        // arrowDimX holds the finger's full travel, 21 drags of -10, although the content stopped
        // following after the first 20.
        Assert.Equal(-210, carousel.arrowDimX);
    }

    [Fact]
    public void AutoPlayStepsFromChildZeroAndStopsWhileDragged()
    {
        carousel.isAutoLoop = true;
        carousel.loopTimeSpace = 1;
        carousel.loopRoutine = carousel.StartRoutine(carousel.LoopPlay());
        // With an interval of 1 s, 1.2 s leaves room for a single step. A frame of 1/64 s is exact
        // in binary, so the frame times add up without rounding.
        scene.Host.StepSeconds(1.2, 1 / 64.0);
        Assert.Equal(["Item0"], changed);

        WidgetScene.Begin(carousel);
        scene.Host.StepSeconds(3, 1 / 64.0);
        Assert.Equal(["Item0"], changed);
        Assert.Equal(Centred(0), X, 2);

        WidgetScene.End(carousel); // snaps to item 0 and starts the auto play again
        scene.Host.StepSeconds(1.2, 1 / 64.0);
        // The second Item0 comes from the snap at the release, and Item1 from the first step of
        // the restarted auto play.
        Assert.Equal(["Item0", "Item0", "Item1"], changed);
    }

    [Fact]
    public void ADragBeginningDuringAGlideEndsItWhereItIsAndStillReportsItsTarget()
    {
        carousel.SetCenter(content.GetChild(2), true);
        scene.Step(2);
        WidgetScene.Begin(carousel);
        var stoppedAt = X;
        scene.Step(3);

        Assert.Equal(["Item2"], changed);
        Assert.Equal(stoppedAt, X);
        // The range is -1349 to -271, which shows that the glide was cut off on its way, neither
        // unstarted nor finished.
        Assert.InRange(X, Centred(2) + 1, Centred(0) - 1);
    }

    [Fact]
    public void SetCenterWithoutAnimationJumpsRaisesNothingAndKeepsTheIndex()
    {
        Assert.True(carousel.SetCenter(content.GetChild(1), false));

        Assert.Equal(Centred(1), X);
        Assert.Empty(changed);
        // The index still has its value from before any item was reported, so a silent jump must
        // not be read back through currentIndex.
        Assert.Equal(-1, carousel.currentIndex);
        // The cast picks the SceneObject overload, since a bare null would not say which one is
        // meant.
        Assert.False(carousel.SetCenter((SceneObject?)null, true));
    }

    [Fact]
    public void TheLastActiveChildIsTheLastItem()
    {
        content.GetChild(2).gameObject.SetActive(false);
        Assert.Same(content.GetChild(1), carousel.GetLastItem());
        Assert.Null(carousel.GetRightEnableTransform(content.GetChild(1)));
    }

    [Fact]
    public void InCircularModeTheFirstPanelMovesToTheEndOnceItHasLeftByMoreThanItsWidth()
    {
        carousel.isCircle = true;
        carousel.SetCenter(content.GetChild(1), false);
        scene.Step();
        var first = content.GetChild(0);
        var middle = content.GetChild(1);
        WidgetScene.Begin(carousel);
        WidgetScene.Drag(carousel, new Vector2(-30, 0)); // panel 0 is now 570 away, more than its width

        Assert.Same(first, content.GetChild(2));
        // The drag takes the content from -810 to -840. Moving a panel from the front to the end
        // shifts the others back by one width, so the content gains 540 to make up for it and ends
        // at -300.
        Assert.Equal(Centred(1) - 30 + W, X, 2);
        // Once the layout re-stacks, the panel under the finger is where the drag put it.
        scene.Step();
        Assert.Equal(-30, CarouselOffset(middle), 2);
    }
}
