using SkiaSharp;

namespace Lumo.Host;

internal enum MaterialEffect { None, BackBlur, ColorRampHorizontal, ColorRampVertical, Outline }

/// <summary>
/// The renderer's looks for named materials. Parameters are read from the material by name:
/// "backblur": `_Radius` (blur sigma in surface pixels, default 12).
/// "imagecolorchange" / "imagecolorchangev": `_ColorA` (left or bottom end, default white) and
/// `_ColorB` (right or top end, default white), multiplied into the graphic's colours.
/// "imageoutline": `_OutlineColor` (default black) and `_OutlineWidth` (canvas units, default 1).
/// Any other shader name draws the graphic as it is.
/// </summary>
internal static class MaterialEffects
{
    public const string BlurRadius = "_Radius";
    public const string ColorA = "_ColorA";
    public const string ColorB = "_ColorB";
    public const string OutlineColor = "_OutlineColor";
    public const string OutlineWidth = "_OutlineWidth";

    public static MaterialEffect Parse(Material? material) => material?.shader switch
    {
        null => MaterialEffect.None,
        var s when s.Equals("backblur", StringComparison.OrdinalIgnoreCase) => MaterialEffect.BackBlur,
        var s when s.Equals("imagecolorchange", StringComparison.OrdinalIgnoreCase) => MaterialEffect.ColorRampHorizontal,
        var s when s.Equals("imagecolorchangev", StringComparison.OrdinalIgnoreCase) => MaterialEffect.ColorRampVertical,
        var s when s.Equals("imageoutline", StringComparison.OrdinalIgnoreCase) => MaterialEffect.Outline,
        _ => MaterialEffect.None,
    };

    /// <summary>The frosted glass's blur sigma, in surface pixels.</summary>
    public static float BlurSigma(Material material) => Math.Max(0f, material.GetFloat(BlurRadius, 12f));

    /// <summary>Draws a graphic with an effect; the canvas holds the graphic's matrix and clip.</summary>
    public static void Draw(MeshDrawer drawer, SKCanvas canvas, MaterialEffect effect, Material material, MeshVertices mesh, SKMatrix matrix, float alpha)
    {
        switch (effect)
        {
            case MaterialEffect.BackBlur: BackBlur(drawer, canvas, material, mesh, matrix, alpha); break;
            case MaterialEffect.ColorRampHorizontal: ColorRamp(drawer, canvas, material, mesh, matrix, vertical: false); break;
            case MaterialEffect.ColorRampVertical: ColorRamp(drawer, canvas, material, mesh, matrix, vertical: true); break;
            case MaterialEffect.Outline: Outline(drawer, canvas, material, mesh, matrix); break;
            default: drawer.DrawMesh(canvas, mesh); break;
        }
    }

    /// <summary>
    /// Frosted glass: what is already drawn under the graphic's shape is blurred, then the graphic
    /// is drawn over it as a tint. The shape comes from the mesh and the texture's alpha, not from the
    /// vertex alpha, so a faint tint still shows a full blur.
    /// </summary>
    private static void BackBlur(MeshDrawer drawer, SKCanvas canvas, Material material, MeshVertices mesh, SKMatrix matrix, float alpha)
    {
        var device = matrix.MapRect(mesh.LocalBounds);
        device.Inflate(1, 1);
        var sigma = BlurSigma(material);
        var paint = drawer.CurrentPaint;
        if (sigma > 0)
        {
            using var blur = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp);
            using var layerPaint = new SKPaint { Color = new SKColor(255, 255, 255, paint.Color.Alpha) };
            using var maskPaint = new SKPaint { BlendMode = SKBlendMode.DstIn };
            using var white = SKShader.CreateColor(SKColors.White);
            using var shape = new SKPaint { Shader = paint.Shader ?? white };
            canvas.ResetMatrix();
            canvas.Save();
            // Layer bounds are only a hint: the clip keeps the backdrop to the graphic's area.
            canvas.ClipRect(device);
            canvas.SaveLayer(new SKCanvasSaveLayerRec { Bounds = device, Backdrop = blur, Paint = layerPaint });
            // The inner layer holds the shape; composited with DstIn over its whole area it also
            // clears the blur around the shape (a DstIn draw alone leaves uncovered pixels alone).
            canvas.SaveLayer(device, maskPaint);
            canvas.SetMatrix(matrix);
            // The texture (or plain white) alone, ignoring vertex colours, so a faint tint still shows a full blur.
            canvas.DrawVertices(mesh.Vertices, SKBlendMode.Src, shape);
            canvas.ResetMatrix();
            canvas.Restore();
            canvas.Restore();
            canvas.Restore();
            canvas.SetMatrix(matrix);
        }
        drawer.DrawMesh(canvas, mesh);
    }

    /// <summary>A colour ramp across the graphic's bounds, multiplied into what the graphic draws.</summary>
    private static void ColorRamp(MeshDrawer drawer, SKCanvas canvas, Material material, MeshVertices mesh, SKMatrix matrix, bool vertical)
    {
        var b = mesh.LocalBounds;
        var a = FrameRenderer.ToSk(material.GetColor(ColorA, Color.white));
        var z = FrameRenderer.ToSk(material.GetColor(ColorB, Color.white));
        canvas.ResetMatrix();
        var device = matrix.MapRect(b);
        device.Inflate(1, 1);
        canvas.SaveLayer(device, null);
        canvas.SetMatrix(matrix);
        drawer.DrawMesh(canvas, mesh);
        // Local bounds have y up (Top is the lowest y): the ramp runs left → right, or bottom → top.
        var from = new SKPoint(b.Left, b.Top);
        var to = vertical ? new SKPoint(b.Left, b.Bottom) : new SKPoint(b.Right, b.Top);
        using var ramp = SKShader.CreateLinearGradient(from, to, [a, z], null, SKShaderTileMode.Clamp);
        using var modulate = new SKPaint { Shader = ramp, BlendMode = SKBlendMode.Modulate };
        canvas.DrawRect(b, modulate);
        canvas.ResetMatrix();
        canvas.Restore();
        canvas.SetMatrix(matrix);
    }

    /// <summary>An outline of the drawn shape (texture alpha included), in the outline colour, under the graphic.</summary>
    private static void Outline(MeshDrawer drawer, SKCanvas canvas, Material material, MeshVertices mesh, SKMatrix matrix)
    {
        var scale = MathF.Sqrt(MathF.Abs(matrix.ScaleX * matrix.ScaleY - matrix.SkewX * matrix.SkewY));
        var width = Math.Max(0f, material.GetFloat(OutlineWidth, 1f)) * scale;
        if (width <= 0) { drawer.DrawMesh(canvas, mesh); return; }
        var color = FrameRenderer.ToSk(material.GetColor(OutlineColor, Color.black));
        using var tint = SKColorFilter.CreateBlendMode(color, SKBlendMode.SrcIn);
        using var dilate = SKImageFilter.CreateDilate(width, width);
        using var ring = SKImageFilter.CreateColorFilter(tint, dilate);
        using var merged = SKImageFilter.CreateMerge(ring, null);
        using var layerPaint = new SKPaint { ImageFilter = merged };
        canvas.ResetMatrix();
        var device = matrix.MapRect(mesh.LocalBounds);
        device.Inflate(width + 1, width + 1);
        canvas.SaveLayer(device, layerPaint);
        canvas.SetMatrix(matrix);
        drawer.DrawMesh(canvas, mesh);
        canvas.ResetMatrix();
        canvas.Restore();
        canvas.SetMatrix(matrix);
    }
}
