namespace Lumo.Host;

// Which system face draws each character: the font's own face for its style, else a face that
// fontconfig finds for the character (one draw call of Skia never falls back by itself).
public sealed partial class Font
{
    private readonly FontFace?[] styleFaces = new FontFace?[4];
    private readonly Dictionary<(int codepoint, FontStyle style), FontFace?> charFaces = new();
    // Its glyph atlas and the texts listening to it belong to one host, so each host has its own
    // (a thread without a host, a tool measuring text, has one of its own too).
    private sealed class DefaultFont { public readonly Font font = new(SystemFonts.DefaultFamily); }
    [ThreadStatic] private static Font? threadDefault;

    /// <summary>The font that texts without a font use in the running host (the system's Chinese sans face).</summary>
    public static Font GetDefault() =>
        HostRuntime.CurrentOrNull is { } host ? host.GetService(static _ => new DefaultFont()).font : threadDefault ??= new Font(SystemFonts.DefaultFamily);

    /// <summary>The family the font resolved to on this system (its own, its file's, or the default face's).</summary>
    internal string resolvedFamily => FaceFor(FontStyle.Normal).FamilyName;

    internal FontFace FaceFor(FontStyle style) =>
        styleFaces[(int)style] ??= SystemFonts.Resolve(familyName, fallbackFile, style);

    /// <summary>The face that has the character in the style, or null when no installed face has it.</summary>
    internal FontFace? FaceFor(int codepoint, FontStyle style)
    {
        var own = FaceFor(style);
        if (own.GlyphOf(codepoint) != 0) return own;
        if (charFaces.TryGetValue((codepoint, style), out var face)) return face;
        face = SystemFonts.Fallback(own.FamilyName, style, codepoint);
        charFaces[(codepoint, style)] = face;
        return face;
    }

    /// <summary>True when some installed face can draw the character.</summary>
    public bool HasCharacter(char c) => HasCharacter((int)c);

    public bool HasCharacter(int codepoint) => TextChars.IsWhitespace(codepoint) || FaceFor(codepoint, FontStyle.Normal) is not null;
}
