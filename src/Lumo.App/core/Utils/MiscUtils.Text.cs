/*
 * Turns numbers into Chinese numerals, measures and cuts text by display width, and parses
 * separated text into vectors and colours. ReduceStringToLength relies on GetStringLengthByGBK for
 * its widths, and the float parsers share ParseFloat. The vector parsers throw on missing or
 * unreadable parts, whereas StrToColor logs and falls back to white.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Lumo.Host;

namespace Lumo.App.Core;

// Numbers and text: Chinese numerals, display widths and the parsing of vectors and colours.
public static partial class MiscUtils
{
    /// <summary>
    /// Writes each non-zero digit followed by the unit of its place: 105 gives "一百零五". Zero and
    /// negative numbers give an empty text.
    /// </summary>
    public static string NumToString(int num)
    {
        const string digits = "零一二三四五六七八九";
        string[] units = ["", "十", "百", "千", "万"];
        if (num <= 0) return "";
        var text = num.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        var pendingZero = false;
        for (var i = 0; i < text.Length; i++)
        {
            var d = text[i] - '0';
            var position = text.Length - 1 - i;
            // A zero is only remembered, and written once a later non-zero digit follows. So 1005
            // gets a single 零 ("一千零五") and 100 gets none ("一百").
            if (d == 0) { pendingZero = sb.Length > 0; continue; }
            if (pendingZero) { sb.Append('零'); pendingZero = false; }
            sb.Append(digits[d]);
            if (position < units.Length) sb.Append(units[position]);
        }
        var result = sb.ToString();
        // 10 to 19 drop the leading 一: 12 reads "十二", not "一十二".
        return result.StartsWith("一十", StringComparison.Ordinal) ? result[1..] : result;
    }

    /// <summary>
    /// ASCII takes one UTF-8 byte and counts 1; a Chinese character takes three and counts 1 + (3 -
    /// 1) / 2 = 2. "a中" has 2 chars and 4 bytes, so its width is 3.
    /// </summary>
    public static int GetStringLengthByGBK(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        var n = str.Length;
        var b = Encoding.UTF8.GetByteCount(str);
        return n + (b - n) / 2;
    }

    /// <summary>
    /// Cuts a text to a display width and appends "…". A character outside the basic plane at the cut
    /// (an emoji's surrogate pair) is dropped whole, never split into half a character.
    /// </summary>
    public static string ReduceStringToLength(string str, int length)
    {
        if (GetStringLengthByGBK(str) <= length) return str;
        if (length < 2)
        {
            LogUtils.Log("ReduceStringToLength: 长度不足，返回空文本", true);
            return "";
        }
        var end = str.Length;
        // The 2 held back is the width of "…" itself. "中文字" (width 6) cut to 5 must shrink to 3 or
        // less, which leaves "中…", width 4.
        while (end > 0 && GetStringLengthByGBK(str[..end]) > length - 2)
            end -= end >= 2 && char.IsLowSurrogate(str[end - 1]) && char.IsHighSurrogate(str[end - 2]) ? 2 : 1;
        return str[..end] + "…";
    }

    public static float GetMillionFromByte(long bytes) => bytes / 1048576f;

    public static Vector2 StrToV2(string str, char separator)
    {
        var p = str.Split(separator);
        return new Vector2(ParseFloat(p[0]), ParseFloat(p[1]));
    }

    public static Vector3 StrToV3(string str, char separator)
    {
        var p = str.Split(separator);
        return new Vector3(ParseFloat(p[0]), ParseFloat(p[1]), ParseFloat(p[2]));
    }

    /// <summary>
    /// Parts must be whole numbers; "1.5" throws a FormatException.
    /// </summary>
    public static Vector2Int StrToV2Int(string str, char separator)
    {
        var p = str.Split(separator);
        return new Vector2Int(int.Parse(p[0].Trim(), CultureInfo.InvariantCulture), int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Channels run from 0 to 255 and are scaled to 0 to 1; three parts give an opaque colour, so
    /// "255,0,0" becomes (1, 0, 0, 1).
    /// </summary>
    public static Color StrToColor(string str, char separator)
    {
        var p = str.Split(separator);
        try
        {
            if (p.Length == 3) return new Color(ParseFloat(p[0]) / 255f, ParseFloat(p[1]) / 255f, ParseFloat(p[2]) / 255f, 1f);
            if (p.Length == 4) return new Color(ParseFloat(p[0]) / 255f, ParseFloat(p[1]) / 255f, ParseFloat(p[2]) / 255f, ParseFloat(p[3]) / 255f);
        }
        catch (FormatException) { }
        LogUtils.Log("StrToColor 转换失败 = " + str, true);
        return Color.white;
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator whatever the device's language.
    /// </summary>
    private static float ParseFloat(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
}
