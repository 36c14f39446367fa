using System.Numerics;
using System.Runtime.InteropServices;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// A frame under one graphic painting every pixel opaque is not cleared first: whole and in bands, over
/// whatever the frame before left, its bytes are those of the frame cleared first; a cover short of the
/// screen by part of a pixel leaves the clear to show.
/// </summary>
public sealed class CoveredClearTests
{
    private const int W = 64, H = 48;

    private static Texture2D Opaque()
    {
        var t = new Texture2D(5, 3);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 5; x++)
                t.SetPixel(x, y, (Color)new Color32((byte)(x * 50), (byte)(y * 90), 140, 255));
        t.Apply();
        return t;
    }

    private sealed class Scene : IDisposable
    {
        private readonly RenderScene scene = new(W, H);
        private readonly QuadGraphic cover, above;

        public Scene(bool skips, string name)
        {
            scene.Renderer.SkipsCoveredClear = skips;
            scene.Renderer.ClearColor = new Color(1f, 0f, 1f, 1f);
            var root = scene.Canvas.transform;
            scene.Quad(root, 3, 3, 20, 20, Color.red);
            var (x, y, w, h) = name == "a part pixel short" ? (0f, 0f, W - 0.4f, (float)H) : (-2.5f, -1.25f, W + 5f, H + 3f);
            cover = scene.Quad(root, x, y, w, h, new Color(0.2f, 0.6f, 0.4f));
            if (name == "opaque picture") cover.texture = Opaque();
            above = scene.Quad(root, 10, 12, 14, 9, new Color(0.1f, 0.2f, 0.9f, 0.5f));
            // The frame before shows something else where the cover's pixels go.
            cover.gameObject.SetActive(false);
            scene.Frame();
            cover.gameObject.SetActive(true);
        }

        public FrameRenderer Renderer => scene.Renderer;

        public byte[] Frame(int step)
        {
            // From the second step on a small graphic moves: those frames are redrawn in bands.
            if (step > 0) above.rectTransform.anchoredPosition += new Vector2(1, 2);
            scene.Frame();
            var bytes = new byte[scene.Renderer.RowBytes * H];
            Marshal.Copy(scene.Renderer.Pixels, bytes, 0, bytes.Length);
            return bytes;
        }

        public void Dispose() => scene.Dispose();
    }

    [Theory]
    [InlineData("opaque colour", true)]
    [InlineData("opaque picture", true)]
    [InlineData("a part pixel short", false)]
    public void AFrameUnderAWholeScreenCoverIsTheFrameClearedFirst(string name, bool skipped)
    {
        using var skipping = new Scene(true, name);
        using var clearing = new Scene(false, name);
        for (var step = 0; step < 4; step++)
            Assert.True(clearing.Frame(step).AsSpan().SequenceEqual(skipping.Frame(step)), $"step {step}");
        Assert.True(skipping.Renderer.BandFrames > 0);
        Assert.Equal(skipped, skipping.Renderer.ClearsSkipped > 0);
        Assert.Equal(0, clearing.Renderer.ClearsSkipped);
    }
}
