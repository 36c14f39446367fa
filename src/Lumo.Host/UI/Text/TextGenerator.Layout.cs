using System.Numerics;

namespace Lumo.Host;

// Layout: classify the characters, fetch their glyphs, break lines, then place every quad.
public sealed partial class TextGenerator
{
    // Rounding slack when a text is laid into a width measured from itself.
    private const float WidthSlack = 0.01f;
    private const int MaxPixelSize = 4096;

    private enum Kind : byte { Markup, Continuation, Newline, Control, Space, Glyph }

    private CharStyle[] styles = [];
    private Kind[] kinds = [];
    private int[] codes = [];
    private int[] pixelSizes = [];
    private float[] advances = [];
    private GlyphEntry[] glyphs = [];
    private readonly List<GlyphKey> keys = new();
    private readonly List<(int start, int end)> ranges = new();

    private void Generate(string str, in TextGenerationSettings settings, Font font)
    {
        Clear();
        var n = str.Length;
        EnsureCapacity(n);
        var scale = settings.scaleFactor > 0 && float.IsFinite(settings.scaleFactor) ? settings.scaleFactor : 1f;
        var baseSize = settings.fontSize > 0 ? settings.fontSize : 14;
        markup.Parse(str, settings.richText, settings.fontStyle, baseSize, settings.color, styles);
        Classify(str, scale);
        font.Atlas.Prepare(keys);
        MeasureAdvances(font, n);
        BreakLines(n, settings.horizontalOverflow == HorizontalWrapMode.Wrap, settings.generationExtents.X * scale);
        Place(str, settings, font, scale);
    }

    private void EnsureCapacity(int n)
    {
        if (styles.Length >= n) return;
        var size = Math.Max(n, styles.Length * 2);
        styles = new CharStyle[size];
        kinds = new Kind[size];
        codes = new int[size];
        pixelSizes = new int[size];
        advances = new float[size];
        glyphs = new GlyphEntry[size];
    }

