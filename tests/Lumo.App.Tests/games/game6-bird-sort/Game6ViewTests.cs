/*
 * Drives Game 6's page frame by frame and checks what its views show: flights, selection, branch
 * layout, looks and target markers. Play records a save and opens the page; a test then takes
 * birds from the view's _itemDic, starts a move or taps a branch, steps the scene and compares
 * positions, status and sprites. Flights advance as the scene is stepped, so a landing can be read
 * after enough steps have passed. Each test gets its own scene, which Dispose closes.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;
using static Lumo.App.Tests.Games.Game6Scene;

namespace Lumo.App.Tests.Games;

/// <summary>Game 6's views on its page: branch placement, bird flights and looks, markers (stepped clock, seeded draws).</summary>
public sealed class Game6ViewTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly Game6Scene g;

    public Game6ViewTests(GateStandIn standIn) => g = new Game6Scene(standIn);

    public void Dispose() => g.Dispose();

    /// <summary>
    /// The level reaches the game through the recorded save, so Record has to come before the page
    /// opens.
    /// </summary>
    private Game6 Play(int level = 1)
    {
        Record(new Game6Data { curLevel = level, isSelectTeach = true, isDropTeach = true });
        return g.Playing();
    }

    [Fact]
    public void TheCurvesAndTheArcAreThoseOfTheFlight()
    {
        // The value at the middle is 0.7969, not the 0.875 that 1 - (1 - t)^3 gives, so swapping
        // in the textbook curve fails here.
        Assert.Equal(0.7969f, Game6Curves.EaseOutCubic(0.5f), 4);
        Assert.Equal((0f, 1f), (Game6Curves.EaseOutCubic(0), Game6Curves.EaseOutCubic(1)));
        // Ends 0.5 apart in height count as level: the control point is their middle height, 0.25,
        // plus 50. Ends 10 apart get the plain midpoint, 5.
        Assert.Equal(50.25f, Game6Curves.ControlPoint(Vector3.Zero, new Vector3(200, 0.5f, 0)).Y);
        Assert.Equal(new Vector3(100, 5, 0), Game6Curves.ControlPoint(Vector3.Zero, new Vector3(200, 10, 0)));
        Assert.Equal(new Vector3(1, 2, 0), Game6Curves.Bezier(1, Vector3.Zero, new Vector3(9, 9, 0), new Vector3(1, 2, 0)));
        Assert.Equal(0.5f, Game6Curves.EaseInOutQuad(0.5f));
        Assert.Equal(0.75f, Game6Curves.EaseOutQuad(0.5f));
    }

    /// <summary>
    /// The looks chosen are the first and last of each shape's range, where a wrong bound would
    /// show.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 0, 0 }, { 2, 0 }, { 3, 1 }, { 5, 1 }, { 6, 2 }, { 7, 2 }, { 8, 3 }, { 9, 3 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachLookHasItsMarkerShape(int look, int shape) => Assert.Equal(shape, Game6BirdLooks.ShapeOf(look));

    /// <summary>
    /// The lengths fit distance / 500 held between 0.4 and 0.8 s: 300 gives 0.6, 100 would give 0.2
    /// and is raised to 0.4, 900 would give 1.8 and is cut to 0.8.
    /// </summary>
    public static TheoryData<float, float> Flights => new() { { 200, 0.4f }, { 600, 0.8f }, { 100, 0.4f }, { 900, 0.8f }, { 300, 0.6f } };

    [Theory]
    [MemberData(nameof(Flights))]
    public void AFlightMovesForItsLengthAndRestsTheRestOfASecond(float distance, float moving)
    {
        var view = Play();
        var bird = view._itemDic.Values.OfType<Game6ItemNormal>().First();
        var start = bird.transform.localPosition;
        var to = start + new Vector3(0, -distance, 0);
        // Minus one stands for "not seen yet", both for the loop's condition and for the first
        // still frame.
        var landed = -1.0;
        var stopped = -1.0;
        var t = 0.0;
        // The callback runs inside a step, before t is advanced, so the time it notes leaves out
        // that step's own frame.
        bird.Move(to, () => landed = t);
        var last = bird.transform.localPosition;
        for (var frame = 0; frame < 100 && landed < 0; frame++)
        {
            g.Screen.Step();
            t += ScreenScene.Frame;
            var now = bird.transform.localPosition;
            // A frame without movement means the bird had already stopped one frame earlier, hence
            // the subtraction. The 0.1 s guard keeps a still start from being taken for the stop.
            if (stopped < 0 && t > 0.1 && now == last) stopped = t - ScreenScene.Frame;
            last = now;
        }
        const double slack = 3 * ScreenScene.Frame;
        Assert.InRange(stopped, moving, moving + slack);
        Assert.InRange(landed, 1.0, 1.0 + slack);
        Assert.Equal(to, bird.transform.localPosition);
        Assert.Equal(Game6BirdStatus.Idle, bird._curBird!.status);
    }

    [Fact]
    public void AFlightAtOneHeightArcsUpAndOneBetweenHeightsDoesNot()
    {
        var view = Play();
        var bird = view._itemDic.Values.OfType<Game6ItemNormal>().First();
        var start = bird.transform.localPosition;
        bird.Move(start + new Vector3(-400, 0, 0), null);
        var top = start.Y;
        for (var i = 0; i < 40; i++)
        {
            g.Screen.Step();
            top = MathF.Max(top, bird.transform.localPosition.Y);
        }
        // A control point 50 above two level ends lifts a quadratic curve by 2 · 0.5 · 0.5 · 50 =
        // 25 at its middle, so the sampled top lies near 25.
        Assert.InRange(top - start.Y, 20, 50);
        // A flight and its rest fill one second; this lets the first finish, so the next one
        // starts from a settled position.
        g.Screen.StepSeconds(1);
        start = bird.transform.localPosition;
        bird.Move(start + new Vector3(400, -200, 0), null);
        top = start.Y;
        for (var i = 0; i < 40; i++)
        {
            g.Screen.Step();
            top = MathF.Max(top, bird.transform.localPosition.Y);
        }
        // The control point is the plain midpoint here, 100 below the start, so the curve never
        // rises above where it began.
        Assert.Equal(start.Y, top);
    }

    [Fact]
    public void ABirdSelectedInFlightLandsThirtyHigherAndSelected()
    {
        var view = Play();
        var bird = view._itemDic.Values.OfType<Game6ItemNormal>().First();
        var to = bird.transform.localPosition + new Vector3(0, -300, 0);
        bird.Move(to, null);
        // A flight of 300 takes 0.6 s, so the bird is halfway through its time when it is
        // selected.
        g.Screen.StepSeconds(0.3);
        Assert.Equal(Game6BirdStatus.Move, bird._curBird!.status);
        bird.SetSelect(true);
        g.Screen.StepSeconds(1);
        Assert.Equal(to + new Vector3(0, 30, 0), bird.transform.localPosition);
        Assert.Equal(Game6BirdStatus.Select, bird._curBird.status);
        Assert.Same(bird._curBird.outlineMaterial, bird._curBird.bgImage!.material);
        bird.SetSelect(false);
        // Deselecting takes off exactly the 30 that selecting added; a lift lost or added twice in
        // flight would leave the bird off its place.
        Assert.Equal(to, bird.transform.localPosition);
        Assert.Null(bird._curBird.bgImage.material);
    }

    [Fact]
    public void ABirdFliesAwayToTheOtherSideAndBackToThePool()
    {
        var view = Play();
        // The list is a copy because each bird leaves _itemDic when its flight ends, while the
        // loop is still running.
        foreach (var bird in view._itemDic.Values.OfType<Game6ItemNormal>().ToList())
        {
            var start = bird.transform.localPosition;
            var done = false;
            bird.DestroyItem(() => done = true);
            Assert.True(g.Scene.Until(() => done, 100));
            // The bird leaves towards the side it is not on: one at x = 200 ends at x = -1000, one
            // at x = -200 at x = 1000, both 1000 higher.
            Assert.Equal(new Vector3(start.X > 0 ? -1000 : 1000, start.Y + 1000, start.Z), bird.transform.localPosition);
            Assert.False(bird.gameObject.activeSelf);
            Assert.Contains(bird, view._itemPool);
        }
        Assert.Empty(view._itemDic);
    }

    [Fact]
    public void BranchesFillTwoColumnsRowByRowTheRightOnesMirrored()
    {
        var view = Play(level: 80);
        Assert.Equal(10, view._itemListDic.Count);
        var anchors = view.listStartTf.Select(a => a!.localPosition).ToList();
        var n = 0;
        foreach (var list in M.itemListDataDic.Values)
        {
            var branch = view._itemListDic[list.id];
            // The remainder picks the column and the whole division the row: the fifth branch, n =
            // 4, stands in the left column 165 · 2 = 330 below its anchor. This relies on the
            // lists being walked in the order they were placed.
            Assert.Equal(anchors[n % 2] - new Vector3(0, 165 * (n / 2), 0), branch.transform.localPosition);
            Assert.Equal(n % 2 == 1 ? -1 : 1, branch.transform.localScale.X);
            Assert.Equal("list" + list.id, branch.gameObject.name);
            n++;
        }
        // Birds and markers face by their half.
        Assert.All(view._itemDic.Values, b => Assert.Equal(b.transform.localPosition.X > 0 ? 1 : -1, b.transform.localScale.X));
    }

    [Fact]
    public void NoTwoKindsShareALookAndEachBirdShowsOnlyItsOwn()
    {
        var view = Play(level: 80);
        var looks = Game6BirdLooks.Current;
        Assert.Equal(8, looks._birdDic.Count);
        Assert.Equal(8, looks._birdDic.Values.Distinct().Count());
        Assert.Equal(2, looks._lastBgIndexes.Count);
        foreach (var bird in view._itemDic.Values.OfType<Game6ItemNormal>())
        {
            Assert.Equal(looks._birdDic[bird.type], bird.curLook);
            // Collects the indexes of the active pictures, so a second picture left on fails as
            // surely as a missing one.
            Assert.Equal([bird.curLook], bird.birds.Select((b, i) => (b, i)).Where(x => x.b!.gameObject.activeSelf).Select(x => x.i));
            Assert.Equal(Game6BirdLooks.ShapeOf(bird.curLook), bird.curShapeIndex);
        }
    }

    [Fact]
    public void WingFramesAreSortedByTheirNumber()
    {
        var view = Play();
        Assert.Equal(10, view.birdAnims.Count);
        for (var i = 0; i < 10; i++)
            Assert.Equal(Enumerable.Range(1, 12).Select(n => "bird" + (i + 1) + "_" + n), view.birdAnims[i].Select(s => s.name));
        // Frames compare as numbers, so 10 follows 2, which a text sort would reverse. A name
        // without the prefix gets int.MaxValue and sorts last.
        Assert.Equal(new[] { 1, 2, 10, int.MaxValue }, new[] { "bird3_1", "bird3_2", "bird3_10", "bird3" }.Select(n => Game6.FrameNumber(n, "bird3_")));
    }

    [Fact]
    public void ASelectionRaisesItsRunAndMarksEveryPlaceItMayTake()
    {
        var view = Play();
        Game6Boards.Relay(view, 0, "1200", "", "30", "3");
        g.Settle();
        var run = Game6Boards.List(0).itemDatas.Skip(2).ToList();
        // Read before the tap, as the baseline for both the raise and the return.
        var before = run.Select(b => view._itemDic[b.id].transform.localPosition).ToList();
        g.Tap(Game6Boards.List(0).id, 2);
        Assert.Equal(before.Select(p => p + new Vector3(0, 30, 0)), run.Select(b => view._itemDic[b.id].transform.localPosition));
        // Two places on the empty branch and two on the branch with one bird.
        Assert.Equal(4, view._targetList.Count);
        var shape = ((Game6ItemNormal)view._itemDic[run[0].id]).curShapeIndex;
        Assert.All(view._targetList, t => Assert.Same(t.bgs[shape], t.bgImage!.sprite));
        var empty = view._itemListDic[Game6Boards.List(1).id];
        // Markers are placed in the local space of targetContent, so the branch's cell has to be
        // converted before the two can be compared.
        var cell0 = view.targetContent!.InverseTransformPoint(empty.GetPosition(0));
        Assert.Contains(view._targetList, t => Vector3.Distance(t.transform.localPosition, cell0) < 0.01f);
        Assert.True(Played("Click"));
        // A tap on a bird outside the raised run drops the selection: the markers go and the run
        // returns to its places.
        g.Tap(Game6Boards.List(0).id, 0);
        Assert.Empty(view._targetList);
        Assert.Equal(before, run.Select(b => view._itemDic[b.id].transform.localPosition));
    }

    [Fact]
    public void ASeedFixesTheGame()
    {
        (string[] board, int family, string looks, string pictures) Game()
        {
            var view = Play(level: 40);
            // Sorted by key so that the text depends on which look each kind drew, not on the
            // dictionary's order.
            var looks = string.Join(",", Game6BirdLooks.Current._birdDic.OrderBy(kv => kv.Key).Select(kv => kv.Value));
            var pictures = string.Join(",", view._itemListDic.Values.Select(l => l.bgImage!.sprite!.name));
            var result = (Game6Boards.Show(), view.itemListIndex, looks, pictures);
            // The results are read before this, while the views still exist. Closing the page
            // makes the second call open a game from scratch.
            NodeManager.GetNode<SingleGameNode>()!.Close();
            g.Screen.StepSeconds(0.6);
            return result;
        }
        var first = Game();
        var second = Game();
        // Compared apart from the rest because a tuple compares arrays by reference, and two games
        // yield two arrays.
        Assert.Equal(first.board, second.board);
        Assert.Equal((first.family, first.looks, first.pictures), (second.family, second.looks, second.pictures));
    }
}
