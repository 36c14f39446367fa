using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// A list scrolled frame by frame, by whole pixels, by parts of one and flung: each frame must equal a
/// full redraw of it byte for byte, keep every pixel outside its changed rects, and a move by whole
/// pixels over a flat background must move the list's pixels instead of drawing them again.
/// </summary>
public sealed class ScrollRedrawTests : IDisposable
{
    private const int W = 160, H = 320;
    private readonly RenderScene scene = new(W, H);
    private readonly QuadGraphic back, button;
    private readonly VerticalGradientQuad under;
    private readonly RectTransform content, box;
    private readonly Text footer;

    public ScrollRedrawTests()
    {
        var root = scene.Canvas.transform;
        back = scene.Quad(root, 0, 0, W, H, new Color(0.96f, 0.94f, 0.9f));
        var header = scene.Add<VerticalGradientQuad>(root, "header", 0, 280, W, 40, Color.white);
        header.top = new Color(0.9f, 0.7f, 0.5f);
        header.bottom = new Color(0.5f, 0.6f, 0.9f);
        // A quarter pixel off the grid: texts snap to whole pixels the same way every frame (a half would round by turns).
        var viewport = SceneRects.Place(root, "viewport", 0, 40.25f, W, 239.75f);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Off until a case lays a gradient under the list, inside the clip (the copy cannot carry it).
        under = scene.Add<VerticalGradientQuad>(viewport, "under", 0, 0, W, 239.75f, Color.white);
        under.top = new Color(0.8f, 0.9f, 0.8f);
        under.bottom = new Color(0.9f, 0.8f, 0.9f);
        under.gameObject.SetActive(false);
        // Under the list, where an opaque row passes over it: hidden in some frames, shown in others.
        var behind = RenderScene.Label(viewport, "behind", 30, 100, 100, 20, "下面还有", 14, new Color(0.5f, 0.3f, 0.3f));
        content = SceneRects.Place(viewport, "content", 0, -400, W, 640);
        var picture = RenderScene.RampPicture(4, 4);
        for (var k = 0; k < 16; k++)
        {
            var y = 640 - (k + 1) * 40;
            if (k == 5) scene.Quad(content, 0, y, W, 40, new Color(0.85f, 0.9f, 0.95f));
            var card = scene.Add<RoundedGradientRect>(content, "card", 5.3f, y + 3.25f, 149, 34, Color.white);
            card.top = new Color(1, 1, 1, 0.9f);
            card.bottom = new Color(0.95f, 0.9f, 0.85f, 0.8f);
            card.radius = 9;
            var icon = scene.Quad(content, 12, y + 8, 24, 24, Color.white);
            icon.texture = picture;
            var line = RenderScene.Label(content, "line", 44, y + 8, 108, 24, $"第{k + 1}条，今天也要好好的。", 15, new Color(0.2f, 0.2f, 0.25f));
        }
        // A box of its own in the list: its clip moves with the rows and is cut by the list's edge.
        box = SceneRects.Place(content, "box", 20, 420.5f, 120, 30);
        box.gameObject.AddComponent<RectMask2D>();
        var boxed = scene.Add<RoundedGradientRect>(box, "boxed", -10, -6, 140, 60, Color.white);
        boxed.top = new Color(0.4f, 0.7f, 0.6f, 0.85f);
        boxed.bottom = new Color(0.9f, 0.6f, 0.3f, 0.9f);
        // Over the list: a floating button, half clear.
        button = scene.Quad(root, 118.5f, 60, 30, 30, new Color(0.3f, 0.6f, 0.9f, 0.7f));
        footer = RenderScene.Label(root, "footer", 8, 8, 140, 24, "已读 0 条", 14, new Color(0.3f, 0.3f, 0.3f));
    }

    public void Dispose() => scene.Dispose();

    /// <summary>How the list moves each frame, and whether every frame of it is a move of pixels.</summary>
    public static TheoryData<string, bool> Moves => new()
    {
        { "up by whole pixels", true },
        { "down by whole pixels", true },
        { "by whole pixels, the footer and the button changing", true },
        { "by parts of a pixel", false },
        { "flung", false },
        { "by whole pixels over a gradient inside the clip", false },
        { "by whole pixels under a translucent flat veil", true },
        { "by whole pixels, texts snapping by turns", false },
        { "by whole pixels, a box in the list growing", true },
    };

