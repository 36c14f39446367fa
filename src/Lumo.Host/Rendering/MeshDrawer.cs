using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// Draws collected graphics: each mesh's triangles with per-vertex colours, modulated by the graphic's
/// texture, in the graphic's world matrix mapped to the surface. On a raster surface plain graphics are
/// filled by the span rasteriser; on the GPU, and for material effects, Skia draws the vertices.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    private readonly SKPaint paint = new() { IsAntialias = false, BlendMode = SKBlendMode.SrcOver };
    private int graphics, draws, vertices, triangles;

    public FrameStats Stats => new(graphics, draws, vertices, triangles);

    /// <summary>Stretched pictures as sampled at their size on screen, kept between frames.</summary>
    internal SpriteCache Sprites { get; } = new();

    /// <summary>False: stretched pictures are sampled again every frame, upright ones' copies drawn afresh (for comparing the two).</summary>
    internal bool CachesSprites { get; set; } = true;

    /// <summary>False: mirrored pictures at one texel per pixel are sampled as stretched ones (for comparing the two).</summary>
    internal bool WalksMirrorsBack { get; set; } = true;

    /// <summary>False: upright pictures are drawn where their layout puts them, not on the half-pixel grid from copies.</summary>
    internal bool PlacesSprites { get; set; } = true;

    /// <summary>When set, each graphic's drawing time is added to it by kind.</summary>
    public DrawProfile? Profile { get; set; }

    /// <summary>Surface matrix for a screen of this height: world has y up from the lower left, surfaces y down from the top.</summary>
    public static SKMatrix ScreenView(float height) => new(1, 0, 0, 0, -1, height, 0, 0, 1);

    /// <summary>Draws the items; view maps world space to surface pixels; raster is the surface's memory when it has one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(SKCanvas canvas, IReadOnlyList<DrawItem> items, SKMatrix view, PixelTarget? raster)
    {
        graphics = draws = vertices = triangles = 0;
        Sprites.BeginFrame();
        for (var i = 0; i < items.Count; i++) DrawOne(canvas, items[i], view, raster, 0, int.MaxValue);
        canvas.ResetMatrix();
    }

    /// <summary>
    /// Counts the stats of a frame redrawn in bands from zero; each band is then drawn with
    /// <see cref="DrawRows"/>.
    /// </summary>
    public void StartBands()
    {
        graphics = draws = vertices = triangles = 0;
        Sprites.BeginFrame();
    }

    /// <summary>
    /// Draws plain graphics (no effect) into the raster surface, touching only the pixel rows from top
    /// to bottom (exclusive). The span rasteriser works row by row with each row's coverage and colours
    /// taken from the whole shape and its own clip, so those rows come out as a whole redraw draws them.
    /// Without a raster target (the GPU) the rows must be whole (0 to int.MaxValue): the caller clips the canvas.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawRows(SKCanvas canvas, IReadOnlyList<DrawItem> items, SKMatrix view, PixelTarget? raster, int top, int bottom)
    {
        for (var i = 0; i < items.Count; i++) DrawOne(canvas, items[i], view, raster, top, bottom);
        canvas.ResetMatrix();
    }

    /// <summary>
    /// As <see cref="DrawRows"/> into a raster target, where only the columns from left to right
    /// (exclusive) need come out as a whole redraw draws them: what lies beside them may be drawn or not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawWindow(IReadOnlyList<DrawItem> items, SKMatrix view, PixelTarget raster, int top, int bottom, int left, int right)
    {
        winLeft = left;
        winRight = right;
        try
        {
            for (var i = 0; i < items.Count; i++) DrawOne(null!, items[i], view, raster, top, bottom);
        }
        finally
        {
            winLeft = int.MinValue;
            winRight = int.MaxValue;
        }
    }

    private int winLeft = int.MinValue, winRight = int.MaxValue;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawOne(SKCanvas canvas, in DrawItem item, SKMatrix view, PixelTarget? raster, int rowTop, int rowBottom)
    {
        if (Profile is not { } profile)
        {
            DrawGraphic(canvas, item, view, raster, rowTop, rowBottom);
            return;
        }
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawGraphic(canvas, item, view, raster, rowTop, rowBottom);
        var spent = System.Diagnostics.Stopwatch.GetTimestamp() - t;
        var g = item.Graphic;
        var texture = g.mainTexture;
        if (MaterialEffects.Parse(g.material) != MaterialEffect.None) profile.EffectTicks += spent;
        else if (g is Text) profile.TextTicks += spent;
        else if (texture is null || ReferenceEquals(texture, Texture2D.whiteTexture)) profile.MeshTicks += spent;
        else profile.ImageTicks += spent;
        var name = texture is null ? g.gameObject.name : $"{g.gameObject.name} ({texture.width}x{texture.height} {texture.filterMode} {texture.wrapMode})";
        profile.ByGraphic[name] = profile.ByGraphic.GetValueOrDefault(name) + spent;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawGraphic(SKCanvas canvas, in DrawItem item, SKMatrix view, PixelTarget? raster, int rowTop, int rowBottom)
    {
        if (item.Alpha <= 0f) return;
        var g = item.Graphic;
        var texture = g.mainTexture;
        TextureImage? image = null;
        if (texture is not null && !ReferenceEquals(texture, Texture2D.whiteTexture))
        {
            image = TextureImage.Of(texture);
            if (image is null) return;
        }
        var matrix = SurfaceMatrix(g, item.World, view);
        var effect = MaterialEffects.Parse(g.material);
        graphics++;

        if (raster is { } target && effect == MaterialEffect.None)
        {
            var full = new PixelClip(0, 0, target.Width, target.Height);
            var clip = item.Clipped ? PixelClip.Of(view.MapRect(WorldRect(item.Clip)), full) : full;
            // Rows only: the columns stay the clip's, which the coverage of each row is counted from.
            clip = clip with { Top = Math.Max(clip.Top, rowTop), Bottom = Math.Min(clip.Bottom, rowBottom) };
            var cache = MeshCache.Of(g.Mesh);
            var plan = cache.Plan;
            var rows = target;
            if (RowOrigin(cache, matrix, out var local, out var origin))
            {
                // Drawn from its own row origin: moved by whole rows, it is drawn with the same numbers, one row further.
                rows = target with { Pixels = target.Pixels + (nint)((long)origin * target.RowBytes), Height = target.Height - origin };
                clip = clip with { Top = clip.Top - origin, Bottom = clip.Bottom - origin };
                matrix = local;
            }
            SoftRaster.Draw(plan, matrix, item.Alpha, image?.Pixels, texture!.filterMode, texture.wrapMode, rows, clip,
                CachesSprites ? Sprites : null, WalksMirrorsBack, copies: PlacesSprites, winLeft, winRight, label: g.snapsToPixels);
            draws++;
            vertices += plan.VertexCount;
            triangles += plan.TriangleCount;
            return;
        }

        // Effects go through Skia layers and filters, which a band would cut: frames with them in a band are drawn whole.
        if (rowTop != 0 || rowBottom != int.MaxValue) throw new InvalidOperationException("An effect cannot be drawn in a band of rows.");
        var mesh = MeshVertices.Of(g.Mesh, image?.Width ?? 0, image?.Height ?? 0);
        if (mesh is null) return;
        var saved = false;
        if (item.Clipped)
        {
            saved = true;
            canvas.Save();
            canvas.ResetMatrix();
            canvas.ClipRect(view.MapRect(WorldRect(item.Clip)), SKClipOperation.Intersect, false);
        }
        canvas.SetMatrix(matrix);
        paint.Shader = image?.ShaderFor(texture!);
        paint.Color = new SKColor(255, 255, 255, (byte)MathF.Round(Math.Clamp(item.Alpha, 0f, 1f) * 255f));
        if (effect == MaterialEffect.None) DrawMesh(canvas, mesh);
        else MaterialEffects.Draw(this, canvas, effect, g.material!, mesh, matrix, item.Alpha);
        paint.Shader = null;
        if (saved) canvas.Restore();
    }

    /// <summary>The graphic's own look: vertex colour × texture (modulate), with the group alpha.</summary>
    internal void DrawMesh(SKCanvas canvas, MeshVertices mesh)
    {
        canvas.DrawVertices(mesh.Vertices, SKBlendMode.Modulate, paint);
        draws++;
        vertices += mesh.VertexCount;
        triangles += mesh.TriangleCount;
    }

    /// <summary>The paint of the current graphic (its texture shader and alpha), for effects.</summary>
    internal SKPaint CurrentPaint => paint;

    /// <summary>Where a graphic with this world matrix is drawn on the surface: snapped or placed as its kind is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal SKMatrix SurfaceMatrix(Graphic g, in Matrix4x4 world, SKMatrix view)
    {
        var matrix = SKMatrix.Concat(view, ToSk(world));
        if (g.snapsToPixels) return SnapToPixels(matrix, world, g.rectTransform.rect);
        return PlacesSprites ? PlaceSprite(matrix, g) : matrix;
    }

    /// <summary>A world rect (y up) as a Skia rect with the same numbers (the view flips it).</summary>
    private static SKRect WorldRect(Rect r) => new(r.xMin, r.yMin, r.xMax, r.yMax);

    /// <summary>
    /// Moves an upright, unmirrored graphic so its rect's upper-left corner lands on a whole pixel:
    /// glyphs are drawn at screen size, so each texel then covers one pixel. Others are left as they are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static SKMatrix SnapToPixels(SKMatrix toPixels, in Matrix4x4 world, Rect r)
    {
        if (MathF.Abs(world.M12) > 1e-6f || MathF.Abs(world.M21) > 1e-6f || world.M11 <= 0 || world.M22 <= 0) return toPixels;
        var p = toPixels.MapPoint(r.xMin, r.yMax);
        return SKMatrix.Concat(SKMatrix.CreateTranslation(MathF.Round(p.X) - p.X, MathF.Round(p.Y) - p.Y), toPixels);
    }

    /// <summary>
    /// Moves an upright picture (not a glyph run, tile or effect) so its box's corner lands on the
    /// half-pixel grid: one moving by parts of a pixel is then drawn from a few copies kept at its
    /// shown size (<see cref="SoftRaster.PlacementShift"/>). Others are left as they are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static SKMatrix PlaceSprite(SKMatrix toPixels, Graphic g)
    {
        var texture = g.mainTexture;
        if (texture is null || ReferenceEquals(texture, Texture2D.whiteTexture) || texture.wrapMode == TextureWrapMode.Repeat || g.snapsToPixels
            || MaterialEffects.Parse(g.material) != MaterialEffect.None) return toPixels;
        if (!MeshCache.Of(g.Mesh).LocalBounds(out var left, out var bottom, out var right, out var top)) return toPixels;
        var shift = SoftRaster.PlacementShift(toPixels, left, bottom, right, top);
        return shift.X == 0 && shift.Y == 0 ? toPixels : SKMatrix.Concat(SKMatrix.CreateTranslation(shift.X, shift.Y), toPixels);
    }

    /// <summary>
    /// Splits a graphic's surface matrix into a local one whose rows start just above zero and the
    /// surface row they count from. The local matrix keeps only the part of a row of the
    /// vertical offset, so two frames of a graphic moved up or down by whole rows give the same local
    /// matrix and origins apart by that many rows: the rasteriser then works out the same pixels there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool RowOrigin(MeshCache cache, in SKMatrix m, out SKMatrix local, out int origin)
    {
        local = m;
        origin = 0;
        if (!cache.LocalBounds(out var l, out var b, out var r, out var t)) return false;
        float y0 = m.SkewY * l + m.ScaleY * b, y1 = m.SkewY * l + m.ScaleY * t, y2 = m.SkewY * r + m.ScaleY * t, y3 = m.SkewY * r + m.ScaleY * b;
        var top = MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3));
        const float Far = 1 << 24;
        if (!float.IsFinite(top) || MathF.Abs(top) > Far || !float.IsFinite(m.TransY) || MathF.Abs(m.TransY) > Far) return false;
        // An upright shape whose top lies on the half-pixel grid counts from its top's row, as its kept copy is drawn.
        if (m.SkewX == 0 && m.SkewY == 0 && cache.Plan.Bounds(out _, out var minY, out _, out var maxY))
        {
            var low = m.ScaleY >= 0 ? m.ScaleY * minY : m.ScaleY * maxY;
            var corner = low + m.TransY;
            if (float.IsFinite(corner) && MathF.Abs(corner) <= Far && MathF.Round(corner * 2) == corner * 2)
            {
                var row = MathF.Floor(corner);
                // Exact: an offset less a whole number of rows below it.
                local.TransY = m.TransY - row;
                origin = (int)row;
                return true;
            }
        }
        var whole = MathF.Floor(m.TransY);
        // A row to spare above the shape: its local rows are never below zero, where the target's clip ends.
        var lift = 1 - (int)MathF.Floor(top);
        local.TransY = (m.TransY - whole) + lift;
        origin = (int)whole - lift;
        return true;
    }

    /// <summary>The 2D affine part of a row-vector matrix (x' = x·M11 + y·M21 + M41).</summary>
    internal static SKMatrix ToSk(in Matrix4x4 m) => new(m.M11, m.M21, m.M41, m.M12, m.M22, m.M42, 0, 0, 1);

    public void Dispose()
    {
        paint.Dispose();
        Sprites.Clear();
    }
}
