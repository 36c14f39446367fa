/*
 * Shows an article's title and icon on a chat card and opens that article from its button. The id
 * parsed by the base Open serves both, and it is -1 when the step's text is not a whole number.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>6: an article of the reader.</summary>
public sealed class LumoAIChartEntrance_6 : LumoAIChartEntranceItem
{
    public Text? titleText;
    public Image? icon;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetText(titleText, ArticleManager.Instance.GetTitleForId(id));
        ArticleManager.Instance.GetDisplayIconForId(id, ShowOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        ArticleManager.Instance.OpenArticle(id);
    }
}