    private float Step(string move, int frame) => move switch
    {
        "down by whole pixels" or "by whole pixels, texts snapping by turns" => -7,
        "by parts of a pixel" => frame % 3 == 0 ? 2.5f : 1.25f,
        // A fling's speed decaying frame by frame.
        "flung" => 31.7f * MathF.Pow(0.88f, frame),
        _ => 8,
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void EveryScrolledFrameEqualsItsFullRedraw(string move, bool everyFrameMoved)
    {
        if (move.Contains("gradient")) under.gameObject.SetActive(true);
        if (move.Contains("veil"))
        {
            var veil = scene.Quad(scene.Canvas.transform, -2, 20, W + 4, 280, new Color(0.1f, 0.1f, 0.2f, 0.3f));
            veil.name = "veil";
        }
        if (move.StartsWith("down") || move.Contains("by turns")) content.anchoredPosition += new Vector2(0, 300);
        // On a half pixel: the texts' snapped corners round to even, moving by 6 and 8 where the rest moves by 7.
        if (move.Contains("by turns")) content.anchoredPosition += new Vector2(0, 0.25f);
        scene.Frame();
        scene.Frame();
        var scrolls = scene.Renderer.ScrollFrames;
        var before = scene.Pixels();
        const int Frames = 30;
        for (var i = 0; i < Frames; i++)
        {
            content.anchoredPosition += new Vector2(0, Step(move, i));
            if (move.Contains("growing")) box.sizeDelta += new Vector2(0, 3);
            if (move.Contains("footer"))
            {
                footer.text = $"已读 {i + 1} 条";
                button.rectTransform.anchoredPosition += new Vector2(0, 1.5f);
            }
            scene.Frame();
            Assert.True(scene.Renderer.FrameChanged, $"{move}: frame {i} unchanged");
            var shown = scene.Pixels();
            if (!scene.Renderer.ChangedWhole) scene.AssertKeptOutside(before, shown, $"{move}, frame {i}");
            scene.AssertSameAsFullRedraw(shown, $"{move}, frame {i}");
            before = shown;
        }
        var moved = scene.Renderer.ScrollFrames - scrolls;
        if (everyFrameMoved) Assert.Equal(Frames, moved);
        else if (move.Contains("gradient")) Assert.Equal(0, moved);
    }

    // A pager moved sideways: no row moved, but only the list's rows changed; the header and footer rows are kept.
    [Theory]
    [InlineData(-4f)]
    [InlineData(2.5f)]
    public void AListMovedSidewaysRedrawsOnlyItsRows(float step)
    {
        scene.Frame();
        var before = scene.Pixels();
        for (var i = 0; i < 12; i++)
        {
            content.anchoredPosition += new Vector2(i < 6 ? step : -step, 0);
            scene.Frame();
            Assert.True(scene.Renderer.FrameChanged, $"frame {i} unchanged");
            Assert.False(scene.Renderer.ChangedWhole, $"frame {i} drawn whole");
            Assert.InRange(scene.Renderer.ChangedRects.Sum(r => r.Bottom - r.Top), 1, H * 0.8);
            var shown = scene.Pixels();
            scene.AssertKeptOutside(before, shown, $"sideways by {step}, frame {i}");
            scene.AssertSameAsFullRedraw(shown, $"sideways by {step}, frame {i}");
            before = shown;
        }
    }

    [Fact]
    public void AMoveNotCopiedIsDrawnAsBefore()
    {
        scene.Renderer.MovesScrolled = false;
        scene.Frame();
        scene.Frame();
        content.anchoredPosition += new Vector2(0, 8);
        scene.Frame();
        Assert.Equal(0, scene.Renderer.ScrollFrames);
        scene.AssertSameAsFullRedraw(scene.Pixels(), "moved by 8 rows, not copied");
    }

}
