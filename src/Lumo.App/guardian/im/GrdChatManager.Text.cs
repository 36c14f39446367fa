using System.Globalization;
using Lumo.App.Core;

namespace Lumo.App.Guardian;

// Texts of the conversation rows.
public sealed partial class GrdChatManager
{
    private const long HourMs = 3_600_000, DayMs = 86_400_000;

    /// <summary>How long ago a conversation's last message came, by the server-corrected clock.</summary>
    public string GetCallOnTimeForChart(long callOnTime)
    {
        if (HotFix(out var r, [callOnTime])) return (string)r!;
        return CallOnTimeText(ServerNowMs() - callOnTime, RuntimeTool.ConvertToDateTime(callOnTime.ToString(CultureInfo.InvariantCulture)));
    }

    internal static string CallOnTimeText(long d, DateTime local)
    {
        if (d <= HourMs) return "刚刚";
        if (d < DayMs) return local.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (d > DayMs && d <= 2 * DayMs) return "昨天";
        return local.ToString("MM月dd日", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Cuts a text to a width (CJK ideographs count 2, every other character 1) and adds the postfix;
    /// a surrogate pair counts its two units and is never split.
    /// </summary>
    public string AbbrevStringWithinLength(string targetStr, int targetLength, string abbrevPostfix)
    {
        if (HotFix(out var r, [targetStr, targetLength, abbrevPostfix])) return (string)r!;
        return Abbrev(targetStr, targetLength, abbrevPostfix);
    }

    internal static string Abbrev(string targetStr, int targetLength, string abbrevPostfix)
    {
        if (targetLength <= 0 || string.IsNullOrEmpty(targetStr) || targetLength >= 2 * targetStr.Length) return targetStr;
        var sum = 0;
        var i = 0;
        while (i < targetStr.Length)
        {
            var c = targetStr[i];
            var units = char.IsHighSurrogate(c) && i + 1 < targetStr.Length && char.IsLowSurrogate(targetStr[i + 1]) ? 2 : 1;
            sum += c is >= '\u4E00' and <= '\u9FBB' ? 2 : units;
            if (sum > targetLength) return targetStr[..i] + abbrevPostfix;
            i += units;
        }
        return targetStr;
    }
}
