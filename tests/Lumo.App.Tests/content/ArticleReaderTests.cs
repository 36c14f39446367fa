/*
 * Checks the article catalogue, the cached bodies and covers, and the reader page with its
 * read-aloud button. The constructor builds a scene, signs in a non-member and loads the tables
 * into the ArticleManager singleton that the tests reach through M. A test first writes a body
 * into the download cache under the name that its address and content version give, then asks the
 * manager for it or opens the reader with OpenReader. Because the file must be there before it is
 * asked for, Body or SeedBody comes ahead of OpenReader.
 */
using System.Numerics;
using System.Text;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The packaged article catalogue and the reader, with bodies put straight into the download cache.</summary>
public sealed class ArticleReaderTests : IDisposable
{
    private readonly MusicScene s;

    /// <summary>
    /// xUnit makes a new instance through this constructor for each test; TheReaderAsDrawn uses the
    /// private one to get a scene that renders.
    /// </summary>
    public ArticleReaderTests() : this(false) { }

    private ArticleReaderTests(bool render)
    {
        s = new MusicScene(render);
        UserInfoModel.UserId = "u1";
        // Tests start as a non-member, and one that opens a VIP article in the reader has to set
        // this to true first.
        UserInfoModel.Instance.data!.isVip = false;
        ArticleManager.Instance.Init();
    }

    public void Dispose() => s.Dispose();

    private static ArticleManager M => ArticleManager.Instance;

    /// <summary>The stand-in's seed content, copied next to the tests with it.</summary>
    private static string SeedDir => Path.Combine(AppContext.BaseDirectory, "Seed");

    /// <summary>The body file of the article under its current version, as the CDN would serve it.</summary>
    private static void Body(int id, string json, bool mark = true, int? version = null)
    {
        Directory.CreateDirectory(UrlConfig.JsonFolderPath);
        var bytes = Encoding.UTF8.GetBytes(json);
        // These three bytes are the UTF-8 byte order mark, which the reader of the file has to
        // tolerate.
        if (mark) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        File.WriteAllBytes(UrlConfig.JsonFolderPath + MiscUtils.CacheFileName(ArticleManager.ContentUrl(id), version ?? M.GetHotDownDataForId(id).content), bytes);
    }

    /// <summary>
    /// The seed file's own mark is trimmed because Body puts one in front; otherwise the text would
    /// carry two.
    /// </summary>
    private static void SeedBody(int id) =>
        Body(id, File.ReadAllText(Path.Combine(SeedDir, "lumo/Assets/Article/AritcleLibrary/" + id + ".json")).TrimStart('\uFEFF'));

    /// <summary>
    /// Opens the article and returns the page once its text is filled in. It needs a cached body
    /// and an article the user may read, as a VIP article sends a non-member to the member centre.
    /// If a reader is already open, its old text ends the wait at once.
    /// </summary>
    private ArticleNode OpenReader(int id)
    {
        M.OpenArticle(id);
        s.Screen.StepSeconds(0.6);
        s.Until(() => s.Node<ArticleNode>() is { contentText.text.Length: > 0 });
        return s.Node<ArticleNode>()!;
    }

    /// <summary>
    /// Id 501 is repeated in both tables: each repeat is logged with its table's name, and the
    /// first row's title and display version stay.
    /// </summary>
    [Fact]
    public void TheCatalogueReadsItsDefaultsAndSkipsARepeatedIdNamingItsTable()
    {
        Assert.Equal(["散文", "诗歌"], M.types);
        Assert.Equal([501, 502, 503, 504], M.GetDataForsType("散文").Select(d => d.articleId));
        var noTitle = M.GetDataForId(504)!;
        Assert.Equal((ArticleManager.UnknownTitle, "", "", false), (noTitle.title, noTitle.author, noTitle.source, noTitle.isVip));
        var noFlags = M.GetDataForId(602)!;
        // Missing flags count as true, so 602 is a VIP article; AShortBodyReadsAHundredPercent
        // depends on that.
        Assert.Equal((true, true, ArticleTagType.Normal), (noFlags.isVip, noFlags.isPutAway, noFlags.tagType));
        Assert.Equal(ArticleTagType.UpNew, M.GetDataForId(501)!.tagType);
        Assert.Equal("雨后的小路", M.GetDataForId(501)!.title);
        Assert.Equal(1, M.GetHotDownDataForId(501).display);
        Assert.True(s.Screen.Logged(LogType.Error, "配表:ArticleConfig中已经配置过这个id:501"));
        Assert.True(s.Screen.Logged(LogType.Error, "配表:HotDownArticleConfig中已经配置过这个id:501"));

        // A second Init must leave the counts as they were, so loading again adds nothing to the
        // lists.
        M.Init();
        Assert.Equal((8, 8, 2), (M.datas.Count, M.hotDownDatas.Count, M.types.Count));
    }

