/*
 * Checks a pager that lays its items out in a row, glides the selected one to the centre, follows
 * drags and snaps to the nearest item on release. The constructor builds five items and steps one
 * frame, in which the pager initialises itself and selects item 1; tests then call Settle so that
 * the first glide is over before they measure. Input goes through the host's queue or straight to
 * the pager's handlers. ItemID is the selection, set at once, while NowItemID and OnScrollPitch
 * follow when the glide arrives.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>Records what a pager tells its item.</summary>
internal sealed class RecordingScrollItem : FScrollItem
{
    /// <summary>
    /// Clicks counts taps accepted by the pager, Pitches the arrivals of this item at the centre.
    /// </summary>
    public int Clicks, Pitches;
    public override void OnScrollClick() => Clicks++;
    public override void OnScrollPitch() => Pitches++;
}

public sealed class FScrollPageTests : IDisposable
{
    // 1/64 s frames: the glide of 0.35 s ends on its 23rd step.
    private readonly AppScene scene = new();
    private readonly FScrollPage page;
    private readonly List<RecordingScrollItem> items = new();
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>A horizontal pager at the screen's centre with five 100-wide items 20 apart.</summary>
    public FScrollPageTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = AppScene.Make("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var pager = AppScene.Make("Pager", canvas);
        pager.transform.sizeDelta = new Vector2(500, 100);
        // The image gives the pager itself a graphic to be hit, so a press can land beside the
        // items.
        pager.AddComponent<Image>();
        var content = AppScene.Make("Content", pager).transform;
        for (var i = 0; i < 5; i++)
        {
            var item = AppScene.Make("Item" + i, content.gameObject);
            item.AddComponent<Image>();
            AppScene.Make("Label", item).AddComponent<Text>();
            items.Add(item.AddComponent<RecordingScrollItem>());
        }
        // The pager is added once its items exist, and its fields are set before the first step,
        // because that step lays out the items found under Content.
        page = pager.AddComponent<FScrollPage>();
        page.Content = content;
        // An item's width of 100 and a margin of 20 put neighbours 120 apart, the distance behind
        // most positions asserted below.
        page.ScrollSize = new Vector2(100, 60);
        page.Margin = new Vector2(20, 0);
        scene.Step(); // first frame: item 1 selected
    }

    public void Dispose() => scene.Dispose();

    private float X(int i) => items[i].rectTransform.anchoredPosition.X;
    private Color LabelColor(int i) => items[i].GetComponentInChildren<Text>()!.color;

    /// <summary>
    /// 60 frames of 1/64 s are about 0.94 s, more than the 0.7 s that coasting and glide need
    /// together.
    /// </summary>
    private void Settle() => scene.Step(60); // coasting and the glide take at most 0.35 s each

    /// <summary>
    /// Each call is one frame. Without a button value the mouse just moves; with one, the move is
    /// queued before the press or release, so both are handled in the same frame at the new place.
    /// </summary>
    private void Mouse(Vector2 p, bool? button = null)
    {
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(p));
        if (button is { } down) scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, down));
        scene.Step();
    }

    [Fact]
    public void AutoInitSelectsTheSecondItemAndGlidesItToTheCentre()
    {
        Assert.Equal(1, page.ItemID);
        Assert.Equal(Color.black, LabelColor(1));
        Assert.True(Color.TryParseHtml("#9D9D9D", out var grey));
        Assert.Equal(grey, LabelColor(0));
        Settle();
        Assert.Equal(0, X(1));
        Assert.Equal(-120, X(0));
        Assert.Equal(1, page.NowItemID);
        Assert.Equal(1, items[1].Pitches);
    }

    [Fact]
    public void TheGlideOvershootsByATenthAndEndsExactlyOnItsTarget()
    {
        Settle();
        page.MoveToItemID(3); // offset -240
        var path = new List<float>();
        // The place is recorded before each step, so path[0] is the start at (3 - 1) x 120 = 240.
        for (var i = 0; i < 30; i++) { path.Add(X(3)); scene.Step(); }
        Assert.Equal(240, path[0]);
        Assert.InRange(path.Min(), -24.5f, -23.5f); // 10 % of the offset past the centre
        // 0.58 x 0.35 s x 64 frames is about 13, with one frame of tolerance on each side.
        Assert.InRange(path.IndexOf(path.Min()), 12, 14); // near 58 % of 0.35 s
        Assert.Equal(0, X(3));
        Assert.Equal(3, page.NowItemID);
        Assert.Equal(1, items[3].Pitches);
    }

    [Fact]
    public void ASelectionThatReplacesARunningGlideEndsOnItsOwnTargetAndStaysThere()
    {
        Settle();
        page.MoveToItemID(3);
        // Five of the glide's 23 frames, so the row is between two resting places when the new
        // selection arrives.
        scene.Step(5);
        page.MoveToItemID(2);
        Settle();
        Assert.Equal(0, X(2));
        // With item 2 in the centre the row must stand at -240, -120, 0, 120 and 240. Any
        // remainder of the broken-off glide would shift it.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (i - 2) * 120f), items.Select((_, i) => X(i)));
        Assert.All(page.ScollList, o => Assert.Equal(o.itemRect.anchoredPosition, o.lastpostion));
        page.MoveToItemID(2); // replayed in place
        Settle();
        Assert.Equal(0, X(2));
        // Still 1 after the replay: selecting the item that already sits in the centre does not
        // report a second arrival.
        Assert.Equal(1, items[2].Pitches);
    }

    [Theory]
    [InlineData(100, 0, 60)] // clamped to 60 a frame
    [InlineData(10, 0, 10)]
    [InlineData(-100, 0.5f, -60)]
    public void AFrameMovementIsClampedAndScaledByTheCoefficient(float move, float coefficient, float clamped)
    {
        Settle();
        page.SlideCoefficient = coefficient;
        page.MoveScrollItem(new Vector2(move, 0));
        // For a move of 100 with coefficient 0: 60 x 2 x 1.1 = 132, plus 60 / 64 = 0.94, gives
        // 132.94. With -100 and 0.5 the factor is 1.2, giving -72 - 0.94 = -72.94.
        var expected = clamped * 2 * (1.1f - coefficient) + clamped * (float)AppScene.Frame;
        Assert.Equal(expected, X(1), 3);
        Assert.Equal(expected - 120, X(0), 3);
    }

    [Fact]
    public void AMouseDragMovesTheItemsByTheFramesMovementAndTheReleaseSnapsToTheNearest()
    {
        Settle();
        Mouse(Centre + new Vector2(200, 0)); // the mouse arrives first, so the press frame moves nothing
        Mouse(Centre + new Vector2(200, 0), true); // on the pager's free edge
        Mouse(Centre + new Vector2(100, 0)); // -100 in one frame: moves as -60
        Assert.Equal(-60 * 2.2f - 60 * (float)AppScene.Frame, X(1), 3);
        Mouse(Centre + new Vector2(100, 0), false);
        Settle();
        // Coasting carried the row on; whichever item stopped nearest the centre now sits in it.
        Assert.Equal(0, X(page.ItemID));
        // The drag alone takes the row about 133 to the left, which leaves item 2 near -13, so the
        // nearest item can no longer be item 1.
        Assert.True(page.ItemID > 1);
        Assert.Equal(page.ItemID, page.NowItemID);
    }

    [Fact]
    public void AReleaseThatHardlyMovedSnapsAtOnceWithoutCoasting()
    {
        Settle();
        page.OnScrollDown();
        page.moveVector = new Vector2(0.4f, 0);
        page.OnScrollUp();
        // Asserted without a step in between: a movement of 0.4 is too small to start coasting, so
        // the selection is made in OnScrollUp itself.
        Assert.Equal(0, X(1));
        Assert.Equal(1, page.ItemID);
    }

    [Fact]
    public void TwoItemsEquallyNearTheCentreGoToTheEarlierOne()
    {
        Settle();
        foreach (var o in page.ScollList) o.itemRect.anchoredPosition += new Vector2(-60, 0); // items 1 and 2 at -60 and 60
        page.OnScrollDown();
        page.OnScrollUp();
        Assert.Equal(1, page.ItemID);
    }

    /// <summary>
    /// The limit of two pixels is included: 2 still counts as a tap, 3 does not.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void ATapSelectsTheTappedItemOnlyWhenItMovedAtMostTwoPixels(float moved, bool selects)
    {
        Settle();
        var onItem2 = Centre + new Vector2(120, 0);
        Mouse(onItem2);
        Mouse(onItem2, true);
        Mouse(onItem2 + new Vector2(0, moved), false); // across the row: the items stay put
        Settle();
        Assert.Equal(selects ? 2 : 1, page.ItemID);
        Assert.Equal(selects ? 1 : 0, items[2].Clicks);
        Assert.Equal(0, X(page.ItemID));
    }

    [Fact]
    public void AVerticalPagerRunsDownwardsFromTheCentre()
    {
        page.SlideType = FSlideType.Vertical;
        page.ScrollSize = new Vector2(200, 40);
        page.Margin = new Vector2(0, 10);
        // The direction and sizes were changed after the first frame had laid out a horizontal
        // row, so Init has to run again; it selects item 0 here.
        page.Init(0);
        Settle();
        // A height of 40 and a margin of 10 make steps of 50, so item 2 lies 2 x 50 below the
        // centre.
        Assert.Equal(new Vector2(0, -100), items[2].rectTransform.anchoredPosition);
        Assert.Equal(Vector3.One, items[2].rectTransform.localScale);
    }
}
