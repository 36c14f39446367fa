/*
 * Checks how CanvasScaler turns the screen size into a canvas scale, and what follows from it for
 * nested canvases, safe area offsets and draw order. A canvas covers the screen in world units
 * equal to pixels, while its own rect is the screen size divided by the scale. Each test creates
 * its host first, with the screen size it needs, and then the canvas. No test steps the host:
 * scale, rect and draw order must be right as soon as a property, the screen or the tree changes.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Rects;

public sealed class CanvasScalerTests
{
    private static HeadlessHost Host(int w, int h) => new(new HostOptions { Width = w, Height = h, InMemoryPreferences = true });

    /// <summary>
    /// The reference is a portrait 1080 x 1920 screen. A match of 0 follows the width, 1 follows
    /// the height, and values between blend the two ratios.
    /// </summary>
    private static (Canvas canvas, CanvasScaler scaler) ScaledCanvas(float match)
    {
        var o = new SceneObject("canvas");
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;
        return (canvas, scaler);
    }

    private static void Near(float expected, float actual, float tolerance = 1e-3f) => Assert.InRange(actual, expected - tolerance, expected + tolerance);

    private static void CoversScreen(Canvas canvas, int w, int h)
    {
        // Corner 0 is the lower left and corner 2 the upper right, so these two are enough to fix
        // the covered area.
        var c = new Vector3[4];
        canvas.transform.GetWorldCorners(c);
        Near(0, c[0].X); Near(0, c[0].Y);
        Near(w, c[2].X); Near(h, c[2].Y);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1200, 1600, 0f, 1.11111f)]   // follows the width: 1200 / 1080
    [InlineData(1200, 1600, 1f, 0.83333f)]   // follows the height: 1600 / 1920
    [InlineData(1200, 1600, 0.5f, 0.96225f)] // halfway in log2: the geometric mean
    public void ScaleWithScreenSizeMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        using var host = Host(w, h);
        var (canvas, _) = ScaledCanvas(match);
        Near(expected, canvas.scaleFactor);
        Near(expected, canvas.transform.localScale.X);
        // The expected scales are rounded to five decimals, and dividing by them magnifies the
        // error: 1600 / 0.83333 is 1920.008, too far from 1920 for the default tolerance.
        Near(w / expected, canvas.transform.rect.width, 0.01f);
        Near(h / expected, canvas.transform.rect.height, 0.01f);
        CoversScreen(canvas, w, h);
    }

    [Fact]
    public void ConstantPixelSizeUsesItsScaleFactorOnAnyScreen()
    {
        using var host = Host(1200, 1600);
        var o = new SceneObject("canvas");
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2;
        // In this mode the screen does not affect the scale, only the rect: 1200 / 2 by 1600 / 2
        // units.
        Assert.Equal(2, canvas.scaleFactor);
        Assert.Equal(new Vector2(600, 800), canvas.transform.rect.size);
        // The screen size is divided by both values, so zero is refused when it is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.scaleFactor = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.referenceResolution = new Vector2(0, 100));
    }

    [Fact]
    public void ScaleFollowsScreenResizesAndStretchedChildren()
    {
        using var host = Host(540, 960);
        var (canvas, _) = ScaledCanvas(1);
        var panel = new SceneObject("panel").transform;
        panel.SetParent(canvas.transform, false);
        // Full stretch with a zero sizeDelta makes the panel the same size as the canvas, so it
        // shows whether children follow the new scale.
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.sizeDelta = Vector2.Zero;

        host.Runtime.Device.SetScreenSize(1200, 1600);
        Near(0.83333f, canvas.scaleFactor);
        CoversScreen(canvas, 1200, 1600);
        // The scale follows the height, 1600 / 1920 = 0.83333, so the canvas is always 1920 units
        // tall here and 1200 / 0.83333 = 1440 wide.
        Near(1440, panel.rect.width);
        Near(1920, panel.rect.height);
    }

    [Fact]
    public void ScalerAddedBeforeTheCanvasAppliesWhenTheCanvasComesAndResetsWhenDisabled()
    {
        using var host = Host(540, 960);
        var o = new SceneObject("canvas");
        // The scaler has nothing to scale at first and must keep its settings until the canvas
        // arrives. Width and height both give 0.5, so the match value, left unset, does not
        // matter.
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        var canvas = o.AddComponent<Canvas>();
        Near(0.5f, canvas.scaleFactor);
        scaler.enabled = false;
        Assert.Equal(1, canvas.scaleFactor);
        host.Runtime.Device.SetScreenSize(1080, 1920); // no longer followed
        Assert.Equal(1, canvas.scaleFactor);
    }

    [Fact]
    public void ANestedCanvasIsNotScaledAgain()
    {
        using var host = Host(540, 960);
        var (root, _) = ScaledCanvas(0);
        var nested = new SceneObject("nested");
        nested.transform.SetParent(root.transform, false);
        var inner = nested.AddComponent<Canvas>();
        var innerScaler = nested.AddComponent<CanvasScaler>();
        // Only the root canvas is scaled. The 3 is ignored: the nested canvas keeps a local scale
        // of one and reports the root's 0.5, since scaling again would multiply the two.
        innerScaler.scaleFactor = 3;
        Assert.Equal(Vector3.One, inner.transform.localScale);
        Near(0.5f, inner.scaleFactor);
    }

    [Fact]
    public void SafeAreaOffsetsFitAStretchedRectToTheSafeArea()
    {
        using var host = Host(540, 960);
        host.Runtime.Device.SafeArea = new Rect(10, 40, 520, 820); // notch on top, bar below, rounded sides
        var (canvas, _) = ScaledCanvas(0); // scale 0.5
        canvas.GetSafeAreaOffsets(out var min, out var max);
        // Offsets are in canvas units, so pixels are divided by 0.5. The lower left (10, 40)
        // becomes (20, 80); the upper right (530, 860) lies 10 and 100 pixels inside the 540 x 960
        // screen, which gives (-20, -200).
        Assert.Equal(new Vector2(20, 80), min);
        Assert.Equal(new Vector2(-20, -200), max);

        var main = new SceneObject("main").transform;
        main.SetParent(canvas.transform, false);
        main.anchorMin = Vector2.Zero;
        main.anchorMax = Vector2.One;
        main.offsetMin = min;
        main.offsetMax = max;
        var c = new Vector3[4];
        main.GetWorldCorners(c);
        // Back in world units the corners are the safe area's own pixels: 10 to 530 across and 40
        // to 860 up.
        Near(10, c[0].X); Near(40, c[0].Y);
        Near(530, c[2].X); Near(860, c[2].Y);
    }

    [Fact]
    public void DrawOrderSortsBySortingOrderThenTreeOrder()
    {
        using var host = Host(540, 960);
        // Created in the opposite order to the one expected, then moved, so the result shows tree
        // order and not creation order.
        var second = new SceneObject("second").AddComponent<Canvas>();
        var first = new SceneObject("first").AddComponent<Canvas>();
        first.transform.SetAsFirstSibling();
        var overlay = (Canvas)new SceneObject("overlay").AddComponent(new Canvas { sortingOrder = 5 }); // set before attaching

        var nested = new SceneObject("nested");
        nested.transform.SetParent(first.transform, false);
        var nestedCanvas = nested.AddComponent<Canvas>();
        var sameOrder = new SceneObject("same");
        sameOrder.transform.SetParent(first.transform, false);
        var sameCanvas = sameOrder.AddComponent<Canvas>();
        // Overriding gives this nested canvas an entry of its own. Its order is still 0, so it
        // sorts by its place in the tree, after its parent first and before second. The other
        // nested canvas does not override and is missing from the list.
        sameCanvas.overrideSorting = true;

        var registry = CanvasRegistry.For(host.Runtime);
        Assert.Equal(new[] { first, sameCanvas, second, overlay }, registry.DrawOrder);

        sameCanvas.sortingOrder = 10;
        // With an order of -1 the nested canvas is drawn even before the parent it sits in.
        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingOrder = -1;
        Assert.Equal(new[] { nestedCanvas, first, second, overlay, sameCanvas }, registry.DrawOrder);

        // No sorting order changes here; moving a sibling alone must reorder the canvases that tie
        // at 0.
        second.transform.SetAsFirstSibling();
        Assert.Equal(new[] { nestedCanvas, second, first, overlay, sameCanvas }, registry.DrawOrder);

        sameOrder.SetActive(false);
        Assert.Equal(new[] { nestedCanvas, second, first, overlay }, registry.DrawOrder);
    }
}
