/*
 * Draws one crowded scene, changes one thing and checks both the pixels and what the renderer
 * reports about the frame. The constructor lays out the scene, Settled draws it until nothing is
 * pending, and Change applies the change named by the theory row. The next frame must then report
 * either bands with changed rects or a whole redraw, and in both cases its pixels are held against
 * a full redraw. A last test moves things for 24 frames in a row, since each banded frame builds
 * on pixels the frames before it left.
 */
using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// A frame in which a little changed is redrawn only in the rows that changed: it must equal a full
/// redraw of the same frame byte for byte, and every pixel outside the rectangles it reports as changed
/// (all a presenter uploads) must be the frame before's.
/// </summary>
public sealed class DamageBandTests : IDisposable
{
    private const int W = 160, H = 320;
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so a change made by one case
    /// never reaches the scene of another.
    /// </summary>
    private readonly RenderScene scene = new(W, H);
    /// <summary>
    /// Kept as fields so that Change can reach them; glass is the exception, as it stays put while
    /// edge is moved up to it.
    /// </summary>
    private readonly QuadGraphic picture, mover, edge, ramp, glass;
    private readonly RoundedGradientRect rounded;
    private readonly VerticalGradientQuad back;
    private readonly Text text;
    private readonly RectTransform clip;

    public DamageBandTests()
    {
        var root = scene.Canvas.transform;
        back = scene.Add<VerticalGradientQuad>(root, "back", 0, 0, W, H, Color.white);
        back.top = new Color(0.9f, 0.8f, 0.5f);
        back.bottom = new Color(0.2f, 0.4f, 0.7f);
        // A 4x4 picture magnified to 50x50 (the stretched path), a texel of it half clear.
        picture = scene.Quad(root, 10, 10, 50, 50, Color.white);
        picture.texture = RenderScene.RampPicture(4, 4);
        rounded = scene.Add<RoundedGradientRect>(root, "rounded", 80.4f, 20.3f, 60, 40, Color.white);
        text = RenderScene.Label(root, "text", 10, 80, 140, 30, "今日心情", 18, new Color(0.1f, 0.1f, 0.1f));
        clip = SceneRects.Place(root, "clip", 10, 130, 80, 40);
        clip.gameObject.AddComponent<RectClipper>();
        // Reaches past the clip on all four sides (5 to 105 by 125 to 175 against 10 to 90 by 130
        // to 170), so the clip alone decides where the picture ends.
        var clipped = scene.Quad(clip, -5, -5, 100, 50, new Color(0.8f, 0.2f, 0.4f, 0.7f));
        clipped.texture = RenderScene.RampPicture(8, 3);
        // See-through, so a band that redraws it must first redraw what lies beneath, or the old
        // blend would show.
        mover = scene.Quad(root, 70, 10, 20, 20, new Color(0.1f, 0.7f, 0.3f, 0.6f));
        // Hangs 10 pixels over the right and the top of the 160 by 320 screen, so its changed rect
        // has to be cut to the surface.
        edge = scene.Quad(root, 150, 300, 20, 30, new Color(0.6f, 0.1f, 0.8f, 0.8f));
        ramp = scene.Quad(root, 10, 270, 60, 20, Color.white);
        ramp.material = new Material("imagecolorchange");
        ramp.material.SetColor("_ColorA", Color.red);
        glass = scene.Quad(root, 90, 200, 60, 30, new Color(1, 1, 1, 0.3f));
        glass.material = new Material("backblur");
        glass.material.SetFloat("_Radius", 4);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>Changes that leave most of the screen as it was.</summary>
    public static TheoryData<string> SmallChanges => new()
    {
        "a rect moving over a gradient and a stretched picture", "a rounded rect moved by part of a pixel", "text changing",
        "a picture's alpha changing", "an item removed", "an item added", "a clip changing", "a change at the screen's edge",
        "a picture turned", "two changes far apart", "a change beside an effect's rows",
    };

    /// <summary>Changes drawn whole: most of the screen, an effect in a changed band, a frosted glass reaching one.</summary>
    public static TheoryData<string> WholeChanges => new()
    {
        "the background's colour", "an effect's parameter", "a change within a frosted glass's reach",
    };

    /// <summary>
    /// The names must match the strings in SmallChanges and WholeChanges exactly. There is no
    /// default case: a name not listed here changes nothing, and the test then fails on
    /// FrameChanged.
    /// </summary>
    private void Change(string name)
    {
        switch (name)
        {
            case "a rect moving over a gradient and a stretched picture": mover.rectTransform.anchoredPosition += new Vector2(-27.5f, 3.25f); break;
            case "a rounded rect moved by part of a pixel": rounded.rectTransform.anchoredPosition += new Vector2(0.3f, 0.45f); break;
            case "text changing": text.text = "明日晴朗，出去走走"; break;
            case "a picture's alpha changing": picture.color = new Color(1, 1, 1, 0.45f); break;
            case "an item removed": rounded.gameObject.SetActive(false); break;
            case "an item added": scene.Quad(scene.Canvas.transform, 30.5f, 40.5f, 25, 12, new Color(0.9f, 0.9f, 0.1f, 0.5f)); break;
            case "a clip changing": clip.sizeDelta = new Vector2(57.5f, 33); break;
            case "a change at the screen's edge": edge.rectTransform.anchoredPosition += new Vector2(-3, -2.5f); break;
            case "a picture turned": picture.rectTransform.localEulerAngles = new Vector3(0, 0, 15); break;
            case "two changes far apart":
                mover.rectTransform.anchoredPosition += new Vector2(5, 0);
                edge.rectTransform.anchoredPosition += new Vector2(-4, 0);
                break;
            case "a change beside an effect's rows": text.color = new Color(0.6f, 0.1f, 0.1f); break;
            // The mesh already exists by now, so the new colour needs SetVerticesDirty to be built
            // into the vertices; the constructor sets it before the first frame.
            case "the background's colour": back.bottom = Color.black; back.SetVerticesDirty(); break;
            case "an effect's parameter": ramp.material!.SetColor("_ColorA", Color.blue); break;
            // Puts edge at rows 235 to 265, five above the glass, which ends at row 230: they do
            // not overlap, yet the blur reaches that far.
            case "a change within a frosted glass's reach": edge.rectTransform.anchoredPosition = new Vector2(150, 235); break;
        }
    }

    /// <summary>
    /// Draws twice: the first frame takes in all pending work, and the second must report no
    /// change. Without that, leftover work could be mistaken for the effect of the change under
    /// test.
    /// </summary>
    private Color32[] Settled()
    {
        scene.Frame();
        scene.Frame();
        Assert.False(scene.Renderer.FrameChanged);
        return scene.Pixels();
    }

    [Theory]
    [MemberData(nameof(SmallChanges))]
    public void ASmallChangeRedrawsItsRowsAsAFullRedrawWouldAndChangesNothingOutsideItsRects(string name)
    {
        var before = Settled();
        // Read after settling, so that the count below grows by exactly the one changed frame.
        var bands = scene.Renderer.BandFrames;

        Change(name);
        scene.Frame();

        Assert.True(scene.Renderer.FrameChanged, name);
        Assert.False(scene.Renderer.ChangedWhole, $"{name}: drawn whole");
        Assert.Equal(bands + 1, scene.Renderer.BandFrames);
        var shown = scene.Pixels();
        // Guards against an empty pass: a change that altered no pixel would satisfy the
        // comparisons below for nothing.
        Assert.False(before.AsSpan().SequenceEqual(shown), $"{name}: the picture did not change");
        var rects = scene.Renderer.ChangedRects;
        Assert.NotEmpty(rects);
        // Heights are summed per rect, so distant changes must stay apart. The mover near row 10
        // and edge near row 300 take some 20 rows each, while one rect around both would take
        // about 310 and break the limit of 160.
        Assert.True(rects.Sum(r => r.Bottom - r.Top) < H / 2, $"{name}: {rects.Sum(r => r.Bottom - r.Top)} rows");
        scene.AssertKeptOutside(before, shown, name);
        scene.AssertSameAsFullRedraw(shown, name);
    }

    [Theory]
    [MemberData(nameof(WholeChanges))]
    public void AChangeABandCannotHoldIsDrawnWhole(string name)
    {
        var before = Settled();

        Change(name);
        scene.Frame();

        Assert.True(scene.Renderer.FrameChanged, name);
        Assert.True(scene.Renderer.ChangedWhole, $"{name}: drawn in bands");
        var shown = scene.Pixels();
        Assert.False(before.AsSpan().SequenceEqual(shown), $"{name}: the picture did not change");
        scene.AssertSameAsFullRedraw(shown, name);
    }

    /// <summary>
    /// An error in one band would stay on the surface and add up, so the comparison comes once,
    /// after the last frame. The mover travels about 33 pixels right and 15 up, onto the rounded
    /// rect, and the label grows by a digit at 10.
    /// </summary>
    [Fact]
    public void FramesKeptInBandsFrameAfterFrameStayTheFullRedraw()
    {
        Settled();
        for (var i = 0; i < 24; i++)
        {
            mover.rectTransform.anchoredPosition += new Vector2(1.37f, 0.61f);
            text.text = "进度 " + i;
            scene.Frame();
            Assert.False(scene.Renderer.ChangedWhole, $"frame {i} drawn whole");
        }
        var shown = scene.Pixels();
        scene.AssertSameAsFullRedraw(shown, "after 24 frames in bands");
    }
}
