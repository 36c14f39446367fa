using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;
using static Lumo.Host.Tests.Rendering.PixelAssert;

namespace Lumo.Host.Tests.Rendering;

/// <summary>The raster path's edge anti-aliasing: covered shares on outer edges, closed seams inside a mesh.</summary>
public sealed class EdgeCoverageTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    private RectTransform Root => scene.Canvas.transform;

    [Fact]
    public void AQuadOnWholePixelsHasHardEdgesAndOneBetweenPixelsBlendsItsEdgeRowsAndColumns()
    {
        scene.Quad(Root, 0, 0, 96, 96, Color.white);
        scene.Quad(Root, 10, 10, 20, 20, Color.black);
        scene.Quad(Root, 50.5f, 10.25f, 20, 20, Color.black);
        scene.Frame();
        Near(Rgb(0, 0, 0), scene.At(10, 10), 0, "whole: first pixel inside");
        Near(Rgb(255, 255, 255), scene.At(9, 15), 0, "whole: left of it");
        Near(Rgb(255, 255, 255), scene.At(30, 15), 0, "whole: right of it");
        Near(Rgb(128, 128, 128), scene.At(50, 15), 2, "half a pixel on the left edge");
        Near(Rgb(128, 128, 128), scene.At(70, 15), 2, "half a pixel on the right edge");
        Near(Rgb(64, 64, 64), scene.At(60, 10), 2, "three quarters of the bottom row covered");
        Near(Rgb(191, 191, 191), scene.At(60, 30), 2, "a quarter of the top row covered");
        Near(Rgb(0, 0, 0), scene.At(60, 20), 0, "inside");
    }

    [Fact]
    public void ADiagonalEdgeShadesItsPixelsByTheShareItCovers()
    {
        scene.Quad(Root, 0, 0, 96, 96, Color.white);
        scene.Add<Triangle>(Root, "t", 10, 10, 60, 60, Color.black);
        scene.Frame();
        // The hypotenuse runs from the lower right to the upper left: pixels on it are half covered.
        for (var i = 5; i < 55; i += 7)
        {
            var p = scene.At(10 + i, 10 + 59 - i);
            Assert.InRange(p.r, 64, 192);
        }
        Near(Rgb(0, 0, 0), scene.At(15, 15), 0, "well inside");
        Near(Rgb(255, 255, 255), scene.At(65, 65), 0, "well outside");
    }

    [Fact]
    public void TwoPartsOfOneMeshMeetingBetweenPixelsLeaveNoSeam()
    {
        scene.Quad(Root, 0, 0, 96, 96, Color.green);
        var g = scene.Add<TwoColourQuad>(Root, "two", 10, 10, 40.6f, 30, Color.white);
        scene.Frame();
        Assert.Equal(2, MeshCache.Of(g.Mesh).Plan.Regions.Count);
        // The seam at x = 30.3: every pixel of that column is red or blue, none shows the green behind.
        for (var y = 12; y < 38; y++) Assert.Equal(0, scene.At(30, y).g);
    }

    /// <summary>The pixels lying wholly inside a rect given in surface pixels (lower left origin).</summary>
    private static IEnumerable<(int x, int y)> Inside(float x, float y, float w, float h)
    {
        for (var py = (int)MathF.Ceiling(y); py + 1 <= y + h; py++)
            for (var px = (int)MathF.Ceiling(x); px + 1 <= x + w; px++)
                yield return (px, py);
    }

    [Theory]
    [InlineData(10.3f, 12.6f, 1f)]
    [InlineData(10.5f, 12.5f, 1f)]
    [InlineData(9.85f, 11.15f, 1f)]
    [InlineData(10.3f, 12.6f, 0.5f)] // see-through: a pixel drawn by two parts would show as a brighter line
    [InlineData(9.85f, 11.15f, 0.6f)]
    public void ASlicedImageBetweenPixelsHasNoSeamsAtItsSliceLinesAndSoftOuterEdges(float x, float y, float alpha)
    {
        // The raster path's own edges, between pixels: not moved onto the half-pixel grid.
        scene.Renderer.PlacesSprites = false;
        scene.Quad(Root, 0, 0, 96, 96, Color.black);
        float w = 70.45f, h = 60.7f;
        var image = SceneRects.Place(Root, "sliced", x, y, w, h).gameObject.AddComponent<Image>();
        image.sprite = Sprite.Create(White(), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(3, 3, 3, 3));
        image.type = Image.Type.Sliced;
        image.pixelsPerUnitMultiplier = 0.37f; // borders of 8.1 units: slice lines between pixels
        image.color = new Color(1, 1, 1, alpha);
        scene.Frame();

        // Inside: one even grey or white, neither the black behind nor a second layer shows on a slice line.
        var inside = Gray(alpha);
        foreach (var (px, py) in Inside(x, y, w, h))
        {
            var p = scene.At(px, py);
            Assert.True(Math.Abs(p.r - inside.r) <= 1 && p.r == p.g && p.g == p.b, $"{p} at {px},{py}");
        }
        // The outline keeps its covered shares: a left column and a bottom row drawn in part.
        var left = (int)MathF.Floor(x);
        var bottom = (int)MathF.Floor(y);
        Near(Gray((1 - (x - left)) * alpha), scene.At(left, 40), 3, "left edge");
        Near(Gray((1 - (y - bottom)) * alpha), scene.At(40, bottom), 3, "bottom edge");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-12.5f)]
    public void ATurnedSlicedImageHasNoSeamsAndKeepsItsSoftOutline(float degrees)
    {
        scene.Quad(Root, 0, 0, 96, 96, Color.black);
        var image = SceneRects.Place(Root, "sliced", 0, 0, 50.45f, 40.7f).gameObject.AddComponent<Image>();
        image.sprite = Sprite.Create(White(), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(3, 3, 3, 3));
        image.type = Image.Type.Sliced;
        image.pixelsPerUnitMultiplier = 0.37f;
        image.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        image.rectTransform.anchoredPosition = new Vector2(47f, 45.5f);
        image.rectTransform.localEulerAngles = new Vector3(0, 0, degrees);
        scene.Frame();

        var r = image.rectTransform.rect;
        var root = Root.rect;
        int inside = 0, soft = 0;
        for (var py = 0; py < 96; py++)
            for (var px = 0; px < 96; px++)
            {
                var world = Root.TransformPoint(new Vector3(root.xMin + px + 0.5f, root.yMin + py + 0.5f, 0));
                var local = image.rectTransform.InverseTransformPoint(world);
                // More than a pixel and a half in or out of the outline (seam ends are drawn on pixel rows, up to half a pixel off).
                var margin = MathF.Min(MathF.Min(local.X - r.xMin, r.xMax - local.X), MathF.Min(local.Y - r.yMin, r.yMax - local.Y));
                var p = scene.At(px, py);
                if (margin > 1.5f)
                {
                    inside++;
                    Assert.True(p.r == 255 && p.g == 255 && p.b == 255, $"{p} at {px},{py}");
                }
                else if (margin > -1.5f && p.r is > 20 and < 235) soft++;
            }
        Assert.True(inside > 1700, $"{inside} pixels inside");
        Assert.True(soft > 120, $"{soft} partly covered pixels on the outline");
    }

    [Fact]
    public void AWidePartOverhangingTheNarrowOnesBelowItIsSoftWhereItOverhangsAndClosedWhereTheyMeet()
    {
        scene.Quad(Root, 0, 0, 96, 96, Color.black);
        var tab = scene.Add<Overhang>(Root, "tab", 8.3f, 10.6f, 76.45f, 60.35f, Color.white);
        scene.Frame();
        Assert.Equal(3, MeshCache.Of(tab.Mesh).Plan.Regions.Count);
        // The meeting line lies at y = 40.85 from x = 20.6 to 72.35; the wide part's bottom is drawn soft either side.
        for (var x = 21; x < 72; x++)
            for (var y = 38; y < 44; y++)
            {
                var p = scene.At(x, y);
                Assert.True(p.r == 255 && p.g == 255 && p.b == 255, $"{p} at {x},{y}");
            }
        Near(Gray(0.15f), scene.At(12, 40), 3, "overhang on the left: 0.15 of its bottom row");
        Near(Gray(0.15f), scene.At(80, 40), 3, "overhang on the right");
        Near(Rgb(0, 0, 0), scene.At(12, 39), 0, "below the overhang");
        Near(Gray(0.4f), scene.At(20, 30), 3, "the narrow part's soft left side");
    }

    private static Texture2D White()
    {
        var white = new Texture2D(8, 8);
        for (var ty = 0; ty < 8; ty++)
            for (var tx = 0; tx < 8; tx++) white.SetPixel(tx, ty, Color.white);
        white.Apply();
        return white;
    }

    private static Color32 Gray(float share)
    {
        var v = (byte)MathF.Round(share * 255);
        return Rgb(v, v, v);
    }

    [Fact]
    public void PartsOfAChartMeetingAlongSlopesAndAtTJunctionsLeaveNoSeam()
    {
        scene.Quad(Root, 0, 0, 96, 96, Color.black);
        var chart = scene.Add<MeetingParts>(Root, "chart", 6.3f, 8.6f, 80.45f, 70.35f, Color.white);
        scene.Frame();
        Assert.True(MeshCache.Of(chart.Mesh).Plan.Regions.Count >= 4);
        // Every inside pixel is one part's colour or a mix of two that adds up: none lets the black through.
        foreach (var (px, py) in Inside(6.3f, 8.6f, 80.45f, 70.35f))
        {
            var p = scene.At(px, py);
            Assert.True(p.r + p.g + p.b >= 253, $"{p} at {px},{py}");
        }
        Assert.InRange(scene.At(6, 40).r + scene.At(6, 40).g + scene.At(6, 40).b, 100, 220); // the left outline stays soft
    }

    /// <summary>
    /// A chart's parts: a red fill below a polyline, a blue band above it (both in one quad per
    /// segment), a green cap across the whole width over the band's segments, and a column on the
    /// right against the fill's and the band's side.
    /// </summary>
    private sealed class MeetingParts : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            var right = r.xMax - 12.3f;
            var bandTop = r.yMax - 9.45f;
            float[] line = [0.3f, 0.55f, 0.42f, 0.7f, 0.35f];
            Color32 red = Color.red, blue = Color.blue, green = Color.green, yellow = new Color(1, 1, 0);
            var n = line.Length - 1;
            for (var i = 0; i < n; i++)
            {
                float x0 = r.xMin + (right - r.xMin) * i / n, x1 = r.xMin + (right - r.xMin) * (i + 1) / n;
                float y0 = r.yMin + line[i] * r.height, y1 = r.yMin + line[i + 1] * r.height;
                Strip(vh, x0, x1, r.yMin, r.yMin, y0, y1, red);
                Strip(vh, x0, x1, y0, y1, bandTop, bandTop, blue);
            }
            AddQuad(vh, new Vector2(r.xMin, bandTop), new Vector2(right, r.yMax), green, Vector2.Zero, Vector2.Zero);
            AddQuad(vh, new Vector2(right, r.yMin), new Vector2(r.xMax, r.yMax), yellow, Vector2.Zero, Vector2.Zero);
        }

        /// <summary>The quad between x0 and x1 from a lower line (b0 to b1) to an upper one (t0 to t1).</summary>
        private static void Strip(VertexHelper vh, float x0, float x1, float b0, float b1, float t0, float t1, Color32 c)
        {
            var start = vh.currentVertCount;
            vh.AddVert(new Vector3(x0, b0, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(x0, t0, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(x1, t1, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(x1, b1, 0), c, Vector2.Zero);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    /// <summary>
    /// A wide part over two narrow ones that meet it along one line (30.25 up), inset 12.3 from its
    /// left and 12.4 from its right.
    /// </summary>
    private sealed class Overhang : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            var line = r.yMin + 30.25f;
            float left = r.xMin + 12.3f, right = r.xMax - 12.4f, mid = (left + right) / 2 + 3.15f;
            Color32 c = color;
            // Different texture coordinates keep the three parts apart as regions.
            AddQuad(vh, new Vector2(r.xMin, line), new Vector2(r.xMax, r.yMax), c, Vector2.Zero, new Vector2(1, 1));
            AddQuad(vh, new Vector2(left, r.yMin), new Vector2(mid, line), c, Vector2.Zero, new Vector2(0.5f, 0.25f));
            AddQuad(vh, new Vector2(mid, r.yMin), new Vector2(right, line), c, Vector2.Zero, new Vector2(0.25f, 0.5f));
        }
    }

    /// <summary>A right triangle: lower left, upper left, lower right.</summary>
    private sealed class Triangle : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            Color32 c = color;
            vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
        }
    }

    /// <summary>Its rect as two quads of different colours sharing the edge at its middle.</summary>
    private sealed class TwoColourQuad : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            var mid = (r.xMin + r.xMax) / 2;
            AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(mid, r.yMax), Color.red, Vector2.Zero, Vector2.Zero);
            AddQuad(vh, new Vector2(mid, r.yMin), new Vector2(r.xMax, r.yMax), Color.blue, Vector2.Zero, Vector2.Zero);
        }
    }
}
