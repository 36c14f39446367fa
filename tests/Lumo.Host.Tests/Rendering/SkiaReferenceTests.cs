using System.Collections;
using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// The Skia drawing the frame benchmark measures the host against draws the picture the host draws
/// (the goldens' tolerance), so both sides do the same work: sliced, tinted, mirrored and turned sprites
/// from part of a picture or all of it, text from blobs, a gradient, a clipped list, a page over everything; and, kept
/// between frames, a frame after a move, an unchanged frame, a move over a kept layer of the still items, a list scrolled
/// and stretched pictures moved between pixels from copies at their shown size; and, following the host, the frame it drew.
/// </summary>
public sealed class SkiaReferenceTests
{
    private const int W = 160, H = 200;
    // The window's raster golden's measure: Skia's tinting rounds a few levels off the host's.
    private const int Tolerance = 8;
    private const double Share = 0.001;

    private sealed class Scene : IDisposable
    {
        public readonly RenderScene Render = new(W, H);
        public readonly RectTransform Mover, Content;
        public readonly Image Page;

        public Scene()
        {
            var root = Render.Canvas.transform;
            Render.Add<VerticalGradientQuad>(root, "back", 0, 0, W, H, Color.white).top = new Color(0.9f, 0.8f, 0.5f);
            var pattern = SpritePattern.Texture();
            // Nine parts of a sub-rectangle, tinted.
            var sliced = SceneRects.Place(root, "sliced", 8.5f, 120.25f, 70, 50).gameObject.AddComponent<Image>();
            sliced.sprite = Sprite.Create(pattern, new Rect(4, 2, 30, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(6, 5, 7, 4));
            sliced.type = Image.Type.Sliced;
            sliced.color = new Color(0.9f, 0.6f, 0.3f, 0.9f);
            // The whole picture sliced, between pixels: its outer texels' soft edges are sampled past the picture.
            var edge = SceneRects.Place(root, "edge", 20.5f, 172.5f, 62, 21).gameObject.AddComponent<Image>();
            edge.sprite = Sprite.Create(pattern, new Rect(0, 0, 40, 28), new Vector2(0.5f, 0.5f), 100, new Vector4(5, 6, 5, 6));
            edge.type = Image.Type.Sliced;
            var simple = SceneRects.Place(root, "simple", 90, 120, 48, 33).gameObject.AddComponent<Image>();
            simple.sprite = Sprite.Create(pattern, new Rect(10, 3, 24, 22), new Vector2(0.5f, 0.5f));
            simple.color = new Color(0.4f, 0.8f, 1f);
            // Mirrored and turned, as birds fly.
            var mirrored = SceneRects.Place(root, "mirrored", 100, 160, 30, 24).gameObject.AddComponent<Image>();
            mirrored.sprite = simple.sprite;
            mirrored.rectTransform.localScale = new Vector3(-1, 1, 1);
            var turned = SceneRects.Place(root, "turned", 130, 90, 20, 16).gameObject.AddComponent<Image>();
            turned.sprite = simple.sprite;
            turned.rectTransform.localEulerAngles = new Vector3(0, 0, 20);
            var text = RenderScene.Label(root, "text", 8, 90, 140, 26, "今天也辛苦了。", 18, new Color(0.1f, 0.1f, 0.2f));
            // Scaled, a label's glyph pictures are stretched.
            var grown = RenderScene.Label(root, "grown", 84, 178, 60, 18, "早点休息", 11, Color.white, text.font);
            grown.rectTransform.localScale = new Vector3(1.3f, 1.3f, 1);
            var list = SceneRects.Place(root, "list", 10, 20, 100, 60);
            list.gameObject.AddComponent<RectMask2D>();
            // Under the list's clip but not scrolled with it: a backing under the rows and a badge over them.
            Render.Quad(list, 0, 0, 100, 60, new Color(0.9f, 0.95f, 1f, 0.6f));
            Content = SceneRects.Place(list, "content", 0, 0, 100, 60);
            for (var i = 0; i < 5; i++) Render.Quad(Content, 4, -10 + i * 22, 120, 18, new Color(0.2f + i * 0.15f, 0.5f, 0.7f, 0.8f));
            // A row's label and picture, over the rows' translucent fills.
            var row = RenderScene.Label(Content, "row", 6, 14, 80, 20, "慢慢来，别着急。", 14, new Color(0.2f, 0.1f, 0.1f), text.font);
            // At its texels' size: a stretched picture's samples shift with where its draw starts, so a moved copy of
            // one can differ from one drawn afresh as much as two drawings differ between pixels.
            var icon = SceneRects.Place(Content, "icon", 70, 36, 24, 22).gameObject.AddComponent<Image>();
            icon.sprite = simple.sprite;
            Render.Quad(list, 84, 44, 12, 12, new Color(1f, 0.3f, 0.2f, 0.9f));
            Mover = Render.Quad(root, 120, 30, 24, 24, new Color(0.8f, 0.2f, 0.4f)).rectTransform;
            // A page over everything: what is under it shows nowhere.
            Page = SceneRects.Place(root, "page", 0, 0, W, H).gameObject.AddComponent<Image>();
            Page.color = new Color(0.95f, 0.95f, 0.9f);
            Page.gameObject.SetActive(false);
            Render.Host.StepFrames(2);
        }

        public byte[] Host() => Render.Renderer.EncodeLastFramePng();

        public void Dispose() => Render.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheReferenceDrawsTheHostsPicture(bool retained, bool paged)
    {
        using var scene = new Scene();
        using var skia = new SkiaReference(W, H, retained);
        skia.DrawFrame(scene.Render.Host.Runtime);
        GoldenImage.AssertMatchesPicture(skia.EncodePng(), scene.Host(), "reference-first", Tolerance, Share);

        // A move (and, paged, the page opening): a kept frame redraws what changed.
        scene.Mover.anchoredPosition += new Vector2(-7.5f, 3.25f);
        scene.Page.gameObject.SetActive(paged);
        scene.Render.Host.StepFrames(1);
        skia.DrawFrame(scene.Render.Host.Runtime);
        GoldenImage.AssertMatchesPicture(skia.EncodePng(), scene.Host(), "reference-moved", Tolerance, Share);

        scene.Render.Host.StepFrames(1);
        skia.DrawFrame(scene.Render.Host.Runtime);
        GoldenImage.AssertMatchesPicture(skia.EncodePng(), scene.Host(), "reference-still", Tolerance, Share);

        // Moved again, the still items under it come from the layer kept of them (made once, the first part frame).
        scene.Mover.anchoredPosition += new Vector2(5f, -2.5f);
        scene.Render.Host.StepFrames(1);
        skia.DrawFrame(scene.Render.Host.Runtime);
        GoldenImage.AssertMatchesPicture(skia.EncodePng(), scene.Host(), "reference-layer", Tolerance, Share);
        if (retained) Assert.Equal((1, paged ? 1 : 2, paged ? 1 : 2, 1), (skia.SkippedFrames, skia.PartFrames, skia.LayerFrames, skia.LayersMade));
        // The labels at their size are drawn from their blobs, made once and kept as one picture over the frames
        // (retained, once more into the layer).
        Assert.Equal((retained ? 4 : paged ? 2 : 8, 3L, 3L), (skia.BlobTexts, skia.BlobsMade, skia.MasksMade));
    }

    // A list scrolled by whole pixels is its kept layer moved, with the strip it uncovers drawn; between pixels it is drawn again.
    [Theory]
    [InlineData(0f, 8f, true)]
    [InlineData(0f, -5f, true)]
    [InlineData(-8f, 0f, true)]
    [InlineData(3f, 4f, true)]
    [InlineData(0f, 2.5f, false)]
    public void AScrolledListIsMovedNotRedrawn(float dx, float dy, bool moved)
    {
        using var scene = new Scene();
        using var skia = new SkiaReference(W, H, retained: true);
        skia.DrawFrame(scene.Render.Host.Runtime);
        for (var frame = 0; frame < 3; frame++)
        {
            scene.Content.anchoredPosition += new Vector2(dx, dy);
            // The last frame something else moves as well, above the list.
            if (frame == 2) scene.Mover.anchoredPosition += new Vector2(-60f, 10f);
            scene.Render.Host.StepFrames(1);
            skia.DrawFrame(scene.Render.Host.Runtime);
            GoldenImage.AssertMatchesPicture(skia.EncodePng(), scene.Host(), $"reference-scrolled-{frame}", Tolerance, Share);
        }
        Assert.Equal((3, moved ? 3 : 0, moved ? 1 : 0), (skia.PartFrames, skia.ScrollFrames, skia.ScrollsMade));
    }
    // A sliced picture's outer edges between pixels are drawn at the share of each pixel they cover, as the host draws
    // them (an antialiased clip has coverage only in quarters of a pixel up and down).
    [Theory]
    [InlineData(20.125f, 10.875f)]
    [InlineData(20.375f, 10.625f)]
    [InlineData(19.625f, 14.125f)]
    public void ASlicedPicturesSoftEdgesCoverWhatTheyCover(float height, float width)
    {
        using var render = new RenderScene(W, H);
        var root = render.Canvas.transform;
        render.Quad(root, 0, 0, W, H, Color.white);
        // One colour, as a chat bubble's body is.
        var plain = new Texture2D(24, 24);
        for (var y = 0; y < 24; y++)
            for (var x = 0; x < 24; x++) plain.SetPixel(x, y, new Color(1f, 0.54f, 0.24f));
        plain.Apply();
        var sprite = Sprite.Create(plain, new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        for (var i = 0; i < 4; i++)
        {
            var bar = SceneRects.Place(root, "bar", 6.5f + i * 0.25f, 10.5f + i * 46f, 140 + width * (i % 2), height + i * 3).gameObject.AddComponent<Image>();
            bar.sprite = sprite;
            bar.type = Image.Type.Sliced;
            bar.color = i % 2 == 0 ? Color.white : new Color(0.3f, 0.2f, 0.6f);
        }
        render.Host.StepFrames(2);
        using var skia = new SkiaReference(W, H);
        skia.DrawFrame(render.Host.Runtime);
        GoldenImage.AssertMatchesPicture(skia.EncodePng(), render.Renderer.EncodeLastFramePng(), "reference-soft-edges", Tolerance, Share);
    }

    private sealed class Flier : Behaviour { }

    // What an end-of-frame routine changes after the host drew (a bird flapping as it takes off) shows in
    // the next frame: following the host, the reference draws each frame as the host drew it.
    [Fact]
    public void AFollowingReferenceDrawsTheFrameTheHostDrew()
    {
        using var scene = new Scene();
        using var skia = new SkiaReference(W, H, retained: true);
        skia.Follow(scene.Render.Host.Runtime);
        var picture = SceneRects.Place(scene.Render.Canvas.transform, "flier", 30, 40, 24, 22).gameObject.AddComponent<Image>();
        picture.sprite = Sprite.Create(SpritePattern.Texture(), new Rect(10, 3, 24, 22), new Vector2(0.5f, 0.5f));
        var other = Sprite.Create(SpritePattern.Texture(), new Rect(2, 5, 24, 22), new Vector2(0.5f, 0.5f));
        IEnumerator Fly()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                picture.rectTransform.anchoredPosition += new Vector2(9f, 6f);
                (picture.sprite, other) = (other, picture.sprite!);
            }
        }
        picture.gameObject.AddComponent<Flier>().StartRoutine(Fly());
        for (var frame = 0; frame < 4; frame++)
        {
            scene.Render.Host.StepFrames(1);
            Assert.Equal(1, skia.TakeFollowed().frames);
            GoldenImage.AssertMatchesPicture(skia.EncodePng(), scene.Host(), $"reference-followed-{frame}", Tolerance, Share);
        }
    }
    // A shape creeping by a quarter pixel a frame stays inside the same whole pixels for frames on end, yet its
    // soft edges change each frame: the retained reference draws every one of those frames.
    [Fact]
    public void AMoveWithinAPixelIsDrawnNotSkipped()
    {
        using var render = new RenderScene(W, H);
        var root = render.Canvas.transform;
        render.Quad(root, 0, 0, W, H, Color.white);
        var bar = render.Quad(root, 20.1f, 30, 20, 150, new Color(0.2f, 0.3f, 0.7f));
        render.Host.StepFrames(2);
        using var skia = new SkiaReference(W, H, retained: true);
        skia.DrawFrame(render.Host.Runtime);
        for (var frame = 0; frame < 3; frame++)
        {
            bar.rectTransform.anchoredPosition += new Vector2(0.25f, 0);
            render.Host.StepFrames(1);
            skia.DrawFrame(render.Host.Runtime);
            GoldenImage.AssertMatchesPicture(skia.EncodePng(), render.Renderer.EncodeLastFramePng(), $"reference-creeping-{frame}", Tolerance, Share);
        }
        Assert.Equal(0, skia.SkippedFrames);
    }

