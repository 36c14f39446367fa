/*
 * Fills a chat card with a meditation's title, length in minutes and picture, and opens the
 * meditation from its button. Both halves rely on id, which the base Open parses from the step.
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

/// <summary>3: a meditation with its length.</summary>
public sealed class LumoAIChartEntrance_3 : LumoAIChartEntranceItem
{
    public Text? titleText, timeText;
    public Image? icon;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var manager = MeditationManager.Instance;
        SetText(titleText, manager.GetTitleForId(id));
        // An id without data leaves the length blank instead of showing the unit alone.
        SetText(timeText, manager.GetDataForId(id) is { } data ? data.displayTime + "分钟" : "");
        manager.GetDisplayForId(id, ShowTextureOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        // When this check returns true the press ends here and MeditationNode stays unopened.
        if (GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Meditaion, id)) return;
        MeditationNode.OpenNode(id, 0, true);
    }
}
