/*
 * Checks how a hub group lays out its records: row count, placeholders, total height, cell size,
 * reuse of cards and the stopping of a running rebuild. HubScene builds the groups with fixed
 * spacings, so the expected numbers can be worked out by hand. A rebuild runs over several frames,
 * and isLoadCompletedCurTab tells when the values may be read. The column count depends on the
 * static Main.canvasMatchMethod, which has to be set before the group is built.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The hub's staged rebuild: rows, placeholders, heights, clips and columns.</summary>
public sealed class HubGroupTests : IDisposable
{
    private readonly MusicScene s = new();

    public HubGroupTests() => UserInfoModel.UserId = "u1";

    public void Dispose()
    {
        // The field is static and would otherwise carry a wide layout into later tests.
        Main.canvasMatchMethod = 0;
        s.Dispose();
    }

    /// <summary>
    /// There are three columns at 0 and four at 1. Seven records in three columns need three rows,
    /// the last with one card and two placeholders. The height is 320 per row (300 plus the spacing
    /// of 20) plus 100, so three rows give 1060 and none gives 100.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 3, 2, 1060)]
    [InlineData(6, 0, 2, 0, 740)]
    [InlineData(1, 1, 1, 3, 420)]
    [InlineData(0, 0, 0, 0, 100)]
    public void RowsPlaceholdersAndHeightFollowTheRecordsAndColumns(int records, int wide, int rows, int placeholders, float height)
    {
        Main.canvasMatchMethod = wide;
        HubScene.Meditations(records);
        var group = HubScene.Meditation(s);
        HubScene.Show(s, group);

        Assert.Equal(rows, group.groupItemCount);
        Assert.Equal(rows, group.groupItems.Count(r => r.gameObject.activeSelf));
        Assert.Equal(placeholders, group.PlaceholderCount);
        Assert.Equal(height, group.rectTransform.rect.height, 3);
        Assert.All(group.items.Take(records), c => Assert.True(c.gameObject.activeSelf));
        if (records > 0)
        {
            // The last row holds the remaining cards followed by the placeholders.
            var last = group.groupItems[rows - 1].Cells;
            // For seven records in three columns this is 6 % 3 + 1 = 1 card plus 2 placeholders, a
            // full row of three.
            Assert.Equal((records - 1) % group.groupContentChildCount + 1 + placeholders, Enumerable.Range(0, last.childCount).Count(i => last.GetChild(i).gameObject.activeSelf));
        }
    }

    [Fact]
    public void AShorterListReusesCardsAndRowsAndHidesTheRest()
    {
        // Type a gets seven records and type b only the last one, id 907, so the change shrinks
        // the list from three rows to one.
        MusicScene.Table(JsonNameConfig.MeditationConfig, "[" + string.Join(",",
            Enumerable.Range(0, 8).Select(i => $"{{\"Id\":{900 + i},\"Type\":\"{(i < 7 ? "a" : "b")}\",\"Title\":\"m{i}\",\"IsVip\":\"0\"}}")) + "]");
        MusicScene.Table(JsonNameConfig.HotDownMeditationConfig, "[]");
        MeditationManager.Instance.Init();
        var group = HubScene.Meditation(s);
        HubScene.Show(s, group);
        var firstCard = group.items[0];
        var rowsMade = group.groupItems.Count;

        group.ChangeTag("b");
        Assert.True(s.Until(() => group.isLoadCompletedCurTab));

        Assert.Same(firstCard, group.items[0]);
        Assert.Equal(907, group.items[0].data!.id);
        Assert.Equal(rowsMade, group.groupItems.Count);
        Assert.Equal(1, group.groupItems.Count(r => r.gameObject.activeSelf));
        Assert.Equal(1, group.items.Count(c => c.gameObject.activeSelf));
        Assert.Equal(2, group.PlaceholderCount);
        Assert.Equal(HubScene.RowHeight + HubScene.Top + HubScene.Bottom + HubScene.TagsHeight, group.rectTransform.rect.height, 3);
    }

    /// <summary>
    /// The side padding leaves 1080 - 72 = 1008. Two columns with one gap of 18 give (1008 - 18) /
    /// 2 = 495, and three with two gaps give (1008 - 36) / 3 = 324. The height is 16/9 of the
    /// width: 880 and 576.
    /// </summary>
    [Theory]
    [InlineData(0, 495, 880)]
    [InlineData(1, 324, 576)]
    public void WallpaperCellsFillTheWidthAsPortraitCells(int wide, float width, float height)
    {
        Main.canvasMatchMethod = wide;
        WallPaperManager.Instance.Init();
        var go = AppScene.Make("WallPaper");
        var group = go.AddComponent<DoduDeGroupWallPaper>();
        var (_, _, row) = HubScene.Frame(s, group, tags: true);
        var card = HubScene.CardTemplate(go, "Cell").AddComponent<WallPaperListItem>();
        card.icon = AppScene.Make("Icon", card.gameObject).AddComponent<RawImage>();
        group.item = card;
        HubScene.Show(s, group);

        Assert.Equal(wide == 1 ? 3 : 2, group.groupContentChildCount);
        Assert.Equal(width, card.rectTransform.rect.width, 3);
        Assert.Equal(height, card.rectTransform.rect.height, 3);
        Assert.Equal(height, row.rectTransform.rect.height, 3);
        Assert.Equal(width, group.items[0].rectTransform.rect.width, 3);
    }

    [Fact]
    public void AnotherTypesRebuildStopsTheRunningOneEvenOfAnotherGroup()
    {
        HubScene.Meditations(5);
        var first = HubScene.Meditation(s);
        var second = HubScene.Meditation(s);
        first.Init();
        Assert.False(first.isLoadCompletedCurTab);
        second.Init();
        Assert.True(s.Until(() => second.isLoadCompletedCurTab));
        // Extra frames give the first rebuild time to finish if it were still running.
        s.Screen.Step(5);

        // The first rebuild was stopped before it hid, filled and measured anything.
        Assert.False(first.isLoadCompletedCurTab);
        Assert.Equal(0, first.PlaceholderCount);
    }
}
