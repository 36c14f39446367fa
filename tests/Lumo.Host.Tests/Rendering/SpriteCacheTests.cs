using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// Stretched pictures drawn from the rows kept from earlier frames against the same frames sampled
/// afresh, byte for byte in the surface's premultiplied pixels: over scales, sub-pixel phases, both
/// samplings, tints and group alpha, a clip, edges that cover pixels in part, and moves by whole and
/// by part pixels. The kept rows follow the texture's pixels and stay within their bytes.
/// </summary>
public sealed class SpriteCacheTests
{
    private const int W = 160, H = 140;

    private sealed class Scene : IDisposable
    {
        private readonly RenderScene scene = new(W, H);
        private readonly RectTransform sprite;
        private readonly Vector2 start;
        public readonly Texture2D Texture;

        public Scene(bool cached, float scaleX, float scaleY, Vector2 phase, FilterMode filter, Color tint, float alpha, bool clipped)
        {
            scene.Renderer.CachesSprites = cached;
            // The kept rows themselves, between pixels: not moved onto the half-pixel grid nor drawn from a copy.
            scene.Renderer.PlacesSprites = false;
            var root = scene.Canvas.transform;
            scene.Add<VerticalGradientQuad>(root, "back", 0, 0, W, H, Color.white).top = new Color(0.9f, 0.4f, 0.1f, 0.6f);
            var holder = clipped ? SceneRects.Place(root, "clip", 17.5f, 9.25f, 110, 96) : SceneRects.Place(root, "all", 0, 0, W, H);
            if (clipped) holder.gameObject.AddComponent<RectMask2D>();
            var group = holder.gameObject.AddComponent<CanvasGroup>();
            group.alpha = alpha;
            Texture = SpritePattern.Texture(filter);
            var quad = scene.Quad(holder, 6 + phase.X, 5 + phase.Y, 40 * scaleX, 28 * scaleY, tint);
            quad.texture = Texture;
            sprite = quad.rectTransform;
            start = sprite.anchoredPosition;
        }

        public FrameRenderer Renderer => scene.Renderer;

        public byte[] Frame(Vector2 moved) => SpritePattern.Frame(scene, sprite, start + moved, H);

        public void Dispose() => scene.Dispose();
    }

    // Still twice (the second frame keeps the rows, the third draws from them), moved by whole pixels
    // each way, by part of one, partly out of the clip, and back.
    private static readonly Vector2[] Moves =
    [
        new(0, 0), new(0, 0), new(0, 0), new(0, 8), new(0, 16), new(5, 16), new(5, 16), new(0.5f, 3.25f), new(0.5f, 3.25f),
        new(-3, -11), new(60, 30), new(60, 30), new(0, 0),
    ];

