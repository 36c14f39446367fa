/*
 * Exercises ScrollData, a buffer that keeps two lists: allDatas holds what was loaded, curDatas
 * the slice now shown. GetEndData and GetHeadData extend the slice by one item at the older or
 * newer end and return that item, or null when nothing is left there; RemoveEndData and
 * RemoveHeadData shrink it again. Each test builds its own buffer, so call order matters only
 * within a test. Loading alone shows nothing: the first GetEndData opens the slice at index 0.
 */
using Lumo.App.Guardian;
using Xunit;

namespace Lumo.App.Tests.IM;

/// <summary>The message window: every loaded item newest first and the contiguous range shown.</summary>
public sealed class ScrollDataTests
{
    /// <summary>
    /// A record compares by value, so the tests use Assert.Same where the very instance matters.
    /// </summary>
    private sealed record Item(int N);

    /// <summary>
    /// N equals the index in the array, so items[0] is the newest and a higher N is older.
    /// </summary>
    private static (ScrollData<Item> data, Item[] items) Loaded(int count)
    {
        var items = Enumerable.Range(0, count).Select(i => new Item(i)).ToArray(); // 0 = newest
        var d = new ScrollData<Item>();
        d.AddData(items);
        return (d, items);
    }

    [Fact]
    public void TheRangeGrowsOlderToTheEndAndNewerToTheFirst()
    {
        var (d, items) = Loaded(3);
        Assert.Same(items[0], d.GetEndData());
        Assert.False(d.isEnd);
        Assert.Same(items[1], d.GetEndData());
        Assert.Same(items[2], d.GetEndData());
        Assert.True(d.isEnd);
        Assert.Null(d.GetEndData());
        Assert.Equal(items, d.curDatas);

        // Three items are shown here. Two removals drop items[0] and items[1], leaving items[2];
        // the head calls below then bring them back in reverse order, items[1] first.
        Assert.True(d.RemoveHeadData());
        Assert.True(d.RemoveHeadData());
        Assert.False(d.RemoveHeadData()); // one item stays shown
        Assert.Same(items[1], d.GetHeadData());
        Assert.Same(items[0], d.GetHeadData());
        Assert.Null(d.GetHeadData());
        Assert.True(d.RemoveEndData());
        Assert.Equal(items[..2], d.curDatas);
    }

    [Fact]
    public void NewItemsGoInFrontAndOlderPagesBehind()
    {
        var (d, items) = Loaded(2);
        d.GetEndData();
        var fresh = new Item(-1);
        // The flag decides whether the new item also joins the slice. With true it enters both
        // lists; with false it enters allDatas only and waits there until GetHeadData hands it
        // out.
        d.AddData(fresh, true);
        var unseen = new Item(-2);
        d.AddData(unseen, false);
        Assert.Equal(new[] { unseen, fresh, items[0], items[1] }, d.allDatas);
        Assert.Equal(new[] { fresh, items[0] }, d.curDatas);
        Assert.Same(unseen, d.GetHeadData());

        d.RemoveData(items[0]);
        Assert.DoesNotContain(items[0], d.allDatas);
        Assert.DoesNotContain(items[0], d.curDatas);
        // Clears the loaded items as well as the shown ones, so afterwards neither direction has
        // anything to return.
        d.ClearCurData();
        Assert.Empty(d.allDatas);
        Assert.Empty(d.curDatas);
        Assert.Null(d.GetEndData());
        Assert.Null(d.GetHeadData());
    }

    [Fact]
    public void IsEndMarksOnlyTheOldestItemHandedOut()
    {
        var (d, items) = Loaded(3);
        var seen = new List<(Item? item, bool end)>();
        // The tuple is evaluated left to right, so isEnd is read after the call it describes. The
        // fourth call returns null and turns isEnd back to false.
        for (var i = 0; i < 4; i++) seen.Add((d.GetEndData(), d.isEnd));
        Assert.Equal(new (Item?, bool)[] { (items[0], false), (items[1], false), (items[2], true), (null, false) }, seen);
    }

    [Fact]
    public void NothingIsNewerThanAHeadThatWasAddedShown()
    {
        var (d, items) = Loaded(3);
        d.GetEndData();
        Assert.Null(d.GetHeadData());
        var a = new Item(-1);
        d.AddData(a, true);
        Assert.Null(d.GetHeadData());
        Assert.Equal(0, d.GetFirstIndex());
        var b = new Item(-2);
        d.AddData(b, false);
        // GetFirstIndex is the position in allDatas of the newest shown item. Putting b in front
        // unseen pushes a from 0 to 1.
        Assert.Equal(1, d.GetFirstIndex());
        Assert.Same(b, d.GetHeadData());
        Assert.Equal(new[] { b, a, items[0] }, d.curDatas);
    }

    [Fact]
    public void AnEmptyBufferHandsOutNothing()
    {
        var d = new ScrollData<Item>();
        Assert.Null(d.GetEndData());
        Assert.Null(d.GetHeadData());
        Assert.False(d.RemoveHeadData());
        Assert.False(d.RemoveEndData());
        Assert.Throws<InvalidOperationException>(() => d.GetFirstIndex());
    }

    [Fact]
    public void ASingleShownItemCannotBeShrunkFromEitherEnd()
    {
        var (d, items) = Loaded(3);
        d.GetEndData();
        Assert.False(d.RemoveHeadData());
        Assert.False(d.RemoveEndData());
        Assert.Equal(new[] { items[0] }, d.curDatas);
    }

    [Fact]
    public void RemovingAShownItemKeepsTheRangeContiguous()
    {
        var (d, items) = Loaded(5);
        for (var i = 0; i < 3; i++) d.GetEndData();
        // allDatas becomes 0, 2, 3, 4 and the slice 0, 2. An end position left at index 2 would
        // make the next call skip items[3] and return items[4].
        d.RemoveData(items[1]);
        Assert.Equal(new[] { items[0], items[2] }, d.curDatas);
        // the range still grows from its true end
        Assert.Same(items[3], d.GetEndData());
        Assert.Equal(new[] { items[0], items[2], items[3] }, d.curDatas);
        Assert.Equal(0, d.GetFirstIndex());
    }

    [Fact]
    public void ItemsAreMatchedByIdentityNotByValue()
    {
        // two messages with equal content are still two messages
        var twin1 = new Item(7);
        var twin2 = new Item(7);
        var d = new ScrollData<Item>();
        d.AddData(new[] { twin1, twin2 });
        d.GetEndData();
        Assert.Same(twin2, d.GetEndData());
        Assert.True(d.isEnd);
        d.RemoveData(twin2);
        Assert.Equal(new[] { twin1 }, d.allDatas);
        // Assert.Equal would accept either twin, because their values match; Assert.Same shows
        // that the first instance is the one that stayed.
        Assert.Same(twin1, Assert.Single(d.curDatas));
    }

    [Fact]
    public void ANewConversationDoesNotStartAtTheOldOnesEnd()
    {
        var (d, _) = Loaded(2);
        d.GetEndData();
        d.GetEndData();
        Assert.True(d.isEnd);
        d.ClearCurData();
        Assert.False(d.isEnd);
        d.AddData(new List<Item> { new(10), new(11), new(12) });
        d.GetEndData();
        Assert.False(d.isEnd);
    }
}
