/*
 * Checks which graphics the renderer leaves out of a frame and that leaving them out changes no
 * pixel. Build lays two quads, a cover over them and one quad on top, then alters that scene by
 * case name. The test renders a frame and compares HiddenGraphics with the count in Covers. It
 * then collects the same runtime into a fresh DrawList, draws that on a separate white surface and
 * needs both pictures equal.
 */
using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using SkiaSharp;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>Graphics wholly under a later opaque rectangle are left out, and the picture stays what drawing everything gives.</summary>
public sealed class OcclusionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's changes to the scene.
    /// </summary>
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    private RectTransform Root => scene.Canvas.transform;

    /// <summary>
    /// Only texel (1, 1) takes the given alpha: 255 makes the whole picture opaque, 0 leaves one
    /// clear hole. Below 2 by 2 texels the alpha is ignored.
    /// </summary>
    private static Texture2D Solid(int w, int h, byte alpha)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, (Color)new Color32((byte)(x * 40), (byte)(y * 40), 90, x == 1 && y == 1 ? alpha : (byte)255));
        t.Apply();
        return t;
    }

    /// <summary>Scene, then how many graphics the cover hides.</summary>
    public static TheoryData<string, int> Covers => new()
    {
        { "opaque colour", 2 },
        { "opaque picture", 2 },
        { "cover clipped to the screen's upper part", 1 },
        { "colour not quite opaque", 0 },
        { "picture with a clear texel", 0 },
        { "faded by its group", 0 },
        { "turned", 0 },
        { "edges between pixels reach the hidden one's edge", 1 }, // the one moved off the screen only
        { "with an effect", 0 },
        { "under only in part", 1 },
        { "an outlined one under the cover", 1 },
        { "rows scrolled out of their clip", 2 },
        { "a row a pixel inside its clip", 1 },
        { "off the screen", 1 },
        { "frosted glass between them, out past the cover", 0 },
        { "frosted glass between them, wholly under the cover", 2 },
    };

    private void Build(string name)
    {
        // Two graphics under the cover and one above it.
        scene.Quad(Root, 10, 10, 30, 20, Color.red);
        var text = scene.Quad(Root, 12, 50, 20, 30, new Color(0, 0, 1, 0.5f));
        // Spans 5 to 85 both ways, around the red quad (10 to 40 by 10 to 30) and the blue one (12
        // to 32 by 50 to 80), hence 2 hidden.
        var cover = scene.Quad(Root, 5, 5, 80, 80, new Color(0.3f, 0.7f, 0.2f));
        scene.Quad(Root, 20, 20, 10, 10, new Color(1, 1, 0, 0.6f));
        // "opaque colour" has no case and takes the scene as it stands, as would any unknown name,
        // so a new row in Covers needs its case here.
        switch (name)
        {
            case "opaque picture": cover.texture = Solid(4, 4, 255); break;
            case "cover clipped to the screen's upper part":
                var clip = SceneRects.Place(Root, "clip", 0, 45, 96, 51);
                clip.gameObject.AddComponent<RectClipper>();
                cover.rectTransform.SetParent(clip, false);
                // The clip starts at 45, so -40 puts the cover back at 5 on the screen. It shows
                // from 45 to 85: over the blue quad, not the red.
                cover.rectTransform.anchoredPosition = new Vector2(5, -40);
                // Back under the small top quad; as the last child the clip would draw its cover
                // over that too.
                clip.SetSiblingIndex(2);
                break;
            case "colour not quite opaque": cover.color = new Color(0.3f, 0.7f, 0.2f, 254f / 255f); break;
            case "picture with a clear texel": cover.texture = Solid(4, 4, 0); break;
            case "faded by its group": cover.gameObject.AddComponent<CanvasGroup>().alpha = 0.99f; break;
            case "turned": cover.rectTransform.localEulerAngles = new Vector3(0, 0, 1); break;
            case "edges between pixels reach the hidden one's edge":
                // With the new size the cover runs from 9.5 to 40.5 across, only half a pixel past
                // the red quad on each side, and the red one must still be drawn.
                cover.rectTransform.anchoredPosition = new Vector2(9.5f, 9.5f);
                cover.rectTransform.sizeDelta = new Vector2(31, 80);
                text.rectTransform.anchoredPosition = new Vector2(200, 200);
                break;
            case "with an effect":
                cover.material = new Material("imageoutline");
                cover.material.SetFloat("_OutlineWidth", 2);
                break;
            case "under only in part": text.rectTransform.anchoredPosition = new Vector2(70, 50); break;
            case "an outlined one under the cover":
                // Its outline reaches past its mesh: it stays, the red one goes.
                text.material = new Material("imageoutline");
                // Even 3 pixels wider all round, the quad would end at 83, inside the cover's 85;
                // it must be drawn all the same.
                text.material.SetFloat("_OutlineWidth", 3);
                break;
            case "rows scrolled out of their clip":
            case "a row a pixel inside its clip":
                // With the cover off, only the clip can hide anything here.
                cover.gameObject.SetActive(false);
                var list = SceneRects.Place(Root, "list", 50, 10, 40, 40);
                list.gameObject.AddComponent<RectClipper>();
                var content = SceneRects.Place(list, "content", 0, 0, 40, 200);
                scene.Quad(content, 0, 50, 40, 10, Color.blue); // above the clip
                // The clip's lower edge is 0 here: from -30 the row ends at -20, outside, but from
                // -9.5 it ends at 0.5 and must be drawn.
                scene.Quad(content, 0, name == "rows scrolled out of their clip" ? -30 : -9.5f, 40, 10, Color.red); // below it, or reaching a pixel in
                scene.Quad(content, 0, 10, 40, 10, Color.black); // inside
                break;
            case "frosted glass between them, out past the cover":
            case "frosted glass between them, wholly under the cover":
                // It blurs what lies under it and around it: what it reads must be drawn, unless the cover hides all it shows.
                var glass = name.EndsWith("past the cover", StringComparison.Ordinal)
                    ? scene.Quad(Root, 0, 12, 16, 30, new Color(1, 1, 1, 0.2f))
                    : scene.Quad(Root, 30, 30, 16, 16, new Color(1, 1, 1, 0.2f));
                glass.material = new Material("backblur");
                glass.material.SetFloat("_Radius", 4);
                glass.rectTransform.SetSiblingIndex(2);
                break;
            case "off the screen":
                cover.gameObject.SetActive(false);
                scene.Quad(Root, 100, 10, 20, 20, Color.blue);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void OnlyWhatAnOpaqueRectangleWhollyHidesIsLeftOutAndThePictureIsUnchanged(string name, int hidden)
    {
        Build(name);
        scene.Frame();

        Assert.Equal(hidden, scene.Renderer.HiddenGraphics);
        int w = scene.Renderer.Width, h = scene.Renderer.Height;
        var shown = new Color32[w * h];
        Assert.True(scene.Renderer.ReadFrame(0, 0, w, h, shown));

        // Every graphic drawn, none left out, on the same path.
        var list = new DrawList();
        list.CollectFrame(scene.Host.Runtime);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        // The pixmap points at the surface's own memory, so drawing through the canvas and through
        // PixelTarget lands in one picture.
        using (var pixmap = surface.PeekPixels())
        using (var drawer = new MeshDrawer())
            drawer.Draw(surface.Canvas, list.Items, MeshDrawer.ScreenView(h), new PixelTarget(pixmap.GetPixels(), pixmap.RowBytes, w, h));
        var all = new Color32[w * h];
        Assert.True(PixelConvert.ReadSurface(surface, 0, 0, w, h, all));
        Assert.True(all.AsSpan().SequenceEqual(shown), name);
    }
}
