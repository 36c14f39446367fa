/*
 * Tests three touch and scroll helpers by feeding input events to a host and stepping it frame by
 * frame. DropToDragItem is a floating button that may be dragged after a long press and then docks
 * at a side; FingerInputScale zooms a picture with two fingers; ScrollViewNevigation glides a
 * scroll view until a chosen item is near the middle. Each test class builds its own scene in the
 * constructor and disposes it afterwards. Input is only queued by Enqueue, so a step must follow
 * before its effect can be checked.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>
/// Covers the long press, the drag limits, docking and the Space key of DropToDragItem. The
/// callbacks write to progress and calls, so that both the values and their order can be checked.
/// </summary>
public sealed class DropToDragItemTests : IDisposable
{
    /// <summary>
    /// The middle of the 540 x 960 screen in pixels, where the button's local position is zero.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    private readonly AppScene scene = new();
    private readonly DropToDragItem item;
    private readonly List<float> progress = new();
    private readonly List<string> calls = new();

    /// <summary>A 100 x 100 floating button at the centre of a screen-sized canvas.</summary>
    public DropToDragItemTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = AppScene.Make("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = AppScene.Make("Floating", canvas);
        button.transform.sizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        item = button.AddComponent<DropToDragItem>();
        item.leftValue = 20;
        item.rightValue = 30;
        item.aniSpeed = 10;
        item.pressLongSliderAction = p => progress.Add(p);
        item.onPointerDownAction = () => calls.Add("down");
        item.onPointerUpAction = () => calls.Add("up");
        item.onBeginDragAction = () => calls.Add("begin");
        item.onEndDragAction = () => calls.Add("end");
        // Puts the pointer over the button and runs a first frame before any test presses.
        Mouse(Centre);
    }

    public void Dispose() => scene.Dispose();

    private float X => item.transform.localPosition.X;

    /// <summary>
    /// Queues a move, then a button change if one is given, and runs one frame for both. With null
    /// the button stays as it was, so a held press becomes a drag.
    /// </summary>
    private void Mouse(Vector2 p, bool? button = null)
    {
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(p));
        if (button is { } down) scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, down));
        scene.Step();
    }

    /// <summary>
    /// Lets time pass in whole frames, rounded to the nearest, while the pointer and button keep
    /// their last state.
    /// </summary>
    private void Hold(double seconds) => scene.Step((int)Math.Round(seconds / AppScene.Frame));

    [Fact]
    public void TheAreaIsTheScreenLessTheItemsOwnSize()
    {
        // 540 - 100 = 440 and 960 - 100 = 860, centred on zero. Keeping the item's centre in this
        // area keeps the whole 100 x 100 button on the screen.
        Assert.Equal(new Rect(-220, -430, 440, 860), item.clampBorder);
        Assert.Equal(new Vector2(-220, 430), item.ClampPos(new Vector2(-500, 900)));
    }

    [Fact]
    public void APressReleasedBeforeTheLongPressReportsItsProgressThenZeroAndNeverMoves()
    {
        Mouse(Centre, true);
        Mouse(Centre + new Vector2(30, 0)); // a drag begins, but the item may not follow yet
        // The press and the move have each used a frame, so the total comes to 0.6 s, short of the
        // one second a long press needs.
        Hold(0.6 - 2 * AppScene.Frame);
        Mouse(Centre + new Vector2(60, 0), false);

        Assert.InRange(progress[^2], 0.55f, 0.6f);
        Assert.Equal(0, progress[^1]);
        // Compares each report with the one after it, leaving out the last, which is the reset to
        // zero.
        Assert.All(progress.SkipLast(1).Zip(progress.Skip(1).SkipLast(1)), p => Assert.True(p.Second >= p.First));
        Assert.Equal(0, X);
        // The release is reported before the end of the drag, and a drag begins and ends even
        // though the item was not allowed to move.
        Assert.Equal(["down", "begin", "up", "end"], calls);
    }

    [Fact]
    public void AfterOneSecondTheProgressReachesOneOnTheFrameDraggingIsAllowed()
    {
        // The press is held while frames pass, and the loop stops on the very frame that sets
        // isCanDrag, so the last report belongs to that frame.
        Mouse(Centre, true);
        while (!item.isCanDrag) scene.Step();
        Assert.Equal(1, progress[^1]);
        Assert.True(progress.SkipLast(1).All(p => p < 1));
        var reports = progress.Count;
        scene.Step(5);
        Assert.Equal(reports, progress.Count); // no reports once it may drag
    }

    /// <summary>
    /// The area runs from -220 to 220, so the docks are at -220 + 20 = -200 and 220 - 30 = 190. A
    /// drop at exactly 0 counts as left, and 1 is enough to go right.
    /// </summary>
    [Theory]
    [InlineData(-10, -200)] // left edge plus leftValue
    [InlineData(0, -200)]
    [InlineData(1, 190)] // right edge minus rightValue
    public void ADroppedItemDocksAtTheNearerSide(float dropX, float dockedX)
    {
        item.isSnapThreshold = true;
        Mouse(Centre, true);
        // Slightly more than the one second after which dragging is allowed.
        Hold(1.05);
        Mouse(Centre + new Vector2(50, 0)); // the drag begins here and counts from here
        Mouse(Centre + new Vector2(50 + dropX, 0));
        Assert.Equal(dropX, X);
        Mouse(Centre + new Vector2(50 + dropX, 0), false);
        // isSnap is true while the item glides to its side and turns false once it has arrived.
        Assert.True(item.isSnap);
        Hold(1.5);
        Assert.False(item.isSnap);
        Assert.InRange(X, dockedX - 0.1f, dockedX + 0.1f);
    }

    /// <summary>
    /// Runs one frame with the key down. The release is only queued and takes effect in the
    /// caller's next step, which therefore has to come before another press can register.
    /// </summary>
    private void Space()
    {
        scene.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Space, true));
        scene.Step();
        scene.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Space, false));
    }

    [Fact]
    public void SpaceDuringAGlideStartsNoSecondOne()
    {
        Space();
        scene.Step(3);
        var once = X;
        // Moving the item during the glide does not end it, so 60 more frames let it finish.
        // Position is then set back to zero, to give the second glide the same start as the first.
        item.transform.localPosition = Vector3.Zero;
        scene.Step(60);
        Assert.False(item.isSnap);
        item.transform.localPosition = Vector3.Zero;

        Space();
        scene.Step(1);
        Space();
        scene.Step(1);
        // One glide moves as far in four frames as it did alone; two at once would have gone further.
        Assert.Equal(once, X, 3);
    }

    [Fact]
    public void SpaceTypedIntoAFocusedTextFieldStartsNoGlide()
    {
        var go = AppScene.Make("field", item.transform.parent!.gameObject);
        go.transform.sizeDelta = new Vector2(300, 60);
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        field.textComponent = AppScene.Make("Text", go).AddComponent<Text>();
        field.ActivateInputField();
        Assert.True(field.isFocused);

        // While the field has focus the key belongs to the text, so no glide may start. The same
        // key after DeactivateInputField shows that focus made the difference.
        Space();
        scene.Step(10);
        Assert.False(item.isSnap);
        Assert.Equal(0, X);

        field.DeactivateInputField();
        Space();
        Assert.True(item.isSnap);
    }

    [Fact]
    public void TheItemFollowsTheFingerOnlyInsideTheArea()
    {
        Mouse(Centre, true);
        Hold(1.05);
        Mouse(Centre + new Vector2(0, 20));
        Mouse(Centre + new Vector2(600, 900));
        Assert.Equal(new Vector3(220, 430, 0), item.transform.localPosition);
        // The drag counts from (0, 20), so the travel is (600, 900) - (0, 20) = (600, 880). curPos
        // keeps that unclamped value while the item itself stops at (220, 430).
        Assert.Equal(new Vector2(600, 880), item.curPos);
    }
}

/// <summary>
/// Covers the pinch zoom of FingerInputScale, with the host set to Android and touches as the
/// input.
/// </summary>
public sealed class FingerInputScaleTests : IDisposable
{
    private readonly AppScene scene = new(options: new HostOptions { Platform = RuntimePlatform.Android, InMemoryPreferences = true });
    private readonly FingerInputScale pinch;
    private readonly RectTransform content;

    public FingerInputScaleTests()
    {
        var canvas = AppScene.Make("Canvas");
        canvas.AddComponent<Canvas>();
        content = AppScene.Make("Picture", canvas).transform;
        content.sizeDelta = new Vector2(400, 300);
        // The corner pivot and the offset give the component something to correct when it starts.
        content.pivot = Vector2.Zero;
        content.anchoredPosition = new Vector2(30, 40);
        pinch = canvas.AddComponent<FingerInputScale>();
        pinch.content = content;
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    private float Scale => content.localScale.X;

    /// <summary>
    /// Only queues the touch, at a fixed height of 480, so the distance between the fingers is
    /// their difference in x. The caller has to step.
    /// </summary>
    private void Touch(int finger, float x, TouchPhase phase)
    {
        scene.Host.Input.Enqueue(new InputEvent.TouchChange(finger, new Vector2(x, 480), phase));
    }

    /// <summary>Two fingers 200 apart, then finger 1 moved in steps by the given spreads.</summary>
    private void Pinch(params float[] spreads)
    {
        Touch(0, 170, TouchPhase.Began);
        Touch(1, 370, TouchPhase.Began);
        scene.Step();
        // Carries the position on from step to step, so the spreads add up: 50 and 50 leave finger
        // 1 at 470.
        var x = 370f;
        foreach (var s in spreads)
        {
            x += s;
            Touch(1, x, TouchPhase.Moved);
            scene.Step();
        }
    }

    /// <summary>
    /// Ending finger 0 alone is enough to end the pinch.
    /// </summary>
    private void Lift()
    {
        Touch(0, 170, TouchPhase.Ended);
        scene.Step();
    }

    [Fact]
    public void AtStartTheContentIsCentredOnItsPivotAtScaleOne()
    {
        Assert.Equal(new Vector2(0.5f, 0.5f), content.pivot);
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }

    /// <summary>
    /// Each pixel adds 0.002, so 100 pixels give 1.2. A spread of 400 would give 1.8 but stops at
    /// 1.5, and going 150 back from 1.2 would give 0.9 but stops at 1.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 50, 50 }, 1.2f)] // +100 pixels
    [InlineData(new float[] { 100, 200, 100 }, 1.5f)] // capped
    [InlineData(new float[] { 100, -150 }, 1f)] // pinching in stops at 1
    public void ASpreadScalesByTwoThousandthsAPixelWithinItsLimits(float[] spreads, float scale)
    {
        Pinch(spreads);
        Assert.Equal(scale, Scale, 4);
        Assert.Equal(scale, content.localScale.Y, 4);
        Assert.Equal(1, content.localScale.Z);
    }

    [Theory]
    [InlineData(2.5f, 1f)] // 1.005 snaps back
    [InlineData(100, 1.2f)]
    public void LiftingNearScaleOneSnapsBackToTheCentre(float spread, float after)
    {
        Pinch(spread);
        // Moves the picture off the centre, so that a snap back can be told from a release that
        // leaves it alone.
        content.anchoredPosition = new Vector2(15, -25);
        Lift();
        Assert.Equal(after, Scale, 4);
        Assert.Equal(after == 1 ? Vector2.Zero : new Vector2(15, -25), content.anchoredPosition);
        // The stored finger distance is cleared on release, whether or not the scale snapped back.
        Assert.Equal(0, pinch.lastSpace);
    }
}

/// <summary>
/// Covers ScrollViewNevigation on a view with 2000 - 1000 = 1000 pixels of horizontal scroll range
/// and none vertically.
/// </summary>
public sealed class ScrollViewNevigationTests : IDisposable
{
    private readonly AppScene scene = new();
    private readonly ScrollRect scroll;
    private readonly ScrollViewNevigation nav;
    private readonly RectTransform content;

    /// <summary>A 1,000-wide horizontal view ("Viewport/Content") over a content 2,000 wide, at its left end.</summary>
    public ScrollViewNevigationTests()
    {
        var canvas = AppScene.Make("Canvas");
        canvas.AddComponent<Canvas>();
        var strip = AppScene.Make("Strip", canvas);
        strip.transform.sizeDelta = new Vector2(1000, 100);
        var viewport = AppScene.Make("Viewport", strip).transform;
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.sizeDelta = Vector2.Zero;
        content = AppScene.Make("Content", viewport.gameObject).transform;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(2000, 100);
        scroll = strip.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.vertical = false;
        nav = strip.AddComponent<ScrollViewNevigation>();
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    private RectTransform Tab(float centreX)
    {
        var tab = AppScene.Make("Tab", content.gameObject).transform;
        tab.anchorMin = tab.anchorMax = new Vector2(0, 0.5f);
        tab.pivot = new Vector2(1, 0.5f); // the centre is found whatever the pivot
        tab.sizeDelta = new Vector2(120, 60);
        // With the pivot on the right edge the position is that edge, half the width of 120 beyond
        // the centre.
        tab.anchoredPosition = new Vector2(centreX + 60, 0);
        return tab;
    }

    private void Seconds(double s) => scene.Step((int)Math.Round(s / AppScene.Frame));

    /// <summary>
    /// The target is the item's centre less half the view, divided by the range: (750 - 500) / 1000
    /// = 0.25. For 1950 that would be 1.45, which is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(750, 0.25f)] // 250 right of the viewport's centre
    [InlineData(500, 0f)] // already in the middle
    [InlineData(1950, 1f)] // near the end: clamped, the item stays off-centre
    public void TheGlideBringsTheItemTowardsTheMiddleAsFarAsTheContentAllows(float centreX, float target)
    {
        Assert.Same(content, nav.content);
        nav.Nevigate(Tab(centreX));
        Seconds(0.4);
        // Partway through, the position must lie between the start and the target, so the glide
        // does not overshoot. By 0.85 s it has arrived.
        Assert.InRange(scroll.horizontalNormalizedPosition, Math.Min(0, target) - 0.001f, target + 0.001f);
        Seconds(0.45);
        Assert.Equal(target, scroll.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void AnAxisWithoutScrollRangeKeepsItsPosition()
    {
        // Content and viewport are both 100 high, so the vertical range is zero even with the axis
        // switched on. Content must stay at y 0 while the horizontal glide still runs.
        scroll.vertical = true;
        nav.Nevigate(Tab(750));
        Seconds(1);
        Assert.Equal(0.25f, scroll.horizontalNormalizedPosition, 4);
        Assert.Equal(0, content.anchoredPosition.Y, 3);
    }
}
