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

// The 21 entrance kinds: what each card shows and where its jump button leads. Pages open above the
// chat, which stays open below; pictures arriving for a card that is gone touch nothing.

/// <summary>An entrance that shows an item: its id is the bubble's picked entry.</summary>
public abstract class LumoAIChartEntranceItem : LumoAIChartResult_JumpLink
{
    [NonSerialized] public int id = -1;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        id = int.TryParse(stepData?.uiShowDes, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : -1;
    }

    /// <summary>Sets the picture when it arrives, only while this card still exists.</summary>
    protected Action<Sprite?> ShowOn(Image? image) => sprite =>
    {
        if (!this || !image || sprite is null) return;
        image!.sprite = sprite;
        image.color = Color.white;
    };

    protected Action<Texture2D?> ShowTextureOn(Image? image)
    {
        var show = ShowOn(image);
        return texture => show(MiscUtils.TextureToSprite(texture));
    }

    protected static void Open<T>() where T : Node => NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath);

    protected static void SetText(Text? label, string? text)
    {
        if (label) label!.text = text ?? "";
    }
}

/// <summary>1: the member centre.</summary>
public sealed class LumoAIChartEntrance_1 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<MemberCenterNode>();
    }
}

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
        SetText(timeText, manager.GetDataForId(id) is { } data ? data.displayTime + "分钟" : "");
        manager.GetDisplayForId(id, ShowTextureOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        if (GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Meditaion, id)) return;
        MeditationNode.OpenNode(id, 0, true);
    }
}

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
        SingleGameManager.Instance.GetDisplayIconForId(id, ShowOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        SingleGameManager.Instance.OpenGameReadyNode(id, GameModel.Free, false);
    }
}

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
        if (GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Breathe, id)) return;
        SingleBreatheManager.Instance.OpenBreathe(id, null);
    }
}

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

/// <summary>
/// 8: an evaluation, which has nothing to show or open yet. It keeps the card's own set-up and
/// reports itself shown, so a script never stops on it.
/// </summary>
public sealed class LumoAIChartEntrance_8 : LumoAIChartEntranceItem
{
}

/// <summary>9: the training plan, on its next day.</summary>
public sealed class LumoAIChartEntrance_9 : LumoAIChartEntranceItem
{
    public const string DayFormat = "DAY{0}";
    public Text? dayText;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetText(dayText, string.Format(CultureInfo.InvariantCulture, DayFormat, Math.Max(1, GameTrainManager.Instance.gameTrainOverCount + 1)));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<GameTrainNode>();
    }
}

/// <summary>10: the training reminder.</summary>
public sealed class LumoAIChartEntrance_10 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<TrainingRemaindNode>();
    }
}

/// <summary>11: the redeem-code page.</summary>
public sealed class LumoAIChartEntrance_11 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<CDKNode>();
    }
}

/// <summary>12: this app's page in the app market (nothing without a market).</summary>
public sealed class LumoAIChartEntrance_12 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        NativeMarketTools.Instance.OpenMarket("", "");
    }
}

/// <summary>13: the feedback page.</summary>
public sealed class LumoAIChartEntrance_13 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<FeedBackNode>();
    }
}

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

/// <summary>15: an activity still being made.</summary>
public sealed class LumoAIChartEntrance_15 : LumoAIChartEntranceItem
{
    public const string Tip = "活动开发中";

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        PlatformTips.Simple(Tip);
    }
}

/// <summary>16: a video of the feed.</summary>
public sealed class LumoAIChartEntrance_16 : LumoAIChartEntranceItem
{
    public Text? titleText;
    public Image? icon;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetText(titleText, VideoManager.Instance.GetTitleForId(id));
        VideoManager.Instance.GetDisplayForId(id, ShowOn(icon));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        VideoManager.Instance.OpenVideo(id);
    }
}

/// <summary>17: last week's sleep records, Monday to Sunday.</summary>
public sealed class LumoAIChartEntrance_17 : LumoAIChartEntranceItem
{
    public Text? timeText;

    /// <summary>Last week's Monday and Sunday as "yyyy.MM.dd-yyyy.MM.dd".</summary>
    public static string LastWeek(DateTime today)
    {
        var w = (int)today.DayOfWeek;
        var from = w == 0 ? today.AddDays(-13) : today.AddDays(-(w + 6));
        var to = w == 0 ? today.AddDays(-7) : today.AddDays(-w);
        return from.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) + "-" + to.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetText(timeText, LastWeek(HostRuntime.Current.Clock.Now.Date));
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<SleepRecodeNode>();
    }
}

/// <summary>18: the procrastination test report.</summary>
public sealed class LumoAIChartEntrance_18 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<DelayReportNode>();
    }
}

/// <summary>19: the social-style test report.</summary>
public sealed class LumoAIChartEntrance_19 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<SocialReportNode>();
    }
}

/// <summary>20: today's daily-action card, opening the calendar.</summary>
public sealed class LumoAIChartEntrance_20 : LumoAIChartEntranceItem
{
    public ActionCalendarItem? calendarItem;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (calendarItem) calendarItem!.Refresh();
    }

    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        NodeManager.OpenNode<ActionCalendarNode>(UISwitchAnimationType.Zoom, false);
    }
}

/// <summary>21: the check-in goal list.</summary>
public sealed class LumoAIChartEntrance_21 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        Open<AttendanceFlagListNode>();
    }
}