    private void Classify(string str, float scale)
    {
        keys.Clear();
        for (var i = 0; i < str.Length; i++)
        {
            var st = styles[i];
            pixelSizes[i] = (int)Math.Clamp(MathF.Round(st.Size * scale, MidpointRounding.AwayFromZero), 1, MaxPixelSize);
            advances[i] = 0;
            glyphs[i] = default;
            if (st.Markup) { kinds[i] = Kind.Markup; codes[i] = 0; continue; }
            int cp = str[i];
            if (char.IsHighSurrogate(str[i]) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]) && !styles[i + 1].Markup)
                cp = char.ConvertToUtf32(str[i], str[i + 1]);
            else if (char.IsLowSurrogate(str[i]) && i > 0 && kinds[i - 1] == Kind.Glyph && codes[i - 1] > 0xFFFF)
            {
                kinds[i] = Kind.Continuation; codes[i] = 0; continue;
            }
            codes[i] = cp;
            kinds[i] = cp == '\n' ? Kind.Newline
                : TextChars.IsWhitespace(cp) ? Kind.Space
                : IsInvisible(cp) ? Kind.Control
                : Kind.Glyph;
            if (kinds[i] is Kind.Space or Kind.Glyph) keys.Add(new GlyphKey(cp, Font.RasterSize(pixelSizes[i]), st.Style));
        }
    }

    // Controls, zero-width marks and variation selectors take no room and are never drawn.
    private static bool IsInvisible(int cp) =>
        cp < 0x20 || cp is 0x7F or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF || cp is >= 0xFE00 and <= 0xFE0F
        || char.IsSurrogate((char)Math.Min(cp, 0xFFFF)) && cp <= 0xFFFF;

    private void MeasureAdvances(Font font, int n)
    {
        var atlas = font.Atlas;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is not (Kind.Space or Kind.Glyph)) continue;
            var raster = Font.RasterSize(pixelSizes[i]);
            if (!atlas.TryGet(new GlyphKey(codes[i], raster, styles[i].Style), out var g)) continue;
            glyphs[i] = g;
            advances[i] = g.Advance * pixelSizes[i] / raster;
        }
    }

    /// <summary>
    /// Splits the text into lines: at each newline, and when wrapping, before the character that
    /// would run past the width, at the last place a line may break (after a space, or next to
    /// an ideograph), or right before that character when the line has no such place.
    /// Spaces never start a wrapped line: they hang at the end of the line before. No line starts with
    /// closing punctuation or ends with opening punctuation: the break moves back to keep them with their text.
    /// </summary>
    private void BreakLines(int n, bool wrap, float maxWidth)
    {
        ranges.Clear();
        var lineStart = 0;
        var pen = 0f;
        var breakAt = -1;
        var prev = -1;
        for (var i = 0; i < n; i++)
        {
            var kind = kinds[i];
            if (kind is Kind.Markup or Kind.Continuation) continue;
            if (kind == Kind.Newline)
            {
                ranges.Add((lineStart, i + 1));
                lineStart = i + 1;
                pen = 0; breakAt = -1; prev = -1;
                continue;
            }
            var cp = codes[i];
            if (prev >= 0 && CanBreakBetween(codes[prev], cp)) breakAt = After(prev);
            var adv = advances[i];
            while (wrap && prev >= 0 && !TextChars.IsBreakingSpace(cp) && pen + adv > maxWidth + WidthSlack)
            {
                var newStart = breakAt > lineStart ? breakAt : CharacterBreak(lineStart, prev);
                if (newStart <= lineStart || newStart > i) break;
                // A forced break that would still open a line with a closing mark (or end one on an opening
                // mark) is not taken: the character hangs past the edge, as hanging punctuation does.
                if (breakAt <= lineStart && BreaksPunctuation(newStart)) break;
                ranges.Add((lineStart, newStart));
                lineStart = newStart;
                breakAt = -1;
                pen = 0;
                var hasDrawn = false;
                for (var k = newStart; k < i; k++)
                {
                    pen += advances[k];
                    hasDrawn |= kinds[k] is not (Kind.Markup or Kind.Continuation);
                }
                if (!hasDrawn) prev = -1;
            }
            pen += adv;
            prev = i;
        }
        ranges.Add((lineStart, n));
    }

    /// <summary>
    /// A break inside a run without a break opportunity: after prev, moved back off a no-break space so
    /// that the space still holds its neighbours together (unless the run is all glue).
    /// </summary>
    private int CharacterBreak(int lineStart, int prev)
    {
        var cut = After(prev);
        for (var k = cut; k > lineStart; k--)
        {
            if (kinds[k - 1] is not (Kind.Glyph or Kind.Space) || kinds[k] is not (Kind.Glyph or Kind.Space)) return KeepPunctuation(lineStart, cut);
            if (!IsGlue(codes[k - 1]) && !IsGlue(codes[k])) return KeepPunctuation(lineStart, k);
        }
        return KeepPunctuation(lineStart, cut);
    }

    /// <summary>
    /// Moves a forced break back so that closing punctuation does not open the next line and opening
    /// punctuation does not end this one; a line made only of such marks keeps the cut.
    /// </summary>
    private int KeepPunctuation(int lineStart, int cut)
    {
        for (var k = cut; k > lineStart + 1; k--)
        {
            if (kinds[k] is not (Kind.Glyph or Kind.Space) || kinds[k - 1] is not (Kind.Glyph or Kind.Space)) return k;
            if (!TextChars.IsNoLineStart(codes[k]) && !TextChars.IsNoLineEnd(codes[k - 1]) && !IsGlue(codes[k]) && !IsGlue(codes[k - 1])) return k;
        }
        return cut;
    }

    private bool BreaksPunctuation(int k) =>
        kinds[k] == Kind.Glyph && TextChars.IsNoLineStart(codes[k]) || kinds[k - 1] == Kind.Glyph && TextChars.IsNoLineEnd(codes[k - 1]);

    /// <summary>The index after a character (after both halves of a surrogate pair).</summary>
    private int After(int i) => i + (codes[i] > 0xFFFF ? 2 : 1);

    private static bool CanBreakBetween(int a, int b)
    {
        if (IsGlue(a) || IsGlue(b) || TextChars.IsBreakingSpace(b)) return false;
        if (TextChars.IsNoLineStart(b) || TextChars.IsNoLineEnd(a)) return false;
        if (TextChars.IsBreakingSpace(a)) return true;
        return TextChars.IsCjk(a) || TextChars.IsCjk(b);
    }

    // No-break spaces and the word joiner hold their neighbours on one line.
    private static bool IsGlue(int c) => c is TextChars.NoBreakSpace or 0x2007 or 0x202F or 0x2060;

    private void Place(string str, in TextGenerationSettings settings, Font font, float scale)
    {
        var n = str.Length;
        var w = Math.Max(0f, settings.generationExtents.X * scale);
        var h = Math.Max(0f, settings.generationExtents.Y * scale);
        var left = -settings.pivot.X * w;
        var top = (1f - settings.pivot.Y) * h;
        rectExtents = new Rect(left, top - h, w, h);
        var column = (int)settings.textAnchor % 3;
        var row = (int)settings.textAnchor / 3;
        var baseSize = (int)Math.Clamp(MathF.Round((settings.fontSize > 0 ? settings.fontSize : 14) * scale, MidpointRounding.AwayFromZero), 1, MaxPixelSize);

        // Vertical metrics per line, rounded to whole pixels so every baseline lands on one.
        var count = ranges.Count;
        Span<int> heights = count <= 64 ? stackalloc int[count] : new int[count];
        Span<int> ascents = count <= 64 ? stackalloc int[count] : new int[count];
        Span<int> tops = count <= 64 ? stackalloc int[count] : new int[count];
        var advance = 0f;
        for (var k = 0; k < count; k++)
        {
            LineMetricsOf(font, ranges[k], n, baseSize, out var lineHeight, out var ascent);
            heights[k] = (int)MathF.Round(lineHeight, MidpointRounding.AwayFromZero);
            ascents[k] = (int)MathF.Round(ascent, MidpointRounding.AwayFromZero);
            tops[k] = (int)MathF.Round(advance, MidpointRounding.AwayFromZero);
            advance += heights[k] * settings.lineSpacing;
        }

        // Lines below the rect are dropped when truncating; the first line always stays, so a text never vanishes.
        var kept = count;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate && !settings.generateOutOfBounds)
        {
            kept = 1;
            while (kept < count && tops[kept] + heights[kept] <= h + 0.5f) kept++;
        }
        var cut = kept < count ? Ellipsize(font, ranges[kept - 1], ranges[kept].start, n, w) : Cut.None;
        var total = tops[kept - 1] + heights[kept - 1];
        var yOffset = Align(h - total, row);
        var widest = 0f;

        var atlasW = (float)font.texture.width;
        var atlasH = (float)font.texture.height;
        float caretX = left, caretY = top;
        float ellipsisX = 0, ellipsisBaseline = 0;
        for (var k = 0; k < count; k++)
        {
            var (start, end) = ranges[k];
            var lineWidth = k == kept - 1 && cut.Slot >= 0 ? cut.Width + cut.Advance : TrimmedWidth(start, end);
            if (k < kept) widest = Math.Max(widest, lineWidth);
            var lineLeft = left + Align(w - lineWidth, column);
            var lineTop = top - yOffset - tops[k];
            var baseline = lineTop - ascents[k];
            var drawn = k < kept;
            if (k == kept - 1)
            {
                ellipsisX = lineLeft + MathF.Round(cut.Width, MidpointRounding.AwayFromZero);
                ellipsisBaseline = baseline;
            }
            if (drawn)
            {
                var leading = k + 1 < count ? tops[k + 1] - tops[k] - heights[k] : 0f;
                lineList.Add(new UILineInfo(start, heights[k], lineTop, leading));
            }
            var pen = 0f;
            for (var i = start; i < end; i++)
            {
                var x = lineLeft + MathF.Round(pen, MidpointRounding.AwayFromZero);
                charList.Add(new UICharInfo(new Vector2(x, lineTop), advances[i]));
                var color = styles[i].Color;
                var g = glyphs[i];
                var px = pixelSizes[i];
                var ink = drawn && kinds[i] == Kind.Glyph;
                var y = baseline;
                if (cut.Slot >= 0 && (k == kept - 1 && i >= cut.At || i == cut.Slot))
                {
                    // The cut line ends in an ellipsis drawn in the quad of the first character it hides.
                    ink = i == cut.Slot;
                    if (ink)
                    {
                        g = cut.Glyph; px = cut.PixelSize; color = cut.Color;
                        x = ellipsisX; y = ellipsisBaseline;
                    }
                }
                if (ink && g.HasInk)
                {
                    var q = (float)px / Font.RasterSize(px);
                    var x0 = x + g.Left * q;
                    var x1 = x0 + g.Width * q;
                    var y1 = y - g.Top * q;
                    var y0 = y1 - g.Height * q;
                    float u0 = g.X / atlasW, u1 = (g.X + g.Width) / atlasW, v0 = g.Y / atlasH, v1 = (g.Y + g.Height) / atlasH;
                    vertList.Add(new UIVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v0)));
                    vertList.Add(new UIVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v1)));
                    vertList.Add(new UIVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v1)));
                    vertList.Add(new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v0)));
                }
                else
                {
                    var at = new UIVertex(new Vector3(x, baseline, 0), color, Vector2.Zero);
                    vertList.Add(at); vertList.Add(at); vertList.Add(at); vertList.Add(at);
                }
                pen += advances[i];
            }
            caretX = lineLeft + MathF.Round(pen, MidpointRounding.AwayFromZero);
            caretY = lineTop;
        }
        // After a final newline the caret sits at the start of the empty last line.
        charList.Add(new UICharInfo(new Vector2(caretX, caretY), 0f));
        characterCountVisible = kept < count ? ranges[kept].start : n;
        textSize = new Vector2(widest, total);
    }

    private readonly record struct Cut(int At, int Slot, float Width, float Advance, GlyphEntry Glyph, int PixelSize, Color32 Color)
    {
        public static readonly Cut None = new(0, -1, 0, 0, default, 0, default);
    }

    /// <summary>
    /// When lines with something to draw are dropped, the last kept line gives up as many characters
    /// as the ellipsis needs (and the spaces or opening marks they leave at its end), so the reader
    /// sees that the text goes on.
    /// </summary>
    private Cut Ellipsize(Font font, (int start, int end) line, int hiddenFrom, int n, float width)
    {
        var hidden = false;
        for (var i = hiddenFrom; i < n && !hidden; i++) hidden = kinds[i] == Kind.Glyph;
        if (!hidden) return Cut.None;
        var (start, end) = line;
        var styleAt = -1;
        for (var i = start; i < end; i++) if (kinds[i] is Kind.Glyph or Kind.Space) styleAt = i;
        if (styleAt < 0) styleAt = Math.Min(hiddenFrom, n - 1);
        var px = pixelSizes[styleAt];
        var raster = Font.RasterSize(px);
        var key = new GlyphKey(Ellipsis, raster, styles[styleAt].Style);
        var atlas = font.Atlas;
        if (!atlas.TryGet(key, out _))
        {
            var generation = atlas.Generation;
            atlas.Prepare([key]);
            if (atlas.Generation != generation)
            {
                // The atlas moved its glyphs: ask for all of them again and read their new places.
                keys.Add(key);
                atlas.Prepare(keys);
                MeasureAdvances(font, n);
            }
        }
        atlas.TryGet(key, out var glyph);
        var advance = glyph.Advance * px / raster;

        var at = start;
        var pen = 0f;
        for (var i = start; i < end; i++)
        {
            if (kinds[i] is Kind.Newline) break;
            if (pen + advances[i] + advance > width + WidthSlack) break;
            pen += advances[i];
            at = i + 1;
        }
        while (true)
        {
            var j = at - 1;
            while (j >= start && kinds[j] is Kind.Markup or Kind.Control) j--;
            if (j < start || !(kinds[j] == Kind.Space || kinds[j] == Kind.Glyph && TextChars.IsNoLineEnd(codes[j]))) break;
            at = j;
        }
        var cutWidth = 0f;
        for (var i = start; i < at; i++) cutWidth += advances[i];
        var slot = at < end ? at : end < n ? end : end - 1;
        return new Cut(at, slot, cutWidth, advance, glyph, px, styles[styleAt].Color);
    }

    private const int Ellipsis = '…';

    /// <summary>The tallest line height and ascent among a line's characters (an empty line takes its own style's).</summary>
    private void LineMetricsOf(Font font, (int start, int end) range, int n, int basePixelSize, out float lineHeight, out float ascent)
    {
        lineHeight = ascent = 0;
        var any = false;
        for (var i = range.start; i < range.end; i++)
        {
            if (kinds[i] is Kind.Markup or Kind.Continuation) continue;
            Grow(font, pixelSizes[i], ref lineHeight, ref ascent);
            any = true;
        }
        if (any) return;
        var px = range.start < n ? pixelSizes[range.start] : n > 0 ? pixelSizes[n - 1] : basePixelSize;
        Grow(font, px, ref lineHeight, ref ascent);
    }

    private static void Grow(Font font, int pixelSize, ref float lineHeight, ref float ascent)
    {
        var raster = Font.RasterSize(pixelSize);
        var m = font.MetricsAt(raster);
        var q = (float)pixelSize / raster;
        lineHeight = Math.Max(lineHeight, m.LineHeight * q);
        ascent = Math.Max(ascent, m.Ascent * q);
    }

    /// <summary>A line's width without the spaces it ends in (they hang past the edge when wrapping).</summary>
    private float TrimmedWidth(int start, int end)
    {
        var last = end - 1;
        while (last >= start && (kinds[last] is Kind.Markup or Kind.Continuation or Kind.Newline or Kind.Control
                                 || kinds[last] == Kind.Space && TextChars.IsBreakingSpace(codes[last]))) last--;
        var width = 0f;
        for (var i = start; i <= last; i++) width += advances[i];
        return width;
    }

    /// <summary>Offset that puts content of a size into free room: 0 at the start, half in the middle, all at the end.</summary>
    private static float Align(float room, int slot) => slot switch
    {
        1 => MathF.Round(room / 2f, MidpointRounding.AwayFromZero),
        2 => MathF.Round(room, MidpointRounding.AwayFromZero),
        _ => 0f,
    };
}
