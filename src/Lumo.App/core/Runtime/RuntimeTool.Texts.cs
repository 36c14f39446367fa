using System.Globalization;
using System.Numerics;
using System.Text;
using Lumo.Host;

namespace Lumo.App.Core;

// Text cuts and masks, number words, colours from configuration texts, text widths.
public static partial class RuntimeTool
{
    /// <summary>The first length units and the suffix; a character cut in half by the end (an emoji) is left out whole.</summary>
    public static string ReduceStrToLength(string str, int length, string suffix)
    {
        if (string.IsNullOrEmpty(str) || str.Length <= length) return str;
        return str[..WholeLength(str, length)] + suffix;
    }

    /// <summary>At most length units of str that end on a whole character.</summary>
    public static int WholeLength(string str, int length)
    {
        if (length <= 0) return 0;
        if (length >= str.Length) return str.Length;
        return char.IsHighSurrogate(str[length - 1]) && char.IsLowSurrogate(str[length]) ? length - 1 : length;
    }

    /// <summary>The width-aware nickname cut.</summary>
    public static string ReduceNickNameToLength(string str, int length) => MiscUtils.ReduceStringToLength(str, length);

    /// <summary>First two characters, a star for each beyond four, last two; a text shorter than two is returned as it is.</summary>
    public static string GetxxxString(string input)
    {
        if (string.IsNullOrEmpty(input) || input.Length < 2) return input;
        return input[..2] + new string('*', Math.Max(0, input.Length - 4)) + input[^2..];
    }

    /// <summary>Chinese numerals: 10 十, 105 一百零五, 123456 十二万三千四百五十六, 0 零, −5 负五.</summary>
    public static string NumberToChinese(int number)
    {
        if (number == 0) return "零";
        long n = number;
        return n < 0 ? "负" + Magnitude(-n) : Magnitude(n);
    }

    // 万 and 亿 groups of up to four digits; a group with a gap before it reads 零 (十万零五).
    private static string Magnitude(long n)
    {
        if (n < 100_000) return MiscUtils.NumToString((int)n);
        var (unit, size) = n >= 100_000_000 ? ("亿", 100_000_000L) : ("万", 10_000L);
        long high = n / size, low = n % size;
        var sb = new StringBuilder(Magnitude(high)).Append(unit);
        if (low > 0)
        {
            if (low < size / 10) sb.Append('零');
            sb.Append(Magnitude(low));
        }
        return sb.ToString();
    }

    /// <summary>num cut toward zero to count decimals.</summary>
    public static float ConvertPointNum(float num, int count) => MathF.Pow(0.1f, count) * MathF.Truncate(MathF.Pow(10, count) * num);

    /// <summary>The width of a text in pixels at the label's font, size and style.</summary>
    public static int GetCharactersLen(string message, Text label)
    {
        if (string.IsNullOrEmpty(message) || label is null) return 0;
        label.font.RequestCharactersInTexture(message, label.fontSize, label.fontStyle);
        var settings = label.GetGenerationSettings(Vector2.Zero);
        settings.scaleFactor = 1;
        settings.richText = false;
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.generateOutOfBounds = true;
        return (int)MathF.Round(label.cachedTextGeneratorForLayout.GetPreferredWidth(message, settings));
    }

    public static Color TryParseHtmlString(string hexadecimalColor)
    {
        if (Color.TryParseHtml(hexadecimalColor, out var c)) return c;
        Debug.LogError("颜色转换失败 已给默认白色  错误色值：" + hexadecimalColor);
        return Color.white;
    }

    public static string GetRandomColorForString()
    {
        Color32 c = GetRandomColorForColor();
        return "#" + c.r.ToString("X2", CultureInfo.InvariantCulture) + c.g.ToString("X2", CultureInfo.InvariantCulture) + c.b.ToString("X2", CultureInfo.InvariantCulture);
    }

    public static Color GetRandomColorForColor() => new(HostRuntime.RandomOrShared.NextSingle(), HostRuntime.RandomOrShared.NextSingle(), HostRuntime.RandomOrShared.NextSingle(), 1);
}
