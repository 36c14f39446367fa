using System.Runtime.InteropServices;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>One glyph drawn as coverage: its advance and the alpha bitmap placed relative to the pen.</summary>
internal readonly struct RasterGlyph
{
    public RasterGlyph(float advance, int left, int top, int width, int height)
    {
        Advance = advance; Left = left; Top = top; Width = width; Height = height;
    }

    /// <summary>Pen advance in pixels.</summary>
    public float Advance { get; }
    /// <summary>Bitmap's left edge from the pen, in pixels.</summary>
    public int Left { get; }
    /// <summary>Bitmap's top edge from the baseline, in pixels, y down (negative above the baseline).</summary>
    public int Top { get; }
    public int Width { get; }
    public int Height { get; }
}

/// <summary>
/// Draws single glyphs into an alpha bitmap. Rasterisation is pinned (grey-scale antialiasing,
/// no hinting, no subpixel positioning) so the same text gives the same pixels on every machine.
/// </summary>
internal sealed class GlyphRasterizer : IDisposable
{
    // Skia's own synthetic italic slant.
    private const float SyntheticSkew = -0.25f;
    private readonly Dictionary<(FontFace face, int size), SKFont> fonts = new();
    private readonly SKPaint paint = new() { IsAntialias = true, Color = SKColors.White };
    private SKBitmap? bitmap;
    private SKCanvas? canvas;

    /// <summary>Line metrics at a pixel size: ascent above and descent below the baseline, and the line spacing.</summary>
    public (float ascent, float descent, float lineHeight) Metrics(FontFace face, int size)
    {
        var m = FontFor(face, size).Metrics;
        return (-m.Ascent, m.Descent, -m.Ascent + m.Descent + m.Leading);
    }

    /// <summary>The glyph's advance only (whitespace, or when the bitmap is not needed).</summary>
    public float Advance(FontFace face, int size, int codepoint)
    {
        var font = FontFor(face, size);
        Span<ushort> glyph = [font.GetGlyph(codepoint)];
        Span<float> width = stackalloc float[1];
        font.GetGlyphWidths(glyph, width, Span<SKRect>.Empty, null);
        return width[0];
    }

    /// <summary>Draws the glyph; the coverage rows (top row first) are in <paramref name="coverage"/> with the given stride.</summary>
    public RasterGlyph Render(FontFace face, int size, int codepoint, out ReadOnlySpan<byte> coverage, out int stride)
    {
        var font = FontFor(face, size);
        Span<ushort> glyph = [font.GetGlyph(codepoint)];
        Span<float> width = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(glyph, width, bounds, null);
        coverage = default;
        stride = 0;
        var b = bounds[0];
        if (b.IsEmpty || b.Width <= 0 || b.Height <= 0) return new RasterGlyph(width[0], 0, 0, 0, 0);

        // One transparent pixel round the ink, so bilinear sampling at a quad's edge reads nothing from a neighbour.
        var left = (int)MathF.Floor(b.Left) - 1;
        var top = (int)MathF.Floor(b.Top) - 1;
        var w = (int)MathF.Ceiling(b.Right) + 1 - left;
        var h = (int)MathF.Ceiling(b.Bottom) + 1 - top;
        var c = CanvasFor(w, h);
        c.Clear(SKColors.Transparent);
        using (var blob = SKTextBlob.Create(MemoryMarshal.AsBytes((ReadOnlySpan<ushort>)glyph), SKTextEncoding.GlyphId, font, SKPoint.Empty))
        {
            if (blob is not null) c.DrawText(blob, -left, -top, paint);
        }
        c.Flush();
        stride = bitmap!.RowBytes;
        coverage = bitmap.GetPixelSpan()[..(stride * (h - 1) + w)];
        return new RasterGlyph(width[0], left, top, w, h);
    }

    private SKFont FontFor(FontFace face, int size)
    {
        if (fonts.TryGetValue((face, size), out var f)) return f;
        f = new SKFont(face.Typeface, size)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = false,
            LinearMetrics = true,
            EmbeddedBitmaps = false,
            Embolden = face.Embolden,
            SkewX = face.Skew ? SyntheticSkew : 0f,
        };
        fonts[(face, size)] = f;
        return f;
    }

    private SKCanvas CanvasFor(int w, int h)
    {
        if (bitmap is null || bitmap.Width < w || bitmap.Height < h)
        {
            canvas?.Dispose();
            bitmap?.Dispose();
            var size = Math.Max(64, Math.Max(NextPow2(w), NextPow2(h)));
            bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Alpha8, SKAlphaType.Premul));
            canvas = new SKCanvas(bitmap);
        }
        return canvas!;
    }

    private static int NextPow2(int v)
    {
        var p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        canvas?.Dispose();
        bitmap?.Dispose();
        paint.Dispose();
        foreach (var f in fonts.Values) f.Dispose();
        fonts.Clear();
    }
}
