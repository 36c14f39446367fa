using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>
/// The sleep report: the average sleep length, time to fall asleep and wake-ups over the days the server
/// returns, with the date range, the user's head and a QR code, laid out as a card to share.
/// </summary>
public sealed class SleepRecodeNode : Node
{
    public const string TimeFormat = "{0}<size=36>时</size>{1}<size=36>分</size>";
    public const string CountFormat = "{0}<size=36>次</size>";
    public const int Day = 86400;

    public Image? headIcon;
    public Text? nickNameText, timeRangeText, sleepText, sleepTrueText, sleepLightUpText;
    /// <summary>The text the QR code encodes.</summary>
    public string qrCodeUrl = "";
    public RawImage? qrCodeImage;
    [NonSerialized] public List<SleepData> datas = new();
    [NonSerialized] public int avgSleep, avgSleepTrue, avgSleepLightUp;

    /// <summary>Hours and minutes of a duration; both 0 below a minute.</summary>
    public static int[] GetTimeForSecond(int seconds) => seconds < 60 ? [0, 0] : [seconds / 3600, seconds / 60 % 60];

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        avgSleep = avgSleepTrue = avgSleepLightUp = 0;
        MessageProcessor.Instance.RequestSleepRecode(OnSleepData, null);
        if (qrCodeImage)
        {
            var rect = qrCodeImage!.rectTransform.rect;
            qrCodeImage.texture = RuntimeTool.EncodeString2QRCode(qrCodeUrl, (int)rect.width, (int)rect.height);
        }
        if (headIcon) headIcon!.sprite = UserInfoModel.HeadIcon;
        if (nickNameText)
        {
            // A user's own name shows as typed: markup in it is not drawn.
            nickNameText!.supportRichText = false;
            nickNameText.text = UserInfoModel.NickName;
        }
    }

    private void OnSleepData(RequestSleepData_S2C reply)
    {
        if (!this) return;
        datas = reply.DataArray.ToList();
        (avgSleep, avgSleepTrue, avgSleepLightUp) = Averages(datas);
        if (datas.Count > 0) RefreshView();
        if (timeRangeText) timeRangeText!.text = DateRange(reply.StartTime, reply.EndTime);
    }

    /// <summary>The three averages over every record, also those with missing texts.</summary>
    public static (int sleep, int fallAsleep, int wakeUps) Averages(IReadOnlyList<SleepData> records)
    {
        if (records.Count == 0) return (0, 0, 0);
        long a = 0, b = 0, c = 0;
        foreach (var r in records)
        {
            if (Difference(r.WeekUpTime, r.StartSleepTime) is { } sleep) a += sleep;
            if (Difference(r.StartSleepTime, r.StartTime) is { } fall) b += fall;
            if (Number(r.WeekUpNum) is { } n) c += n;
        }
        var count = records.Count;
        return ((int)(a / count), (int)(b / count), (int)(c / count));
    }

    /// <summary>
    /// later − earlier. Two times of one day (0…86,400 s, as the chat's sleep questions report hours) that
    /// go backwards crossed midnight, so the night counts a day more. A missing or unreadable text leaves the term out.
    /// </summary>
    public static long? Difference(string? later, string? earlier)
    {
        if (Number(later) is not { } end || Number(earlier) is not { } start) return null;
        long d = end - start;
        if (d < 0 && end is >= 0 and <= Day && start is >= 0 and <= Day) d += Day;
        return d;
    }

    private static int? Number(string? text) =>
        !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>"2024-05-06" and "2024-05-12" read "2024.05.06-2024.05.12"; a date not of three parts shows as it came.</summary>
    public static string DateRange(string? start, string? end) => Dotted(start) + "-" + Dotted(end);

    private static string Dotted(string? date)
    {
        var parts = (date ?? "").Split('-');
        return parts.Length == 3 ? string.Join(".", parts) : date ?? "";
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        var sleep = GetTimeForSecond(avgSleep);
        var fall = GetTimeForSecond(avgSleepTrue);
        if (sleepText) sleepText!.text = string.Format(CultureInfo.InvariantCulture, TimeFormat, sleep[0], sleep[1]);
        if (sleepTrueText) sleepTrueText!.text = string.Format(CultureInfo.InvariantCulture, TimeFormat, fall[0], fall[1]);
        if (sleepLightUpText) sleepLightUpText!.text = string.Format(CultureInfo.InvariantCulture, CountFormat, avgSleepLightUp);
    }
}
