/*
 * Moves parts of one small scene frame by frame and checks how the renderer redrew them, by its
 * flags, its layer counters and the pixels. The constructor lays the graphics down in drawing
 * order, the hidden page first and the sheet last, and xUnit builds a new instance for each test
 * case, so counters and positions start afresh. A step reads the shown pixels, changes something,
 * calls Frame, then compares the new pixels with the earlier ones and with a full redraw. The last
 * test instead compares two runs, with the layer and without it.
 */
using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// Band frames over a kept layer of the still graphics before the first change: each must equal its whole
/// redraw byte for byte, the layer must be kept while its graphics stand, and remade when one changes.
/// </summary>
public sealed class LayerBandTests : IDisposable
{
    private const int W = 180, H = 320;
    private readonly RenderScene scene = new(W, H);
    private readonly VerticalGradientQuad back;
    private readonly QuadGraphic halo, page, fill, handle, sheet;
    private readonly Text ticking;

    public LayerBandTests()
    {
        var root = scene.Canvas.transform;
        // A page with a ticking label, under a player: backdrop picture, gradient veil, a see-through halo,
        // and a progress bar whose fill and handle move.
        var font = new Font("Noto Sans CJK SC");
        page = scene.Quad(root, 0, 0, W, H, new Color(0.95f, 0.93f, 0.9f));
        ticking = RenderScene.Label(root, "clock", 10, 250, 120, 30, "10:00", 18, Color.black, font);
        var backdrop = scene.Quad(root, 0, 0, W, H, Color.white);
        // Opaque in every texel, so the page and its clock below cannot show through; the progress
        // bar test counts on this when it changes the clock's text.
        backdrop.texture = OpaquePicture(6, 9);
        back = scene.Add<VerticalGradientQuad>(root, "veil", 0, 0, W, H, Color.white);
        back.top = new Color(0, 0, 0, 0.2f);
        back.bottom = new Color(0, 0, 0, 0.72f);
        halo = scene.Quad(root, 30.5f, 150.25f, 120, 120, new Color(1, 1, 1, 0.12f));
        scene.Quad(root, 16, 60, 148, 4, new Color(1, 1, 1, 0.3f)); // the track
        fill = scene.Quad(root, 16, 60, 6, 4, new Color(1, 1, 1, 0.9f));
        handle = scene.Quad(root, 18, 56, 12, 12, new Color(1, 0.9f, 0.8f));
        // A sheet over everything, off screen until it slides in.
        sheet = scene.Quad(root, W + 10, 0, W, 120, new Color(0.2f, 0.25f, 0.3f));
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Gives neighbouring texels different colours, all with alpha 255. At 6 by 9 red reaches 40 +
    /// 5 * 30 = 190 and green 60 + 8 * 20 = 220; a width of 9 would give 280, which the byte cast
    /// wraps.
    /// </summary>
    private static Texture2D OpaquePicture(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, (Color)new Color32((byte)(40 + x * 30), (byte)(60 + y * 20), 150, 255));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Places the bar from i alone, not from where it was, so Tick(0) puts it back at its start. At
    /// i = 12 the fill is 22.44 wide and the handle stands at 34.44, so edges fall between pixels.
    /// </summary>
    private void Tick(int i)
    {
        fill.rectTransform.sizeDelta = new Vector2(6 + i * 1.37f, 4);
        handle.rectTransform.anchoredPosition = new Vector2(18 + i * 1.37f, 56);
    }

    /// <summary>
    /// Call it straight after Frame, with pixels read before that frame, since the two flags are
    /// the renderer's own and are not kept per frame here.
    /// </summary>
    private void AssertBandFrame(Color32[] before, string what)
    {
        Assert.True(scene.Renderer.FrameChanged, what);
        Assert.False(scene.Renderer.ChangedWhole, $"{what}: drawn whole");
        var shown = scene.Pixels();
        scene.AssertKeptOutside(before, shown, what);
        scene.AssertSameAsFullRedraw(shown, what);
    }

    [Fact]
    public void AProgressBarMovingOverAStillBackdropIsDrawnOverOneKeptLayer()
    {
        scene.Frame();
        scene.Frame();
        var made = scene.Renderer.LayersMade;
        var over = scene.Renderer.LayerFrames;
        for (var i = 1; i <= 12; i++)
        {
            var before = scene.Pixels();
            Tick(i);
            // The hidden page's label ticks now and then: under the opaque backdrop it changes nothing.
            if (i % 4 == 0) ticking.text = $"10:0{i / 4}";
            scene.Frame();
            AssertBandFrame(before, $"tick {i}");
        }
        // The layer is made once within the twelve ticks and then reused. Asking for 10 frames
        // over it leaves room for two drawn before it is ready.
        Assert.Equal(made + 1, scene.Renderer.LayersMade);
        Assert.True(scene.Renderer.LayerFrames - over >= 10, $"{scene.Renderer.LayerFrames - over} frames over the layer");
    }

    [Fact]
    public void AListFlungByPartsOfAPixelOverTheStillBackdropIsDrawnOverTheLayerNotWhole()
    {
        // A list over the whole screen, above the player's still backdrop: moved by parts of a pixel, its rows
        // cannot be copied, and its change spans nearly every row.
        var viewport = SceneRects.Place(scene.Canvas.transform, "viewport", 0, 0, W, H);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = SceneRects.Place(viewport, "content", 0, 0, W, 700);
        var font = new Font("Noto Sans CJK SC");
        for (var row = 0; row < 12; row++)
        {
            // Rows run from 650 down to 56; 46 high and 54 apart, they leave gaps of 8 where the
            // backdrop shows.
            var y = 650 - row * 54;
            scene.Quad(content, row % 2 == 0 ? 8 : 40, y, 130.5f, 46, row % 2 == 0 ? new Color(1, 1, 1, 0.92f) : new Color(0.55f, 0.8f, 0.62f, 1f));
            var line = RenderScene.Label(content, "line", row % 2 == 0 ? 14 : 46, y + 8, 120, 30, $"第{row + 1}句：出去走一走吧。", 14, new Color(0.25f, 0.22f, 0.2f, 1f), font);
        }
        scene.Frame();
        // The first moving frame is drawn whole; from the second, the first change has held still.
        content.anchoredPosition += new Vector2(0, 9.7f);
        scene.Frame();
        scene.AssertSameAsFullRedraw(scene.Pixels(), "fling frame 0");
        var over = scene.Renderer.LayerFrames;
        for (var i = 1; i <= 16; i++)
        {
            var before = scene.Pixels();
            // The step slows from 8.85 at i = 1 to 2.1 at i = 16, always the same way.
            content.anchoredPosition += new Vector2(0, 9.3f - i * 0.45f);
            scene.Frame();
            AssertBandFrame(before, $"fling frame {i}");
        }
        // Counted from after the first moving frame, so none of the 16 may miss the layer. The
        // count of layers runs from the scene's start, so the still frame and the full redraws may
        // not add one either.
        Assert.Equal(16, scene.Renderer.LayerFrames - over);
        Assert.Equal(1, scene.Renderer.LayersMade);
    }

    /// <summary>Changes to what the layer holds, or to what covers it, while the bar moves.</summary>
    public static TheoryData<string> LayerChanges => new()
    {
        "the halo fading", "the veil's colour", "a sheet sliding over the layer and away", "the sheet hiding the halo, then leaving",
        "the sheet over the halo from the start, then leaving",
    };

    [Theory]
    [MemberData(nameof(LayerChanges))]
    public void AChangeToTheLayersGraphicsOrOverThemStaysTheWholeRedraw(string name)
    {
        if (name == "the sheet over the halo from the start, then leaving")
        {
            // The halo spans 30.5 to 150.5 across and 150.25 to 270.25 up. The sheet now spans 20
            // to 160 and 145 to 275, so it hides the halo entirely from the first frame.
            sheet.rectTransform.sizeDelta = new Vector2(140, 130);
            sheet.rectTransform.anchoredPosition = new Vector2(20, 145);
        }
        scene.Frame();
        // Three ticks let a layer come into use before the count is taken, so a later rise is due
        // to the change under test.
        for (var i = 1; i <= 3; i++)
        {
            Tick(i);
            scene.Frame();
        }
        var made = scene.Renderer.LayersMade;
        for (var i = 4; i <= 12; i++)
        {
            var before = scene.Pixels();
            Tick(i);
            switch (name)
            {
                case "the halo fading": halo.color = new Color(1, 1, 1, 0.12f - i * 0.008f); break;
                // Changes on one frame only; in the others just the bar moves, so the remade layer
                // has to serve with the new colour.
                case "the veil's colour" when i == 6: back.top = new Color(0.1f, 0, 0.2f, 0.3f); back.SetVerticesDirty(); break;
                // The left edge goes 110, 90, 70, 50, 30, reaches 10 at i = 9, then returns to 70
                // at i = 12.
                case "a sheet sliding over the layer and away": sheet.rectTransform.anchoredPosition = new Vector2(W + 10 - (i < 9 ? i : 18 - i) * 20, 0); break;
                case "the sheet hiding the halo, then leaving":
                    sheet.rectTransform.sizeDelta = new Vector2(140, 130);
                    // Jumps on at i = 4 and off at i = 9, where 190 lies beyond the 180 wide
                    // screen, so the halo must reappear in one frame.
                    sheet.rectTransform.anchoredPosition = new Vector2(i < 9 ? 20 : W + 10, 145);
                    break;
                case "the sheet over the halo from the start, then leaving" when i == 9: sheet.rectTransform.anchoredPosition = new Vector2(W + 10, 145); break;
            }
            scene.Frame();
            var shown = scene.Pixels();
            // A frame drawn whole has no outside to compare. It is allowed for the halo, the veil
            // and the sliding sheet, but not for the two cases whose names begin with "the sheet".
            if (!scene.Renderer.ChangedWhole) scene.AssertKeptOutside(before, shown, $"{name}, frame {i}");
            else Assert.False(name.StartsWith("the sheet", StringComparison.Ordinal), $"{name}, frame {i}: drawn whole");
            scene.AssertSameAsFullRedraw(shown, $"{name}, frame {i}");
        }
        // Only these two alter a graphic the layer holds, so only they must raise the count.
        if (name is "the halo fading" or "the veil's colour") Assert.True(scene.Renderer.LayersMade > made, $"{name}: the layer was kept");
    }

    [Fact]
    public void BandsOverTheLayerAreTheBandsDrawnFromTheClear()
    {
        var frames = new List<Color32[]>();
        foreach (var keeps in new[] { true, false })
        {
            scene.Renderer.KeepsLayer = keeps;
            Tick(0);
            // Forces a whole frame from the bar's start, so the second run inherits no pixels from
            // the first.
            scene.Renderer.Invalidate();
            scene.Frame();
            var over = scene.Renderer.LayerFrames;
            for (var i = 1; i <= 8; i++)
            {
                Tick(i);
                scene.Frame();
                Assert.False(scene.Renderer.ChangedWhole);
            }
            // With the layer on, some frame must use it; with it off, the count must stand still,
            // or the comparison below would prove nothing.
            Assert.Equal(keeps, scene.Renderer.LayerFrames > over);
            frames.Add(scene.Pixels());
        }
        // Both runs end at Tick(8), and xUnit compares the arrays pixel by pixel with no
        // tolerance.
        Assert.Equal(frames[0], frames[1]);
    }
}
