using System.Numerics;
using Lumo.Host;
using Xunit;
using static Lumo.Host.Tests.UI.Graphics.MeshGeometry;

namespace Lumo.Host.Tests.UI.Graphics;

public sealed class ImageFillTests : IDisposable
{
    private readonly GraphicScene scene = new();
    public void Dispose() => scene.Dispose();

    // The sprite is the right half of a 200 x 100 atlas, so UVs must stay inside u 0.5..1.
    private readonly Sprite atlasSprite = GraphicScene.MakeSprite(200, 100, rect: new Rect(100, 0, 100, 100));

    private Image Filled(Image.FillMethod method, int origin, float amount, bool clockwise = true, Vector2? size = null, Vector2? pivot = null)
    {
        var img = scene.Add<Image>(size ?? new Vector2(200, 100), pivot ?? Vector2.Zero);
        img.sprite = atlasSprite;
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        img.fillClockwise = clockwise;
        img.Rebuild();
        return img;
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0, 0, 60, 100, 0.5f, 0, 0.65f, 1)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f, 140, 0, 200, 100, 0.85f, 0, 1, 1)]
    [InlineData(Image.FillMethod.Horizontal, 7, 0.3f, 0, 0, 60, 100, 0.5f, 0, 0.65f, 1)] // no such origin: from the left
    [InlineData(Image.FillMethod.Vertical, 0, 0.25f, 0, 0, 200, 25, 0.5f, 0, 1, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.25f, 0, 75, 200, 100, 0.5f, 0.75f, 1, 1)]
    [InlineData(Image.FillMethod.Vertical, 1, 1f, 0, 0, 200, 100, 0.5f, 0, 1, 1)]
    public void LinearFillCutsTheQuadAndItsUVsFromTheOrigin(Image.FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var img = Filled(method, origin, amount);
        var (pos, uv) = Assert.Single(Quads(img.Mesh));
        Near(new Vector4(x0, y0, x1, y1), pos);
        Near(new Vector4(u0, v0, u1, v1), uv);
    }

    [Fact]
    public void NothingIsDrawnAtZeroAndTheAmountStaysWithinZeroToOne()
    {
        var img = Filled(Image.FillMethod.Radial360, 0, 0f);
        Assert.Empty(img.Mesh.Vertices);
        img.fillAmount = 1.5f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -2f;
        Assert.Equal(0f, img.fillAmount);
    }

    [Fact]
    public void Radial90FromTheLowerLeftClockwiseStartsAlongTheLeftEdge()
    {
        // A third of a quarter turn: the hand is 30 degrees from the left edge, 60 from the bottom, and
        // meets the top edge at tan(30) of its width (the angle is measured in the rect's unit square).
        var img = Filled(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, 1f / 3, size: new Vector2(200, 100), pivot: new Vector2(0.5f, 0.5f));
        var v = img.Mesh.Vertices;
        Assert.Equal(4, v.Count);
        var handX = -100 + 200 * MathF.Tan(MathF.PI / 6);
        Assert.Equal(new Vector2(-100, -50), P(v[0]));
        Assert.Equal(new Vector2(-100, 50), P(v[1]));
        Near(handX, v[3].position.X);
        Near(50, v[3].position.Y);
        Near(0.5f + 0.5f * MathF.Tan(MathF.PI / 6), v[3].uv0.X);
        Near(200 * 100 * MathF.Tan(MathF.PI / 6) / 2, Area(img.Mesh));
    }

    [Fact]
    public void Radial360AtAnEighthFromTheBottomClockwiseIsTheTriangleToTheLowerLeftCorner()
    {
        var img = Filled(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.125f, size: new Vector2(100, 100), pivot: new Vector2(0.5f, 0.5f));
        Near(1250, Area(img.Mesh));
        Assert.True(Covers(img.Mesh, new Vector2(-10, -40)));  // just left of straight down
        Assert.False(Covers(img.Mesh, new Vector2(10, -40)));  // just right of it: counter-clockwise side
        Assert.False(Covers(img.Mesh, new Vector2(-40, -10))); // past the hand
        Assert.Contains(img.Mesh.Vertices, x => Vector2.Distance(P(x), new Vector2(-50, -50)) < 1e-3f);
    }

    // Where the hand lies on a diagonal or an edge of its quarter's square, the filled area is
    // exactly fillAmount of the rect: every half of a radial 90, quarter of a 180, eighth of a 360.
    // (In between, the hand's angle, not the area, grows with the amount: see the sampling test.)
    public static IEnumerable<object[]> EvenSteps()
    {
        foreach (var (method, steps) in new[] { (Image.FillMethod.Radial90, 2), (Image.FillMethod.Radial180, 4), (Image.FillMethod.Radial360, 8) })
        for (var origin = 0; origin < 4; origin++)
        foreach (var cw in new[] { true, false })
        for (var k = 1; k <= steps; k++)
            yield return [method, origin, cw, k / (float)steps];
    }

    [Theory, MemberData(nameof(EvenSteps))]
    public void RadialFillCoversFillAmountOfTheRectWhereTheHandMeetsADiagonal(Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        var img = Filled(method, origin, amount, clockwise, new Vector2(200, 120), new Vector2(0.3f, 0.6f));
        Near(amount * 200 * 120, Area(img.Mesh), 0.05f);
    }

    public static IEnumerable<object[]> RadialCases()
    {
        float[] amounts = [0.07f, 0.2f, 0.37f, 0.5f, 0.61f, 0.83f, 0.96f];
        foreach (var method in new[] { Image.FillMethod.Radial90, Image.FillMethod.Radial180, Image.FillMethod.Radial360 })
        for (var origin = 0; origin < 4; origin++)
        foreach (var cw in new[] { true, false })
        foreach (var f in amounts)
            yield return [method, origin, cw, f];
    }

    /// <summary>
    /// Every sampled point is filled exactly when the hand, starting from the method's start
    /// direction and turning the given way, has passed it; and every vertex samples the UV at its
    /// place in the sprite.
    /// </summary>
    [Theory, MemberData(nameof(RadialCases))]
    public void RadialFillCoversExactlyThePointsTheHandHasPassed(Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        var size = new Vector2(200, 120);
        var pivot = new Vector2(0.3f, 0.6f);
        var img = Filled(method, origin, amount, clockwise, size, pivot);
        var min = -pivot * size;

        const int n = 40;
        for (var i = 0; i < n; i++)
        for (var j = 0; j < n; j++)
        {
            var p = new Vector2((i + 0.5f) / n, (j + 0.5f) / n);
            var filled = Expected(method, origin, clockwise, amount, p, out var nearEdge);
            if (nearEdge) continue; // too close to the hand or the start edge to sample reliably
            Assert.True(filled == Covers(img.Mesh, min + p * size), $"{p} should be {(filled ? "filled" : "empty")}");
        }

        foreach (var v in img.Mesh.Vertices)
        {
            var frac = (P(v) - min) / size;
            Near(0.5f + 0.5f * frac.X, v.uv0.X);
            Near(frac.Y, v.uv0.Y);
        }
    }

    /// <summary>The oracle: the angle swept from the start direction to the point, in the fill's normalised space.</summary>
    private static bool Expected(Image.FillMethod method, int origin, bool cw, float amount, Vector2 p, out bool nearEdge)
    {
        Vector2 fan, scale, start;
        float range;
        switch (method)
        {
            case Image.FillMethod.Radial90:
                // Corners lower left, upper left, upper right, lower right; clockwise a hand starts along
                // the edge that turning clockwise leads into the rect.
                fan = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                start = (origin, cw) switch
                {
                    (0, true) => new(0, 1), (0, false) => new(1, 0),
                    (1, true) => new(1, 0), (1, false) => new(0, -1),
                    (2, true) => new(0, -1), (2, false) => new(-1, 0),
                    (_, true) => new(-1, 0), _ => new(0, 1),
                };
                scale = Vector2.One; range = MathF.PI / 2;
                break;
            case Image.FillMethod.Radial180:
                // Edges bottom, left, top, right; each half of the rect is its own unit square.
                fan = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = (origin, cw) switch
                {
                    (0, true) => new(-1, 0), (0, false) => new(1, 0),
                    (1, true) => new(0, 1), (1, false) => new(0, -1),
                    (2, true) => new(1, 0), (2, false) => new(-1, 0),
                    (_, true) => new(0, -1), _ => new(0, 1),
                };
                scale = origin is 0 or 2 ? new Vector2(2, 1) : new Vector2(1, 2); range = MathF.PI;
                break;
            default:
                // Towards the origin edge: bottom, right, top, left.
                fan = new(0.5f, 0.5f);
                start = origin switch { 0 => new(0, -1), 1 => new(1, 0), 2 => new(0, 1), _ => new(-1, 0) };
                scale = new Vector2(2, 2); range = 2 * MathF.PI;
                break;
        }
        var d = (p - fan) * scale;
        var ccwAngle = MathF.Atan2(start.X * d.Y - start.Y * d.X, Vector2.Dot(start, d));
        var swept = cw ? -ccwAngle : ccwAngle;
        if (swept < 0) swept += 2 * MathF.PI;
        var limit = amount * range;
        nearEdge = MathF.Abs(swept - limit) < 0.02f || swept < 0.02f || swept > 2 * MathF.PI - 0.02f;
        return swept <= limit;
    }
}
