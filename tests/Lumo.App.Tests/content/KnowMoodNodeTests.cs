using Google.Protobuf;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The science page against the stand-in: its answer, the cards' picture chains and the taps.</summary>
public sealed class KnowMoodNodeTests(GateStandIn standIn) : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Serves as a disk folder, a URL path and a fault prefix alike. The closing slash matters,
    /// because file names are appended directly.
    /// </summary>
    private const string Folder = "lumo/Assets/content/test/";

    private static KnowMoodNode? Page => NodeManager.GetNode<KnowMoodNode>();

    private string Cdn(string path) => standIn.Base + "/" + path;

    private void PutPicture(string name, byte shade = 180) =>
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(standIn.Root, "content", Folder)).FullName + "/" + name, Media.Png(48, 27, shade));

    /// <summary>
    /// Journal paths begin with a slash and the names passed in do not, so it is added here. The
    /// match is on the whole path.
    /// </summary>
    private int Asked(string path) => standIn.Server.Journal.Entries.Count(e => e.Path == "/" + path);

    private static Protocol.VideoItem Video(int id, string title, string img, string sub = "副标题", string url = "") =>
        new() { VideoId = id, Title = title, ImgUrl = img, SubTitle = sub, Url = url };

    private static ScienceArticleSimple Article(long id, string title, string picture, string sub = "副标题") =>
        new() { ArticleId = id, ArticleTitle = title, ArticlePicture = picture, ArticleSubTitle = sub };

    /// <summary>
    /// Replaces the stored answer for this user only, and has no effect on a page that has already
    /// received one.
    /// </summary>
    private void SetPage(ChatScene s, IEnumerable<Protocol.VideoItem> videos, IEnumerable<ScienceArticleSimple> articles)
    {
        var page = new RequestKnowMoodPage_S2C();
        page.Videos.AddRange(videos);
        page.Articles.AddRange(articles);
        standIn.Server.State.Content.KnowMoodPages[s.UserId] = page;
    }

    /// <summary>Opens the page and waits until the answer has made the cards (or for the given frames when none come).</summary>
    private static KnowMoodNode Open(ChatScene s, bool expectCards = true)
    {
        NodeManager.OpenNode<KnowMoodNode>(false, NodeManager.DefaultNodeDirectoryPath);
        var page = Page!;
        // Cards of either kind end the wait, so an answer with only articles works too. Without
        // expected cards the page is returned at once, possibly before its answer, and the caller
        // must do its own waiting.
        if (expectCards) Assert.True(s.Until(() => page.videoItemList.Count + page.articleItemList.Count > 0, 600));
        return page;
    }

    /// <summary>
    /// A sprite alone proves nothing, since a waiting card may hold a placeholder. The placeholder
    /// is tinted, so white is what marks a loaded picture.
    /// </summary>
    private static bool Shown(Image? img) => img!.sprite is not null && img.color == Color.white;

    /// <summary>
    /// The rows come in pairs around each limit: text of exactly the limit stays whole, and one
    /// character more is cut to the limit plus an ellipsis. With limit 8, nine characters become
    /// the first eight and "…", so the shown text is nine long.
    /// </summary>
    public static TheoryData<string, int, string> Cuts => new()
    {
        { "一二三四五六七八", 8, "一二三四五六七八" },
        { "一二三四五六七八九", 8, "一二三四五六七八…" },
        { "一二三四五六七八九", 9, "一二三四五六七八九" },
        { "一二三四五六七八九十", 9, "一二三四五六七八九…" },
        { "一二三四五六七八九十一二", 12, "一二三四五六七八九十一二" },
        { "一二三四五六七八九十一二三", 12, "一二三四五六七八九十一二…" },
        { "一二三四五六七八九十一二三四", 14, "一二三四五六七八九十一二三四" },
        { "一二三四五六七八九十一二三四五", 14, "一二三四五六七八九十一二三四…" },
        { "", 8, "" },
        { "", 14, "" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void CardTextsAreCutToTheirLengths(string text, int length, string shown)
    {
        using var s = new ChatScene(standIn);
        // Each length belongs to one field of one card kind: 8 and 9 the video's title and subtitle, 12 and 14 the article's.
        var video = length is 8 or 9;
        // The field not under test gets a short filler, so a wrong cut can only come from the
        // field being measured.
        SetPage(s,
            video ? [Video(1, length == 8 ? text : "标题", Cdn(Folder + "none.png"), length == 9 ? text : "副")] : [],
            video ? [] : [Article(1, length == 12 ? text : "标题", Cdn(Folder + "none.png"), length == 14 ? text : "副")]);
        var page = Open(s);
        var label = length switch
        {
            8 => page.videoItemList[0].title,
            9 => page.videoItemList[0].subTitle,
            12 => page.articleItemList[0].title,
            _ => page.articleItemList[0].subTitle,
        };
        Assert.Equal(shown, label!.text);
    }

    [Fact]
    public void ThreeVideosAndNoArticlesMakeThreeCardsInReplyOrderAndLayTheBodyOutAtOnce()
    {
        using var s = new ChatScene(standIn);
        foreach (var n in new[] { "a.png", "b.png", "c.png" }) PutPicture(n);
        SetPage(s, [Video(7, "第一", Cdn(Folder + "a.png")), Video(3, "第二", Cdn(Folder + "b.png")), Video(5, "第三", Cdn(Folder + "c.png"))], []);
        NodeManager.OpenNode<KnowMoodNode>(false, NodeManager.DefaultNodeDirectoryPath);
        var page = Page!;
        // Read before any frame has run, so the placeholders must be visible from the moment of
        // opening and go only once the answer is in.
        Assert.All(page.BgList, bg => Assert.True(bg.activeSelf));
        Assert.True(s.Until(() => page.videoItemList.Count > 0, 600));

        Assert.Equal(["第一", "第二", "第三"], page.videoItemList.Select(c => c.title!.text));
        // The ids run 7, 3, 5, so sorting by id would break the order. The list and the children
        // of the content node are compared separately because the screen follows the children.
        Assert.Equal(page.videoItemList.Select(c => c.transform), Enumerable.Range(0, 3).Select(i => page.videoContent!.GetChild(i)));
        Assert.Empty(page.articleItemList);
        Assert.Equal(0, page.articleContent!.childCount);
        Assert.All(page.BgList, bg => Assert.False(bg.activeSelf));
        Assert.True(s.Until(() => page.videoItemList.All(c => Shown(c.img)), 600));
        Assert.Equal(0, standIn.Server.Journal.Entries.Count(e => e.Path.Contains("article", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheAnswerSizesTheBodyBeforeTheFrameLaysItOut()
    {
        using var s = new ChatScene(standIn);
        SetPage(s, [], []);
        var page = Open(s, expectCards: false);
        // An empty answer makes no cards to wait for, so the hidden placeholders are the sign that
        // it has been handled. The height taken next is the baseline without cards.
        s.Until(() => page.BgList.All(b => !b.activeSelf), 600);
        var empty = page.mainContent!.rect.height;
        var reply = new RequestKnowMoodPage_S2C();
        reply.Videos.AddRange(Enumerable.Range(1, 4).Select(i => Video(i, "视频", "")));
        reply.Articles.Add(Article(1, "文章", ""));
        page.Fill(reply);
        // No frame has run: the body already fits two rows of videos and one article.
        var grid = page.videoContent!.GetComponent<GridLayoutGroup>()!;
        // Four videos fill two rows of two, so the height is two cells plus the one gap between
        // them, compared to one decimal place.
        Assert.Equal(2 * grid.cellSize.Y + grid.spacing.Y, page.videoContent.rect.height, 1);
        // Growth beyond the height of the video block can only be covered by more than the videos,
        // which is where the article shows up.
        Assert.True(page.mainContent.rect.height > empty + page.videoContent.rect.height);
    }

    [Fact]
    public void AFailedAnswerKeepsThePlaceholdersAndAsksNothingMoreUntilOpenedAgain()
    {
        using var s = new ChatScene(standIn);
        // Only this message is given the failed reply; the gate carries it as Base64 of the
        // serialised message.
        standIn.Server.Gate.RawAnswers = m => m.ProtoId == ProtoId.RequestKnowMoodPage
            ? Convert.ToBase64String(new Msg_S2C { ProtoId = m.ProtoId, Result = false, ErrorCode = ErrorCode.ErrorNormal }.ToByteArray())
            : null;
        var page = Open(s, expectCards: false);
        Assert.True(s.Until(() => s.Logged("RequestKnowMoodPage") || standIn.Server.Journal.Count > 0, 600));
        // A condition that is never met simply lets frames pass, so the page has time to handle
        // the failure before it is examined.
        s.Until(() => false, 120);
        Assert.All(page.BgList, bg => Assert.True(bg.activeSelf));
        Assert.Empty(page.videoItemList);
        // The whole journal is counted, not just this message, so a retry of any kind during the
        // next three seconds would show.
        var asked = standIn.Server.Journal.Count;
        s.StepSeconds(3);
        Assert.Equal(asked, standIn.Server.Journal.Count);

        standIn.Server.Gate.RawAnswers = null;
        page.Close();
        // Open looks the page up by type, so the closed one must be gone first or it could be
        // mistaken for the new one.
        s.Until(() => !Page, 300);
        var again = Open(s);
        Assert.All(again.BgList, bg => Assert.False(bg.activeSelf));
    }

    [Fact]
    public void TheSecondPictureFailingLeavesItsPlaceholderWhileTheFirstAndThirdShowTheirs()
    {
        using var s = new ChatScene(standIn);
        foreach (var n in new[] { "p1.png", "p2.png", "p3.png" }) PutPicture(n);
        standIn.Server.Faults.Set(Folder + "p2.png", Fault.Answer(500));
        SetPage(s, [Video(1, "一", Cdn(Folder + "p1.png")), Video(2, "二", Cdn(Folder + "p2.png")), Video(3, "三", Cdn(Folder + "p3.png"))], []);
        var page = Open(s);
        var (placeholder, tint) = (page.videoItemList[1].img!.sprite, page.videoItemList[1].img!.color);
        // The third picture is awaited first: once it shows, the chain has passed the second, and
        // only then does an unchanged second card mean that its load failed.
        Assert.True(s.Until(() => Shown(page.videoItemList[2].img), 600));
        Assert.True(Shown(page.videoItemList[0].img));
        Assert.Same(placeholder, page.videoItemList[1].img!.sprite);
        Assert.Equal(tint, page.videoItemList[1].img!.color);
        // Guards the check itself: were the placeholder white, Shown could not tell it from a
        // loaded picture.
        Assert.NotEqual(Color.white, tint);
    }

    [Fact]
    public void WithSlowPicturesEachListHasAtMostOnePictureInFlightInCardOrder()
    {
        using var s = new ChatScene(standIn);
        var videos = Enumerable.Range(1, 4).Select(i => "v" + i + ".png").ToArray();
        var articles = Enumerable.Range(1, 3).Select(i => "a" + i + ".png").ToArray();
        foreach (var n in videos.Concat(articles)) PutPicture(n);
        // The delay covers the whole folder, so loads that overlap stay in flight long enough to
        // be counted.
        standIn.Server.Faults.Set(Folder, Fault.Delay(200));
        SetPage(s, videos.Select((n, i) => Video(i + 1, "视频", Cdn(Folder + n))), articles.Select((n, i) => Article(i + 1, "文章", Cdn(Folder + n))));
        var page = Open(s);
        var most = 0;
        s.Until(() =>
        {
            // Sampled at each check of the condition, keeping the highest count seen. Two lists
            // with one load each allow 2 at most, and the lower bound of 1 shows that the sampling
            // did catch a load.
            most = Math.Max(most, MiscUtils.curCount);
            return page.videoItemList.All(c => Shown(c.img)) && page.articleItemList.All(c => Shown(c.img));
        }, 2000);
        Assert.True(page.articleItemList.All(c => Shown(c.img)) && page.videoItemList.All(c => Shown(c.img)));
        Assert.InRange(most, 1, 2);
        var asked = standIn.Server.Journal.Entries.Select(e => e.Path).Where(p => p.StartsWith("/" + Folder, StringComparison.Ordinal)).ToList();
        // The two chains interleave in the journal, so order is checked within each list rather
        // than across both.
        Assert.Equal(videos.Select(n => "/" + Folder + n), asked.Where(p => p.Contains("/v", StringComparison.Ordinal)));
        // The comparison has to be case-sensitive: ignoring case, "/a" would also match the
        // "/Assets" part of the video paths.
        Assert.Equal(articles.Select(n => "/" + Folder + n), asked.Where(p => p.Contains("/a", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClosingMidChainChangesNoCardAndAsksNoFurtherPicture()
    {
        using var s = new ChatScene(standIn);
        foreach (var n in new[] { "c1.png", "c2.png", "c3.png" }) PutPicture(n);
        standIn.Server.Faults.Set(Folder, Fault.Delay(200));
        SetPage(s, [Video(1, "一", Cdn(Folder + "c1.png")), Video(2, "二", Cdn(Folder + "c2.png")), Video(3, "三", Cdn(Folder + "c3.png"))], []);
        var page = Open(s);
        // Copied before closing, so the cards and their sprites can still be compared whatever the
        // page does with its own list.
        var cards = page.videoItemList.ToList();
        var placeholders = cards.Select(c => c.img!.sprite).ToList();
        page.Close();
        // Lets the delayed first load finish after the close, then allows another second in which
        // a chain still alive would ask for the second picture.
        s.Until(() => MiscUtils.curCount == 0, 600);
        s.StepSeconds(1);
        Assert.Equal(placeholders, cards.Select(c => c.img!.sprite));
        Assert.Equal(1, Asked(Folder + "c1.png"));
        Assert.Equal(0, Asked(Folder + "c2.png") + Asked(Folder + "c3.png"));
    }

    /// <summary>
    /// Covers a bare IP address, a foreign host and a file path. The second card's picture is
    /// allowed, and its appearance proves that a refused address does not stop the chain.
    /// </summary>
    [Theory]
    [InlineData("http://203.0.113.9/x.png")]
    [InlineData("https://cdn.example.evil/x.png")]
    [InlineData("file:///etc/passwd")]
    public void APictureOutsideTheAllowedBasesIsNeverRequestedAndTheChainGoesOn(string outside)
    {
        using var s = new ChatScene(standIn);
        PutPicture("ok.png");
        SetPage(s, [Video(1, "外", outside), Video(2, "内", Cdn(Folder + "ok.png"))], []);
        var page = Open(s);
        var (placeholder, tint) = (page.videoItemList[0].img!.sprite, page.videoItemList[0].img!.color);
        Assert.True(s.Until(() => Shown(page.videoItemList[1].img), 600));
        Assert.Equal((placeholder, tint), (page.videoItemList[0].img!.sprite, page.videoItemList[0].img!.color));
        Assert.True(s.Logged("图片地址不在内容服务器上，不加载：" + outside));
        Assert.DoesNotContain(standIn.Server.Journal.Entries, e => e.Path.EndsWith("/x.png", StringComparison.Ordinal));
    }

    [Fact]
    public void AnArticleCardOpensItsArticleWithTheWhole64BitId()
    {
        using var s = new ChatScene(standIn);
        // The low 32 bits of this id are just 7, so a cast to int anywhere on the way would open
        // article 7 instead.
        const long id = (1L << 40) + 7;
        SetPage(s, [], [Article(id, "长编号", "")]);
        var page = Open(s);
        s.StepSeconds(0.5);
        s.Click(page.articleItemList[0].btnClick!);
        Assert.Equal(id, ArticleDetailsNode.articleId);
        Assert.True(NodeManager.GetNode<ArticleDetailsNode>());
    }

    [Fact]
    public void AVideoCardOpensThePlayerOnItsAddressAndAnOutsideAddressOpensNothing()
    {
        using var s = new ChatScene(standIn);
        SetPage(s, [Video(1, "内", "", url: Cdn(Folder + "clip.mp4")), Video(2, "外", "", url: "http://203.0.113.9/clip.mp4")], []);
        var page = Open(s);
        s.StepSeconds(0.5);
        // The refused card is tapped first, while no player has been opened, so the absence of the
        // player's log line belongs to this tap alone.
        s.Click(page.videoItemList[1].btnClick!);
        Assert.True(s.Logged("视频地址不在内容服务器上，不播放：http://203.0.113.9/clip.mp4"));
        Assert.False(s.Logged("Framework/Nodes/VideoPlayNode"));

        s.Click(page.videoItemList[0].btnClick!);
        var player = NodeManager.GetNode<VideoPlayNode>();
        Assert.True(player);
        Assert.Equal(Cdn(Folder + "clip.mp4"), player!.url);
        Assert.True(player.isSpeed);
        Assert.Null(player.playEndAction);
    }

    [Fact]
    public void OpeningAndClosingThePageRepeatedlyLeavesNothingBehind()
    {
        using var s = new ChatScene(standIn);
        SetPage(s, [Video(1, "一", ""), Video(2, "二", "")], [Article(3, "三", "")]);
        LeakCheck.AssertRoundsLeaveNothing(s.Host.Scene, () =>
        {
            var page = Open(s);
            page.Close();
            // The round ends only when the page is really gone; otherwise a page still closing
            // would be counted as left behind.
            s.Until(() => !Page, 300);
            s.Step(2);
        });
    }

    [Fact]
    public void TheSciencePageAsDrawn()
    {
        using var s = new ChatScene(standIn, render: true);
        SetPage(s,
            [Video(1, "情绪是什么", Cdn("lumo/Assets/content/video1.jpg"), "三分钟认识自己的情绪"),
             Video(2, "和焦虑做朋友", Cdn("lumo/Assets/content/missing.jpg"), "焦虑来时可以做的小事"),
             Video(3, "睡前放松", Cdn("lumo/Assets/content/video3.jpg"), "跟着呼吸慢慢放松")],
            [Article(101, "为什么会心情低落", Cdn("lumo/Assets/content/article101.jpg"), "低落是身体在提醒你休息"),
             Article(102, "好好睡一觉", Cdn("lumo/Assets/content/article102.jpg"), "改善睡眠的五个习惯")]);
        var page = Open(s);
        // The second video is left out of the wait: its picture never has to arrive, and its card
        // is compared as it stands.
        Assert.True(s.Until(() => Shown(page.videoItemList[0].img) && Shown(page.videoItemList[2].img)
            && page.articleItemList.All(c => Shown(c.img)), 900));
        s.StepSeconds(0.5);
        // Small differences in colour are tolerated, and at most 0.3% of the picture may differ by
        // more.
        GoldenImage.AssertMatches(s.Picture(), "science-page", tolerance: 8, maxDifferingShare: 0.003);
    }
}
