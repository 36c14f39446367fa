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

/// <summary>14: the app's brief video; its picture and clip are layout values on the content CDN.</summary>
public sealed class LumoAIChartEntrance_14 : LumoAIChartEntranceItem
{
    public Image? icon;
    public string iconUrl = "", videoUrl = "";

    /// <summary>A layout address: absolute as written, else under the content CDN.</summary>
    public static string Address(string url) => url.Contains("://", StringComparison.Ordinal) || url.Length == 0 ? url : NetWorkConfigUtils.ContentAssetsUrl + url;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var show = ShowOn(icon);
        MiscUtils.DownloadSpriteOrGetLocal(Address(iconUrl), sprite => show(sprite), null);
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        VideoPlayNode.PlayMovieByUrl(Address(videoUrl), true, null);
    }
}
