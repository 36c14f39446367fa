/*
 * Shows a game's name and icon on a chat card and opens that game's ready page in Free mode from
 * its button. The base Open sets id first, since the lookups and the later jump use it.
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

/// <summary>4: a brain game, played freely.</summary>
public sealed class LumoAIChartEntrance_4 : LumoAIChartEntranceItem
{
    public Text? nameText;
    public Image? icon;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetText(nameText, SingleGameManager.Instance.GetNameForId(id));
        // The icon comes through a callback; ShowOn ignores it if the card or image is gone by
        // then.
        SingleGameManager.Instance.GetDisplayIconForId(id, ShowOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        SingleGameManager.Instance.OpenGameReadyNode(id, GameModel.Free, false);
    }
}
