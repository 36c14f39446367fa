/*
 * Tests a list that gives cells just to the items near the view and reuses them through a pool
 * while scrolling. ListFixture builds the scroll view, lets the test configure the list, calls
 * Init and then records each binding; the test calls ShowList, moves the content with ScrollTo and
 * compares cellInfos, Pool and the bindings with what the range rule predicts. Positions count
 * downwards as negative Y, and rows lie one cell plus a gap of 5 apart unless Spacing is set.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>
/// A vertical scroll view (its own rect as the view) with a content and a cell template, and a
/// recycle list on it that records every binding.
/// </summary>
internal sealed class ListFixture : IDisposable
{
    public ListFixture(Vector2 view, Vector2 cellSize, E_Direction dir = E_Direction.Vertical, int lines = 1, Action<RecycleList>? configure = null)
    {
        Scene = new AppScene();
        var canvas = AppScene.Make("Canvas");
        canvas.AddComponent<Canvas>();
        var viewObject = AppScene.Make("List", canvas);
        var v = viewObject.transform;
        v.anchorMin = v.anchorMax = v.pivot = new Vector2(0.5f, 0.5f);
        v.sizeDelta = view;
        Content = AppScene.Make("Content", viewObject).transform;
        // The content hangs from the view's top edge and stretches across its width, so its
        // anchored Y equals the distance scrolled down.
        Content.anchorMin = new Vector2(0, 1);
        Content.anchorMax = new Vector2(1, 1);
        Content.sizeDelta = new Vector2(0, view.Y);
        // The template's size is the cell size the list works with, so it must be set before Init.
        var template = AppScene.Make("Cell", Content.gameObject).transform;
        template.anchorMin = template.anchorMax = new Vector2(0, 1);
        template.sizeDelta = cellSize;
        Scroll = viewObject.AddComponent<ScrollRect>();
        Scroll.content = Content;
        Scroll.horizontal = dir == E_Direction.Horizontal;
        Scroll.vertical = dir == E_Direction.Vertical;
        // Without inertia the content stays where ScrollTo puts it, and the positions can be
        // asserted exactly.
        Scroll.inertia = false;
        List = viewObject.AddComponent<RecycleList>();
        List.dir = dir;
        List.lines = lines;
        // Runs before Init, so paddings, spacing and arrows are known when the list sets itself
        // up.
        configure?.Invoke(List);
        // The name is copied at the moment of binding, because a recycled cell is renamed for its
        // next item and the object alone would show its latest name.
        List.Init((go, i) => { Bound.Add((go, i)); NamesAtBinding.Add(go.name); });
        Scene.Step();
    }

    public AppScene Scene { get; }
    public RectTransform Content { get; }
    public ScrollRect Scroll { get; }
    public RecycleList List { get; }
    public List<(SceneObject cell, int index)> Bound { get; } = new();
    public List<string> NamesAtBinding { get; } = new();

    public IEnumerable<int> BoundIndexes => Bound.Select(b => b.index);

    /// <summary>Moves the content and lets the scroll view report the change.</summary>
    public void ScrollTo(float along)
    {
        // Changes the scroll axis alone and keeps the other coordinate. The list is not called
        // directly: it hears of the move through the scroll view in the step that follows.
        Content.anchoredPosition = List.dir == E_Direction.Vertical ? new Vector2(Content.anchoredPosition.X, along) : new Vector2(along, Content.anchoredPosition.Y);
        Scene.Step();
    }

    /// <summary>The items holding a cell, from the table.</summary>
    public int[] WithCells() =>
        Enumerable.Range(0, List.cellInfos!.Length).Where(i => List.cellInfos[i].obj is not null).ToArray();

    /// <summary>The items the range rule puts in range, by brute force over the whole table.</summary>
    public int[] ExpectedInRange()
    {
        var c = Content.anchoredPosition;
        return Enumerable.Range(0, List.cellInfos!.Length).Where(i =>
        {
            var p = List.cellInfos[i].pos;
            // An item is dropped once its top is more than a cell above the view's top, or below
            // the view's bottom; both limits themselves are still in range. In a 400 view with
            // cells of 80, a sum of 80 or of -400 keeps the cell, while 80.5 or -425 loses it.
            return List.dir == E_Direction.Vertical
                ? !(c.Y + p.Y > List.cellH || c.Y + p.Y < -List.planeH)
                : !(c.X + p.X < -List.cellW || c.X + p.X > List.planeW);
        }).ToArray();
    }

    /// <summary>
    /// Includes the cells waiting in the pool, since they stay under the content, so a number that
    /// does not change means that no new cell was made.
    /// </summary>
    public int CellObjects => Content.childCount;

    public void Dispose() => Scene.Dispose();
}

public sealed class RecycleListTests
{
    [Fact]
    public void TenThousandItemsHoldCellsOnlyInRangeAndScrollingMakesNoNewCellOnceThePoolIsFull()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80));
        f.List.ShowList(10_000);
        f.Scene.Step();
        Assert.Equal(f.ExpectedInRange(), f.WithCells());
        // Tops lie at 0, -85, -170, -255 and -340; the next, at -425, is below the view's -400.
        Assert.Equal(Enumerable.Range(0, 5), f.WithCells()); // rows 85 apart in a 400 view, the edges included

        // Jumps and one smooth pass put the pool at its largest (a jump back up takes the new cells
        // before the old ones are returned, so it needs two screenfuls); after that nothing new is made.
        var jumps = new[] { 850_000f, 12.5f, 425_000f, 424_915f, 849_600f, 0f };
        foreach (var y in jumps) f.ScrollTo(y);
        for (var y = 0f; y < 3000; y += 37) f.ScrollTo(y);
        var made = f.CellObjects;
        // Six rows at most are in range at once, and a jump upwards may need a second set before
        // the first is returned, hence 12 as the upper limit.
        Assert.InRange(made, 6, 12);
        foreach (var y in jumps)
        {
            f.ScrollTo(y);
            Assert.Equal(f.ExpectedInRange(), f.WithCells());
            foreach (var i in f.WithCells())
            {
                var go = f.List.cellInfos![i].obj!;
                Assert.True(go.activeSelf);
                // A recycled cell must have been fully moved over to its new item: shown, named
                // after the index and placed at the item's position.
                Assert.Equal(i.ToString(), go.name);
                Assert.Equal(f.List.cellInfos[i].pos, go.transform.anchoredPosition3D);
            }
        }
        for (var y = 849_600f; y > 845_000; y -= 53) f.ScrollTo(y);
        Assert.Equal(made, f.CellObjects);
        Assert.Equal(f.ExpectedInRange(), f.WithCells());
    }

    [Fact]
    public void AnItemWhoseTopLiesExactlyACellAboveTheViewIsStillInRange()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80));
        f.List.ShowList(50);
        f.ScrollTo(85 + 80); // item 1's top (y -85) now lies 80 above the view's top
        Assert.Equal(1, f.WithCells()[0]);
        f.ScrollTo(85 + 80.5f);
        // Half a unit more puts item 1's top 80.5 above the view, so item 2 becomes the first with
        // a cell.
        Assert.Equal(2, f.WithCells()[0]);
    }

    [Fact]
    public void ShrinkingReturnsTheCellsOfTheDroppedItemsAndGrowingKeepsTheFirstPositions()
    {
        // A tall view of short rows: all 30 items are in range.
        using var f = new ListFixture(new Vector2(300, 960), new Vector2(280, 20));
        // Rows are 25 apart, so the last top lies at -725, well inside the view of 960.
        f.List.ShowList(30);
        // The objects themselves are kept, so the assertions below can tell a cell that stayed
        // from an equal one made anew.
        var cells = Enumerable.Range(0, 30).Select(i => f.List.GetCellObject(i)!).ToArray();
        Assert.Empty(f.List.Pool);

        f.List.ShowList(10);
        Assert.Equal(20, f.List.Pool.Count);
        Assert.All(cells[10..], c => Assert.Contains(c, f.List.Pool));
        Assert.All(cells[10..], c => Assert.False(c.activeSelf));
        // The ten items that remain keep the very cells they had; they do not pass through the
        // pool.
        Assert.Equal(cells[..10], Enumerable.Range(0, 10).Select(i => f.List.GetCellObject(i)));

        var first = f.List.cellInfos!.Select(c => c.pos).ToArray();
        f.List.ShowList(30);
        Assert.Equal(first, f.List.cellInfos!.Take(10).Select(c => c.pos));
        Assert.Equal(new Vector3(0, -25 * 29, 0), f.List.cellInfos![29].pos);
        Assert.Empty(f.List.Pool);
        // The 20 pooled cells were used again for the regrown items, so the number of objects is
        // the same as at the start.
        Assert.Equal(30, f.CellObjects);
    }

    [Fact]
    public void ScrollingDownBindsEachItemAsItEntersInOrderAndBackUpInReverse()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80));
        f.List.ShowList(40);
        Assert.Equal(Enumerable.Range(0, 5), f.BoundIndexes);
        // 40 rows of 85 make 3400; less the view of 400, the furthest scroll position is 3000.
        var bottom = 40 * 85 - 400f;

        f.Bound.Clear();
        // Steps of 10 are smaller than a row, so items come in one at a time. Items 0 to 4 are
        // bound already, which leaves the 35 from 5 to 39, each bound once.
        for (var y = 0f; y <= bottom; y += 10) f.ScrollTo(y);
        Assert.Equal(Enumerable.Range(5, 35), f.BoundIndexes);

        f.Bound.Clear();
        for (var y = bottom; y >= 0; y -= 10) f.ScrollTo(y);
        // Item 33 left the range at the bottom only by the cell above the view; the rest come back one by one.
        var back = f.BoundIndexes.ToArray();
        // The indexes must fall by one from whichever item came back first, without gaps or
        // repeats, down to 0.
        Assert.Equal(Enumerable.Range(0, back.Length).Select(k => back[0] - k), back);
        Assert.Equal(0, back[^1]);
        // The names noted inside the callback match the indexes, so a cell already bears its new
        // name when it is bound.
        Assert.Equal(f.NamesAtBinding.TakeLast(back.Length), back.Select(i => i.ToString()));
    }

    [Fact]
    public void AJumpAcrossTheListReturnsTheOldCellsAndFillsTheNewSpan()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80));
        f.List.ShowList(1000);
        f.Bound.Clear();
        f.List.GoToCellPos(500);
        f.Scene.Step();
        Assert.Equal(f.ExpectedInRange(), f.WithCells());
        // Just the items of the new span are bound; those jumped over get no cell.
        Assert.Equal(f.ExpectedInRange(), f.BoundIndexes);
        Assert.Equal(6, f.CellObjects); // at most six rows of 85 touch a 400 view
    }

    /// <summary>
    /// The first spacing value separates columns and the second rows. Item 5 of a grid three wide
    /// is in column 2, row 1: without spacing it lies at (130, -45), with 8 and 12 at (136, -52).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 5)] // no spacing: the square spacing both ways
    [InlineData(8, 12, 8, 12)]
    public void GapsComeFromTheSpacingOrElseTheSquareSpacing(float sx, float sy, float row, float col)
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(60, 40), lines: 3, configure: l => l.Spacing = new Vector2(sx, sy));
        f.List.ShowList(9);
        Assert.Equal(new Vector3(2 * (60 + row), -(40 + col), 0), f.List.cellInfos![5].pos);
    }

    [Fact]
    public void ShowingTheSameCountKeepsThePositionAndRebindsAnotherCountGoesBackToTheStart()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80));
        f.List.ShowList(100);
        f.ScrollTo(1000);
        f.Bound.Clear();
        f.List.ShowList(100);
        // The same count means a refresh: the content stays put and the items in range are bound
        // again with their new data.
        Assert.Equal(1000, f.Content.anchoredPosition.Y);
        Assert.Equal(f.ExpectedInRange(), f.BoundIndexes);

        f.List.ShowList(90);
        Assert.Equal(0, f.Content.anchoredPosition.Y);
        // The return to the start moved the content, and the step lets the scroll view report it
        // before the cells are compared.
        f.Scene.Step();
        Assert.Equal(Enumerable.Range(0, 5), f.WithCells());
    }

    [Fact]
    public void AnEmptyListKeepsTheViewsSizeAndBindsNothing()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80));
        f.List.ShowList(0);
        Assert.Empty(f.Bound);
        // Zero rows would give a height of 0, but the content is not made smaller than the view.
        Assert.Equal(400, f.Content.rect.height);
        Assert.Empty(f.List.cellInfos!);
    }

    [Fact]
    public void PaddingsWidenTheCrossSizeOnceNotOnEveryShow()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80), configure: l => { l.paddingLeft = 10; l.paddingTop = 20; l.paddingBottom = 30; });
        f.List.ShowList(10);
        // Repeated on purpose: if each show added the left padding to the current width, three
        // shows would give 330 instead of 310.
        f.List.ShowList(10);
        f.List.ShowList(12);
        Assert.Equal(310, f.Content.rect.width);
        // 20 above, 12 x 85 = 1020 for the rows and 30 below make 1070. The gap after the last row
        // is counted too.
        Assert.Equal(20 + 12 * 85 + 30, f.Content.rect.height);
        Assert.Equal(new Vector3(10, -20 - 85, 0), f.List.cellInfos![1].pos);
    }

    [Fact]
    public void CellsAreFoundAndRefreshedByTheirIndexFromZero()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80));
        f.List.ShowList(20);
        var third = f.List.GetCellObject(2)!;
        Assert.Equal("2", third.name);
        Assert.Equal(2, f.List.GetCellIndex(third));
        f.Bound.Clear();
        f.List.UpdateCell(2);
        f.List.UpdateCell(15); // no cell: nothing
        // One binding from two calls: item 2 is in range and bound again in its own cell, while
        // item 15 has none and is passed over.
        Assert.Equal([(third, 2)], f.Bound);
        Assert.Null(f.List.GetCellObject(15));
    }

    [Theory]
    [InlineData(3, false, false)] // 3 x 85 = 255 < 400 + 10
    [InlineData(40, false, true)] // at the top: only the end arrow
    public void ArrowsFollowTheScrollPosition(int items, bool first, bool end)
    {
        // Declared outside because the configure callback creates the arrows while the fixture is
        // being built, and the assertions need them afterwards.
        SceneObject? a = null, b = null;
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80), configure: l =>
        {
            a = l.firstArrow = AppScene.Make("Up");
            b = l.endArrow = AppScene.Make("Down");
        });
        f.List.ShowList(items);
        Assert.Equal(first, a!.activeSelf);
        Assert.Equal(end, b!.activeSelf);
        // The short list cannot be scrolled, so the second half applies to the long one alone.
        if (items < 40) return;
        // The furthest position, 3000: there is something above but nothing below, so the arrows
        // change places.
        f.ScrollTo(40 * 85 - 400);
        Assert.True(a.activeSelf);
        Assert.False(b.activeSelf);
    }

    [Fact]
    public void AHorizontalGridFillsColumnsAndRecyclesSideways()
    {
        using var f = new ListFixture(new Vector2(400, 300), new Vector2(90, 60), E_Direction.Horizontal, lines: 2);
        f.List.ShowList(101);
        // With two lines a column is filled from top to bottom before the next begins, so item 3
        // is the second in column 1: 90 + 5 across and 60 + 5 down.
        Assert.Equal(new Vector3(95, -65, 0), f.List.cellInfos![3].pos);
        // 101 items in twos need 51 columns, the last one half full.
        Assert.Equal(51 * 95f, f.Content.rect.width);
        Assert.Equal(f.ExpectedInRange(), f.WithCells());
        // Scrolling to the right moves the content to the left, so its X runs into the negative.
        for (var x = 0f; x > -2000; x -= 33) f.ScrollTo(x);
        Assert.Equal(f.ExpectedInRange(), f.WithCells());
    }

    [Fact]
    public void UpdatingTheCountResizesWithoutPaddingsAndRebindsTheCellsInPlace()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(280, 80), configure: l => l.paddingTop = 50);
        f.List.ShowList(20);
        var cells = f.WithCells();
        f.Bound.Clear();
        f.List.UpdateList(30);
        Assert.Equal(30 * 80f, f.Content.rect.height); // Spacing is zero: the gap does not enter
        // UpdateList binds the cells that are already there, in their order, without moving or
        // exchanging them.
        Assert.Equal(cells, f.BoundIndexes);
        Assert.Equal(cells, f.WithCells());
        // The table keeps its 20 entries although the height is now that of 30 items, so the ten
        // added ones have no entry until ShowList builds the table again.
        Assert.Equal(20, f.List.cellInfos!.Length);
    }

    [Fact]
    public void GoingToAnItemMovesTheContentByItsLine()
    {
        using var f = new ListFixture(new Vector2(300, 400), new Vector2(60, 80), lines: 4);
        f.List.ShowList(100); // 25 lines of 85, five of them in range
        f.List.GoToCellPos(42); // line 10, whose top lies at -850
        Assert.Equal(850 + 80 - 5, f.Content.anchoredPosition.Y);
        f.List.GoToCellPos(98); // near the end: the start of the last screenful as the last show measured it
        // The same offset of 75 as above, but counted from an earlier item: near the end the
        // target is held back so that the list does not go past its last screenful.
        Assert.Equal(f.List.cellInfos![100 - 1 - f.List.maxIndex].pos.Y, -f.Content.anchoredPosition.Y + 80 - 5);
    }
}