    public static TheoryData<float, float, float, float, FilterMode, string, float, bool> Cases => new()
    {
        { 2.5f, 2.5f, 0, 0, FilterMode.Bilinear, "white", 1f, false },
        { 2.5f, 2.5f, 0.5f, 0.5f, FilterMode.Bilinear, "white", 1f, false },
        { 3.25f, 2.1f, 0.3f, 0.7f, FilterMode.Bilinear, "tinted", 1f, false },
        { 1.7f, 3.6f, 0.25f, 0.1f, FilterMode.Bilinear, "white", 0.55f, true },
        { 0.6f, 0.8f, 0.4f, 0.4f, FilterMode.Bilinear, "tinted", 0.8f, false },
        { 1.43f, 1.43f, 0.75f, 0.2f, FilterMode.Bilinear, "tinted", 1f, true },
        { 2.5f, 2.5f, 0.5f, 0.5f, FilterMode.Point, "white", 1f, false },
        { 3.25f, 2.1f, 0.3f, 0.7f, FilterMode.Point, "tinted", 0.7f, true },
        { 0.6f, 0.8f, 0.4f, 0.4f, FilterMode.Point, "white", 1f, false },
        { 1, 1, 0.5f, 0.25f, FilterMode.Bilinear, "tinted", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeptRowsDrawTheSamePixelsAsSamplingAfresh(float scaleX, float scaleY, float phaseX, float phaseY, FilterMode filter, string tint, float alpha, bool clipped)
    {
        var color = tint == "tinted" ? new Color(1f, 0.55f, 0.3f, 0.75f) : Color.white;
        using var cached = new Scene(true, scaleX, scaleY, new Vector2(phaseX, phaseY), filter, color, alpha, clipped);
        using var fresh = new Scene(false, scaleX, scaleY, new Vector2(phaseX, phaseY), filter, color, alpha, clipped);
        for (var i = 0; i < Moves.Length; i++)
            AssertSame(fresh.Frame(Moves[i]), cached.Frame(Moves[i]), $"frame {i}, moved {Moves[i]}");
        // A stretched sprite's spans were drawn from kept rows (a 1:1 one takes its own path).
        if (scaleX != 1) Assert.True(cached.Renderer.Sprites.Hits > 0, "no row was drawn from the cache");
        Assert.Equal(0, fresh.Renderer.Sprites.Hits);
    }

    [Fact]
    public void NewPixelsInTheTextureAreSampledAgain()
    {
        using var cached = new Scene(true, 2.5f, 2.2f, new Vector2(0.25f, 0.5f), FilterMode.Bilinear, Color.white, 1f, false);
        using var fresh = new Scene(false, 2.5f, 2.2f, new Vector2(0.25f, 0.5f), FilterMode.Bilinear, Color.white, 1f, false);
        for (var i = 0; i < 3; i++) AssertSame(fresh.Frame(Vector2.Zero), cached.Frame(Vector2.Zero), $"frame {i}");
        var before = cached.Frame(Vector2.Zero);
        foreach (var t in new[] { cached.Texture, fresh.Texture })
        {
            for (var y = 0; y < 28; y++)
                for (var x = 0; x < 40; x++)
                    t.SetPixel(x, y, (Color)new Color32((byte)(255 - x * 6), 40, (byte)(y * 9), 255));
            t.Apply();
        }
        for (var i = 0; i < 3; i++) AssertSame(fresh.Frame(Vector2.Zero), cached.Frame(Vector2.Zero), $"frame {i} after the change");
        Assert.NotEqual(before, cached.Frame(Vector2.Zero));
    }

    [Fact]
    public void RowsStayWithinTheirBytesAndGoWhenUnused()
    {
        var cache = new SpriteCache(capBytes: 64 * 1024, idleFrames: 5);
        var pixels = new TexturePixels(new uint[16], 4, 4);
        var texture = cache.IdOf(pixels);
        Assert.Equal(texture, cache.IdOf(pixels));
        Assert.NotEqual(texture, cache.IdOf(new TexturePixels(new uint[16], 4, 4)));
        for (var frame = 0; frame < 40; frame++)
        {
            cache.BeginFrame();
            // A new sprite each frame, seen for three frames and kept from its second on: 200 rows of 1 KB each, far over the cap.
            for (var s = Math.Max(0, frame - 2); s <= frame; s++)
            {
                var strip = cache.StripOf(new SpriteCache.StripKey(texture, true, s, 1, 256));
                for (var row = 0; row < 200; row++)
                    if (cache.RowOf(strip, row) is null && cache.Keeps(strip)) cache.Keep(strip, row, new uint[256], true);
            }
            Assert.InRange(cache.Bytes, 1, 64 * 1024);
        }
        Assert.True(cache.Stored > 0);
        // Strips were found again within their frame, so the least recently used went first.
        Assert.True(cache.Hits > 0);
        for (var frame = 0; frame < 6; frame++) cache.BeginFrame();
        Assert.Equal(0, cache.StripCount);
        Assert.Equal(0, cache.Bytes);
    }

    private static void AssertSame(byte[] expected, byte[] actual, string when)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            if (expected[i] != actual[i])
                Assert.Fail($"{when}: byte {i} (pixel {i / 4 % W},{i / 4 / W}) is {actual[i]}, sampled afresh {expected[i]}");
    }
}
