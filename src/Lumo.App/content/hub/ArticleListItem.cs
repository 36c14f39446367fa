/*
 * Draws one article as a card in a hub list and opens the article on a click. The owning group
 * sets data first, then calls Init, Open, RefreshView and RefreshDisplay; the cover may arrive
 * later through a callback.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The hub's article card: cover, title cut to 16 characters, a reader count and the members-only mark.</summary>
public sealed class ArticleListItem : DoduDeGroupListItemBase
{
    public const string ReadersFormat = "{0}人正在看";
    public const int TitleLength = 16;

    [NonSerialized] public SingleArticleData? data;
    public Text? titleText;
    public Image? icon;
    public SceneObject? vipTag;
    public Text? desText;
    public List<Image> fellowIcons = new();

    public override void Init()
    {
        // The handler reads data when clicked, so a card reused for another record opens the
        // article it shows now.
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            if (data is not null) ArticleManager.Instance.OpenArticle(data.articleId);
        };
    }

    public override void Open()
    {
        CreateFellow(0);
        if (icon) icon!.sprite = data?.display;
    }

    public void CreateFellow(int index) => FellowIcons.Fill(this, fellowIcons, index);

    public override void RefreshView()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        // Without a record the card is active but keeps its earlier texts.
        if (data is null) return;
        var title = ArticleManager.Instance.GetTitleForId(data.articleId) ?? "";
        if (titleText) titleText!.text = RuntimeTool.ReduceStrToLength(title, TitleLength, "…");
        // The number is random, drawn anew on every refresh with bounds 200 and 2000, not a
        // measured count.
        if (desText) desText!.text = string.Format(CultureInfo.InvariantCulture, ReadersFormat, HubRandom.Current.Next(200, 2000));
        // Members see no tag, even on a members-only article.
        if (vipTag) vipTag!.SetActive(data.isVip && !UserInfoModel.IsVip);
    }

    public override void RefreshDisplay()
    {
        if (data is not { } record) return;
        ArticleManager.Instance.GetDisplayIconForId(record.articleId, sprite =>
        {
            // An answer for a record the card no longer shows is ignored; a failed one clears the cover.
            if (this && icon && data == record && sprite == record.display) icon!.sprite = sprite;
        });
    }
}
