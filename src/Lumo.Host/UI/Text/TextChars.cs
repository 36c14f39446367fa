namespace Lumo.Host;

/// <summary>Character classes the line breaker and the glyph cache need.</summary>
internal static class TextChars
{
    public const char NoBreakSpace = '\u00A0';

    /// <summary>Characters that advance the pen but draw nothing.</summary>
    public static bool IsWhitespace(int c) => c is ' ' or '\t' or NoBreakSpace or '\u3000' or '\u2007' or '\u202F';

    /// <summary>Whitespace after which a line may break (the no-break spaces are not).</summary>
    public static bool IsBreakingSpace(int c) => c is ' ' or '\t' or '\u3000';

    /// <summary>Spaces that the font may lack take the width of its space (the ideographic space is its own).</summary>
    public static int SpaceFor(int c) => c is '\u3000' ? c : ' ';

    /// <summary>Closing punctuation, which Chinese typesetting never puts at the start of a line.</summary>
    public static bool IsNoLineStart(int c) => c is
        '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '》' or '」' or '』' or '】' or '〉' or '〕' or '］' or '｝'
        or '．' or '…' or '”' or '’' or '·' or '～'
        or ',' or '.' or ';' or ':' or '!' or '?' or ')' or ']' or '}' or '%';

    /// <summary>Opening punctuation, which never ends a line.</summary>
    public static bool IsNoLineEnd(int c) => c is
        '（' or '《' or '「' or '『' or '【' or '〈' or '〔' or '［' or '｛' or '“' or '‘' or '(' or '[' or '{';

    /// <summary>Ideographic scripts, where a line may break between any two characters.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x2FDF      // radicals
        or >= 0x3000 and <= 0x303F        // CJK symbols and punctuation
        or >= 0x3040 and <= 0x30FF        // kana
        or >= 0x3100 and <= 0x31FF        // bopomofo, kana extensions
        or >= 0x3400 and <= 0x4DBF        // extension A
        or >= 0x4E00 and <= 0x9FFF        // unified ideographs
        or >= 0xAC00 and <= 0xD7AF        // hangul syllables
        or >= 0xF900 and <= 0xFAFF        // compatibility ideographs
        or >= 0xFE30 and <= 0xFE4F        // compatibility forms
        or >= 0xFF00 and <= 0xFFEF        // full-width forms
        or >= 0x20000 and <= 0x3FFFF;     // supplementary ideographs
}
