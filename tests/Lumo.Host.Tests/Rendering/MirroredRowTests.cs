using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// Mirrored pictures walked back eight texels at a time against the same frames drawn by the stretched
/// path, byte for byte in the surface's premultiplied pixels: at one texel per pixel and near it, turned
/// right round, stretched, at sub-pixel phases, tinted and faded, clipped, with edges covering pixels in
/// part, reaching the texture's last column, and moved by whole and by part pixels.
/// </summary>
public sealed class MirroredRowTests
{
    private const int W = 160, H = 120;

    private sealed class Scene : IDisposable
    {
        private readonly RenderScene scene = new(W, H);
        private readonly RectTransform sprite;
        private readonly Vector2 start;

        public Scene(bool walksBack, float scaleX, float scaleY, Vector2 phase, Color tint, float alpha, bool clipped)
        {
            scene.Renderer.WalksMirrorsBack = walksBack;
            // The row paths themselves, between pixels: not moved onto the half-pixel grid nor drawn from a copy.
            scene.Renderer.PlacesSprites = false;
            var root = scene.Canvas.transform;
            scene.Add<VerticalGradientQuad>(root, "back", 0, 0, W, H, Color.white).top = new Color(0.9f, 0.4f, 0.1f, 0.6f);
            var holder = clipped ? SceneRects.Place(root, "clip", 37.5f, 9.25f, 90, 80) : SceneRects.Place(root, "all", 0, 0, W, H);
            if (clipped) holder.gameObject.AddComponent<RectMask2D>();
            holder.gameObject.AddComponent<CanvasGroup>().alpha = alpha;
            // Turned about its left edge: it lies left of where it is put.
            var quad = scene.Quad(holder, 124 + phase.X, (scaleY < 0 ? 80 : 10) + phase.Y, 40, 28, tint);
            quad.texture = SpritePattern.Texture();
            sprite = quad.rectTransform;
            sprite.localScale = new Vector3(scaleX, scaleY, 1);
            start = sprite.anchoredPosition;
        }

        public FrameRenderer Renderer => scene.Renderer;

        public byte[] Frame(Vector2 moved) => SpritePattern.Frame(scene, sprite, start + moved, H);

        public void Dispose() => scene.Dispose();
    }

    // Still (the stretched path draws from kept rows from the third frame on), by whole pixels each
    // way, by part of one, partly out of the clip, and back.
    private static readonly Vector2[] Moves =
    [
        new(0, 0), new(0, 0), new(0, 0), new(0, 7), new(3, 7), new(-9, 2), new(0.5f, 3.25f), new(0.25f, 0),
        new(-30, 0), new(-70, 5), new(0, 0),
    ];

    public static TheoryData<float, float, float, float, string, float, bool> Cases => new()
    {
        // One texel per pixel, on pixels and between them.
        { -1, 1, 0, 0, "white", 1f, false },
        { -1, 1, 0.5f, 0, "white", 1f, false },
        { -1, 1, 0.25f, 0.5f, "tinted", 1f, false },
        { -1, 1, 0.75f, 0.3f, "white", 0.6f, true },
        { -1, 1, 0.1f, 0.9f, "tinted", 0.8f, true },
        // Turned right round, and mirrored at twice the height.
        { -1, -1, 0.4f, 0.6f, "white", 1f, false },
        { -1, 2, 0.2f, 0.5f, "tinted", 1f, true },
        // Near one texel a pixel: the steps drift and are checked one by one.
        { -1.00002f, 1, 0.3f, 0.2f, "white", 1f, false },
        { -0.99995f, 1, 0.6f, 0.1f, "tinted", 1f, true },
        { -1.01f, 1, 0.6f, 0.1f, "white", 1f, false },
        // Stretched and shrunk mirrors stay on the stretched path.
        { -2.5f, 1.5f, 0.3f, 0.7f, "tinted", 1f, false },
        { -0.6f, 1, 0.4f, 0.4f, "white", 1f, false },
        { -1.5f, 1, 0.3f, 0.6f, "tinted", 0.7f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WalkingBackGivesTheStretchedPathsPixels(float scaleX, float scaleY, float phaseX, float phaseY, string tint, float alpha, bool clipped)
    {
        var color = tint == "tinted" ? new Color(1f, 0.55f, 0.3f, 0.75f) : Color.white;
        using var back = new Scene(true, scaleX, scaleY, new Vector2(phaseX, phaseY), color, alpha, clipped);
        using var stretched = new Scene(false, scaleX, scaleY, new Vector2(phaseX, phaseY), color, alpha, clipped);
        for (var i = 0; i < Moves.Length; i++)
        {
            var expected = stretched.Frame(Moves[i]);
            var actual = back.Frame(Moves[i]);
            for (var b = 0; b < expected.Length; b++)
                if (expected[b] != actual[b])
                    Assert.Fail($"frame {i}, moved {Moves[i]}: byte {b} (pixel {b / 4 % W},{b / 4 / W}) is {actual[b]}, stretched {expected[b]}");
        }
        // A stretched mirror's spans are drawn from the rows kept for it, as an upright one's are.
        if (MathF.Abs(MathF.Abs(scaleX) - 1) > 0.005f && !clipped) Assert.True(back.Renderer.Sprites.Hits > 0, "no row was drawn from the cache");
    }
}
