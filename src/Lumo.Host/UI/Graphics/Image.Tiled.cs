using System.Numerics;

namespace Lumo.Host;

// The tiled mesh: the sprite's centre repeats at its own size from the lower-left inner corner;
// the edges repeat along their length, the corners are drawn once, as in a 9-slice.
public partial class Image
{
    /// <summary>Keeps a tiny tile (or a huge rect) from building an unbounded mesh.</summary>
    private const int MaxTileQuads = 16000;

    private void GenerateTiled(VertexHelper vh)
    {
        vh.Clear();
        var s = activeSprite!;
        var outer = OuterUV(s);
        var inner = InnerUV(s);
        var r = GetPixelAdjustedRect();
        var ppu = multipliedPixelsPerUnit;
        var b = GetAdjustedBorders(s.border / ppu, r);

        float xMin = r.xMin + b.X, xMax = r.xMax - b.Z, yMin = r.yMin + b.Y, yMax = r.yMax - b.W;
        float spanX = System.Math.Max(0, xMax - xMin), spanY = System.Math.Max(0, yMax - yMin);
        var tileW = (s.rect.width - s.border.X - s.border.Z) / ppu;
        var tileH = (s.rect.height - s.border.Y - s.border.W) / ppu;
        // A sprite that is all border has no centre to repeat: stretch one tile over the span.
        if (tileW <= 0) tileW = spanX;
        if (tileH <= 0) tileH = spanY;

        var border = hasBorder;
        int nx = TileCount(spanX, tileW), ny = TileCount(spanY, tileH);
        while (QuadCount(nx, ny, border) > MaxTileQuads)
        {
            var k = MathF.Max(1.05f, MathF.Sqrt(QuadCount(nx, ny, border) / (float)MaxTileQuads));
            tileW *= k; tileH *= k;
            nx = TileCount(spanX, tileW); ny = TileCount(spanY, tileH);
        }

        Color32 c = color;
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);

        if (fillCenterValue)
            for (var j = 0; j < ny; j++)
            {
                var (y0, y1, v1) = Tile(yMin, yMax, tileH, j, uvMin.Y, uvMax.Y);
                for (var i = 0; i < nx; i++)
                {
                    var (x0, x1, u1) = Tile(xMin, xMax, tileW, i, uvMin.X, uvMax.X);
                    AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, uvMin, new Vector2(u1, v1));
                }
            }

        if (!border) return;

        // Left and right edges, tiled upwards.
        for (var j = 0; j < ny; j++)
        {
            var (y0, y1, v1) = Tile(yMin, yMax, tileH, j, uvMin.Y, uvMax.Y);
            if (b.X > 0) AddQuad(vh, new Vector2(r.xMin, y0), new Vector2(xMin, y1), c, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, v1));
            if (b.Z > 0) AddQuad(vh, new Vector2(xMax, y0), new Vector2(r.xMax, y1), c, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, v1));
        }

        // Bottom and top edges, tiled rightwards.
        for (var i = 0; i < nx; i++)
        {
            var (x0, x1, u1) = Tile(xMin, xMax, tileW, i, uvMin.X, uvMax.X);
            if (b.Y > 0) AddQuad(vh, new Vector2(x0, r.yMin), new Vector2(x1, yMin), c, new Vector2(uvMin.X, outer.Y), new Vector2(u1, uvMin.Y));
            if (b.W > 0) AddQuad(vh, new Vector2(x0, yMax), new Vector2(x1, r.yMax), c, new Vector2(uvMin.X, uvMax.Y), new Vector2(u1, outer.W));
        }

        // Corners, once each: lower left, lower right, upper left, upper right.
        if (b.X > 0 && b.Y > 0) AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(xMin, yMin), c, new Vector2(outer.X, outer.Y), uvMin);
        if (b.Z > 0 && b.Y > 0) AddQuad(vh, new Vector2(xMax, r.yMin), new Vector2(r.xMax, yMin), c, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        if (b.X > 0 && b.W > 0) AddQuad(vh, new Vector2(r.xMin, yMax), new Vector2(xMin, r.yMax), c, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        if (b.Z > 0 && b.W > 0) AddQuad(vh, new Vector2(xMax, yMax), new Vector2(r.xMax, r.yMax), c, uvMax, new Vector2(outer.Z, outer.W));
    }

    private static int TileCount(float span, float tile)
    {
        if (span <= 0 || tile <= 0) return 0;
        // A span of exactly n tiles stays n tiles despite rounding in the division.
        return System.Math.Max(1, (int)MathF.Ceiling(span / tile - 1e-4f));
    }

    private static long QuadCount(int nx, int ny, bool border) => (long)nx * ny + (border ? 2L * (nx + ny) + 4 : 0);

    /// <summary>Tile i along one axis: its start, its end (cut at the span's end) and the UV its end samples.</summary>
    private static (float from, float to, float uvTo) Tile(float min, float max, float tile, int i, float uvMin, float uvMax)
    {
        var from = min + i * tile;
        var to = from + tile;
        if (to <= max) return (from, to, uvMax);
        return (from, max, uvMin + (uvMax - uvMin) * (max - from) / tile);
    }
}
