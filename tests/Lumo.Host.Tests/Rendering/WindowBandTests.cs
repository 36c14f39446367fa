using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// A narrow change is redrawn in its own columns only, over graphics that span the screen: a stretched
/// background kept at its shown size, a flat bar, a line of text, a turned picture, one at a texel a
/// pixel. Each frame equals its whole redraw byte for byte and keeps every pixel outside its rects;
/// a tall but narrow change costs its columns' share of the rows, so it is not drawn whole.
/// </summary>
public sealed class WindowBandTests : IDisposable
{
    private const int W = 160, H = 320;
    private readonly RenderScene scene = new(W, H);
    private readonly QuadGraphic mover, pole;

    public WindowBandTests()
    {
        var root = scene.Canvas.transform;
        var back = scene.Quad(root, 0, 0, W, H, Color.white);
        back.texture = RenderScene.RampPicture(40, 80);
        scene.Quad(root, 0, 100, W, 20, new Color(0.3f, 0.5f, 0.8f));
        scene.Quad(root, 0, 130, W, 12, new Color(1f, 0.9f, 0.6f, 0.5f));
        var text = RenderScene.Label(root, "text", 4, 60, 152, 24, "今天也要好好照顾自己", 16, new Color(0.2f, 0.1f, 0.1f));
        var turned = scene.Quad(root, 6, 160, 148, 26, new Color(1f, 0.8f, 0.8f, 0.9f));
        turned.texture = RenderScene.RampPicture(8, 4);
        turned.rectTransform.localEulerAngles = new Vector3(0, 0, 3);
        var unit = scene.Quad(root, 0, 250, 128, 16, Color.white);
        unit.texture = RenderScene.RampPicture(128, 16);
        pole = scene.Quad(root, 120, 40, 10, 240, new Color(0.1f, 0.6f, 0.4f, 0.7f));
        mover = scene.Quad(root, 20, 20, 14, 14, new Color(0.9f, 0.2f, 0.5f, 0.6f));
    }

    public void Dispose() => scene.Dispose();

    private Color32[] Settled()
    {
        // The background is kept at its shown size from its second use.
        for (var i = 0; i < 3; i++) scene.Frame();
        Assert.False(scene.Renderer.FrameChanged);
        return scene.Pixels();
    }

    [Theory]
    [InlineData(0.75f, 11.25f)]
    [InlineData(3f, 9f)]
    [InlineData(-0.4f, 12.6f)]
    public void ANarrowChangeIsDrawnInItsColumnsAsAWholeRedrawWould(float dx, float dy)
    {
        mover.rectTransform.anchoredPosition = new Vector2(dx < 0 ? 130 : 20, 20);
        var before = Settled();
        for (var i = 0; i < 22; i++)
        {
            var windows = scene.Renderer.WindowBands;
            mover.rectTransform.anchoredPosition += new Vector2(dx, dy);
            scene.Frame();

            Assert.True(scene.Renderer.FrameChanged, $"frame {i}");
            Assert.False(scene.Renderer.ChangedWhole, $"frame {i} drawn whole");
            Assert.True(scene.Renderer.WindowBands > windows, $"frame {i}: no band drawn in its columns");
            var shown = scene.Pixels();
            scene.AssertKeptOutside(before, shown, $"frame {i}");
            scene.AssertSameAsFullRedraw(shown, $"frame {i}");
            before = shown;
        }
    }

    [Fact]
    public void ATallNarrowChangeIsDrawnInBandsNotWhole()
    {
        var before = Settled();

        pole.color = new Color(0.8f, 0.5f, 0.1f, 0.8f);
        scene.Frame();

        Assert.True(scene.Renderer.FrameChanged);
        Assert.False(scene.Renderer.ChangedWhole, "drawn whole");
        var shown = scene.Pixels();
        Assert.True(scene.Renderer.ChangedRects.Sum(r => r.Bottom - r.Top) > H / 2, "the change is not tall");
        scene.AssertKeptOutside(before, shown, "pole");
        scene.AssertSameAsFullRedraw(shown, "pole");
    }

    [Fact]
    public void WindowsAndWholeRowsDrawTheSameFrames()
    {
        Settled();
        var frames = new List<Color32[]>();
        foreach (var windows in new[] { true, false })
        {
            scene.Renderer.DrawsWindows = windows;
            mover.rectTransform.anchoredPosition = new Vector2(20, 20);
            scene.Frame();
            for (var i = 0; i < 12; i++)
            {
                mover.rectTransform.anchoredPosition += new Vector2(2.3f, 17.1f);
                scene.Frame();
                frames.Add(scene.Pixels());
            }
        }
        for (var i = 0; i < 12; i++) Assert.True(frames[i].AsSpan().SequenceEqual(frames[i + 12]), $"frame {i} differs between windows and whole rows");
    }
}
