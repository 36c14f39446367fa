using System.Text.Json.Nodes;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The hub's pictures from the stand-in's CDN: thumbnails and the queue a type change clears.</summary>
public sealed class HubPictureTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly AppRun app;
    private readonly StandInContent standIn;

    public HubPictureTests(StandInContent standIn)
    {
        this.standIn = standIn;
        app = new AppRun(standIn);
        app.LogIn();
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, standIn.Url("").TrimEnd('/'));
        CommonConfigManager.BaseData[JsonNameConfig.WallPaperConfig] = JsonNode.Parse("[{\"Id\":701,\"Type\":\"w\"}]")!;
        CommonConfigManager.BaseData[JsonNameConfig.HotDownWallPaperConfig] = JsonNode.Parse("[]")!;
        CommonConfigManager.BaseData[JsonNameConfig.VideoConfig] = JsonNode.Parse("[" + string.Join(",",
            new[] { (601, "a"), (602, "a"), (603, "a"), (604, "b"), (605, "b") }.Select(v => $"{{\"Id\":{v.Item1},\"Type\":\"{v.Item2}\",\"Title\":\"t{v.Item1}\"}}")) + "]")!;
        CommonConfigManager.BaseData[JsonNameConfig.HotDownVideoConfig] = JsonNode.Parse("[]")!;
        WallPaperManager.Instance.Init();
        VideoManager.Instance.Init();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Takes the three-digit id from each cover request: "/lumo/Assets/Movie/Display/601.jpg" gives
    /// "601".
    /// </summary>
    private string[] Covers() =>
        standIn.Server.Journal.Entries.Where(e => e.Path.StartsWith("/lumo/Assets/Movie/Display/", StringComparison.Ordinal)).Select(e => e.Path[^7..^4]).ToArray();

    [Fact]
    public void AThumbnailComes480PixelsHighAndIsKept()
    {
        Texture2D? got = null;
        WallPaperManager.Instance.GetDisplayIconForId(701, t => got = t);
        Assert.True(app.RunUntil(() => got is not null));
        Assert.Equal((270, 480), (got!.width, got.height));
        Assert.Same(got, WallPaperManager.Instance.GetDataForId(701)!.display);
        Texture2D? again = null;
        // The app is not run between this call and the check, so the kept texture has to be handed
        // over within the call itself.
        WallPaperManager.Instance.GetDisplayIconForId(701, t => again = t);
        Assert.Same(got, again);
    }

    [Fact]
    public void ATypeChangeDropsOnlyTheHubsQueuedPictures()
    {
        // Holding back the first cover keeps 602 and 603 waiting in the queue when the type
        // changes.
        standIn.Server.Faults.Set("/lumo/Assets/Movie/Display/601.jpg", Fault.Delay(150));
        var go = AppScene.Make("Video");
        var group = go.AddComponent<DoduDeGroupVideo>();
        HubScene.Frame(AppScene.Make("Root"), group, tags: false);
        var card = HubScene.CardTemplate(go, "Card").AddComponent<VideoListItem>();
        card.bg = AppScene.Make("Bg", card.gameObject).AddComponent<Image>();
        group.item = card;
        group.Init();
        group.ChangeTag("a");
        string? avatar = null;
        // A load made outside the group, as another screen would do. The added query gives it an
        // address different from the hub's own request for 605.
        MiscUtils.DownloadTextureOrGetLocal(standIn.Url("lumo/Assets/Movie/Display/605.jpg") + "?avatar", _ => avatar = "arrived", _ => avatar = "failed");

        group.ChangeTag("b");
        Assert.True(app.RunUntil(() => group.isLoadCompletedCurTab && avatar is not null && group.items.Take(2).All(c => c.bg!.sprite is not null)));
        // Running on gives a request that was wrongly kept time to reach the journal before its
        // absence is checked.
        app.Settle(20);

        // 602 and 603 were queued for the first list and dropped; the other screen's load still answered.
        Assert.Equal("arrived", avatar);
        Assert.DoesNotContain("602", Covers());
        Assert.DoesNotContain("603", Covers());
        Assert.Contains("604", Covers());
        Assert.Equal([604, 605], group.items.Where(c => c.gameObject.activeSelf).Select(c => c.data!.videoId));
    }
}