    // Stretched pictures moving by parts of a pixel (birds, a flung bubble) are drawn, from their second time at a place
    // within the pixel, from copies kept at their shown size, and still show the host's picture; the first and the
    // breathing ones (a new scale every frame) are drawn directly.
    // (The test pattern, a texel off showing, is drawn by the two a little apart where mirrored or at an odd scale: those
    // cases take a smooth picture.)
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void AMovedStretchedPictureComesFromItsCopyAtItsShownSize(bool mirrored, bool breathing, bool pattern)
    {
        using var render = new RenderScene(W, H);
        var root = render.Canvas.transform;
        render.Add<VerticalGradientQuad>(root, "back", 0, 0, W, H, Color.white).top = new Color(0.9f, 0.8f, 0.5f);
        var picture = pattern ? SpritePattern.Texture() : new Texture2D(40, 28);
        if (!pattern)
        {
            // Colours changing smoothly, the outer ring half clear.
            for (var y = 0; y < 28; y++)
                for (var x = 0; x < 40; x++)
                    picture.SetPixel(x, y, (Color)new Color32((byte)(60 + x * 4), (byte)(200 - y * 5), (byte)(90 + x * y / 8), (byte)(x is 0 or 39 || y is 0 or 27 ? 128 : 255)));
            picture.Apply();
        }
        var bird = SceneRects.Place(root, "bird", 24, 60, 37, 29).gameObject.AddComponent<Image>();
        bird.sprite = Sprite.Create(picture, new Rect(10, 3, 24, 22), new Vector2(0.5f, 0.5f));
        bird.color = new Color(1f, 0.8f, 0.6f);
        var bubble = SceneRects.Place(root, "bubble", 80, 100, 52, 23).gameObject.AddComponent<Image>();
        bubble.sprite = Sprite.Create(picture, new Rect(4, 2, 30, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(6, 5, 7, 4));
        bubble.type = Image.Type.Sliced;
        bubble.color = new Color(1f, 1f, 1f, 0.8f);
        // Mirrored as a bird flying back (a mirrored sliced picture's inner seams are sampled a little apart by the two).
        if (mirrored) bird.rectTransform.localScale = new Vector3(-1, 1, 1);
        render.Host.StepFrames(2);
        using var skia = new SkiaReference(W, H, retained: true);
        skia.DrawFrame(render.Host.Runtime);
        for (var frame = 0; frame < 16; frame++)
        {
            bird.rectTransform.anchoredPosition += new Vector2(0.37f, 0.29f);
            bubble.rectTransform.anchoredPosition += new Vector2(-0.37f, 0.29f);
            if (breathing) bird.rectTransform.localScale = bubble.rectTransform.localScale = new Vector3(1.002f + frame * 0.003f, 0.997f - frame * 0.002f, 1);
            render.Host.StepFrames(1);
            skia.DrawFrame(render.Host.Runtime);
            GoldenImage.AssertMatchesPicture(skia.EncodePng(), render.Renderer.EncodeLastFramePng(), $"reference-copied-{frame}", Tolerance, Share);
        }
        if (breathing) Assert.Equal((0L, 0L), (skia.CopiesMade, skia.CopiesDrawn));
        else
        {
            // At most four places within a pixel each, and all but the first sightings drawn from a copy.
            Assert.InRange(skia.CopiesMade, 2, 8);
            Assert.InRange(skia.CopiesDrawn, 16, 30);
        }
    }
}
