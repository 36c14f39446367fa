using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// Labels of several glyphs drawn from a copy kept at their shown size, put in row by row instead of
/// walking every glyph's triangles: the copy looks as the glyphs drawn one by one, a label scrolled or
/// redrawn finds it again and every frame equals its whole redraw, and a label too short or changing
/// every frame keeps none.
/// </summary>
public sealed class LabelCopyTests
{
    private const int W = 200, H = 160;

    private sealed class Scene : IDisposable
    {
        public readonly RenderScene Render = new(W, H);
        public readonly Text Label;
        public readonly RectTransform Content;

        public Scene(bool copies, string text, int size, Color color, float alpha, float x, float y)
        {
            Render.Renderer.PlacesSprites = copies;
            var root = Render.Canvas.transform;
            var back = Render.Add<VerticalGradientQuad>(root, "back", 0, 0, W, H, Color.white);
            back.top = new Color(0.95f, 0.9f, 0.8f);
            back.bottom = new Color(0.7f, 0.8f, 0.95f);
            var viewport = SceneRects.Place(root, "viewport", 0, 20.25f, W, 120);
            viewport.gameObject.AddComponent<RectMask2D>();
            Content = SceneRects.Place(viewport, "content", 0, 0, W, 120);
            Content.gameObject.AddComponent<CanvasGroup>().alpha = alpha;
            Label = RenderScene.Label(Content, "label", x, y, 180, 60, text, size, color);
        }

        public FrameRenderer Renderer => Render.Renderer;
        public SpriteCache Sprites => Render.Renderer.Sprites;

        public void Dispose() => Render.Dispose();
    }

    public static TheoryData<string, string, int, float, float, float> Labels => new()
    {
        { "dark", "今天也辛苦了，早点休息。", 15, 1f, 10, 30 },
        { "see-through", "慢慢来，不着急。", 18, 0.6f, 12.3f, 40.7f },
        { "two lines", "有什么想说的，\n随时来找我。", 14, 1f, 8.5f, 20.25f },
        { "latin", "Take a deep breath, 3 times.", 13, 1f, 9.7f, 50.4f },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void ALabelFromItsCopyLooksAsItsGlyphsDrawnOneByOne(string kind, string text, int size, float alpha, float x, float y)
    {
        var color = kind == "see-through" ? new Color(0.8f, 0.3f, 0.2f, 0.85f) : new Color(0.15f, 0.15f, 0.2f);
        using var copied = new Scene(true, text, size, color, alpha, x, y);
        using var glyphs = new Scene(false, text, size, color, alpha, x, y);
        glyphs.Render.Frame();
        for (var i = 0; i < 3; i++)
        {
            copied.Renderer.Invalidate();
            copied.Render.Frame();
            var expected = glyphs.Render.Pixels();
            var actual = copied.Render.Pixels();
            // Glyphs whose ink overlaps are summed over clear pixels first, then over the screen: a step a channel at most.
            for (var p = 0; p < expected.Length; p++)
                PixelAssert.Near(expected[p], actual[p], 1, $"{kind}, frame {i}: pixel {p % W},{p / W}");
        }
        Assert.True(copied.Sprites.CopyHits > 0, $"{kind}: no frame drawn from a kept copy");
        Assert.Equal(0, glyphs.Sprites.CopiesDrawn);
    }

    [Fact]
    public void ALabelScrolledFindsItsCopyAgainAndEachFrameIsItsWholeRedraw()
    {
        using var scene = new Scene(true, "有什么想说的，随时来找我。", 15, new Color(0.2f, 0.2f, 0.25f), 1f, 10, 30);
        scene.Render.Frame();
        for (var i = 0; i < 30; i++)
        {
            // Up and down by parts of a pixel, as a fling slows: the label snaps to whole rows and keeps its place within a pixel.
            scene.Content.anchoredPosition += new System.Numerics.Vector2(0, i / 10 % 2 == 0 ? 1.37f : -1.37f);
            scene.Render.Frame();
            if (i % 4 == 0) scene.Render.AssertSameAsFullRedraw(scene.Render.Pixels(), $"frame {i}");
        }
        // Drawn once on being seen, once more to keep, then found (also by the whole redraws).
        Assert.InRange(scene.Sprites.CopiesDrawn, 1, 2);
        Assert.True(scene.Sprites.CopyHits >= 30, $"{scene.Sprites.CopyHits} labels drawn from a kept copy");
    }

    [Fact]
    public void ALabelOfFewGlyphsOrChangingEveryFrameKeepsNoCopy()
    {
        using var few = new Scene(true, "你好", 15, Color.black, 1f, 10, 30);
        for (var i = 0; i < 4; i++)
        {
            few.Renderer.Invalidate();
            few.Render.Frame();
        }
        Assert.Equal(0, few.Sprites.CopiesDrawn);

        using var clock = new Scene(true, "已经专注 10:00", 15, Color.black, 1f, 10, 30);
        for (var i = 0; i < 12; i++)
        {
            clock.Label.text = $"已经专注 10:{i:00}";
            clock.Render.Frame();
        }
        Assert.Equal(0, clock.Sprites.BytesStored);
        Assert.Equal(12, clock.Sprites.CopiesDrawn);
        clock.Render.AssertSameAsFullRedraw(clock.Render.Pixels(), "the last second");
    }
}
