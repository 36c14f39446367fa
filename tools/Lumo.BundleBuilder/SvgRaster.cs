/*
 * Turns SVG text into an array of pixels. Render parses the XML, takes the coordinate box from
 * ViewBox and collects the definitions with Gradients; Draw then walks the tree, where Apply
 * merges an element's attributes into the inherited Style, ShapeOf builds its path and Paint fills
 * and strokes it. The gradients must be complete before drawing starts, since Paint looks them up
 * by id. Refused input throws InvalidDataException, so a caller gets a whole picture or none.
 * Nothing is kept between calls: style and gradients travel as parameters.
 */
using System.Globalization;
using System.Xml.Linq;
using Lumo.Host;
using SkiaSharp;

namespace Lumo.BundleBuilder;

/// <summary>
/// Draws the plain SVG of icon sets and our own artwork into a picture: paths, circles, ellipses,
/// rectangles, lines and poly-lines in groups, filled and stroked with the inherited presentation
/// attributes, in flat colours or the linear and radial gradients of the picture's own definitions
/// ("url(#id)"). "currentColor" is white, so an image's colour tints the icon. Transforms, gradients
/// that borrow from others and style sheets are refused rather than drawn wrong; so is text, except in
/// the content pictures that ask for it (posters), set in the app's own face.
/// </summary>
internal static class SvgRaster
{
    /// <summary>
    /// The width in pixels when the caller gives neither width nor height; the height then follows
    /// from the box's proportions.
    /// </summary>
    public const int DefaultWidth = 96;

