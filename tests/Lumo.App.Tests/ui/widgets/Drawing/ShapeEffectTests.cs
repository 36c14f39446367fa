/*
 * Checks the meshes that shape graphics and mesh effects produce, by counting vertices and
 * triangles and reading positions and colours. Add puts a sized graphic under the canvas, the test
 * sets its properties, and a direct call to Rebuild fills Mesh without waiting for a frame.
 * Expected positions are relative to the pivot, which is the centre unless a test passes another.
 * The last test rebuilds several graphics repeatedly to check that this allocates no memory.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.App.UI.UiEffect;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI.Widgets;

public sealed class ShapeEffectTests : IDisposable
{
    private readonly AppScene scene = new();
    private readonly SceneObject canvas;

    public ShapeEffectTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => scene.Dispose();

    private T Add<T>(float w, float h, Vector2? pivot = null) where T : Component, new()
    {
        var go = AppScene.Make(typeof(T).Name, canvas);
        go.transform.sizeDelta = new Vector2(w, h);
        go.transform.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go.AddComponent<T>();
    }

    [Fact]
    public void RoundedRectangleOf16SegmentsHas69VerticesAnd68TrianglesAndIsAPlainImageWithoutRadii()
    {
        var r = Add<RoundedRectangle>(200, 100);
        r.Rebuild();
        // Without radii the shape falls back to the four vertices of a simple quad.
        Assert.Equal(4, r.Mesh.Vertices.Count);
        r.CornerRadii = new Vector4(0.5f, 0.5f, 0.5f, 0.5f);
        r.Rebuild();
        // Four corners of 16 segments have 17 points each, which makes 68 on the rim, plus one in
        // the centre. A closed fan has one triangle per rim point, hence 68 triangles.
        Assert.Equal(69, r.Mesh.Vertices.Count);
        Assert.Equal(68, r.Mesh.Indices.Count / 3);
        // A stadium: half circles of radius 50 at both ends.
        var v = r.Mesh.Vertices;
        // A normalized radius is a share of the shorter side: 0.5 of 100 is 50, half the height,
        // so the straight parts of the left and right edges vanish.
        Assert.Equal(100, v.Max(p => p.position.X), 3);
        Assert.Equal(50, v.Max(p => p.position.Y), 3);
        Assert.All(v, p => Assert.InRange(p.uv0.X, 0, 1));
    }

    /// <summary>
    /// The shorter side is 100, so the cap is 50. A radius of 30 is drawn as it is and puts vertex
    /// 1 at height 20, while 80 is drawn as 50 and puts it at 0.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(80, 50)]
    public void AbsoluteRadiiAreCappedAtHalfTheShorterSide(float radius, float drawn)
    {
        var r = Add<RoundedRectangle>(200, 100);
        r.Normalized = false;
        r.CornerRadii = new Vector4(radius, radius, radius, radius);
        r.Rebuild();
        // Vertex 1 is the upper end of the right edge: at height hh − r.
        Assert.Equal(100, r.Mesh.Vertices[1].position.X, 3);
        Assert.Equal(50 - drawn, r.Mesh.Vertices[1].position.Y, 3);
    }

    [Fact]
    public void CornerRadiiLandInTheirOwnCornersAndSwitchingNormalizedConverts()
    {
        var r = Add<RoundedRectangle>(200, 100);
        r.Normalized = false;
        // Four different values reveal a swapped corner: X is upper left, Y upper right, Z lower
        // left and W lower right.
        r.CornerRadii = new Vector4(1, 2, 3, 4);
        Assert.Equal((1f, 2f, 3f, 4f), (r.UpperLeftCornerRadius, r.UpperRightCornerRadius, r.LowerLeftCornerRadius, r.LowerRightCornerRadius));
        r.UpperLeftCornerRadius = 50;
        // Switching the mode converts the stored radius, so the drawn shape keeps its size: 50
        // over the shorter side of 100 becomes 0.5, and switching back gives 50 again.
        r.Normalized = true;
        Assert.Equal(0.5f, r.UpperLeftCornerRadius);
        r.Normalized = false;
        Assert.Equal(50, r.UpperLeftCornerRadius);
    }

    /// <summary>
    /// Half of 40 segments gives the centre plus 20 rim points. That open fan has one triangle
    /// fewer than rim points, so 19. The full disc has 40 rim points and closes on itself, which
    /// adds the last triangle and makes 40.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 21, 19)]
    [InlineData(1f, 41, 40)]
    public void CircleOf40SegmentsDrawsAPieOrTheWholeDisc(float fill, int vertices, int triangles)
    {
        var c = Add<CircleImage>(100, 100);
        c.fillPercent = fill;
        c.Rebuild();
        Assert.Equal(vertices, c.Mesh.Vertices.Count);
        Assert.Equal(triangles, c.Mesh.Indices.Count / 3);
    }

    [Fact]
    public void RoundRectangleFilledAQuarterFansOverTheUpperRightCornerOnly()
    {
        var r = Add<RoundRectangleImage>(200, 100);
        r.segements = 10;
        r.roundRectangleRadius = 20;
        r.fillPercent = 0.25f;
        r.Rebuild();
        // All vertices are built whatever the fill: four corners of 11 points plus the centre make
        // 45. The fill only shortens the index list.
        Assert.Equal(45, r.Mesh.Vertices.Count);
        Assert.Equal(10, r.Mesh.Indices.Count / 3);
        // Ten triangles need the centre, index 0, and the eleven points of the first corner, so no
        // index may go beyond 11.
        Assert.True(r.Mesh.Indices.Max() <= 11);
    }

    [Fact]
    public void CustomImagePolygonGoesThroughItsPointsAndClosesAlways()
    {
        var p = Add<CustomImage>(100, 100);
        // Points are given as shares of the size from the centre: 0.5 of a width of 100 lands at x
        // = 50. Vertex 0 is the centre, so the first point is vertex 1.
        p.allPoints = [new(0.5f, 0), new(0, 0.5f), new(-0.5f, 0)];
        p.Rebuild();
        Assert.Equal(new Vector3(50, 0, 0), p.Mesh.Vertices[1].position);
        // The last triangle joins point 3 back to point 1, which closes the polygon although the
        // first point is not repeated in the list.
        Assert.Equal([1, 0, 2, 2, 0, 3, 3, 0, 1], p.Mesh.Indices);
        p.allPoints.Clear();
        p.Rebuild();
        // With no points left, the image goes back to an ordinary quad.
        Assert.Equal(4, p.Mesh.Vertices.Count);
    }

    [Fact]
    public void SkewMovesOnlyTheCornerItNames()
    {
        var s = Add<UISkewImage>(100, 100);
        s.OffsetLeftTop = new Vector3(10, 0, 0);
        s.Rebuild();
        var v = s.Mesh.Vertices;
        // Vertices run lower left, upper left, upper right. Only the second takes the offset,
        // going from x = -50 to -40.
        Assert.Equal(new Vector3(-50, -50, 0), v[0].position);
        Assert.Equal(new Vector3(-40, 50, 0), v[1].position);
        Assert.Equal(new Vector3(50, 50, 0), v[2].position);
    }

    [Theory]
    [InlineData(false, true, 255)]
    [InlineData(true, false, 128)]
    public void VerticalGradientPutsTopAndBottomColoursOnTheEnds(bool selfColour, bool gradientAlpha, byte alpha)
    {
        var img = Add<Image>(100, 100);
        // Red is 1 and the other channels are 0.5, so multiplying by the image's colour leaves the
        // red top at 255 in both cases but halves the blue bottom to 128.
        img.color = new Color(1, 0.5f, 0.5f, 0.5f);
        var g = img.gameObject.AddComponent<GradientColor>();
        g.direction = GradientColor.DIRECTION.Vertical;
        g.colorTop = Color.red;
        g.colorBottom = Color.blue;
        g.isBeAffectedBySelfColor = selfColour;
        g.isGradientAlpha = gradientAlpha;
        g.Refresh();
        img.Rebuild();
        var top = img.Mesh.Vertices.First(v => v.position.Y > 0);
        var bottom = img.Mesh.Vertices.First(v => v.position.Y < 0);
        Assert.Equal(255, top.color.r);
        Assert.Equal(selfColour ? 128 : 255, bottom.color.b);
        // With the gradient's alpha in use and the image's colour left out, the opaque red gives
        // 255. In the other case the image's own 0.5 shows through as 128.
        Assert.Equal(alpha, top.color.a);
    }

    [Fact]
    public void OutlineDrawsEightCopiesFirstAndTheGraphicLast()
    {
        var img = Add<Image>(10, 10);
        var o = img.gameObject.AddComponent<GraphicOutline>();
        o.effectDistance = new Vector2(2, 2);
        o.effectColor = Color.black;
        img.Rebuild();
        var v = img.Mesh.Vertices;
        // The quad arrives as six vertices, two separate triangles, and is repeated for eight
        // copies and the graphic itself: 54 in all.
        Assert.Equal(6 * 9, v.Count);
        Assert.Equal((Color32)Color.white, v[^1].color);
        // Later vertices are drawn on top, so the graphic must be the last six, unmoved, with its
        // first corner still at (-5, -5).
        Assert.Equal(new Vector3(-5, -5, 0), v[^6].position);
        var firstCopy = v.Take(6).Min(p => p.position.X);
        // The first copy lies on the diagonal, at distance 2 along 45 degrees: 2 × 0.7071 = 1.414,
        // which moves the left edge from -5 to about -3.586.
        Assert.Equal(-5 + 2 * 0.70710677f, firstCopy, 4);
        Assert.All(v.Take(48), p => Assert.Equal(0, p.color.r));
    }

    [Fact]
    public void FlipMirrorsAboutTheRectCentreNotThePivot()
    {
        // With the pivot in the lower left corner the rectangle spans 0 to 100. Mirroring about
        // its centre keeps that span, while mirroring about the pivot would give -100 to 0.
        var img = Add<Image>(100, 20, pivot: Vector2.Zero);
        img.gameObject.AddComponent<Flip>().FlipType = Flip.EFlipType.Horizontal;
        img.Rebuild();
        var xs = img.Mesh.Vertices.Select(v => v.position.X).ToList();
        Assert.Equal(0, xs.Min());
        Assert.Equal(100, xs.Max());
        // The first triangle's first vertex was the lower left: it is now at the right.
        Assert.Equal(100, xs[0]);
    }

    [Fact]
    public void RebuildingShapesAndEffectsAllocatesNothingAfterTheFirst()
    {
        var outline = Add<Image>(50, 50);
        outline.gameObject.AddComponent<GraphicOutline>();
        outline.gameObject.AddComponent<GradientColor>();
        var rounded = Add<RoundedRectangle>(200, 100);
        rounded.CornerRadii = new Vector4(0.3f, 0.3f, 0.3f, 0.3f);
        var radar = Add<RadarChart>(200, 200);
        radar.SideCount = 6;
        radar.ShowOutline = true;
        Graphic[] graphics = [outline, rounded, radar];
        foreach (var g in graphics) g.Rebuild();
        // The passes before the measurement let buffers grow to their final size, so that one-time
        // cost stays out of the count.
        foreach (var g in graphics) g.Rebuild();
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it. Looping over an array adds no allocation of its own.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) foreach (var g in graphics) g.Rebuild();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
