/*
 * Checks the mapping from a screen point to a rect's local point, the way back, and the
 * containment test built on a rect. xUnit creates a fresh instance for every test case, so every
 * case has its own HeadlessHost, disposed afterwards. The tests build a panel, mostly under a
 * canvas root that carries a scale factor, then turn or scale it and question
 * RectTransformUtility. Expected values are offsets from the panel's pivot, undone through
 * rotation and scale.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Rects;

public sealed class ScreenPointTests : IDisposable
{
    // 540 x 960 screen: a root canvas centre is (270, 480).
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static RectTransform Panel(RectTransform? parent, Vector2 size, Vector2 pos)
    {
        var t = new SceneObject("panel").transform;
        if (parent is not null) t.SetParent(parent, false);
        t.sizeDelta = size;
        t.anchoredPosition = pos;
        return t;
    }

    private static RectTransform CanvasRoot(float scale)
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.scaleFactor = scale;
        return canvas.transform;
    }

    /// <summary>
    /// Local x is the screen offset from the pivot with scale and turn undone. Turned 60° about y
    /// at scale 0.5: (280 - 270) / 0.5 = 20, and the foreshortening by cos 60° = 0.5 makes it 40.
    /// Turned 90° about z at scale 2: the offset (0, 20) turns back to (20, 0), then halves to (10,
    /// 0).
    /// </summary>
    public static TheoryData<string, float, float, float, float[]> HitCases => new()
    {
        // name, canvas scale (0: no canvas), z rotation, y rotation, { screen x, y, expected local x, y }
        { "plain rect", 0, 0, 0, [150, 120, 50, 20] },
        { "canvas scale 2", 2, 0, 0, [290, 490, 10, 5] },
        { "canvas scale 2, turned 90° about z", 2, 90, 0, [270, 500, 10, 0] },
        { "canvas scale 0.5, turned 60° about y", .5f, 0, 60, [280, 480, 40, 0] },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void ScreenPointMapsToTheRectsLocalPoint(string name, float scale, float turnZ, float turnY, float[] points)
    {
        _ = name;
        float sx = points[0], sy = points[1], lx = points[2], ly = points[3];
        // Scale 0 marks the case without a canvas: the panel has no parent, so its position (100,
        // 100) is already in screen units, and the point (150, 120) lies (50, 20) from it.
        var rect = scale == 0
            ? Panel(null, new(200, 100), new(100, 100))
            : Panel(CanvasRoot(scale), new(200, 100), Vector2.Zero);
        rect.localEulerAngles = new Vector3(0, turnY, turnZ);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(sx, sy), out var local));
        Assert.InRange(local.X, lx - 1e-2f, lx + 1e-2f);
        Assert.InRange(local.Y, ly - 1e-2f, ly + 1e-2f);
        // And back: the local point is drawn at the screen point.
        var back = RectTransformUtility.WorldToScreenPoint(rect.TransformPoint(new Vector3(local, 0)));
        Assert.InRange(Vector2.Distance(new Vector2(sx, sy), back), 0, 1e-2f);
    }

    [Theory]
    [InlineData(90f, 0f, 1f)]   // edge on: turned a quarter about y
    [InlineData(0f, 90f, 1f)]   // edge on: turned a quarter about x
    [InlineData(0f, 0f, 0f)]    // collapsed: zero scale
    public void APlaneThatCannotBeHitGivesFalse(float turnY, float turnX, float scale)
    {
        var rect = Panel(CanvasRoot(1), new(200, 100), Vector2.Zero);
        rect.localEulerAngles = new Vector3(turnX, turnY, 0);
        rect.localScale = new Vector3(scale, scale, 1);
        // The point is the panel's exact centre, so only the degenerate plane can cause the miss,
        // and the out value must then be zero.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(270, 480), out var local));
        Assert.Equal(Vector2.Zero, local);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(270, 480)));
    }

    [Fact]
    public void AFlatZeroDepthScaleStillHits()
    {
        var rect = Panel(CanvasRoot(1), new(200, 100), Vector2.Zero);
        rect.localScale = new Vector3(1, 1, 0);
        // Zero depth makes the 3D matrix singular although the plane still faces the screen, so
        // the hit must not depend on inverting that matrix.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(280, 490), out var local));
        Assert.Equal(new Vector2(10, 10), local);
    }

    [Theory]
    [InlineData(270, 480, true)]
    [InlineData(170, 430, true)]    // lower-left corner (scale 1): included
    [InlineData(370, 480, false)]   // right edge: excluded
    [InlineData(271, 531, false)]
    [InlineData(165, 480, false)]
    public void ContainsScreenPointUsesTheRect(float sx, float sy, bool inside)
    {
        // The panel spans x 170 to 370 and y 430 to 530. The point (271, 531) is one unit above
        // the top, and (165, 480) is five units left of the edge.
        var rect = Panel(CanvasRoot(1), new(200, 100), Vector2.Zero);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(sx, sy)));
    }
}