    /// <summary>
    /// A null width or height is worked out from the other one and the box. The pixels returned are
    /// row by row, the bottom row first.
    /// </summary>
    public static (Color32[] pixels, int width, int height) Render(string svg, int? width, int? height, bool drawsText = false)
    {
        XElement root;
        try { root = XDocument.Parse(svg).Root ?? throw new InvalidDataException("the picture has no <svg> element"); }
        catch (System.Xml.XmlException e) { throw new InvalidDataException($"line {e.LineNumber}: {e.Message}", e); }
        if (root.Name.LocalName != "svg") throw new InvalidDataException("the picture's root is not <svg>");
        var box = ViewBox(root);
        var gradients = Gradients(root, box);
        // For a 48x24 box, no size gives 96x48 and a height of 24 alone gives 48x24. When both are
        // given they are taken as they are, and a box of other proportions is stretched to fit.
        var w = width ?? (height is { } h0 ? (int)MathF.Round(h0 * box.Width / box.Height) : DefaultWidth);
        var h = height ?? (int)MathF.Round(w * box.Height / box.Width);
        // Checked before the bitmap and the pixel array are allocated, and it also catches a very
        // flat box whose derived side rounds to 0.
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new InvalidDataException($"the picture's size {w}x{h} is out of range");

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The later call acts on a point first: the box's corner is moved to the origin, then
            // scaled. With the box "10 10 20 20" drawn at 40x40, the point (20, 10) becomes (10,
            // 0) and then (20, 0). Swapping the two calls would shift by unscaled pixels.
            canvas.Scale(w / box.Width, h / box.Height);
            canvas.Translate(-box.Left, -box.Top);
            Draw(canvas, root, Style.Initial, gradients, drawsText);
        }
        // Rows top first in the bitmap, bottom first in the host's pictures.
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Drawing happens in premultiplied colour, but GetPixel gives the plain colour
                // back, so the result has straight alpha.
                var c = bitmap.GetPixel(x, y);
                pixels[(h - 1 - y) * w + x] = new Color32(c.Red, c.Green, c.Blue, c.Alpha);
            }
        return (pixels, w, h);
    }

    /// <summary>
    /// The rectangle of the picture's own coordinates that fills the output. A viewBox wins over
    /// width and height, and a malformed one is an error instead of falling back to them.
    /// </summary>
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

    /// <summary>A fill or stroke: a flat colour, or the id of a gradient of the picture.</summary>
    private sealed record Ink(SKColor Color, string? Gradient = null);

    /// <summary>
    /// What an element passes on to its children. A null Fill or Stroke means that part is not
    /// painted. Records are copied on change, so one child's attributes cannot reach its siblings.
    /// </summary>
    private sealed record Style(Ink? Fill, Ink? Stroke, float StrokeWidth, SKStrokeCap Cap, SKStrokeJoin Join, float Opacity, SKPathFillType FillRule)
    {
        /// <summary>
        /// What the root starts from: filled black, no stroke, and a stroke width of 1 that matters
        /// once an element names a stroke.
        /// </summary>
        public static readonly Style Initial = new(new Ink(SKColors.Black), null, 1, SKStrokeCap.Butt, SKStrokeJoin.Miter, 1, SKPathFillType.Winding);
    }

    /// <summary>
    /// A gradient definition: its points in its own units (the shape's bounding box unless
    /// gradientUnits="userSpaceOnUse"), its colours and where along it they sit.
    /// </summary>
    private sealed record Gradient(bool Radial, bool BoxUnits, float X1, float Y1, float X2, float Y2, float R, SKColor[] Colors, float[] Offsets)
    {
        /// <summary>
        /// With box units the matrix stretches the unit square over the shape: for bounds starting
        /// at 10 and 40 wide, 0.5 lands at 10 + 0.5 * 40 = 30. A radial gradient so becomes an
        /// ellipse on a shape that is not square. User-space points are already in the canvas's
        /// coordinates and need no matrix.
        /// </summary>
        public SKShader ShaderFor(SKRect bounds)
        {
            var local = BoxUnits ? SKMatrix.CreateScaleTranslation(bounds.Width, bounds.Height, bounds.Left, bounds.Top) : SKMatrix.Identity;
            return Radial
                ? SKShader.CreateRadialGradient(new SKPoint(X1, Y1), R, Colors, Offsets, SKShaderTileMode.Clamp, local)
                : SKShader.CreateLinearGradient(new SKPoint(X1, Y1), new SKPoint(X2, Y2), Colors, Offsets, SKShaderTileMode.Clamp, local);
        }
    }

    /// <summary>
    /// Searches the whole tree, so a gradient counts inside or outside &lt;defs&gt; and may stand
    /// after the shape that uses it. Each one is checked even if no shape names it, and of two with
    /// the same id the later one is kept.
    /// </summary>
    private static Dictionary<string, Gradient> Gradients(XElement root, SKRect box)
    {
        var found = new Dictionary<string, Gradient>(StringComparer.Ordinal);
        foreach (var g in root.Descendants().Where(d => d.Name.LocalName is "linearGradient" or "radialGradient"))
        {
            var radial = g.Name.LocalName == "radialGradient";
            var id = (string?)g.Attribute("id") ?? throw new InvalidDataException($"<{g.Name.LocalName}> has no id");
            // Comparing local names catches "href" with or without a namespace prefix.
            if (g.Attributes().Any(a => a.Name.LocalName is "href" or "gradientTransform" or "fx" or "fy" or "fr"))
                throw new InvalidDataException($"gradient '{id}': href, gradientTransform and focal points are not drawn; give its own points and stops");
            if ((string?)g.Attribute("spreadMethod") is { } spread && spread != "pad")
                throw new InvalidDataException($"gradient '{id}': only the spread method 'pad' is drawn");
            var units = (string?)g.Attribute("gradientUnits") ?? "objectBoundingBox";
            var boxUnits = units switch
            {
                "objectBoundingBox" => true,
                "userSpaceOnUse" => false,
                _ => throw new InvalidDataException($"gradient '{id}': gradientUnits=\"{units}\" is not objectBoundingBox or userSpaceOnUse"),
            };
            // A percentage is of the box, or of the picture's width, height or their mean diagonal.
            float At(string name, float fallback, float whole) =>
                g.Attribute(name) is null ? fallback : Fraction(g, name, boxUnits ? 1 : whole, box);
            // What a radius in percent refers to in user space: a 30x40 box gives the square root
            // of (900 + 1600) / 2, about 35.4, so r="50%" is about 17.7.
            var diagonal = MathF.Sqrt((box.Width * box.Width + box.Height * box.Height) / 2);
            var stops = g.Elements().Where(s => s.Name.LocalName == "stop").ToList();
            if (stops.Count == 0) throw new InvalidDataException($"gradient '{id}' has no stops");
            var colors = new SKColor[stops.Count];
            var offsets = new float[stops.Count];
            for (var i = 0; i < stops.Count; i++)
            {
                var s = stops[i];
                // A stop colour of "none" gives no ink and is taken as fully transparent.
                var c = Paint((string?)s.Attribute("stop-color") ?? "black")?.Color ?? SKColors.Transparent;
                var opacity = s.Attribute("stop-opacity") is null ? 1 : Math.Clamp(Length(s, "stop-opacity"), 0, 1);
                // The stop's opacity scales the alpha its colour already has: "#FF000080" with
                // stop-opacity 0.5 goes from 128 to 64.
                colors[i] = c.WithAlpha((byte)MathF.Round(c.Alpha * opacity));
                // Offsets never go back: a smaller one is taken as the one before it.
                offsets[i] = Math.Max(i > 0 ? offsets[i - 1] : 0, Math.Clamp(s.Attribute("offset") is null ? 0 : Fraction(s, "offset", 1, box), 0, 1));
            }
            // Points left out get defaults in the gradient's own units: a linear one runs from
            // left to right along the top edge, a radial one sits in the centre with half the box,
            // or half the diagonal, as its radius.
            found[id] = radial
                ? new Gradient(true, boxUnits, At("cx", boxUnits ? 0.5f : box.MidX, box.Width), At("cy", boxUnits ? 0.5f : box.MidY, box.Height), 0, 0,
                    At("r", boxUnits ? 0.5f : diagonal / 2, diagonal), colors, offsets)
                : new Gradient(false, boxUnits, At("x1", boxUnits ? 0 : box.Left, box.Width), At("y1", boxUnits ? 0 : box.Top, box.Height),
                    At("x2", boxUnits ? 1 : box.Right, box.Width), At("y2", boxUnits ? 0 : box.Top, box.Height), 0, colors, offsets);
        }
        return found;
    }

    /// <summary>A number, or a percentage of a whole.</summary>
    private static float Fraction(XElement e, string name, float whole, SKRect box)
    {
        // With a whole of 24, "25%" gives 6. A value without the percent sign goes to Length and
        // is not scaled by the whole.
        var text = ((string?)e.Attribute(name) ?? "").Trim();
        if (!text.EndsWith('%')) return Length(e, name);
        return float.TryParse(text[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v / 100 * whole : throw new InvalidDataException($"<{e.Name.LocalName}> {name}=\"{text}\" is not a number or a percentage");
    }

    /// <summary>
    /// Draws one element and, for groups, its children in document order, so later shapes cover
    /// earlier ones. Children of &lt;defs&gt; and of the other skipped elements are never visited.
    /// </summary>
    private static void Draw(SKCanvas canvas, XElement e, Style inherited, Dictionary<string, Gradient> gradients, bool drawsText)
    {
        // Stands before everything else, so it holds for groups and the root as well as for
        // shapes.
        if (e.Attribute("transform") is not null || e.Attribute("style") is not null)
            throw new InvalidDataException($"<{e.Name.LocalName}>: transforms and style attributes are not drawn; give the shapes' own coordinates and attributes");
        var style = Apply(e, inherited);
        using var shape = ShapeOf(e);
        if (shape is not null)
        {
            // ShapeOf knows only the geometry; the fill rule may be inherited, so it is set here
            // on a new path built from the shape.
            using var b = new SKPathBuilder(shape) { FillType = style.FillRule };
            using var path = b.Detach();
            Paint(canvas, path, style, gradients);
            return;
        }
        switch (e.Name.LocalName)
        {
            case "svg":
            case "g":
                foreach (var child in e.Elements()) Draw(canvas, child, style, gradients, drawsText);
                break;
            // Without drawsText the guard fails and <text> falls to the default case, which
            // refuses it.
            case "text" when drawsText:
                DrawText(canvas, e, style, gradients);
                break;
            case "defs":
            case "linearGradient":
            case "radialGradient":
            case "title":
            case "desc":
            case "metadata":
                break;
            default:
                throw new InvalidDataException($"<{e.Name.LocalName}> is not drawn by the builder (paths, circles, ellipses, rects, lines, polylines, polygons and groups are)");
        }
    }

    /// <summary>The app's text face, as its font asset names it.</summary>
    public const string TextFamily = "Noto Sans CJK SC";

    // One line of text at x, y (its baseline), in the given size and weight, filled as a shape is.
    private static void DrawText(SKCanvas canvas, XElement e, Style style, Dictionary<string, Gradient> gradients)
    {
        // Value would join the text of nested elements and lose their positions, so any child
        // element is refused.
        if (e.HasElements) throw new InvalidDataException("<text> holds plain text only (one line, no <tspan>)");
        if (e.Attribute("font-size") is null) throw new InvalidDataException("<text> must give its font-size");
        var size = Length(e, "font-size");
        // Only these exact values choose the bold face; others, such as "500", are drawn in the
        // normal one.
        var bold = (string?)e.Attribute("font-weight") is "bold" or "600" or "700" or "800" or "900";
        using var face = SKFontManager.Default.MatchFamily(TextFamily, bold ? SKFontStyle.Bold : SKFontStyle.Normal)
            ?? throw new InvalidDataException($"the text face '{TextFamily}' is not installed");
        using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        // Trimmed before measuring, because indentation around the words would widen the text and
        // shift middle and end anchors.
        var text = e.Value.Trim();
        var width = font.MeasureText(text);
        // The path starts at its left end, so the anchor is turned into a left edge: at x = 200
        // with a width of 100, "middle" starts at 150 and "end" at 100.
        var x = Length(e, "x") - ((string?)e.Attribute("text-anchor") switch { "middle" => width / 2, "end" => width, _ => 0 });
        using var path = font.GetTextPath(text, new SKPoint(x, Length(e, "y")));
        Paint(canvas, path, style, gradients);
    }

    /// <summary>
    /// Fills first and strokes second, so the stroke lies over the fill's edge. Both use the same
    /// paint object, which is why the local Ink must set shader and colour anew each time.
    /// </summary>
    private static void Paint(SKCanvas canvas, SKPath path, Style style, Dictionary<string, Gradient> gradients)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // A gradient is drawn at the paint's alpha (the opacity), its own colours carrying theirs.
        void Ink(Ink ink)
        {
            // A shader takes precedence over the paint's colour. After a gradient fill, a flat
            // stroke would still be drawn with the gradient if the shader were not cleared.
            paint.Shader?.Dispose();
            paint.Shader = null;
            if (ink.Gradient is { } id)
            {
                var g = gradients.TryGetValue(id, out var found) ? found : throw new InvalidDataException($"the paint 'url(#{id})' names no gradient of the picture");
                // The bounds are those of the path alone, so a stroke's width does not stretch a
                // gradient in box units.
                paint.Shader = g.ShaderFor(path.Bounds);
                paint.Color = SKColors.Black.WithAlpha((byte)MathF.Round(255 * style.Opacity));
            }
            else paint.Color = ink.Color.WithAlpha((byte)MathF.Round(ink.Color.Alpha * style.Opacity));
        }
        if (style.Fill is { } fill)
        {
            paint.Style = SKPaintStyle.Fill;
            Ink(fill);
            canvas.DrawPath(path, paint);
        }
        if (style.Stroke is { } stroke && style.StrokeWidth > 0)
        {
            paint.Style = SKPaintStyle.Stroke;
            Ink(stroke);
            paint.StrokeWidth = style.StrokeWidth;
            paint.StrokeCap = style.Cap;
            paint.StrokeJoin = style.Join;
            canvas.DrawPath(path, paint);
        }
    }

    /// <summary>
    /// Builds the path of a shape element in the picture's coordinates, or returns null when the
    /// element is no shape, which Draw then handles by name. The caller disposes the path.
    /// Coordinates left out count as 0, as Length returns them.
    /// </summary>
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
                // Centre and radii become a rectangle: cx 12 and rx 5 give a left edge of 7 and a
                // width of 10.
                b.AddOval(SKRect.Create(F("cx") - F("rx"), F("cy") - F("ry"), 2 * F("rx"), 2 * F("ry")), SKPathDirection.Clockwise);
                break;
            case "rect":
                // A corner radius that is left out takes the value of the other: rx="3" alone
                // rounds by 3 both ways, and with neither the corners stay square.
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
                // Points are taken in pairs, and a last number without a partner is left out: "0,0
                // 10,0 10" draws from (0, 0) to (10, 0).
                for (var i = 0; i + 1 < n.Length; i += 2)
                    if (i == 0) b.MoveTo(n[0], n[1]); else b.LineTo(n[i], n[i + 1]);
                if (e.Name.LocalName == "polygon") b.Close();
                break;
            default:
                return null;
        }
        return b.Detach();
    }

    /// <summary>
    /// Returns the inherited style with the element's own attributes laid over it. An absent
    /// attribute keeps the inherited value, whereas fill="none" replaces it with null.
    /// </summary>
    private static Style Apply(XElement e, Style s)
    {
        if ((string?)e.Attribute("fill") is { } fill) s = s with { Fill = Paint(fill) };
        if ((string?)e.Attribute("stroke") is { } stroke) s = s with { Stroke = Paint(stroke) };
        if (e.Attribute("stroke-width") is not null) s = s with { StrokeWidth = Length(e, "stroke-width") };
        // Unknown words for cap, join and fill rule fall back to the initial value; unknown paints
        // throw.
        if ((string?)e.Attribute("stroke-linecap") is { } cap)
            s = s with { Cap = cap switch { "round" => SKStrokeCap.Round, "square" => SKStrokeCap.Square, _ => SKStrokeCap.Butt } };
        if ((string?)e.Attribute("stroke-linejoin") is { } join)
            s = s with { Join = join switch { "round" => SKStrokeJoin.Round, "bevel" => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter } };
        // Opacity multiplies down the tree instead of replacing: 0.5 on a group and 0.5 on its
        // child give 0.25. It is applied to each fill and stroke on its own, so overlapping shapes
        // in a half-opaque group show through one another.
        if (e.Attribute("opacity") is not null) s = s with { Opacity = s.Opacity * Math.Clamp(Length(e, "opacity"), 0, 1) };
        if ((string?)e.Attribute("fill-rule") is { } rule) s = s with { FillRule = rule == "evenodd" ? SKPathFillType.EvenOdd : SKPathFillType.Winding };
        return s;
    }

    /// <summary>
    /// Reads a fill, stroke or stop colour; null stands for "none". Names and hex digits are all it
    /// accepts, and anything else throws.
    /// </summary>
    private static Ink? Paint(string value)
    {
        value = value.Trim();
        if (value == "none") return null;
        // "url(#sky)" keeps "sky". Whether that gradient exists is only checked when a shape is
        // painted with it.
        if (value.StartsWith("url(#", StringComparison.Ordinal) && value.EndsWith(')')) return new Ink(SKColors.Black, value[5..^1]);
        if (value == "currentColor" || value == "white") return new Ink(SKColors.White);
        if (value == "black") return new Ink(SKColors.Black);
        if (value.StartsWith('#') && (value.Length is 4 or 7 or 9))
        {
            // Short colours have each digit doubled: "#0af" becomes "00aaff". Eight digits carry
            // the alpha last, so red sits in the top byte; six digits give an opaque colour.
            var hex = value.Length == 4 ? string.Concat(value[1..].Select(c => $"{c}{c}")) : value[1..];
            if (uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return new Ink(hex.Length == 8
                    ? new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
                    : new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v));
        }
        throw new InvalidDataException($"the paint '{value}' is not none, currentColor, white, black, #RGB, #RRGGBB, #RRGGBBAA or url(#gradient)");
    }

    /// <summary>
    /// Reads a number with an optional "px", so "12px" is 12, while "2em" or "50%" throws. A
    /// missing attribute gives 0, so callers that need another default test for the attribute
    /// first.
    /// </summary>
    private static float Length(XElement e, string name)
    {
        var text = (string?)e.Attribute(name);
        if (text is null) return 0;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new InvalidDataException($"<{e.Name.LocalName}> {name}=\"{text}\" is not a number");
    }

    /// <summary>
    /// Splits at blanks and commas only, so "10-5" is refused as one unreadable number, not read as
    /// 10 and -5.
    /// </summary>
    private static float[] Numbers(string text) =>
        text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)
            .Select(t => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new InvalidDataException($"'{t}' is not a number"))
            .ToArray();
}
