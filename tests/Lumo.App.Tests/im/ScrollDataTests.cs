using Lumo.App.Guardian;
using Xunit;

namespace Lumo.App.Tests.IM;

/// <summary>The message window: every loaded item newest first and the contiguous range shown.</summary>
public sealed class ScrollDataTests
{
    private sealed record Item(int N);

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
        d.AddData(fresh, true);
        var unseen = new Item(-2);
        d.AddData(unseen, false);
        Assert.Equal(new[] { unseen, fresh, items[0], items[1] }, d.allDatas);
        Assert.Equal(new[] { fresh, items[0] }, d.curDatas);
        Assert.Same(unseen, d.GetHeadData());

        d.RemoveData(items[0]);
        Assert.DoesNotContain(items[0], d.allDatas);
        Assert.DoesNotContain(items[0], d.curDatas);
        d.ClearCurData();
        Assert.Empty(d.allDatas);
        Assert.Empty(d.curDatas);
        Assert.Null(d.GetEndData());
        Assert.Null(d.GetHeadData());
    }
}