    /// <summary>
    /// The title lookup gives null, but the version lookup gives an object with -1 in both
    /// versions, so its callers get no null. Each lookup logs its own line.
    /// </summary>
    [Fact]
    public void UnknownIdsLogTheirLinesAndOpenNothing()
    {
        Assert.Null(M.GetTitleForId(42));
        Assert.True(s.Screen.Logged(LogType.Error, "未找到美文id:42的数据"));
        var version = M.GetHotDownDataForId(42);
        Assert.Equal((42, -1, -1), (version.id, version.display, version.content));
        Assert.True(s.Screen.Logged(LogType.Error, "未找到美文id:42的热更配置"));
        M.OpenArticle(42);
        s.Screen.StepSeconds(0.5);
        Assert.True(s.Screen.Logged(LogType.Error, "未找到美文id:42的配置"));
        Assert.Null(s.Node<ArticleNode>());
    }

    /// <summary>
    /// The same body is read with and without the byte order mark. An empty array and a bare object
    /// both give EmptyBody, while an element that lacks Content gives NoContent.
    /// </summary>
    [Theory]
    [InlineData("[{\"Content\":\"正文\"}]", true, "正文")]
    [InlineData("[{\"Content\":\"正文\"}]", false, "正文")]
    [InlineData("[]", true, ArticleManager.EmptyBody)]
    [InlineData("[{\"Title\":\"x\"}]", true, ArticleManager.NoContent)]
    [InlineData("{\"Content\":\"x\"}", true, ArticleManager.EmptyBody)]
    public void TheBodyIsTheFirstElementsContent(string json, bool mark, string expected)
    {
        Body(502, json, mark);
        string? got = null;
        M.GetArticleContentForId(502, t => got = t);
        // The text arrives through a callback, so the test steps the host until it has come.
        s.Until(() => got is not null);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void ARaisedContentVersionFetchesTheBodyAnewAndARaisedDisplayVersionLeavesTheBodyAlone()
    {
        // Both files are in place from the start, so the text that comes back tells which
        // version's name was looked up.
        Body(502, "[{\"Content\":\"旧\"}]");
        Body(502, "[{\"Content\":\"新\"}]", version: 2);
        string? got = null;
        M.GetArticleContentForId(502, t => got = t);
        s.Until(() => got is not null);
        Assert.Equal("旧", got);

        // The display version belongs to the cover, so changing it must still lead to the old
        // body's file.
        M.hotDownDatas[502].display = 7;
        got = null;
        M.GetArticleContentForId(502, t => got = t);
        s.Until(() => got is not null);
        Assert.Equal("旧", got);

        // With content at 2 the name matches the second file, and the new text comes although the
        // old file is still there.
        M.hotDownDatas[502].content = 2;
        got = null;
        M.GetArticleContentForId(502, t => got = t);
        s.Until(() => got is not null);
        Assert.Equal("新", got);
    }

    [Fact]
    public void ACoverIsFetchedUnderItsVersionOnceAndThenKept()
    {
        Directory.CreateDirectory(UrlConfig.SpriteFolderPath);
        File.WriteAllBytes(UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(ArticleManager.DisplayUrl(601), 1), MusicScene.Picture(601, 64, 64));
        Sprite? first = null;
        M.GetDisplayIconForId(601, sp => first = sp);
        s.Until(() => first is not null);
        Assert.Same(first, M.GetDataForId(601)!.display);
        // No stepping follows this second request: the kept sprite has to be handed over before
        // the call returns.
        Sprite? second = null;
        M.GetDisplayIconForId(601, sp => second = sp);
        Assert.Same(first, second);
    }

    /// <summary>
    /// No body is written for 503, since the membership check comes before the reader opens.
    /// </summary>
    [Fact]
    public void ANonMemberOpeningAVipArticleGetsTheMemberCentre()
    {
        M.OpenArticle(503);
        s.Screen.StepSeconds(0.5);
        Assert.Null(s.Node<ArticleNode>());
        Assert.NotNull(s.Node<MemberCenterNode>());
    }

    /// <summary>
    /// The heading starts with a line break and puts the author on a line above the title; the top
    /// bar joins both on one line. Without an author both show the title alone, and without a
    /// source the source line is hidden.
    /// </summary>
    [Theory]
    [InlineData(501, "\n林夕:\n雨后的小路", "林夕:雨后的小路", "来源:《慢生活》")]
    [InlineData(502, "\n知秋:\n一杯茶的时间", "知秋:一杯茶的时间", "")]
    [InlineData(504, "\n" + ArticleManager.UnknownTitle, ArticleManager.UnknownTitle, "")]
    public void TheHeadingTopBarAndSourceFollowTheAuthorAndSource(int id, string heading, string top, string source)
    {
        Body(id, "[{\"Content\":\"正文\"}]");
        var node = OpenReader(id);
        Assert.Equal((heading, top), (node.contentTitle!.text, node.titleText!.text));
        Assert.Equal(source.Length > 0, node.sourceText!.gameObject.activeSelf);
        if (source.Length > 0) Assert.Equal(source, node.sourceText.text);
        Assert.Equal("正文", node.contentText!.text);
    }

    [Fact]
    public void TheTopBarTitleShowsPast220AndTheProgressFollowsTheScroll()
    {
        SeedBody(501);
        var node = OpenReader(501);
        var content = node.scrollRect!.content!;
        var scrollable = content.rect.height - node.scrollRect.viewRect.rect.height;
        Assert.True(scrollable > 300, "the long body must scroll");

        (float y, bool shown)[] cases = [(221, true), (220, false), (0, false), (400, true)];
        foreach (var (y, shown) in cases)
        {
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
            // The handler gets a zero vector and still has to give the right result, as it goes by
            // the content's position and not by its argument.
            node.OnValueChange(Vector2.Zero);
            Assert.Equal(shown, node.titleText!.gameObject.activeSelf);
        }

        // 300 of 800 scrollable units.
        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, node.scrollRect.viewRect.rect.height + 800);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, 300);
        node.RefresSlider();
        Assert.Equal("37.50%", node.sliderText!.text);
        // 900 lies past the end and would give 112.50%, so the value is capped.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, 900);
        node.RefresSlider();
        Assert.Equal("100.00%", node.sliderText.text);
    }

    /// <summary>
    /// A body that fits has nothing to scroll, so there is no ratio to work out; the text is a
    /// plain "100%", without the decimals of a scrolled one.
    /// </summary>
    [Fact]
    public void AShortBodyReadsAHundredPercent()
    {
        SeedBody(602);
        UserInfoModel.Instance.data!.isVip = true;
        var node = OpenReader(602);
        node.OnValueChange(Vector2.Zero);
        Assert.Equal("100%", node.sliderText!.text);
    }

    [Fact]
    public void ReadAloudAsksOnceShowsTheWaitTipOnExtraTapsThenPlaysAndPauses()
    {
        Body(502, "[{\"Content\":\"泡一杯茶。\"}]");
        var node = OpenReader(502);
        // Cached speech is keyed by text and voice. The file is put there for exactly this body,
        // so the tap finds audio without a synthesis.
        var path = XFSdkManager.FilePath(XFSdkManager.CacheKey("泡一杯茶。", ArticleNode.Voice));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Path.Combine(SeedDir, "lumo/Assets/Music/301/audio1.mp3"), path, overwrite: true);

        node.OnBtnTTS();
        Assert.True(node.isTTS);
        Assert.True(node.ttsLoadingAnim!.activeSelf);
        // isTTS is still set from the first tap, so this one only brings up the tip; the single
        // cached clip below confirms it.
        node.OnBtnTTS();
        s.Screen.Step();
        Assert.Contains(MusicScene.Tips(), t => t.describeTxt!.text == ArticleNode.WaitingTip);

        s.Until(() => node.audioSource!.clip is not null);
        Assert.Equal((false, false, true, true), (node.isTTS, node.ttsLoadingAnim.activeSelf, node.ttsPlayAnim!.activeSelf, node.audioSource!.isPlaying));
        Assert.Single(XFSdkManager.Instance.cacheClips);
        Assert.InRange(node.audioSource.clip!.length, 1.9f, 2.1f);

        // Once the clip is loaded a tap no longer asks for audio but switches between pause and
        // play, and the animation follows.
        node.OnBtnTTS();
        Assert.Equal((false, false), (node.audioSource.isPlaying, node.ttsPlayAnim.activeSelf));
        node.OnBtnTTS();
        Assert.Equal((true, true), (node.audioSource.isPlaying, node.ttsPlayAnim.activeSelf));
    }

    [Fact]
    public void ASynthesisWithoutClipSaysSoAndTheNextTapAsksAgain()
    {
        Body(502, "[{\"Content\":\"没有缓存的一段话\"}]");
        var node = OpenReader(502);
        node.OnBtnTTS();
        s.Until(() => !node.isTTS);
        s.Screen.Step();
        Assert.Contains(MusicScene.Tips(), t => t.describeTxt!.text == ArticleNode.NoAudioTip);
        Assert.Null(node.audioSource!.clip);
        // Each failed synthesis logs one line with this prefix, so the count serves as a count of
        // requests. One more after the second tap shows that a failure is not remembered and isTTS
        // does not stay set.
        var asked = s.Screen.Logs.Count(l => l.message.StartsWith("Error: ", StringComparison.Ordinal));
        node.OnBtnTTS();
        s.Until(() => !node.isTTS);
        Assert.Equal(asked + 1, s.Screen.Logs.Count(l => l.message.StartsWith("Error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void OpeningAnotherArticleTurnsTheOpenReaderToIt()
    {
        Body(501, "[{\"Content\":\"第一篇\"}]");
        Body(502, "[{\"Content\":\"第二篇\"}]");
        var node = OpenReader(501);
        M.OpenArticle(502);
        // Waiting for any text would end at once on the first article's, so the wait is for the
        // second one's exact words.
        s.Until(() => node.contentText!.text == "第二篇");
        Assert.Same(node, s.Node<ArticleNode>());
        Assert.Equal((502, "知秋:一杯茶的时间"), (node.data!.articleId, node.titleText!.text));
        // 501 has a source and 502 has none, so the line shown for the first article must be
        // switched off again.
        Assert.False(node.sourceText!.gameObject.activeSelf);
    }

    [Fact]
    public void OpeningAndClosingTheReaderLeavesNothingBehind()
    {
        Body(502, "[{\"Content\":\"正文\"}]");
        // The body is cached before the rounds begin. Each round gives the page 0.6 seconds to
        // open and as long to close, so a page still on its way out is not taken for a leftover.
        LeakCheck.AssertRoundsLeaveNothing(s.Host.Scene, () =>
        {
            M.OpenArticle(502);
            s.Screen.StepSeconds(0.6);
            s.Node<ArticleNode>()!.Close();
            s.Screen.StepSeconds(0.6);
        }, rounds: 5);
    }

    [Fact]
    public void TheReaderAsDrawn()
    {
        // The instance xUnit made does not render, so a second one does the drawing, and both the
        // page and the picture are taken from it.
        using var r = new ArticleReaderTests(true);
        SeedBody(501);
        r.OpenReader(501);
        r.s.Screen.StepSeconds(2);
        GoldenImage.AssertMatches(r.s.Screen.Picture(), "article-reader", tolerance: 8, maxDifferingShare: 0.003);
    }
}
