/*
 * Opens ArticleDetailsNode for the card's id when the button is pressed; the inherited Open sets
 * that id, so it has to run before the jump.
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

/// <summary>7: a science article's details.</summary>
public sealed class LumoAIChartEntrance_7 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        ArticleDetailsNode.OpenNode(id);
    }
}
