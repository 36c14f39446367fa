/*
 * Tests a scroll view that brings one of its children to the middle, alone and together with a
 * component that rotates children to make the list circular. Build assembles the view, lets the
 * first centring finish and clears the names reported so far, so each test starts at rest. View
 * and content both have their pivot in the middle, so a child is centred when the content's y
 * equals minus the child's own y. Releases are simulated through the drag listener, and the frames
 * that follow are stepped and counted.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>A vertical view 300 tall over a column of 60-tall children stacked by a layout group that sizes the content.</summary>
public sealed class CentreScrollTests : IDisposable
{
    private readonly WidgetScene scene = new();
    private ScrollRect scroll = null!;
    private ScrollRectChildCenter centre = null!;
    private RectTransform content = null!;
    private readonly List<string> centres = new();
    /// <summary>
    /// Latest ratio reported per child: 0 for the one in the middle, 1 for its direct neighbour.
    /// Build does not clear it.
    /// </summary>
    private readonly Dictionary<string, float> ratios = new();

    public void Dispose() => scene.Dispose();

    private void Build(int count, bool circle = false)
    {
        var (view, _, c) = scene.View(new Vector2(200, 300), new Vector2(200, 0), new Vector2(0.5f, 0.5f));
        content = c;
        WidgetScene.Items(content, count, new Vector2(200, 60), horizontal: false);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        if (circle) view.gameObject.AddComponent<ScrollRectCircle>();
        centre = view.gameObject.AddComponent<ScrollRectChildCenter>();
        centre.onItemChagneCenter = go => centres.Add(go.name);
        centre.onItemChanged = (go, r) => ratios[go.name] = r;
        // 80 frames of 1/64 second outlast the one-second ease that enabling starts.
        scene.Step(80);
        centres.Clear();
    }

    private float Y => content.localPosition.Y;
    /// <summary>
    /// Makes a new event object at each access, so no state is carried from one handler call to the
    /// next.
    /// </summary>
    private static PointerEventData NoMove => new(null) { button = PointerEventData.InputButton.Left };

    [Fact]
    public void EnablingPadsTheLayoutSoTheEndChildrenReachTheMiddleAndCentresOnce()
    {
        Build(5);
        Assert.False(centre.autoMoving);
        var layout = content.GetComponent<VerticalLayoutGroup>()!;
        // With five children the content is 5 x 60 + 2 x 120 = 540 tall and the first child sits
        // at 120. At content y -120 that child is in the middle and the content's top edge just
        // meets the view's.
        Assert.Equal(120, layout.padding.top); // (300 - 60) / 2
        Assert.Equal(120, layout.padding.bottom);
        // The child nearest to the middle (the third) was eased there.
        Assert.Equal(-content.GetChild(2).localPosition.Y, Y, 2);
    }

    [Fact]
    public void AReleaseAt700CoastsBelow600ThenEasesTheNearestChildToTheMiddleInOneSecond()
    {
        Build(10);
        var listener = centre.GetComponent<PyxoEventListenerContainDrag>()!;
        listener.OnEndDrag(NoMove);
        // No real drag took place, so the speed of the fling is set by hand after the release.
        scroll.velocity = new Vector2(0, 700);
        var speeds = new List<float>();
        // The cap of 100 frames makes a centring that never starts fail the checks below instead
        // of hanging the test.
        while (!centre.autoMoving && speeds.Count < 100)
        {
            scene.Step();
            speeds.Add(scroll.velocity.Y);
        }

        // Checked at each frame end: the first one below 600 starts the centring, chosen one frame end later.
        var firstSlow = speeds.FindIndex(v => v < 600);
        Assert.True(firstSlow > 0, "it coasted first");
        Assert.All(speeds.Take(firstSlow), v => Assert.True(v >= 600));
        // The index counts from 0: if entry 5 is the first slow one, the next frame end makes the
        // choice and 7 speeds have been recorded.
        Assert.Equal(firstSlow + 2, speeds.Count);
        var target = content.transform.Find(centres[^1])!;
        var start = Y;

        scene.Step(32);
        // 32 frames are half a second, and the content must be halfway between where the ease
        // began and its target.
        Assert.Equal((start + -target.localPosition.Y) / 2, Y, 1);
        scene.Step(32);
        Assert.Equal(-target.localPosition.Y, Y, 2);
        Assert.Equal(0, ratios[target.name], 2);
        var next = content.GetChild(target.GetSiblingIndex() + 1);
        Assert.Equal(1, ratios[next.name], 2);
        scene.Step(4);
        Assert.False(centre.autoMoving);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    /// <summary>
    /// A speed of 100 is under the limit of 600 from the start, so there is no coasting: the first
    /// frame end notices it and the second one chooses.
    /// </summary>
    [Fact]
    public void ASlowReleaseChoosesTheCentreAtTheSecondFrameEnd()
    {
        Build(10);
        centre.GetComponent<PyxoEventListenerContainDrag>()!.OnEndDrag(NoMove);
        scroll.velocity = new Vector2(0, 100);

        scene.Step();
        Assert.False(centre.autoMoving);
        scene.Step();
        Assert.True(centre.autoMoving);
    }

    [Fact]
    public void InACircleOfSevenCentringIndexSixMovesTheFirstThreeChildrenToTheEnd()
    {
        Build(7, circle: true);
        var six = content.GetChild(6);

        centre.SetCenter(six.gameObject);

        // The middle place among seven is index 3, so 6 - 3 = 3 children go from the front to the
        // end, leaving three on either side.
        Assert.Equal(3, six.GetSiblingIndex());
        Assert.Equal(["Item3", "Item4", "Item5", "Item6", "Item0", "Item1", "Item2"],
            Enumerable.Range(0, 7).Select(i => content.GetChild(i).name));
        scene.Step(2);
        Assert.Equal(-six.localPosition.Y, Y, 2);
        // Distinct, because the same child may be reported more than once.
        Assert.Equal(["Item6"], centres.Distinct());
    }

    [Fact]
    public void OfTwoChildrenEquallyNearTheMiddleTheEarlierWins()
    {
        Build(6);
        content.localPosition = new Vector3(0, -content.GetChild(2).localPosition.Y - 30, 0); // Item1 30 above, Item2 30 below

        // Both distances are exactly 30, so only a strictly smaller distance may replace the
        // candidate found first.
        centre.SetCenterTargetPos();

        Assert.Equal(["Item1"], centres);
    }

    [Fact]
    public void CentringByAMissingNameOrAForeignObjectChangesNothing()
    {
        Build(5);
        var before = Y;
        centre.SetCenter("Nobody");
        // This object is not a child of the content, so it has no place to scroll to.
        centre.SetCenter(new SceneObject("Foreign"));
        scene.Step(3);
        Assert.Empty(centres);
        Assert.Equal(before, Y);
    }

    [Theory]
    [InlineData(10, 0.1f, true)]   // near the bottom: the first child goes to the end
    [InlineData(10, 0.5f, false)]
    [InlineData(3, 0.1f, false)]   // three children never rotate
    public void TheCircleRotatesNearAnEndOnlyWhileNotBlocked(int count, float position, bool rotates)
    {
        Build(count, circle: true);
        var listener = centre.GetComponent<PyxoEventListenerContainDrag>()!;
        listener.OnBeginDrag(NoMove);
        listener.OnEndDrag(NoMove); // clears the block the first centring set
        centre.autoMoving = false;
        var first = content.GetChild(0);

        scroll.verticalNormalizedPosition = position;
        // Just one frame: a centring after the release would be chosen at the second frame end and
        // could move the list again.
        scene.Step();

        Assert.Equal(rotates, !ReferenceEquals(first, content.GetChild(0)));
    }
}
