/*
 * Shows a breathing exercise's title, description and picture on a chat card and starts the
 * exercise from its button. The base Open must run first, because it parses the id that the
 * lookups and the jump share.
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

/// <summary>5: a breathing exercise.</summary>
public sealed class LumoAIChartEntrance_5 : LumoAIChartEntranceItem
{
    public Text? titleText, desText;
    public Image? icon;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var manager = SingleBreatheManager.Instance;
        SetText(titleText, manager.GetTitleForId(id));
        SetText(desText, manager.GetDesForId(id));
        manager.GetDisplayForId(id, ShowOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        // A true result ends the press before OpenBreathe, as the music and meditation cards do
        // with their own MusicType.
        if (GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Breathe, id)) return;
        SingleBreatheManager.Instance.OpenBreathe(id, null);
    }
}
