using System.Globalization;
using System.Xml.Linq;
using Lumo.Host;
using SkiaSharp;

namespace Lumo.BundleBuilder;

/// <summary>
/// Draws the plain SVG of icon sets and our own artwork into a picture: paths, circles, ellipses,
/// rectangles, lines and poly-lines in groups, filled and stroked with the inherited presentation
/// attributes. "currentColor" is white, so an image's colour tints the icon. Gradients, text,
/// transforms and style sheets are refused rather than drawn wrong.
/// </summary>
internal static class SvgRaster
{
    public const int DefaultWidth = 96;

    public static (Color32[] pixels, int width, int height) Render(string svg, int? width, int? height)
    {
        XElement root;
        try { root = XDocument.Parse(svg).Root ?? throw new InvalidDataException("the picture has no <svg> element"); }
        catch (System.Xml.XmlException e) { throw new InvalidDataException($"line {e.LineNumber}: {e.Message}", e); }
        if (root.Name.LocalName != "svg") throw new InvalidDataException("the picture's root is not <svg>");
        var box = ViewBox(root);
        var w = width ?? (height is { } h0 ? (int)MathF.Round(h0 * box.Width / box.Height) : DefaultWidth);
        var h = height ?? (int)MathF.Round(w * box.Height / box.Width);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new InvalidDataException($"the picture's size {w}x{h} is out of range");

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / box.Width, h / box.Height);
            canvas.Translate(-box.Left, -box.Top);
            Draw(canvas, root, Style.Initial);
        }
        // Rows top first in the bitmap, bottom first in the host's pictures.
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = bitmap.GetPixel(x, y);
                pixels[(h - 1 - y) * w + x] = new Color32(c.Red, c.Green, c.Blue, c.Alpha);
            }
        return (pixels, w, h);
    }

    private static SKRect ViewBox(XElement root)
    {
        var vb = (string?)root.Attribute("viewBox");
        if (vb is not null)
        {
            var n = Numbers(vb);
            if (n.Length == 4 && n[2] > 0 && n[3] > 0) return SKRect.Create(n[0], n[1], n[2], n[3]);
            throw new InvalidDataException($"the viewBox '{vb}' is not four numbers with a positive size");
        }
        var w = Length(root, "width");
        var h = Length(root, "height");
        if (w > 0 && h > 0) return SKRect.Create(0, 0, w, h);
        throw new InvalidDataException("the picture gives neither a viewBox nor a width and height");
    }

    private sealed record Style(SKColor? Fill, SKColor? Stroke, float StrokeWidth, SKStrokeCap Cap, SKStrokeJoin Join, float Opacity, SKPathFillType FillRule)
    {
        public static readonly Style Initial = new(SKColors.Black, null, 1, SKStrokeCap.Butt, SKStrokeJoin.Miter, 1, SKPathFillType.Winding);
    }

    private static void Draw(SKCanvas canvas, XElement e, Style inherited)
    {
        if (e.Attribute("transform") is not null || e.Attribute("style") is not null)
            throw new InvalidDataException($"<{e.Name.LocalName}>: transforms and style attributes are not drawn; give the shapes' own coordinates and attributes");
        var style = Apply(e, inherited);
        using var shape = ShapeOf(e);
        if (shape is not null)
        {
            using var b = new SKPathBuilder(shape) { FillType = style.FillRule };
            using var path = b.Detach();
            Paint(canvas, path, style);
            return;
        }
        switch (e.Name.LocalName)
        {
            case "svg":
            case "g":
                foreach (var child in e.Elements()) Draw(canvas, child, style);
                break;
            case "title":
            case "desc":
            case "metadata":
                break;
            default:
                throw new InvalidDataException($"<{e.Name.LocalName}> is not drawn by the builder (paths, circles, ellipses, rects, lines, polylines, polygons and groups are)");
        }
    }

    private static void Paint(SKCanvas canvas, SKPath path, Style style)
    {
        using var paint = new SKPaint { IsAntialias = true };
        if (style.Fill is { } fill)
        {
            paint.Style = SKPaintStyle.Fill;
            paint.Color = fill.WithAlpha((byte)MathF.Round(fill.Alpha * style.Opacity));
            canvas.DrawPath(path, paint);
        }
        if (style.Stroke is { } stroke && style.StrokeWidth > 0)
        {
            paint.Style = SKPaintStyle.Stroke;
            paint.Color = stroke.WithAlpha((byte)MathF.Round(stroke.Alpha * style.Opacity));
            paint.StrokeWidth = style.StrokeWidth;
            paint.StrokeCap = style.Cap;
            paint.StrokeJoin = style.Join;
            canvas.DrawPath(path, paint);
        }
    }

    private static SKPath? ShapeOf(XElement e)
    {
        float F(string name) => Length(e, name);
        if (e.Name.LocalName == "path")
        {
            var d = (string?)e.Attribute("d") ?? "";
            return SKPath.ParseSvgPathData(d) ?? throw new InvalidDataException($"the path data '{d}' cannot be read");
        }
        using var b = new SKPathBuilder();
        switch (e.Name.LocalName)
        {
            case "circle":
                b.AddCircle(F("cx"), F("cy"), F("r"), SKPathDirection.Clockwise);
                break;
            case "ellipse":
                b.AddOval(SKRect.Create(F("cx") - F("rx"), F("cy") - F("ry"), 2 * F("rx"), 2 * F("ry")), SKPathDirection.Clockwise);
                break;
            case "rect":
                var rx = e.Attribute("rx") is not null ? F("rx") : F("ry");
                var ry = e.Attribute("ry") is not null ? F("ry") : rx;
                b.AddRoundRect(SKRect.Create(F("x"), F("y"), F("width"), F("height")), rx, ry, SKPathDirection.Clockwise);
                break;
            case "line":
                b.MoveTo(F("x1"), F("y1"));
                b.LineTo(F("x2"), F("y2"));
                break;
            case "polyline":
            case "polygon":
                var n = Numbers((string?)e.Attribute("points") ?? "");
                for (var i = 0; i + 1 < n.Length; i += 2)
                    if (i == 0) b.MoveTo(n[0], n[1]); else b.LineTo(n[i], n[i + 1]);
                if (e.Name.LocalName == "polygon") b.Close();
                break;
            default:
                return null;
        }
        return b.Detach();
    }

    private static Style Apply(XElement e, Style s)
    {
        if ((string?)e.Attribute("fill") is { } fill) s = s with { Fill = Paint(fill) };
        if ((string?)e.Attribute("stroke") is { } stroke) s = s with { Stroke = Paint(stroke) };
        if (e.Attribute("stroke-width") is not null) s = s with { StrokeWidth = Length(e, "stroke-width") };
        if ((string?)e.Attribute("stroke-linecap") is { } cap)
            s = s with { Cap = cap switch { "round" => SKStrokeCap.Round, "square" => SKStrokeCap.Square, _ => SKStrokeCap.Butt } };
        if ((string?)e.Attribute("stroke-linejoin") is { } join)
            s = s with { Join = join switch { "round" => SKStrokeJoin.Round, "bevel" => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter } };
        if (e.Attribute("opacity") is not null) s = s with { Opacity = s.Opacity * Math.Clamp(Length(e, "opacity"), 0, 1) };
        if ((string?)e.Attribute("fill-rule") is { } rule) s = s with { FillRule = rule == "evenodd" ? SKPathFillType.EvenOdd : SKPathFillType.Winding };
        return s;
    }

    private static SKColor? Paint(string value)
    {
        value = value.Trim();
        if (value == "none") return null;
        if (value == "currentColor" || value == "white") return SKColors.White;
        if (value == "black") return SKColors.Black;
        if (value.StartsWith('#') && (value.Length is 4 or 7 or 9))
        {
            var hex = value.Length == 4 ? string.Concat(value[1..].Select(c => $"{c}{c}")) : value[1..];
            if (uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return hex.Length == 8
                    ? new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
                    : new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new InvalidDataException($"the paint '{value}' is not none, currentColor, white, black or #RGB, #RRGGBB, #RRGGBBAA");
    }

    private static float Length(XElement e, string name)
    {
        var text = (string?)e.Attribute(name);
        if (text is null) return 0;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new InvalidDataException($"<{e.Name.LocalName}> {name}=\"{text}\" is not a number");
    }

    private static float[] Numbers(string text) =>
        text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)
            .Select(t => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new InvalidDataException($"'{t}' is not a number"))
            .ToArray();
}
