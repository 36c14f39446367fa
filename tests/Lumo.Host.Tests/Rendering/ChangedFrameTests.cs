/*
 * Drives a small scene through a renderer that skips drawing when a frame would show the same
 * picture. A test settles the scene with Frame, copies its pixels, applies one named change and
 * runs Frame again, then checks FrameChanged, the StillFrames counter and the pixels.
 * AssertSameAsFullRedraw closes the tests by forcing a redraw and comparing bytes, so a change the
 * renderer wrongly missed shows up as a difference. The names in the theory data select the switch
 * cases that make the changes.
 */
using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// A frame in which nothing changed keeps the picture before it without drawing; any change to what a
/// frame shows draws it, and whichever way a frame came about it equals a full redraw, byte for byte.
/// </summary>
public sealed class ChangedFrameTests : IDisposable
{
    private readonly RenderScene scene = new();
    private readonly QuadGraphic back, picture, ramp;
    private readonly RectTransform box, clip;
    private readonly CanvasGroup group;
    private readonly Texture2D texture;

    /// <summary>
    /// The graphics overlap on purpose: clip at 4 plus box at 10 puts the picture at 14, over part
    /// of "back", so reordering the two alters pixels. The picture sits under both a clipper and a
    /// group, so changes to either parent reach it.
    /// </summary>
    public ChangedFrameTests()
    {
        var root = scene.Canvas.transform;
        back = scene.Quad(root, 0, 0, 96, 50, new Color(0.2f, 0.6f, 0.3f));
        clip = SceneRects.Place(root, "clip", 4, 4, 70, 70);
        clip.gameObject.AddComponent<RectClipper>();
        box = SceneRects.Place(clip, "box", 10, 10, 60, 60);
        group = box.gameObject.AddComponent<CanvasGroup>();
        texture = new Texture2D(4, 4);
        // Neighbouring texels differ, so switching the filter to Point is visible, and alpha runs
        // from 150 to 240, so what lies behind shows through. The largest values, 180 and 240, fit
        // in a byte.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                texture.SetPixel(x, y, (Color)new Color32((byte)(x * 60), (byte)(y * 60), 200, (byte)(150 + x * 30)));
        texture.Apply();
        picture = scene.Quad(box, 0, 0, 40, 40, Color.white);
        picture.texture = texture;
        ramp = scene.Quad(root, 50, 60, 40, 30, Color.white);
        ramp.material = new Material("imagecolorchange");
        ramp.material.SetColor("_ColorA", Color.red);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Each name needs a case in Change. A name without one would change nothing and fail the tests
    /// that expect a drawn frame.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour", "moved", "parent moved", "turned", "group alpha", "clip moved", "texture pixels", "texture sampling",
        "sprite swapped", "hidden", "shown again", "order", "material parameter", "clear colour", "screen size",
    };

    private void Change(string name)
    {
        switch (name)
        {
            case "colour": back.color = new Color(0.9f, 0.1f, 0.1f); break;
            case "moved": picture.rectTransform.anchoredPosition += new Vector2(3, 1); break;
            case "parent moved": box.anchoredPosition += new Vector2(-2, 5); break;
            case "turned": picture.rectTransform.localEulerAngles = new Vector3(0, 0, 20); break;
            case "group alpha": group.alpha = 0.4f; break;
            // Narrows the clip rather than moving it: the picture spans 10 to 50 inside it, so a
            // width of 40 cuts off its last 10.
            case "clip moved": clip.sizeDelta = new Vector2(40, 70); break;
            // Edits the texture in place, so the graphic still refers to the same object; "sprite
            // swapped" covers the other way, a different texture object.
            case "texture pixels":
                texture.SetPixel(1, 1, Color.black);
                texture.Apply();
                break;
            case "texture sampling": texture.filterMode = FilterMode.Point; break;
            case "sprite swapped":
                var other = new Texture2D(1, 1);
                other.SetPixel(0, 0, Color.blue);
                other.Apply();
                picture.texture = other;
                break;
            case "hidden": picture.gameObject.SetActive(false); break;
            // Has an effect only if the picture was hidden before the first frame, which both
            // theories see to for this name.
            case "shown again": picture.gameObject.SetActive(true); break;
            case "order": back.rectTransform.SetAsLastSibling(); break;
            case "material parameter": ramp.material!.SetColor("_ColorA", Color.blue); break;
            case "clear colour": scene.Renderer.ClearColor = Color.black; break;
            case "screen size": scene.Host.Runtime.Device.SetScreenSize(80, 96); break;
        }
    }

