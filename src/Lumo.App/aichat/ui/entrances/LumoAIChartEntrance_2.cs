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

/// <summary>2: a piece of music with its listeners.</summary>
public sealed class LumoAIChartEntrance_2 : LumoAIChartEntranceItem
{
    public const string ListenersFormat = "{0}在听";
    public Text? titleText, numText;
    public Image? icon;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetText(titleText, MusicManager.Instance.GetTitleForId(id));
        SetText(numText, string.Format(CultureInfo.InvariantCulture, ListenersFormat, LumoAIManager.Instance.random.Next(100, 2000)));
        MusicManager.Instance.GetDisplayForId(id, ShowTextureOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        if (GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Music, id)) return;
        MusicNode.OpenNode(id, 0, true);
    }
}
