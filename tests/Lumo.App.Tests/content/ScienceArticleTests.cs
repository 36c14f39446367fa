/*
 * Opens ArticleDetailsNode by article id and checks its paragraphs, its state after a failed
 * request, the rule on picture hosts and the drawn page. The GateStandIn comes from IClassFixture
 * and is shared by the class, while each test builds and disposes its own ChatScene on it. Content
 * arrives over several frames, so tests step with Until before they assert.
 */
using Lumo.App.Content;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The science-article page against the stand-in's seeded articles.</summary>
public sealed class ScienceArticleTests(GateStandIn standIn) : IClassFixture<GateStandIn>
{
    private static ArticleDetailsNode? Page => NodeManager.GetNode<ArticleDetailsNode>();

    /// <summary>
    /// Waits first for the entrance animation and for either data or a log line naming the request,
    /// then for the paragraphs. The results of the waits are ignored, so a timeout shows up in the
    /// caller's assertions.
    /// </summary>
    private static ArticleDetailsNode Open(ChatScene s, long id)
    {
        ArticleDetailsNode.OpenNode(id);
        s.Until(() => Page is { isAnimEnd: true } p && (p.data is not null || s.Logged("RequestScienceArticle")), 600);
        s.Until(() => Page!.articleItems.Count > 0, 300);
        return Page!;
    }

    [Fact]
    public void TextPictureVideoTextGiveThreeParagraphsInOrderMadeOnce()
    {
        using var s = new ChatScene(standIn);
        var page = Open(s, 103);
        Assert.Equal(("认识焦虑", "焦虑是一种保护，也需要被照顾"), (page.titleText!.text, page.subTitleText!.text));
        Assert.Equal([ContentItemType.ArticleTypeText, ContentItemType.ArticleTypeImage, ContentItemType.ArticleTypeText],
            page.articleItems.Select(i => i.data!.Type));
        Assert.IsType<ArticleImgItem>(page.articleItems[1]);
        Assert.StartsWith("焦虑并不是坏事", page.articleItems[0].GetComponent<Text>()!.text, StringComparison.Ordinal);
        // Running the end-of-animation step a second time must not build the paragraphs again:
        // three items and three children remain.
        page.EnterAnimationEndAction();
        s.StepSeconds(0.5);
        Assert.Equal(3, page.articleItems.Count);
        Assert.Equal(3, page.content!.childCount);
        s.Until(() => page.articleItems[1].GetComponent<Image>()!.sprite is not null, 300);
        Assert.NotNull(page.articleItems[1].GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void AFailedRequestLeavesThePageEmpty()
    {
        using var s = new ChatScene(standIn);
        ArticleDetailsNode.OpenNode(999);
        s.StepSeconds(1);
        // The condition never holds, so this simply uses up its limit and gives a late answer the
        // chance to arrive. Open is not used, as it would wait for paragraphs that never come.
        s.Until(() => false, 60);
        var page = Page!;
        Assert.Null(page.data);
        Assert.Empty(page.articleItems);
        Assert.Equal("", page.titleText!.text);
    }

    [Fact]
    public void APictureOutsideTheContentHostsIsNotFetched()
    {
        using var s = new ChatScene(standIn);
        var page = Open(s, 104);
        s.StepSeconds(0.5);
        // The refused picture keeps its place as a paragraph; only its sprite stays null.
        Assert.Equal(2, page.articleItems.Count);
        Assert.True(s.Logged("图片地址不在内容服务器上，不加载：http://203.0.113.9/picture.jpg"));
        Assert.Null(page.articleItems[0].GetComponent<Image>()!.sprite);
    }

    [Theory]
    [InlineData("lumo/Assets/content/a.jpg", true)]
    [InlineData("http://203.0.113.9/picture.jpg", false)]
    [InlineData("", false)]
    public void OnlyTheContentHostsArePictureSources(string path, bool allowed)
    {
        using var s = new ChatScene(standIn);
        // Attribute values must be constants, so the server's address is put in front here. Full
        // addresses and the empty string are tested as they stand.
        var url = path.Contains("://", StringComparison.Ordinal) || path.Length == 0 ? path : standIn.Base + "/" + path;
        Assert.Equal(allowed, ArticleImgItem.IsAllowed(url));
        // A host that merely begins with the CDN's name is another host.
        Assert.False(ArticleImgItem.IsAllowed(standIn.Base + ".evil.example/x.jpg"));
    }

    [Fact]
    public void AScienceArticleAsDrawn()
    {
        using var s = new ChatScene(standIn, render: true);
        var page = Open(s, 103);
        // The picture must have loaded before the comparison, or the page would be drawn without
        // it. A share of 0.003 lets 0.3% of the image differ.
        s.Until(() => page.articleItems[1].GetComponent<Image>()!.sprite is not null, 300);
        s.StepSeconds(0.5);
        GoldenImage.AssertMatches(s.Picture(), "science-article", tolerance: 8, maxDifferingShare: 0.003);
    }
}
