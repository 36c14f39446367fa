using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// The science page: the server's videos and articles as two lists of cards. Placeholders stand in until the
/// answer; the cards' pictures then arrive one at a time per list, in card order.
/// </summary>
public sealed class KnowMoodNode : Node
{
    public List<SceneObject> BgList = new();
    public KnowMoodVideoItem? videoItem;
    public KnowMoodArticleItem? aritcleItem;
    public RectTransform? videoContent, articleContent, mainContent;

    [NonSerialized] public List<Protocol.VideoItem> videosList = new();
    [NonSerialized] public List<ScienceArticleSimple> articleList = new();
    [NonSerialized] public List<KnowMoodVideoItem> videoItemList = new();
    [NonSerialized] public List<KnowMoodArticleItem> articleItemList = new();

    public override void Init() => base.Init();

    public override void Open()
    {
        base.Open();
        OpenCloseBgList(true);
    }

    public void OpenCloseBgList(bool view)
    {
        foreach (var bg in BgList)
            if (bg) bg.SetActive(view);
    }

    public override void EnterAnimationEndAction()
    {
        base.EnterAnimationEndAction();
        // A failed answer leaves the placeholders; the page asks again only when it is opened again.
        MessageProcessor.Instance.RequestKnowMoodPage(Fill, null);
    }

    /// <summary>The answer: cards for both lists, their picture chains, and the body laid out in this same frame.</summary>
    public void Fill(RequestKnowMoodPage_S2C reply)
    {
        if (!IsShowing) return;
        OpenCloseBgList(false);
        videosList = reply.Videos.ToList();
        articleList = reply.Articles.ToList();
        CreateItem();
        SetDisplayVideo(0);
        SetDisplayArticle(0);
        if (mainContent) LayoutRebuilder.ForceRebuildLayoutImmediate(mainContent!);
    }

    public void CreateItem()
    {
        if (videoItem && videoContent)
            foreach (var video in videosList)
            {
                var card = Instantiate(videoItem!, videoContent);
                card.gameObject.SetActive(true);
                card.data = video;
                card.Init();
                card.Open();
                videoItemList.Add(card);
            }
        if (aritcleItem && articleContent)
            foreach (var article in articleList)
            {
                var card = Instantiate(aritcleItem!, articleContent);
                card.gameObject.SetActive(true);
                card.data = article;
                card.Init();
                card.Open();
                articleItemList.Add(card);
            }
    }

    public void SetDisplayVideo(int index) =>
        Chain(index, videoItemList.Count, i => videoItemList[i].data?.ImgUrl, (i, s) => videoItemList[i].SetDisplay(s), SetDisplayVideo);

    public void SetDisplayArticle(int index) =>
        Chain(index, articleItemList.Count, i => articleItemList[i].data?.ArticlePicture, (i, s) => articleItemList[i].SetDisplay(s), SetDisplayArticle);

    /// <summary>Content the reply names is fetched only over a safe scheme from the content CDN or the object store's public folder.</summary>
    public static bool IsAllowedAddress(string? url) => !string.IsNullOrEmpty(url) && ArticleImgItem.IsAllowed(url) && MediaAddress.IsAllowed(url);

    private bool IsShowing => this && !IsClosing;

    // One picture of a list at a time: the next is asked when the one before has answered, either way.
    private void Chain(int index, int count, Func<int, string?> address, Action<int, Sprite> show, Action<int> next)
    {
        if (index < 0 || index >= count) return;
        void Continue()
        {
            if (index + 1 < count) next(index + 1);
        }
        var url = address(index);
        if (!IsAllowedAddress(url))
        {
            Debug.LogError("图片地址不在内容服务器上，不加载：" + url);
            Continue();
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(url!, sprite =>
        {
            if (!IsShowing) return;
            show(index, sprite);
            Continue();
        }, _ =>
        {
            if (!IsShowing) return;
            Continue();
        });
    }
}
