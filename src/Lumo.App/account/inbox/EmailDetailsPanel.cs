/*
 * Displays one inbox message, which the inbox stores in data before it calls Open. Open writes the
 * title and date from the listed message and requests the details; a matching answer replaces data
 * and refreshes the heading. The body is built by CreateItem when the entry animation ends, from
 * whatever data holds at that moment.
 */
using System.Globalization;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>One inbox message: title and date at once, the body built once the window has slid in.</summary>
public sealed class EmailDetailsPanel : SecondaryWindow
{
    [NonSerialized] public MessageNature? data;
    public Text? titleText;
    public Text? subTitleText;
    public ArticleTextItem? textItem;
    public ArticleImgItem? imgItem;
    public RectTransform? mainContent;
    public RectTransform? content;
    [NonSerialized] public List<ArticleItemBase> articleItems = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (mainContent) mainContent!.anchoredPosition = System.Numerics.Vector2.Zero;
        // The request and its callback work with this captured message, while data may change with
        // the next opening.
        if (data is not { } listed) return;
        RefreshView();
        MessageProcessor.Instance.RequestEmailDetail(listed, full =>
        {
            // The window may show another message by now: the answer fills only the one it was asked for.
            if (!this || !ReferenceEquals(data, listed)) return;
            data = full;
            RefreshView();
        }, RefreshView);
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        CreateItem();
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        if (!content) return;
        // Counting down keeps the remaining indices valid whether a child leaves the parent at
        // once or later.
        for (var i = content!.childCount - 1; i >= 0; i--) Destroy(content.GetChild(i).gameObject);
        articleItems.Clear();
        if (data is null) return;
        foreach (var block in data.Content)
        {
            ArticleItemBase? template = block.Type switch
            {
                ContentItemType.ArticleTypeText => textItem,
                ContentItemType.ArticleTypeImage => imgItem,
                _ => null,
            };
            // A block of another type, or one whose template isn't assigned, is left out and the
            // rest still appear.
            if (!template) continue;
            var copy = Instantiate(template!.gameObject, content).GetComponent<ArticleItemBase>()!;
            copy.gameObject.SetActive(true);
            // The block is handed over before Init and Open so that both can already read it.
            copy.data = block;
            copy.Init();
            copy.Open();
            articleItems.Add(copy);
        }
        // Lays the page out at once, so its size fits the new blocks without waiting for the next
        // layout pass.
        if (mainContent) LayoutRebuilder.ForceRebuildLayoutImmediate(mainContent!);
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (!this || data is null) return;
        if (titleText) titleText!.text = data.Title;
        if (subTitleText) subTitleText!.text = RuntimeTool.ConvertToDateTime(data.Time.ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
    }
}