    private void Frame() => scene.Frame();

    /// <summary>
    /// Reads at the renderer's current size, so after a change of screen size the arrays differ in
    /// length and compare as unequal.
    /// </summary>
    private Color32[] Pixels()
    {
        int w = scene.Renderer.Width, h = scene.Renderer.Height;
        var pixels = new Color32[w * h];
        Assert.True(scene.Renderer.ReadFrame(0, 0, w, h, pixels));
        return pixels;
    }

    /// <summary>The frame as it stands against the same frame drawn whole.</summary>
    private void AssertSameAsFullRedraw(string what)
    {
        // The shown pixels are copied first because the redraw replaces them. DrawFrame is called
        // directly, without another scene frame, so the same state is drawn both times.
        var shown = Pixels();
        scene.Renderer.Invalidate();
        scene.Renderer.DrawFrame();
        Assert.True(scene.Renderer.FrameChanged);
        Assert.True(shown.AsSpan().SequenceEqual(Pixels()), what);
    }

    [Fact]
    public void AFrameInWhichNothingChangedIsNotDrawnAndKeepsItsPicture()
    {
        Frame();
        Assert.True(scene.Renderer.FrameChanged);
        // Counted from after the first frame, which has to be drawn; the two that follow must add
        // exactly 2.
        var still = scene.Renderer.StillFrames;
        var before = Pixels();

        Frame();
        Frame();

        Assert.False(scene.Renderer.FrameChanged);
        Assert.Equal(still + 2, scene.Renderer.StillFrames);
        Assert.True(before.AsSpan().SequenceEqual(Pixels()));
        AssertSameAsFullRedraw("still frame");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeToWhatTheFrameShowsDrawsItAsAFullRedrawWould(string name)
    {
        if (name == "shown again") picture.gameObject.SetActive(false);
        Frame();
        Frame();
        var before = Pixels();

        Change(name);
        Frame();

        Assert.True(scene.Renderer.FrameChanged, name);
        // Guards the test itself: a change that altered no pixel would make the comparison with a
        // full redraw prove nothing.
        Assert.False(before.AsSpan().SequenceEqual(Pixels()), $"{name}: the picture did not change");
        AssertSameAsFullRedraw(name);
        // The forced redraw must also leave the renderer's memory of the scene up to date, or this
        // unchanged frame would be drawn again.
        Frame();
        Assert.False(scene.Renderer.FrameChanged, $"{name}: the frame after it changed nothing");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeInFramesThatDoNotPaintKeepsTheOldPictureUntilAFrameThatPaintsDrawsItAsAFullRedrawWould(string name)
    {
        if (name == "shown again") picture.gameObject.SetActive(false);
        Frame();
        var before = Pixels();

        scene.Renderer.Paints = false;
        Change(name);
        Frame();
        Frame();
        // Holds for "screen size" too, so the renderer must go on reporting the size of the
        // picture it kept until it paints again.
        Assert.True(before.AsSpan().SequenceEqual(Pixels()), $"{name}: a frame that does not paint changed the picture");
        // What a tap hits still follows the frame's own order.
        if (name == "order") Assert.True(back.depth > picture.depth, "the draw order was not taken");

        // Nothing changes in this frame itself; the change made while painting was off must still
        // be noticed and drawn.
        scene.Renderer.Paints = true;
        Frame();
        Assert.True(scene.Renderer.FrameChanged, name);
        Assert.False(before.AsSpan().SequenceEqual(Pixels()), $"{name}: the picture did not change");
        AssertSameAsFullRedraw(name);
    }
    /// <summary>
    /// The flag says whether the change reaches the pixels, and so whether the frame must be drawn.
    /// </summary>
    public static TheoryData<string, bool> UnseenChanges => new()
    {
        { "clear quad moved", false },
        { "clear quad recoloured", false },
        { "picture moved within its half pixel", false },
        { "picture moved past its half pixel", true },
        { "label moved within its pixel", false },
        { "label moved past its pixel", true },
    };

    // A hit area or a faded-out flash drawn in clear colours, and moves smaller than the step the drawer
    // places pictures (half pixels) and labels (whole pixels) by, change no pixel: such a frame is not drawn.
    [Theory]
    [MemberData(nameof(UnseenChanges))]
    public void AChangeThatLeavesEveryPixelAsItWasIsNotDrawn(string name, bool shows)
    {
        // Covers the scene with zero alpha, so neither its place nor its colour can affect a
        // pixel.
        var flash = scene.Quad(scene.Canvas.transform, 0, 0, 96, 96, new Color(1f, 1f, 1f, 0f));
        var label = RenderScene.Label(scene.Canvas.transform, "label", 8, 60, 60, 24, "今天也辛苦了", 14, new Color(0.1f, 0.1f, 0.4f));
        Frame();
        Frame();
        var before = Pixels();
        var still = scene.Renderer.StillFrames;

        // Binary fractions: the placed corner lands exactly where it did, or exactly on the next step.
        switch (name)
        {
            case "clear quad moved": flash.rectTransform.anchoredPosition += new Vector2(7, -5); break;
            case "clear quad recoloured": flash.color = new Color(1f, 0f, 0f, 0f); break;
            // With half-pixel steps an offset of 0.125 rounds back to 0, while 0.375 below rounds
            // to 0.5. For labels, with whole-pixel steps, 0.25 rounds to 0 and 0.75 to 1.
            case "picture moved within its half pixel": picture.rectTransform.anchoredPosition += new Vector2(0.125f, -0.125f); break;
            case "picture moved past its half pixel": picture.rectTransform.anchoredPosition += new Vector2(0.375f, 0); break;
            case "label moved within its pixel": label.rectTransform.anchoredPosition += new Vector2(0.25f, 0.25f); break;
            case "label moved past its pixel": label.rectTransform.anchoredPosition += new Vector2(0.75f, 0); break;
        }
        Frame();

        Assert.Equal(shows, scene.Renderer.FrameChanged);
        // A drawn frame leaves the counter alone; a skipped one adds 1.
        Assert.Equal(shows ? still : still + 1, scene.Renderer.StillFrames);
        Assert.Equal(shows, !before.AsSpan().SequenceEqual(Pixels()));
        AssertSameAsFullRedraw(name);
    }

    // Found the same only by where it lands or by the texels it samples (a glyph added to the atlas it shares), a
    // graphic is remembered as it stands: the frames after it compare it the short way, still ones too.
    [Theory]
    [InlineData("picture moved within its half pixel")]
    [InlineData("a glyph added to the label's atlas")]
    public void AGraphicFoundTheSameTheLongWayIsComparedSoOnce(string name)
    {
        // Both labels share this font, so new glyphs for "other" alter the atlas that "label" also
        // samples, though the text of "label" stays the same.
        var font = new Font("Noto Sans CJK SC");
        var ink = new Color(0.1f, 0.1f, 0.4f);
        RenderScene.Label(scene.Canvas.transform, "label", 8, 60, 80, 24, "今天也辛苦了", 14, ink, font);
        var other = RenderScene.Label(scene.Canvas.transform, "other", 8, 80, 80, 16, "早", 14, ink, font);
        Frame();
        Frame();
        if (name.StartsWith("picture", StringComparison.Ordinal)) picture.rectTransform.anchoredPosition += new Vector2(0.125f, -0.125f);
        else other.text = "晚安"; // glyphs the atlas has not held yet
        Frame();
        // Taken after the frame with the change. Being above zero proves that the long comparison
        // really ran, without which the later equality would mean nothing.
        var compared = scene.Renderer.LongComparisons;
        Assert.True(compared > 0, name);
        // Also taken after that frame, because with the new text it is drawn and not still. The
        // five frames that follow must all be still and add no long comparison.
        var still = scene.Renderer.StillFrames;
        for (var i = 0; i < 5; i++) Frame();
        Assert.Equal(still + 5, scene.Renderer.StillFrames);
        Assert.Equal(compared, scene.Renderer.LongComparisons);
        AssertSameAsFullRedraw(name);
    }
}
