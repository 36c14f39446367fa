using System.Globalization;
using Lumo.Host;

namespace Lumo.App.Core;

// Time stamps, date conversions and duration texts (chat, orders, calls, attendance, records).
public static partial class RuntimeTool
{
    private static readonly string[] DayTextIds = ["200200390", "200200330", "200200340", "200200350", "200200360", "200200370", "200200380"];
    private const string TodayTextId = "200200320";

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC; a local time goes through the device's zone. Truncated toward zero.</summary>
    public static long DateTime2TimeStamp(DateTime now) => (MillisecondTimeStamp.ToUtc(now).Ticks - MillisecondTimeStamp.EpochTicks) / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// A text of at most 10 characters is seconds, of 11 to 13 milliseconds, added to the epoch in local
    /// time; a longer text, or one that is no number, gives the minimum date-time.
    /// </summary>
    public static DateTime ConvertToDateTime(string timestamp)
    {
        if (string.IsNullOrEmpty(timestamp) || timestamp.Length > 13
            || !double.TryParse(timestamp, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return DateTime.MinValue;
        var epoch = MillisecondTimeStamp.ToLocal(MillisecondTimeStamp.EpochTicks);
        try { return timestamp.Length <= 10 ? epoch.AddSeconds(value) : epoch.AddMilliseconds(value); }
        catch (ArgumentOutOfRangeException) { return DateTime.MinValue; }
    }

    /// <summary>True when endTime (ms) lies before nowTime read as a UTC+8 wall-clock time.</summary>
    public static bool IsTimeOut(DateTime nowTime, long endTime)
    {
        var t = (long)Math.Round((nowTime - new DateTime(1970, 1, 1, 8, 0, 0)).TotalMilliseconds, MidpointRounding.AwayFromZero);
        LogUtils.Log(t.ToString(CultureInfo.InvariantCulture) + "   " + endTime.ToString(CultureInfo.InvariantCulture), true);
        return endTime < t;
    }

    /// <summary>True when more than endTime whole days lie between the stamp and now.</summary>
    public static bool IsTimeEnd(string startTime, int endTime)
    {
        if (string.IsNullOrEmpty(startTime)) return false;
        var days = Math.Abs((int)(Time.Now - ConvertToDateTime(startTime)).TotalDays);
        return days > endTime;
    }

    public static TimeStage GetCurrentTimeStage() => Time.Now.Hour switch
    {
        >= 6 and <= 10 => TimeStage.Morning,
        >= 11 and <= 13 => TimeStage.Noon,
        >= 14 and <= 17 => TimeStage.Afternoon,
        _ => TimeStage.Night,
    };

    /// <summary>The weekday's name (0 = Sunday), or "today" when asked and it is today; another value gives "".</summary>
    public static string SetDayText(int dayOfWeek, bool isNeedShowToday)
    {
        if (dayOfWeek is < 0 or > 6) return "";
        var id = isNeedShowToday && dayOfWeek == (int)Time.Now.DayOfWeek ? TodayTextId : DayTextIds[dayOfWeek];
        return MultilingualManager.GetTextDescribeFromId(id) ?? "";
    }

    public static int GetAgeByNow(DateTime dtBirthday)
    {
        var now = Time.Now;
        var age = now.Year - dtBirthday.Year;
        if (now.DayOfYear < dtBirthday.DayOfYear) age--;
        return age;
    }

    /// <summary>
    /// A duration as text: type 2 "2h" or "05min", type 1 "01天01小时00分", any other "00时01分00秒".
    /// allTime is divided by timeSpwan first (0 gives 0).
    /// </summary>
    public static string RevertToTime(long allTime, int type, long timeSpwan)
    {
        var seconds = timeSpwan == 0 ? 0 : allTime / timeSpwan;
        long minutes = 0, hours = 0, days = 0;
        if (seconds >= 60) { minutes = seconds / 60; seconds %= 60; }
        if (minutes >= 60) { hours = minutes / 60; minutes %= 60; }
        if (hours >= 24) { days = hours / 24; hours %= 24; }
        var c = CultureInfo.InvariantCulture;
        return type switch
        {
            2 => hours > 0 ? hours.ToString("0", c) + "h" : minutes.ToString("00", c) + "min",
            1 => days.ToString("00", c) + "天" + hours.ToString("00", c) + "小时" + minutes.ToString("00", c) + "分",
            _ => hours.ToString("00", c) + "时" + minutes.ToString("00", c) + "分" + seconds.ToString("00", c) + "秒",
        };
    }
}
