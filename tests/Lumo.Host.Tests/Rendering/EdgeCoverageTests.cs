using System.Numerics;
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
