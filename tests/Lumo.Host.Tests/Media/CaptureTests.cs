/*
 * Checks the ways of getting drawn pixels back: an end-of-frame screenshot, ReadPixels from the
 * screen or a RenderTexture, a PNG written to the data folder, and a subtree rendered to its own
 * target. Most tests place coloured quads on the canvas of the shared RenderScene, draw a frame,
 * copy pixels into a Texture2D and compare single points. The PNG test runs its own host, because
 * it needs a data folder and another screen size. Coordinates start at the lower left.
 */
using Lumo.Fixtures;
using System.Collections;
using System.Numerics;
using Lumo.Host;
using Lumo.Host.Tests.Rendering;
using Xunit;
using static Lumo.Host.Tests.Rendering.PixelAssert;

namespace Lumo.Host.Tests.Media;

public sealed class CaptureTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    private RectTransform Root => scene.Canvas.transform;

    private sealed class Probe : Behaviour { }

    [Fact]
    public void EndOfFrameCaptureSeesTheFrameDrawnThisFrame()
    {
        var q = scene.Quad(Root, 0, 0, 96, 96, Color.red);
        scene.Frame();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Texture2D? shot = null;
        IEnumerator Capture()
        {
            q.color = Color.blue; // changed in this frame's routine phase
            // Waiting here puts the capture after this frame's drawing; the previous frame was
            // drawn red, so a stale picture would fail the blue check.
            yield return new WaitForEndOfFrame();
            shot = ScreenCapture.CaptureScreenshotAsTexture();
        }
        probe.StartRoutine(Capture());
        scene.Frame();

        Assert.NotNull(shot);
        Assert.Equal((96, 96), (shot.width, shot.height));
        Near(Rgb(0, 0, 255), (Color32)shot.GetPixel(48, 48), 0);
    }

    [Fact]
    public void ReadPixelsCopiesAScreenRectToTheDestinationOffset()
    {
        scene.Quad(Root, 0, 0, 48, 48, Color.red);  // lower-left quarter
        scene.Quad(Root, 48, 48, 48, 48, Color.blue); // upper-right quarter
        scene.Frame();

        var t = new Texture2D(40, 40);
        // The copy fills x 5 to 24 and y 10 to 29. A destination pixel maps back by adding (33,
        // 28), so (24, 29) comes from (57, 57).
        t.ReadPixels(new Lumo.Host.Rect(38, 38, 20, 20), 5, 10);
        t.Apply();
        Near(Rgb(255, 0, 0), (Color32)t.GetPixel(5, 10), 0, "source (38, 38)");
        Near(Rgb(0, 0, 255), (Color32)t.GetPixel(24, 29), 0, "source (57, 57)");
        Near(Rgb(255, 255, 255), (Color32)t.GetPixel(24, 10), 0, "source (57, 38)");
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)t.GetPixel(4, 10)); // left of the copy: untouched
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)t.GetPixel(25, 29)); // right of it

        // A rect hanging over the screen's edge copies the part inside.
        var edge = new Texture2D(10, 10);
        // The screen is 96 wide and high, so from 90 just six columns and rows exist: destination
        // 0 to 5 is filled and 6 keeps its transparent start value.
        edge.ReadPixels(new Lumo.Host.Rect(90, 90, 10, 10), 0, 0);
        Near(Rgb(0, 0, 255), (Color32)edge.GetPixel(5, 5), 0);
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)edge.GetPixel(6, 6));
    }

    [Fact]
    public void CaptureScreenshotWritesThePngOfTheFrameInTheDataFolder()
    {
        // A fresh folder name keeps runs apart, and the finally block removes the folder even when
        // an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "lumo-tests", Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { Width = 32, Height = 24, DataDir = dir, InMemoryPreferences = true });
        try
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var g = SceneRects.Place(canvas.transform, "q", 0, 0, 32, 24).gameObject.AddComponent<QuadGraphic>();
            g.color = Color.green;
            // The call comes before the step that draws the frame, and the file is expected once
            // that one step returns.
            ScreenCapture.CaptureScreenshot("shots/frame.png");
            host.Step();
            // The starting size does not matter, since LoadImage resizes the texture to the
            // picture's 32x24.
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(File.ReadAllBytes(Path.Combine(dir, "shots", "frame.png"))));
            Assert.Equal((32, 24), (back.width, back.height));
            Near(Rgb(0, 255, 0), (Color32)back.GetPixel(3, 3), 0);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void RenderTextureCapturesASubtreeAndCanBeReadBackOrDrawn()
    {
        // A 40x20 card at (10, 10) with its left half red and right half green.
        var card = SceneRects.Place(Root, "card", 10, 10, 40, 20);
        scene.Quad(card, 0, 0, 20, 20, Color.red);
        scene.Quad(card, 20, 0, 20, 20, Color.green);
        scene.Quad(Root, 60, 60, 30, 30, Color.blue); // not part of the card
        scene.Frame();

        var target = new RenderTexture(80, 40);
        // The 40x20 card fills the 80x40 target at twice its size, so target x 10 is card x 5
        // (red) and x 70 is card x 35 (green). The card's place at (10, 10) on the canvas does not
        // shift it.
        target.Render(card);
        // While a target is active, ReadPixels reads it instead of the screen; setting null
        // afterwards ends that.
        RenderTexture.active = target;
        var read = new Texture2D(80, 40);
        read.ReadPixels(new Lumo.Host.Rect(0, 0, 80, 40), 0, 0);
        RenderTexture.active = null;
        Near(Rgb(255, 0, 0), (Color32)read.GetPixel(10, 20), 0, "left half, scaled by two");
        Near(Rgb(0, 255, 0), (Color32)read.GetPixel(70, 20), 0, "right half");
        Near(Rgb(255, 0, 0), (Color32)read.GetPixel(39, 39), 0, "top row");

        // The render texture drawn back on the screen like any texture.
        var shown = scene.Quad(Root, 0, 60, 40, 20, Color.white);
        shown.texture = target;
        scene.Frame();
        Near(Rgb(255, 0, 0), scene.At(5, 70), 0);
        Near(Rgb(0, 255, 0), scene.At(35, 70), 0);

        // Drawing again gives the samplers the new content.
        card.GetChild(0).gameObject.GetComponent<QuadGraphic>()!.color = Color.black;
        target.Render(card);
        scene.Frame();
        Near(Rgb(0, 0, 0), scene.At(5, 70), 0);
    }

    [Fact]
    public void RenderTextureDrawsNestedCanvasesOfTheSubtreeInTheirOrder()
    {
        var card = SceneRects.Place(Root, "card", 0, 0, 40, 40);
        var nested = SceneRects.Place(card, "nested", 0, 0, 40, 40).gameObject.AddComponent<Canvas>();
        // Without the override the nested canvas would follow sibling order, and the red quad
        // placed after it would cover the blue one.
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        scene.Quad(nested.transform, 0, 0, 20, 20, Color.blue);
        scene.Quad(card, 0, 0, 40, 40, Color.red); // later sibling, but the nested canvas draws above
        var target = new RenderTexture(40, 40);
        target.Render(card);
        RenderTexture.active = target;
        var read = new Texture2D(40, 40);
        read.ReadPixels(new Lumo.Host.Rect(0, 0, 40, 40), 0, 0);
        // Both quads cover (5, 5), so blue there proves the order; (30, 30) lies outside the blue
        // quad and shows red.
        Near(Rgb(0, 0, 255), (Color32)read.GetPixel(5, 5), 0);
        Near(Rgb(255, 0, 0), (Color32)read.GetPixel(30, 30), 0);
    }
}
