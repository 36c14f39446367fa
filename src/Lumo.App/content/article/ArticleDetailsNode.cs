/*
 * Shows one article once two things have happened, in whichever order: the server's reply has
 * arrived and the enter animation has ended. OpenNode stores the id and opens the page, and Open
 * requests the article. The reply fills the titles at once, but the paragraphs are built by
 * CreateItem, called by whichever event comes second. data and isAnimEnd record the two events,
 * and created keeps the paragraphs from being built twice.
 */
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>A science article the server serves by id: its title and subtitle, then its text and picture paragraphs.</summary>
public sealed class ArticleDetailsNode : Node
{
    private sealed class OpenState
    {
        public long articleId;
    }

    private static OpenState S => HostRuntime.Current.GetService(static _ => new OpenState());

    /// <summary>The article the next page shows.</summary>
    public static long articleId { get => S.articleId; set => S.articleId = value; }

    [NonSerialized] public ScienceArticle? data;
    public Text? titleText, subTitleText;
    public ArticleTextItem? textItem;
    public ArticleImgItem? imgItem;
    public RectTransform? mainContent;
    public RectTransform? content;
    [NonSerialized] public List<ArticleItemBase> articleItems = new();
    [NonSerialized] public bool isAnimEnd;
    private bool created;

    public static void OpenNode(long id)
    {
        articleId = id;
        NodeManager.OpenNode<ArticleDetailsNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // The templates only serve to be copied, so they stay hidden; CreateItem activates the
        // copies.
        if (textItem) textItem!.gameObject.SetActive(false);
        if (imgItem) imgItem!.gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        MessageProcessor.Instance.RequestScienceArticle(articleId, reply =>
        {
            // The reply may arrive after the page was destroyed.
            if (!this) return;
            data = reply.Article;
            RefreshView();
            // If the animation is still running, EnterAnimationEndAction finds data set and builds
            // the paragraphs instead.
            if (isAnimEnd) CreateItem();
        }, null);
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        isAnimEnd = true;
        if (data is not null) CreateItem();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (data is null) return;
        if (titleText is not null) titleText.text = data.ArticleTitle;
        if (subTitleText is not null) subTitleText.text = data.ArticleSubTitle;
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        // A call that comes too early returns before created is set, so a later one can still
        // build.
        if (created || data is null || !content) return;
        created = true;
        foreach (var item in data.ArticleContent)
        {
            // A paragraph of any other type is skipped; the rest keep the article's order.
            ArticleItemBase? template = item.Type switch
            {
                ContentItemType.ArticleTypeImage => imgItem,
                ContentItemType.ArticleTypeText => textItem,
                _ => null,
            };
            if (!template) continue;
            var copy = Instantiate(template!, content!);
            copy.gameObject.SetActive(true);
            // The paragraph is handed over before Init and Open run on the copy.
            copy.data = item;
            copy.Init();
            copy.Open();
            articleItems.Add(copy);
        }
        // Done once after the loop, so the layout takes in the whole set of new paragraphs.
        if (mainContent) LayoutRebuilder.ForceRebuildLayoutImmediate(mainContent!);
    }
}
