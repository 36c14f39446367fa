using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// Upright pictures put on the half-pixel grid and drawn from copies kept at their shown size: one
/// moving by parts of a pixel finds its copies again, frame after frame equal to a whole redraw; a
/// picture already on the grid looks as it did when sampled where it lies (tinted, see-through,
/// mirrored, sliced, point-sampled, of a fractional size); one between is drawn as at the nearest half
/// pixel; turned and tiled pictures keep their own path.
/// </summary>
public sealed class SpriteCopyTests
{
    private const int W = 160, H = 120;

    private sealed class Scene : IDisposable
    {
        private readonly RenderScene scene = new(W, H);
        public readonly Graphic Picture;

        public Scene(bool places, string kind, Vector2 at, Vector2 size)
        {
            scene.Renderer.PlacesSprites = places;
            var root = scene.Canvas.transform;
            scene.Add<VerticalGradientQuad>(root, "back", 0, 0, W, H, Color.white).top = new Color(0.9f, 0.4f, 0.1f, 0.6f);
            var holder = SceneRects.Place(root, "group", 0, 0, W, H);
            var group = holder.gameObject.AddComponent<CanvasGroup>();
            group.alpha = kind == "see-through" ? 0.55f : 1f;
            if (kind == "sliced")
            {
                var image = SceneRects.Place(holder, "sliced", at.X, at.Y, size.X, size.Y).gameObject.AddComponent<Image>();
                image.sprite = Sprite.Create(SpritePattern.Texture(), new Rect(0, 0, 40, 28), new Vector2(0.5f, 0.5f), 100, new Vector4(9, 7, 9, 7));
                image.type = Image.Type.Sliced;
                image.color = new Color(1f, 0.7f, 0.5f, 0.9f);
                Picture = image;
                return;
            }
            var tint = kind == "tinted" ? new Color(1f, 0.55f, 0.3f, 0.75f) : Color.white;
            var quad = scene.Quad(holder, at.X, at.Y, size.X, size.Y, tint);
            quad.texture = SpritePattern.Texture(kind == "point" ? FilterMode.Point : FilterMode.Bilinear);
            if (kind == "tiled") quad.texture.wrapMode = TextureWrapMode.Repeat;
            if (kind == "mirrored") quad.rectTransform.localScale = new Vector3(-1, 1, 1);
            if (kind == "turned") quad.rectTransform.localEulerAngles = new Vector3(0, 0, 12);
            Picture = quad;
        }

        public FrameRenderer Renderer => scene.Renderer;

        public void Frame() => scene.Frame();

        public void AssertSameAsFullRedraw(string what) => scene.AssertSameAsFullRedraw(Pixels(), what);

        public Color32[] Pixels()
        {
            var pixels = new Color32[W * H];
            Assert.True(scene.Renderer.ReadFrame(0, 0, W, H, pixels));
            return pixels;
        }

        public void Dispose() => scene.Dispose();
    }

    [Fact]
    public void APictureMovingByPartsOfAPixelIsDrawnFromKeptCopiesAndEachFrameIsItsWholeRedraw()
    {
        using var scene = new Scene(true, "white", new Vector2(10.2f, 8.1f), new Vector2(40 * 1.5f, 28 * 1.5f));
        scene.Frame();
        var rect = scene.Picture.rectTransform;
        for (var i = 0; i < 40; i++)
        {
            // Back and forth by parts of a pixel: it passes the same places within a pixel again and again.
            rect.anchoredPosition += new Vector2(i / 10 % 2 == 0 ? 0.37f : -0.37f, i / 10 % 2 == 0 ? 0.29f : -0.29f);
            scene.Frame();
            Assert.True(scene.Renderer.FrameChanged, $"frame {i}");
            if (i % 9 != 0) continue;
            scene.AssertSameAsFullRedraw($"frame {i}");
        }
        var sprites = scene.Renderer.Sprites;
        // Four places within a pixel, each drawn once on being seen and once more to keep.
        Assert.InRange(sprites.CopiesDrawn, 1, 8);
        Assert.True(sprites.CopyHits >= 30, $"{sprites.CopyHits} frames drawn from a kept copy");
        Assert.Equal(0, sprites.StripsMade);
    }

    [Fact]
    public void APictureAtASteadySizeKeepsItsOtherPlacesAndFacingsFromTheirFirstUse()
    {
        using var scene = new Scene(true, "white", new Vector2(75.2f, 8.1f), new Vector2(40 * 1.5f, 28 * 1.5f));
        scene.Frame();
        var rect = scene.Picture.rectTransform;
        // Round the four places within a pixel, turning to face the other way every second round (a bird in flight).
        Vector2[] steps = [new(0.5f, 0), new(0, 0.5f), new(-0.5f, 0), new(0, -0.5f)];
        for (var i = 0; i < 48; i++)
        {
            rect.anchoredPosition += steps[i % 4];
            if (i % 8 == 7) rect.localScale = new Vector3(-rect.localScale.X, 1, 1);
            scene.Frame();
            Assert.True(scene.Renderer.FrameChanged, $"frame {i}");
            if (i % 5 != 0) continue;
            scene.AssertSameAsFullRedraw($"frame {i}");
        }
        var sprites = scene.Renderer.Sprites;
        // Eight copies (four places, two facings): until one is kept each is drawn on being seen and again to keep,
        // after that each is kept as first drawn (sixteen draws when each waits for a second frame).
        Assert.Equal(8, sprites.CopyCount);
        Assert.InRange(sprites.CopiesDrawn, 8, 10);
        Assert.True(sprites.CopyHits >= 40, $"{sprites.CopyHits} pictures drawn from a kept copy");
    }

