/*
 * Draws small scenes through the whole renderer and reads single pixels back, to pin down fills,
 * blending, clipping, fading, draw order, caching and transforms. Each test places graphics under
 * the scene's root canvas, calls Frame and compares chosen points, mostly just inside and just
 * outside an edge. Nothing reaches the surface until Frame runs, so tests that check updates draw
 * once, change something and draw again. Points count from the lower left of a 96 by 96 surface,
 * which is white unless a test sets the clear colour. Some tests also hold the encoded frame
 * against a named golden image.
 */
using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using SkiaSharp;
using Xunit;
using static Lumo.Host.Tests.Rendering.PixelAssert;

namespace Lumo.Host.Tests.Rendering;

public sealed class FrameRendererTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    private RectTransform Root => scene.Canvas.transform;

    [Fact]
    public void SolidQuadFillsItsRectInItsColourOnTheClearColour()
    {
        // Black instead of the scene's white, so the pixels beside the quad prove that the colour
        // set here is the one used. The quad covers 16 to 56 by 8 to 32, with the far ends
        // excluded.
        scene.Renderer.ClearColor = new Color(0, 0, 0, 1);
        scene.Quad(Root, 16, 8, 40, 24, Color.red);
        scene.Frame();

        Near(Rgb(255, 0, 0), scene.At(16, 8), 0, "lower-left pixel");
        Near(Rgb(255, 0, 0), scene.At(55, 31), 0, "upper-right pixel");
        Near(Rgb(0, 0, 0), scene.At(15, 8), 0, "left of it");
        Near(Rgb(0, 0, 0), scene.At(16, 32), 0, "above it");
        Assert.Equal((96, 96), (scene.Renderer.Width, scene.Renderer.Height));
        Assert.Equal(new FrameStats(1, 1, 4, 2), scene.Renderer.LastFrame);
        GoldenImage.AssertMatches(scene.Renderer.EncodeLastFramePng(), "solid-quad");
    }

    [Fact]
    public void VertexColoursBlendFromBottomToTop()
    {
        var g = scene.Add<VerticalGradientQuad>(Root, "gradient", 8, 8, 80, 80, Color.white);
        g.bottom = Color.blue;
        g.top = Color.red;
        scene.Frame();

        // Colours are taken at pixel centres, so the end rows fall just short of the end colours:
        // half a row in 80 is 0.6 percent, which leaves about 2 of red in the blue.
        Near(Rgb(2, 0, 253), scene.At(48, 8), 3, "bottom row");
        Near(Rgb(253, 0, 2), scene.At(48, 87), 3, "top row");
        var mid = scene.At(48, 48);
        Assert.InRange(mid.r, 110, 145);
        Assert.InRange(mid.b, 110, 145);
        Assert.Equal(mid, scene.At(10, 48)); // the ramp is vertical only
        GoldenImage.AssertMatches(scene.Renderer.EncodeLastFramePng(), "vertex-gradient");
    }

    [Fact]
    public void RoundedRectWithGradientKeepsItsCornersOpenAndItsEndColoursAtItsEnds()
    {
        var g = scene.Add<RoundedGradientRect>(Root, "rounded", 8, 20, 80, 56, Color.white);
        // Shape and colours are set before the first frame, so the first mesh is built with them.
        g.radius = 16;
        g.bottom = new Color(0, 0.5f, 1);
        g.top = new Color(1, 0.5f, 0);
        scene.Frame();

        // With a radius of 16, this pixel's centre lies 1.5 in from both sides, about 20.5 from
        // the arc's centre and so outside. The pixel 6 in from both sides, checked further down,
        // is about 13.4 away and so inside.
        Near(Rgb(255, 255, 255), scene.At(9, 21), 0, "lower-left corner, outside the rounding");
        Near(Rgb(255, 255, 255), scene.At(86, 74), 0, "upper-right corner, outside the rounding");
        Near(Rgb(255, 128, 0), scene.At(48, 75), 6, "top edge");
        Near(Rgb(0, 128, 255), scene.At(48, 20), 6, "bottom edge");
        Near(Rgb(128, 128, 128), scene.At(48, 48), 6, "middle");
        Near(Rgb(128, 128, 128), scene.At(8, 48), 6, "left edge, straight part");
        // Inside the rounding near the corner, on the arc's inner side.
        Assert.NotEqual(Rgb(255, 255, 255), scene.At(8 + 6, 20 + 6));
        // Ties the test to how finely the corners are divided; a change in the number of points
        // per corner shows up here.
        Assert.Equal(4 * 13 + 1, scene.Renderer.LastFrame.VertexCount);
        GoldenImage.AssertMatches(scene.Renderer.EncodeLastFramePng(), "rounded-rect");
    }

    [Fact]
    public void TexturedQuadShowsThePngTheRightWayUpTintedByItsColour()
    {
        // A 2x2 PNG drawn by Skia itself (top row first): red, green over blue, yellow.
        var png = MakePng(2, 2, (x, y) => (x, y) switch
        {
            (0, 0) => SKColors.Red, (1, 0) => SKColors.Lime, (0, 1) => SKColors.Blue, _ => SKColors.Yellow,
        });
        // Point filtering keeps each texel one flat 24 by 24 block, which is what allows a
        // tolerance of 0; smoothing would mix the colours. The 1 by 1 size is replaced when the
        // image loads.
        var texture = new Texture2D(1, 1) { filterMode = FilterMode.Point };
        Assert.True(texture.LoadImage(png));
        var plain = scene.Quad(Root, 0, 48, 48, 48, Color.white);
        plain.texture = texture;
        var tinted = scene.Quad(Root, 48, 48, 48, 48, new Color(0.5f, 0.5f, 0.5f, 1));
        tinted.texture = texture;
        scene.Frame();

        Near(Rgb(255, 0, 0), scene.At(10, 85), 0, "upper left");
        Near(Rgb(0, 255, 0), scene.At(37, 85), 0, "upper right");
        Near(Rgb(0, 0, 255), scene.At(10, 58), 0, "lower left");
        Near(Rgb(255, 255, 0), scene.At(37, 58), 0, "lower right");
        // The tint multiplies each channel: 255 times 0.5 is 127.5, hence the tolerance of 1.
        Near(Rgb(128, 0, 0), scene.At(58, 85), 1, "tinted upper left");
        Near(Rgb(128, 128, 0), scene.At(85, 58), 1, "tinted lower right");
        Near(Rgb(255, 255, 255), scene.At(48, 20), 0, "below both");
        GoldenImage.AssertMatches(scene.Renderer.EncodeLastFramePng(), "textured-quad");
    }

    [Fact]
    public void ClippersCutMaskableGraphicsToTheIntersectionOfTheirRects()
    {
        var outer = SceneRects.Place(Root, "outer", 10, 10, 60, 60);
        outer.gameObject.AddComponent<RectClipper>();
        var inner = SceneRects.Place(outer, "inner", 20, 0, 60, 40); // world 30..90 x 10..50, clipped to 30..70
        inner.gameObject.AddComponent<RectClipper>();
        // Covers the whole screen from 0 to 96 both ways, so the edges of the red area come from
        // the clips alone: 30 to 70 by 10 to 50.
        scene.Quad(inner, -30, -10, 96, 96, Color.red);
        var loose = scene.Quad(outer, -10, 50, 20, 20, Color.blue); // world 0..20 x 60..80
        loose.maskable = false;
        scene.Frame();

        Near(Rgb(255, 0, 0), scene.At(30, 10), 0, "inside both clips");
        Near(Rgb(255, 0, 0), scene.At(69, 49), 0, "last pixel inside both");
        Near(Rgb(255, 255, 255), scene.At(70, 30), 0, "right of the outer clip");
        Near(Rgb(255, 255, 255), scene.At(29, 30), 0, "left of the inner clip");
        Near(Rgb(255, 255, 255), scene.At(40, 50), 0, "above the inner clip");
        // This point lies left of and above the outer clip, which starts at x = 10 and ends at y =
        // 70, so a clipped graphic could not show here.
        Near(Rgb(0, 0, 255), scene.At(2, 75), 0, "a graphic that is not maskable is not clipped");
    }

    [Fact]
    public void ClipperOnTheGraphicsOwnObjectClipsIt()
    {
        var g = scene.Quad(Root, 10, 10, 40, 40, Color.red);
        var clipper = g.gameObject.AddComponent<RectClipper>();
        var child = scene.Quad(g.rectTransform, 30, 0, 40, 40, Color.blue); // world 40..80, clipped at 50
        scene.Frame();
        Near(Rgb(0, 0, 255), scene.At(45, 20), 0);
        Near(Rgb(255, 255, 255), scene.At(55, 20), 0);

        // Both changes land in the same frame: green at x = 55 takes the lifted clip as well as
        // the new colour.
        clipper.enabled = false;
        child.color = Color.green; // a disabled clipper clips nothing
        scene.Frame();
        Near(Rgb(0, 255, 0), scene.At(55, 20), 0);
    }

    /// <summary>
    /// Black on white makes the fade readable as grey, 255 times (1 - alpha). Nested groups
    /// multiply, so 0.5 and 0.5 give 0.25 and a grey of 191; a group that ignores its parents keeps
    /// its own 0.5, giving 128.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, false, 128)]
    [InlineData(0.5f, 0.5f, false, 191)]
    [InlineData(0.5f, 0.5f, true, 128)]
    [InlineData(0f, 1f, false, 255)]
    public void CanvasGroupsFadeTheirSubtree(float outerAlpha, float innerAlpha, bool innerIgnoresParents, int expectedGrey)
    {
        var outer = SceneRects.Place(Root, "outer", 0, 0, 96, 96);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = outerAlpha;
        var inner = SceneRects.Place(outer, "inner", 0, 0, 96, 96);
        var group = inner.gameObject.AddComponent<CanvasGroup>();
        group.alpha = innerAlpha;
        group.ignoreParentGroups = innerIgnoresParents;
        scene.Quad(inner, 20, 20, 40, 40, Color.black);
        scene.Frame();

        var p = scene.At(40, 40);
        Assert.InRange(p.r, expectedGrey - 2, expectedGrey + 2);
        Assert.Equal(p.r, p.b);
    }

    [Fact]
    public void CanvasesDrawInSortingOrderAndNestedOverridingCanvasesInTheirOwnPlace()
    {
        // Created out of drawing order on purpose of the check: "above" comes before "below", so
        // order of creation cannot give the expected result.
        var above = scene.AddRootCanvas("above", 10);
        var below = scene.AddRootCanvas("below", -10);
        var aboveQuad = scene.Quad(above.transform, 0, 0, 50, 50, Color.red);
        var belowQuad = scene.Quad(below.transform, 0, 0, 60, 60, Color.blue);
        var middle = scene.Quad(Root, 0, 0, 40, 70, Color.green); // the scene's canvas, order 0

        // A canvas nested under "below" that overrides its order to draw above everything.
        var nested = SceneRects.Place(below.transform, "nested", 0, 0, 96, 96).gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 20;
        var top = scene.Quad(nested.transform, 0, 0, 10, 10, Color.black);
        scene.Frame();

        Near(Rgb(0, 0, 0), scene.At(5, 5), 0, "nested canvas on top");
        Near(Rgb(255, 0, 0), scene.At(20, 20), 0, "order 10 over order 0");
        Near(Rgb(0, 255, 0), scene.At(20, 65), 0, "order 0 over order -10");
        Near(Rgb(0, 0, 255), scene.At(55, 55), 0, "order -10 alone");
        // Depth numbers the drawn graphics from 0 across all canvases in paint order, so one list
        // checks the order of all four.
        Assert.Equal([0, 1, 2, 3], new[] { belowQuad.depth, middle.depth, aboveQuad.depth, top.depth });

        // The sorting order of 20 no longer counts: the black quad drops from last place to right
        // after its parent canvas's own quad, and the red one of order 10 covers it.
        nested.overrideSorting = false; // now part of "below"'s batch, in tree order
        scene.Frame();
        Near(Rgb(255, 0, 0), scene.At(5, 5), 0);
        Assert.Equal([0, 1, 2, 3], new[] { belowQuad.depth, top.depth, middle.depth, aboveQuad.depth });
    }

    [Fact]
    public void SiblingsDrawInTreeOrderAndInactiveOrDisabledGraphicsAreSkipped()
    {
        var first = scene.Quad(Root, 10, 10, 40, 40, Color.red);
        var second = scene.Quad(Root, 30, 30, 40, 40, Color.blue);
        var hidden = scene.Quad(Root, 60, 60, 20, 20, Color.green);
        var off = scene.Quad(Root, 0, 60, 20, 20, Color.black);
        hidden.gameObject.SetActive(false);
        off.enabled = false;
        scene.Frame();

        Near(Rgb(0, 0, 255), scene.At(40, 40), 0, "later sibling on top");
        Near(Rgb(255, 255, 255), scene.At(70, 75), 0, "inactive object");
        Near(Rgb(255, 255, 255), scene.At(10, 70), 0, "disabled graphic");
        Assert.Equal(2, scene.Renderer.LastFrame.GraphicCount);
        // A graphic left out of the frame has depth -1, which tells it apart from the first one
        // drawn at 0.
        Assert.Equal(-1, hidden.depth);

        // Moves the object without touching its mesh, so the new order must come from the tree and
        // not from cached meshes.
        first.rectTransform.SetAsLastSibling();
        scene.Frame();
        Near(Rgb(255, 0, 0), scene.At(40, 40), 0, "moved to the end, now on top");
        Assert.True(first.depth > second.depth);
    }

    /// <summary>
    /// A frame is drawn before each change, so the caches already hold the old state. Texture
    /// content, colour, size and screen size then change one at a time, and a stale entry would
    /// show the earlier pixels.
    /// </summary>
    [Fact]
    public void ChangesReachTheNextFrameThroughTheCaches()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixels32(Enumerable.Repeat(new Color32(0, 255, 0, 255), 4).ToArray());
        texture.Apply();
        var q = scene.Quad(Root, 0, 0, 40, 40, Color.white);
        q.texture = texture;
        scene.Frame();
        Near(Rgb(0, 255, 0), scene.At(20, 20), 0);

        // Same texture object with new content: a cache that went by the object alone would still
        // show green.
        texture.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 255, 255), 4).ToArray());
        texture.Apply();
        scene.Frame();
        Near(Rgb(0, 0, 255), scene.At(20, 20), 0, "new texture version");

        q.color = new Color(1, 1, 1, 0.5f);
        scene.Frame();
        // Half-transparent blue over white: red and green come from the white at half strength,
        // 128, while blue is full in both.
        Near(Rgb(128, 128, 255), scene.At(20, 20), 1, "new mesh version");

        q.rectTransform.sizeDelta = new Vector2(80, 80);
        scene.Frame();
        Near(Rgb(128, 128, 255), scene.At(70, 70), 1, "resized mesh");

        // The surface takes the new size when the next frame is drawn; at four bytes a pixel a row
        // of 64 takes 256 bytes.
        scene.Host.Runtime.Device.SetScreenSize(64, 128);
        scene.Frame();
        Assert.Equal((64, 128), (scene.Renderer.Width, scene.Renderer.Height));
        Assert.Equal(64 * 4, scene.Renderer.RowBytes);
        Assert.NotEqual(IntPtr.Zero, scene.Renderer.Pixels);
    }

    [Fact]
    public void CanvasScaleAndRotationPlaceTheMeshInScreenPixels()
    {
        scene.Canvas.scaleFactor = 2; // the canvas is 48x48 units on a 96x96 screen
        var g = scene.Quad(Root, 4, 4, 10, 20, Color.red); // 8..28 x 8..48 pixels
        scene.Frame();
        Near(Rgb(255, 0, 0), scene.At(8, 8), 0);
        Near(Rgb(255, 0, 0), scene.At(27, 47), 0);
        Near(Rgb(255, 255, 255), scene.At(28, 20), 0);

        g.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        g.rectTransform.anchoredPosition = new Vector2(24, 24); // centred on the screen
        g.rectTransform.localEulerAngles = new Vector3(0, 0, 90); // now 40 wide, 20 tall
        scene.Frame();
        // Turned, the quad covers 28 to 68 by 38 to 58. Unturned it would cover 38 to 58 by 28 to
        // 68, so both points would give the opposite answer.
        Near(Rgb(255, 0, 0), scene.At(30, 48), 0, "turned: reaches left");
        Near(Rgb(255, 255, 255), scene.At(48, 62), 0, "turned: no longer reaches up");
    }

    /// <summary>
    /// The child is never touched after it is made, so its new place has to come from the parent's
    /// transform.
    /// </summary>
    [Fact]
    public void MovingOrScalingAParentAfterAFrameMovesItsChildrenInTheNext()
    {
        var box = SceneRects.Place(Root, "box", 10, 10, 20, 20);
        scene.Quad(box, 0, 0, 10, 10, Color.red);
        scene.Frame();
        Near(Rgb(255, 0, 0), scene.At(12, 12), 0, "first frame");

        box.anchoredPosition = new Vector2(50, 50);
        scene.Frame();
        Near(Rgb(255, 255, 255), scene.At(12, 12), 0, "moved away");
        Near(Rgb(255, 0, 0), scene.At(55, 55), 0, "moved with its parent");

        box.localScale = new Vector3(3, 3, 1);
        scene.Frame();
        // The scale works from the box's lower left corner at 50, so the 10-unit child reaches
        // from 50 to 80: 75 is inside and 81 is past it.
        Near(Rgb(255, 0, 0), scene.At(75, 75), 0, "scaled with its parent");
        Near(Rgb(255, 255, 255), scene.At(81, 81), 0, "past the scaled quad");
    }

    /// <summary>
    /// The loader answers zero for any function name, as when there is no context. UseGl must
    /// report this by returning false instead of throwing, and drawing must go on as before.
    /// </summary>
    [Fact]
    public void GlWithoutAContextFailsAndTheRendererStaysOnTheCpu()
    {
        Assert.False(scene.Renderer.UseGl(_ => IntPtr.Zero));
        Assert.False(scene.Renderer.IsGl);
        scene.Quad(Root, 0, 0, 10, 10, Color.red);
        scene.Frame();
        Near(Rgb(255, 0, 0), scene.At(5, 5), 0);
    }

    [Fact]
    public void SaveScreenshotWritesTheFrameAsPng()
    {
        scene.Quad(Root, 0, 0, 48, 96, Color.blue);
        scene.Frame();
        // A new directory name per run keeps parallel runs apart. The test does not create the
        // directory, so SaveScreenshot has to.
        var path = Path.Combine(Path.GetTempPath(), "lumo-tests", Guid.NewGuid().ToString("N"), "frame.png");
        try
        {
            scene.Renderer.SaveScreenshot(path);
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((96, 96), (back.width, back.height));
            Near(Rgb(0, 0, 255), (Color32)back.GetPixel(10, 10), 0);
            Near(Rgb(255, 255, 255), (Color32)back.GetPixel(80, 10), 0);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    /// <summary>
    /// Builds a PNG in memory from a colour function whose y counts down from the top row, against
    /// the bottom-up points the tests read. PNG loses nothing, so colours can be compared exactly.
    /// </summary>
    internal static byte[] MakePng(int w, int h, Func<int, int, SKColor> colorAt)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                bitmap.SetPixel(x, y, colorAt(x, y));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out before the data and the bitmap are disposed on return.
        return data.ToArray();
    }
}
