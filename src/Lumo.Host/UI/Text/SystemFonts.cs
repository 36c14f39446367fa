using SkiaSharp;

namespace Lumo.Host;

/// <summary>A system typeface picked for one style, with the synthetic bold or slant it still needs.</summary>
internal sealed class FontFace
{
    // Looks glyphs up in the face's character map; the size does not matter for that.
    private readonly SKFont probe;

    public FontFace(SKTypeface typeface, bool embolden, bool skew)
    {
        Typeface = typeface;
        Embolden = embolden;
        Skew = skew;
        probe = new SKFont(typeface, 12);
    }

    public SKTypeface Typeface { get; }
    public bool Embolden { get; }
    public bool Skew { get; }
    public string FamilyName => Typeface.FamilyName ?? "";

    public ushort GlyphOf(int codepoint) => probe.GetGlyph(codepoint);
}

/// <summary>
/// Typefaces from the system's font configuration, shared by every font of the process.
/// Families are matched with Chinese forms, because the CJK faces default to Japanese ones otherwise.
/// </summary>
internal static class SystemFonts
{
    public const string DefaultFamily = "Noto Sans CJK SC";
    private static readonly string[] ChineseLocale = ["zh-CN"];
    private static readonly Lock gate = new();
    private static readonly Dictionary<(string family, string? file, FontStyle style), FontFace> primary = new();
    private static readonly Dictionary<(string family, FontStyle style, int codepoint), FontFace?> fallback = new();
    // fontconfig hands out a new typeface object per match; one per face keeps the glyph caches shared.
    private static readonly Dictionary<(string family, int weight, SKFontStyleSlant slant), SKTypeface> canonical = new();

    /// <summary>The face of a family in a style: the family itself, else the fallback file, else the default CJK face.</summary>
    public static FontFace Resolve(string family, string? fallbackFile, FontStyle style)
    {
        lock (gate)
        {
            var key = (family, fallbackFile, style);
            if (primary.TryGetValue(key, out var face)) return face;
            var sk = ToSkia(style);
            var fm = SKFontManager.Default;
            var tf = family.Length > 0 ? fm.MatchFamily(family, sk) : null;
            if (tf is null && fallbackFile is not null && File.Exists(fallbackFile)) tf = SKTypeface.FromFile(fallbackFile);
            tf ??= fm.MatchFamily(DefaultFamily, sk);
            tf ??= SKTypeface.Default;
            face = MakeFace(Canonical(tf), style);
            primary[key] = face;
            return face;
        }
    }

    /// <summary>A face that has the character when the font's own face lacks it (null when none has).</summary>
    public static FontFace? Fallback(string primaryFamily, FontStyle style, int codepoint)
    {
        lock (gate)
        {
            var key = (primaryFamily, style, codepoint);
            if (fallback.TryGetValue(key, out var face)) return face;
            var tf = SKFontManager.Default.MatchCharacter(primaryFamily, ToSkia(style), ChineseLocale, codepoint);
            face = null;
            if (tf is not null)
            {
                var candidate = MakeFace(Canonical(tf), style);
                if (candidate.GlyphOf(codepoint) != 0) face = candidate;
            }
            fallback[key] = face;
            return face;
        }
    }

    private static SKTypeface Canonical(SKTypeface tf)
    {
        var key = (tf.FamilyName ?? "", tf.FontWeight, tf.FontSlant);
        if (canonical.TryGetValue(key, out var kept)) return kept;
        canonical[key] = tf;
        return tf;
    }

    private static FontFace MakeFace(SKTypeface tf, FontStyle style)
    {
        var wantBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var wantItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        // fontconfig may already have slanted or emboldened the face it matched; only add what is missing.
        return new FontFace(tf,
            embolden: wantBold && tf.FontWeight < (int)SKFontStyleWeight.SemiBold,
            skew: wantItalic && tf.FontSlant == SKFontStyleSlant.Upright);
    }

    private static SKFontStyle ToSkia(FontStyle style) => style switch
    {
        FontStyle.Bold => SKFontStyle.Bold,
        FontStyle.Italic => SKFontStyle.Italic,
        FontStyle.BoldAndItalic => SKFontStyle.BoldItalic,
        _ => SKFontStyle.Normal,
    };
}
