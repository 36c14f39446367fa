using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// Changes that leave the rest of the picture as it was must not be redrawn beyond what they touch: a glyph
/// added to a font's atlas (the other texts sample none of its texels) and a graphic under an opaque one in
/// both frames. Each frame still equals its whole redraw byte for byte.
/// </summary>
public sealed class UnseenChangeTests : IDisposable
{
    private const int W = 160, H = 320;
    private readonly RenderScene scene = new(W, H);

    public void Dispose() => scene.Dispose();

    private Text Label(RectTransform parent, Font font, float y, string text, float scale = 1f)
    {
        var t = RenderScene.Label(parent, "label", 6, y, 148, 30, text, 18, new Color(0.15f, 0.1f, 0.2f), font);
        t.rectTransform.localScale = new Vector3(scale, scale, 1);
        return t;
    }

    private Color32[] Settled()
    {
        scene.Frame();
        scene.Frame();
        Assert.False(scene.Renderer.FrameChanged);
        return scene.Pixels();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.3f)] // magnified: bilinear taps reach a texel past each glyph
    public void AGlyphNewToASharedAtlasRedrawsOnlyTheTextShowingIt(float scale)
    {
        var root = scene.Canvas.transform;
        var back = scene.Add<VerticalGradientQuad>(root, "back", 0, 0, W, H, Color.white);
        back.top = new Color(0.95f, 0.9f, 0.8f);
        back.bottom = new Color(0.7f, 0.8f, 0.95f);
        var font = new Font("Noto Sans CJK SC");
        // Labels down the whole screen, all drawn from one atlas.
        string[] lines = ["今天也要好好照顾自己", "慢慢来，一切都来得及", "喝杯温水，休息一下", "听听喜欢的歌", "出去走走吧", "晚安，好梦", "明天见", "抱抱你"];
        var labels = lines.Select((s, i) => Label(root, font, 6 + i * 38, s, i % 2 == 0 ? scale : 1f)).ToList();
        var clock = labels[^1];
        clock.text = "00:01";
        var before = Settled();
        var generation = font.atlasGeneration;
        var atlasVersion = font.texture.Version;

        clock.text = "00:02"; // a digit the atlas has not held yet
        scene.Frame();

        Assert.NotEqual(atlasVersion, font.texture.Version);
        Assert.Equal(generation, font.atlasGeneration); // added, not grown or cleared: the other meshes stand
        Assert.True(scene.Renderer.FrameChanged);
        Assert.False(scene.Renderer.ChangedWhole, "drawn whole");
        var shown = scene.Pixels();
        // Rows counted from the top, as the renderer counts them.
        int clockTop = H - (int)MathF.Ceiling(clock.rectTransform.position.Y + 30), clockBottom = H - (int)MathF.Floor(clock.rectTransform.position.Y);
        foreach (var r in scene.Renderer.ChangedRects)
            Assert.True(r.Top >= clockTop - 8 && r.Bottom <= clockBottom + 8, $"rows {r.Top}..{r.Bottom} redrawn beyond the clock's ({clockTop}..{clockBottom})");
        scene.AssertKeptOutside(before, shown, "a new glyph");
        scene.AssertSameAsFullRedraw(shown, "a new glyph");
    }

    [Fact]
    public void AChangeUnderAnOpaqueCoverIsNoDamageUntilTheCoverGoes()
    {
        var root = scene.Canvas.transform;
        var font = new Font("Noto Sans CJK SC");
        // A page with a ticking label, and a full-screen page over it with a small progress mark on top.
        var ticking = Label(root, font, 40, "10:00");
        scene.Quad(root, 10, 200, 60, 20, new Color(0.3f, 0.6f, 0.4f));
        var cover = scene.Quad(root, 0, 0, W, H, new Color(0.12f, 0.1f, 0.2f));
        var mark = scene.Quad(root, 20, 280, 8, 8, new Color(1f, 0.8f, 0.3f, 0.8f));
        var before = Settled();
        var bands = scene.Renderer.BandFrames;

        // The hidden label ticks and the mark moves: only the mark's rows are drawn.
        ticking.text = "10:01";
        mark.rectTransform.anchoredPosition += new Vector2(3, 0);
        scene.Frame();
        Assert.Equal(bands + 1, scene.Renderer.BandFrames);
        var shown = scene.Pixels();
        // The mark's rows from the top are 32..40, the label's about 250..280.
        foreach (var r in scene.Renderer.ChangedRects)
            Assert.True(r.Bottom <= 60, $"rows {r.Top}..{r.Bottom} redrawn for a label under the cover");
        scene.AssertKeptOutside(before, shown, "a hidden tick");
        scene.AssertSameAsFullRedraw(shown, "a hidden tick");

        // Only the hidden label ticks: nothing shows, nothing is drawn.
        ticking.text = "10:02";
        scene.Frame();
        Assert.False(scene.Renderer.FrameChanged, "a hidden change was drawn");
        Assert.Equal(shown, scene.Pixels());
        scene.Frame();
        Assert.False(scene.Renderer.FrameChanged);

        // The cover goes: the label shows as it is now.
        cover.gameObject.SetActive(false);
        scene.Frame();
        Assert.True(scene.Renderer.FrameChanged);
        scene.AssertSameAsFullRedraw(scene.Pixels(), "the cover gone");
    }
}