    [Fact]
    public void AScreenSizedPictureShownAtHalfItsSizeIsDrawnFromItsKeptCopyUnderAMovingOne()
    {
        // A background drawn at half its size (a large layout on a small screen) under a picture moving by parts of a pixel.
        using var scene = new RenderScene(540, 300);
        var root = scene.Canvas.transform;
        var back = scene.Quad(root, 0, 0, 540, 300, Color.white);
        back.texture = RenderScene.RampPicture(1080, 600);
        var mover = scene.Quad(root, 40.2f, 30.1f, 60, 42, new Color(1f, 0.6f, 0.4f, 0.8f));
        mover.texture = SpritePattern.Texture();
        scene.Frame();
        for (var i = 0; i < 24; i++)
        {
            mover.rectTransform.anchoredPosition += new Vector2(i / 6 % 2 == 0 ? 0.37f : -0.37f, 0.29f);
            scene.Frame();
            if (i % 7 == 0) scene.AssertSameAsFullRedraw(scene.Pixels(), $"frame {i}");
        }
        var sprites = scene.Renderer.Sprites;
        // Its rows are not sampled across again and kept as strips of every texture row: the copy is the half-size picture itself.
        Assert.Equal(0, sprites.StripsMade);
        Assert.True(sprites.CopyHits >= 40, $"{sprites.CopyHits} pictures drawn from a kept copy");
    }

    [Fact]
    public void APictureChangingSizeEveryFrameKeepsNoCopy()
    {
        using var scene = new Scene(true, "white", new Vector2(10, 8), new Vector2(60, 42));
        scene.Frame();
        var rect = scene.Picture.rectTransform;
        for (var i = 1; i <= 20; i++)
        {
            rect.localScale = new Vector3(1 + i * 0.013f, 1 - i * 0.011f, 1);
            rect.anchoredPosition += new Vector2(i % 2 == 0 ? 0.5f : -0.5f, 0);
            scene.Frame();
        }
        var sprites = scene.Renderer.Sprites;
        Assert.Equal(0, sprites.BytesStored);
        Assert.Equal(0, sprites.CopyHits);
    }

    // With its upper-left corner on the half-pixel grid placement moves nothing: the copy gives what sampling the picture there gives.
    public static TheoryData<string, float, float, float, float> OnTheGrid => new()
    {
        { "white", 10, 8, 60, 42 },
        { "white", 10.5f, 8.5f, 60, 42 },
        { "tinted", 12.5f, 9, 100, 70 },
        { "see-through", 11, 20.5f, 24, 17 },
        { "mirrored", 90.5f, 10.5f, 60, 42 },
        // Of a fractional size, the upper-left corner is the one on the grid (as for text).
        { "sliced", 10.5f, 12.8f, 70.45f, 60.7f },
        { "point", 7, 6.5f, 100, 70 },
        { "white", 9.5f, 8.8f, 33.3f, 21.7f },
    };

    [Theory]
    [MemberData(nameof(OnTheGrid))]
    public void APictureOnTheHalfPixelGridLooksAsWhenSampledWhereItLies(string kind, float x, float y, float w, float h)
    {
        using var copied = new Scene(true, kind, new Vector2(x, y), new Vector2(w, h));
        using var sampled = new Scene(false, kind, new Vector2(x, y), new Vector2(w, h));
        for (var i = 0; i < 3; i++)
        {
            copied.Renderer.Invalidate();
            copied.Frame();
            sampled.Frame();
            Near(sampled.Pixels(), copied.Pixels(), $"{kind}, frame {i}");
        }
        Assert.True(copied.Renderer.Sprites.CopyHits > 0, "no frame was drawn from a kept copy");
    }

    [Theory]
    [InlineData(10.3f, 8.1f, 10.5f, 8)]
    [InlineData(10.2f, 8.3f, 10, 8.5f)]
    [InlineData(10.7f, 8.9f, 10.5f, 9)]
    public void APictureBetweenIsDrawnAsAtTheNearestHalfPixel(float x, float y, float nearX, float nearY)
    {
        using var placed = new Scene(true, "tinted", new Vector2(x, y), new Vector2(60, 42));
        using var there = new Scene(false, "tinted", new Vector2(nearX, nearY), new Vector2(60, 42));
        placed.Frame();
        there.Frame();
        Near(there.Pixels(), placed.Pixels(), $"at {x},{y}");
    }

    [Theory]
    [InlineData("turned")]
    [InlineData("tiled")]
    public void TurnedAndTiledPicturesKeepTheirOwnPath(string kind)
    {
        using var placed = new Scene(true, kind, new Vector2(20.3f, 14.7f), new Vector2(60, 42));
        using var there = new Scene(false, kind, new Vector2(20.3f, 14.7f), new Vector2(60, 42));
        placed.Frame();
        there.Frame();
        Assert.True(there.Pixels().AsSpan().SequenceEqual(placed.Pixels()), kind);
        Assert.Equal(0, placed.Renderer.Sprites.CopiesDrawn);
    }

    // Every pixel within one step a channel: the copy's sums are the usual path's, blended over clear pixels and then over the screen.
    private static void Near(Color32[] expected, Color32[] actual, string what)
    {
        for (var i = 0; i < expected.Length; i++)
            PixelAssert.Near(expected[i], actual[i], 1, $"{what}: pixel {i % W},{i / W}");
    }
}
