using System.Globalization;

namespace Lumo.Host;

/// <summary>
/// Reads the colour, size, bold and italic tags of a rich text. A tag that is well formed takes
/// effect and its characters draw nothing; anything else that looks like a tag (a bare
/// &lt;color&gt;, an unknown name, a bad value, a closing tag with nothing open) is shown as text.
/// Tags nest; each closing tag ends the latest open tag of its kind; open tags run to the end.
/// </summary>
internal sealed class RichTextMarkup
{
    // Longer runs between '<' and '>' are text, not a tag (keeps a stray '<' from scanning far).
    private const int MaxTagLength = 64;
    private readonly List<float> sizes = new();
    private readonly List<Color32> colors = new();
    private int bold, italic;

    /// <summary>Per character of the text: whether it is markup, and the style it is drawn in.</summary>
    public void Parse(string text, bool richText, FontStyle baseStyle, float baseSize, Color32 baseColor, Span<CharStyle> styles)
    {
        sizes.Clear(); colors.Clear();
        bold = italic = 0;
        var i = 0;
        var literal = false;
        while (i < text.Length)
        {
            // Inside <noparse> everything up to </noparse> is text, tags included.
            if (richText && text[i] == '<' && At(text, i, literal ? NoParseEnd : NoParseStart))
            {
                var tagStyle = Current(baseStyle, baseSize, baseColor, markup: true);
                var n = literal ? NoParseEnd.Length : NoParseStart.Length;
                for (var k = 0; k < n; k++) styles[i + k] = tagStyle;
                i += n;
                literal = !literal;
                continue;
            }
            if (richText && !literal && text[i] == '<' && TryTag(text, i, out var length))
            {
                // Markup keeps the style in force where it stands, so its empty quads carry a sensible colour.
                var tagStyle = Current(baseStyle, baseSize, baseColor, markup: true);
                Apply(text.AsSpan(i + 1, length - 2));
                for (var k = 0; k < length; k++) styles[i + k] = tagStyle;
                i += length;
                continue;
            }
            styles[i++] = Current(baseStyle, baseSize, baseColor, markup: false);
        }
    }

    public const string NoParseStart = "<noparse>", NoParseEnd = "</noparse>";

    private static bool At(string text, int i, string tag) =>
        text.Length - i >= tag.Length && text.AsSpan(i, tag.Length).Equals(tag, StringComparison.OrdinalIgnoreCase);

    private CharStyle Current(FontStyle baseStyle, float baseSize, Color32 baseColor, bool markup)
    {
        var isBold = bold > 0 || baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var isItalic = italic > 0 || baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var style = isBold ? (isItalic ? FontStyle.BoldAndItalic : FontStyle.Bold) : (isItalic ? FontStyle.Italic : FontStyle.Normal);
        return new CharStyle(markup, style, sizes.Count > 0 ? sizes[^1] : baseSize, colors.Count > 0 ? colors[^1] : baseColor);
    }

    /// <summary>Whether a well-formed tag starts at <paramref name="start"/> (checked against the tags open now).</summary>
    private bool TryTag(string text, int start, out int length)
    {
        length = 0;
        var end = text.IndexOf('>', start + 1);
        if (end < 0 || end - start + 1 > MaxTagLength) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.IndexOf('<') >= 0 || !IsValid(body)) return false;
        length = end - start + 1;
        return true;
    }

    private bool IsValid(ReadOnlySpan<char> body)
    {
        if (body.Length > 1 && body[0] == '/')
        {
            var name = body[1..];
            if (Is(name, "b")) return bold > 0;
            if (Is(name, "i")) return italic > 0;
            if (Is(name, "size")) return sizes.Count > 0;
            if (Is(name, "color")) return colors.Count > 0;
            return false;
        }
        if (Is(body, "b") || Is(body, "i")) return true;
        if (TryValue(body, "size", out var v)) return TryParseSize(v, out _);
        if (TryValue(body, "color", out v)) return TryParseColor(v, out _);
        return false;
    }

    private void Apply(ReadOnlySpan<char> body)
    {
        if (body[0] == '/')
        {
            var name = body[1..];
            if (Is(name, "b")) bold--;
            else if (Is(name, "i")) italic--;
            else if (Is(name, "size")) sizes.RemoveAt(sizes.Count - 1);
            else colors.RemoveAt(colors.Count - 1);
            return;
        }
        if (Is(body, "b")) bold++;
        else if (Is(body, "i")) italic++;
        else if (TryValue(body, "size", out var v) && TryParseSize(v, out var size)) sizes.Add(size);
        else if (TryValue(body, "color", out v) && TryParseColor(v, out var color)) colors.Add(color);
    }

    private static bool Is(ReadOnlySpan<char> s, string name) => s.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>"name=value", the value optionally in matching single or double quotes.</summary>
    private static bool TryValue(ReadOnlySpan<char> body, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (body.Length <= name.Length + 1 || body[name.Length] != '=' || !Is(body[..name.Length], name)) return false;
        value = body[(name.Length + 1)..];
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    private static bool TryParseSize(ReadOnlySpan<char> v, out float size) =>
        float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);

    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            if (v.Length is not (7 or 9) || !uint.TryParse(v[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var x)) return false;
            if (v.Length == 7) x = (x << 8) | 0xFF;
            color = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        return NamedColors.TryGet(v, out color);
    }
}

/// <summary>How one character of a rich text is drawn (markup characters draw nothing).</summary>
internal readonly record struct CharStyle(bool Markup, FontStyle Style, float Size, Color32 Color);

/// <summary>The colour names rich text accepts (the usual HTML names).</summary>
internal static class NamedColors
{
    private static readonly Dictionary<string, uint> table = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0x00FFFF, ["black"] = 0x000000, ["blue"] = 0x0000FF, ["brown"] = 0xA52A2A,
        ["cyan"] = 0x00FFFF, ["darkblue"] = 0x00008B, ["fuchsia"] = 0xFF00FF, ["gray"] = 0x808080,
        ["green"] = 0x008000, ["grey"] = 0x808080, ["lightblue"] = 0xADD8E6, ["lime"] = 0x00FF00,
        ["magenta"] = 0xFF00FF, ["maroon"] = 0x800000, ["navy"] = 0x000080, ["olive"] = 0x808000,
        ["orange"] = 0xFFA500, ["pink"] = 0xFFC0CB, ["purple"] = 0x800080, ["red"] = 0xFF0000,
        ["silver"] = 0xC0C0C0, ["teal"] = 0x008080, ["white"] = 0xFFFFFF, ["yellow"] = 0xFFFF00,
    };

    private static readonly Dictionary<string, uint>.AlternateLookup<ReadOnlySpan<char>> lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();

    public static bool TryGet(ReadOnlySpan<char> name, out Color32 color)
    {
        color = default;
        if (!lookup.TryGetValue(name, out var rgb)) return false;
        color = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        return true;
    }
}
