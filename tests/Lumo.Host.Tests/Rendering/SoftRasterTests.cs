/*
 * Checks the renderer's filled pixels in two ways: a theory compares whole frames with Skia's
 * drawing of the same collected items, and facts compare chosen pixels or the mesh's region plan
 * with values worked out by hand. Every test adds graphics to the shared scene, calls Frame, and
 * only then reads pixels or a mesh plan, since both come from the drawn frame. The nested Graphic
 * classes supply meshes with particular colours, texture coordinates or overlaps. xUnit makes a
 * new instance for each case, so no graphics carry over from one to the next.
 */
using Lumo.Fixtures;
using System.Numerics;
using Lumo.Host;
using SkiaSharp;
using Xunit;
using static Lumo.Host.Tests.Rendering.PixelAssert;

namespace Lumo.Host.Tests.Rendering;

/// <summary>The raster path's own fill against Skia drawing the same vertices, and its exact cases.</summary>
public sealed class SoftRasterTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    private RectTransform Root => scene.Canvas.transform;

    /// <summary>An 8x8 texture of varying colours and alpha.</summary>
    private static Texture2D Pattern()
    {
        // The factors keep each channel inside a byte, so no cast wraps: red and green end at 252,
        // blue falls to 115, and alpha runs from 120 to 246. No texel is opaque, so whatever lies
        // beneath always shows in the result.
        var t = new Texture2D(8, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, (Color)new Color32((byte)(x * 36), (byte)(y * 36), (byte)(255 - x * 20), (byte)(120 + (x + y) * 9)));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Each name must match a case in Build exactly. The switch has no default, so a misspelt name
    /// would compare the background alone and test nothing more.
    /// </summary>
    public static TheoryData<string> Scenes => new()
    {
        "vertical gradient", "four corner colours", "rounded gradient", "turned and stretched texture",
        "repeated texture", "texture between pixels", "clipped and faded", "sliced sprite with a flat middle",
    };

    private void Build(string name)
    {
        scene.Quad(Root, 0, 0, 96, 40, new Color(0.2f, 0.6f, 0.3f)); // a background to blend over
        switch (name)
        {
            case "vertical gradient":
                scene.Add<VerticalGradientQuad>(Root, "g", 10, 10, 70, 70, Color.white);
                break;
            case "four corner colours":
                scene.Add<CornerColourQuad>(Root, "g", 10, 10, 70, 70, Color.white);
                break;
            case "rounded gradient":
                var r = scene.Add<RoundedGradientRect>(Root, "g", 6, 12, 84, 60, Color.white);
                r.bottom = new Color(1, 1, 0, 0.4f);
                break;
            case "turned and stretched texture":
                var q = scene.Quad(Root, 20, 20, 50, 30, Color.white);
                q.texture = Pattern();
                // The turn and the unequal scale make texture steps run across both screen axes,
                // so a row of pixels does not follow a row of texels.
                q.rectTransform.localEulerAngles = new Vector3(0, 0, 30);
                q.rectTransform.localScale = new Vector3(1.2f, 0.9f, 1);
                break;
            case "repeated texture":
                var u = scene.Add<UvQuad>(Root, "g", 8, 8, 80, 80, new Color(1, 0.5f, 1, 0.8f));
                u.texture = Pattern();
                u.texture.wrapMode = TextureWrapMode.Repeat;
                u.texture.filterMode = FilterMode.Point;
                // Coordinates run from -0.25 to 3.5, which is 3.75 repeats or 30 texels over 80
                // units, about 2.7 pixels a texel. Starting below zero makes wrapping work on
                // negative coordinates too.
                u.uvScale = 3.5f;
                break;
            case "texture between pixels":
                // Eight texels over eight units is one pixel a texel. The half-unit offset puts
                // pixel centres on texel boundaries here, while the second quad lies on whole
                // pixels.
                var h = scene.Quad(Root, 20.5f, 10.5f, 8, 8, new Color(1, 0.8f, 0.6f, 0.9f));
                h.texture = Pattern();
                var whole = scene.Quad(Root, 50, 10, 8, 8, Color.white);
                whole.texture = Pattern();
                break;
            case "sliced sprite with a flat middle":
                // The middle and the edges stretch texels of one colour (filled as a colour); the corners vary.
                var t = Pattern();
                for (var y = 2; y < 6; y++)
                    for (var x = 0; x < 8; x++)
                        if (x is >= 2 and < 6 || y is >= 2 and < 6) t.SetPixel(x, y, (Color)new Color32(200, 100, 50, 180));
                t.Apply();
                var sliced = SceneRects.Place(Root, "sliced", 8, 6, 78, 66).gameObject.AddComponent<Image>();
                // Borders of 2 texels on each side leave a 4x4 middle. The multiplier below turns
                // each border into 2 / 0.25 = 8 units.
                sliced.sprite = Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(2, 2, 2, 2));
                sliced.type = Image.Type.Sliced;
                sliced.pixelsPerUnitMultiplier = 0.25f; // borders of 8 units
                sliced.color = new Color(1, 0.8f, 0.6f, 0.9f);
                break;
            case "clipped and faded":
                var clip = SceneRects.Place(Root, "clip", 15, 15, 50, 50);
                clip.gameObject.AddComponent<RectClipper>();
                clip.gameObject.AddComponent<CanvasGroup>().alpha = 0.6f;
                // The gradient overhangs its 50-unit parent by 10 on the near sides and 20 on the
                // far ones (-10 + 80 = 70), so the clip cuts all four edges.
                scene.Add<VerticalGradientQuad>(clip, "g", -10, -10, 80, 80, Color.white);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void RasterPathDrawsWhatSkiaDrawsFromTheSameVertices(string name)
    {
        Build(name);
        scene.Frame();
        int w = scene.Renderer.Width, h = scene.Renderer.Height;
        var ours = new Color32[w * h];
        Assert.True(scene.Renderer.ReadFrame(0, 0, w, h, ours));

        // Collected after Frame from the same runtime, with nothing changed in between, so Skia
        // gets the vertices the frame was drawn from.
        var list = new DrawList();
        list.CollectFrame(scene.Host.Runtime);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The reference must start from the same white as the frame, because most of these scenes
        // have see-through parts that blend with it.
        surface.Canvas.Clear(SKColors.White);
        using (var drawer = new MeshDrawer()) drawer.Draw(surface.Canvas, list.Items, MeshDrawer.ScreenView(h), null);
        var skia = new Color32[w * h];
        Assert.True(PixelConvert.ReadSurface(surface, 0, 0, w, h, skia));

        // Counts pixels rather than summing error: a 100x100 frame could have 200 differing pixels
        // and still pass. The worst one is kept only to make a failure easy to locate.
        var differing = 0;
        var worst = (d: 0, x: 0, y: 0);
        for (var i = 0; i < ours.Length; i++)
        {
            Color32 a = ours[i], b = skia[i];
            // The largest difference in any one channel, alpha included. For example (10, 20, 30,
            // 255) against (13, 20, 25, 255) gives 5 and counts, while 4 is let pass as rounding.
            var d = Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Max(Math.Abs(a.b - b.b), Math.Abs(a.a - b.a)));
            if (d <= 4) continue;
            differing++;
            if (d > worst.d) worst = (d, i % w, i / w);
        }
        // Edge pixels may fall either way between the two rasterisers; nothing inside may differ.
        Assert.True(differing <= w * h * 0.02, $"{differing} pixels differ; worst by {worst.d} at {worst.x},{worst.y}.");
    }

    [Fact]
    public void TextureOnePixelPerTexelIsCopiedExactlyOnWholePixelsAndAveragedBetweenThem()
    {
        var t = new Texture2D(4, 1);
        t.SetPixels32([new(200, 0, 0, 255), new(0, 200, 0, 255), new(0, 0, 200, 255), new(100, 100, 100, 255)]);
        t.Apply();
        var whole = scene.Quad(Root, 10, 10, 4, 1, Color.white);
        whole.texture = t;
        // Pixel 21's centre is at 21.5, exactly 1 texel from the left edge at 20.5, so it takes
        // half of texel 0 and half of texel 1: (200 + 0) / 2 = 100 in red and green. Pixels 20 and
        // 24 are only half covered and are not checked.
        var half = scene.Quad(Root, 20.5f, 20, 4, 1, Color.white);
        half.texture = t;
        scene.Frame();

        // Tolerance 0, because at one texel per whole pixel with a white tint there is nothing to
        // round; the averaged pixels below are allowed one step.
        for (var i = 0; i < 4; i++) Near((Color32)t.GetPixel(i, 0), scene.At(10 + i, 10), 0, $"texel {i}");
        // Pixel 21's centre lies between texels 0 and 1.
        Near(Rgb(100, 100, 0), scene.At(21, 20), 1, "between texels 0 and 1");
        Near(Rgb(0, 100, 100), scene.At(22, 20), 1, "between texels 1 and 2");
        Near(Rgb(50, 50, 150), scene.At(23, 20), 1, "between texels 2 and 3");
    }

    [Fact]
    public void WideTexturedRowsBlendTintedTexelsOverTheBackground()
    {
        // 40 pixels of one texel each: the eight-at-a-time path and its remainder.
        var t = new Texture2D(40, 1);
        // Alternating alpha makes neighbouring results differ, so a texel written to the wrong
        // pixel of a group shows up.
        for (var x = 0; x < 40; x++) t.SetPixel(x, 0, new Color(1, 1, 1, x % 2 == 0 ? 0.5f : 1f));
        t.Apply();
        // Added before the textured quad so that it lies beneath. Over black the red that remains
        // is the alpha itself: 0.5 gives about 128, and 1 gives 255.
        scene.Quad(Root, 0, 0, 96, 96, Color.black);
        var q = scene.Quad(Root, 3, 30, 40, 1, new Color(1, 0, 0, 1));
        q.texture = t;
        scene.Frame();
        for (var x = 0; x < 40; x++)
            Near(x % 2 == 0 ? Rgb(128, 0, 0) : Rgb(255, 0, 0), scene.At(3 + x, 30), 1, $"pixel {x}");
    }

    [Fact]
    public void OverlappingCopiesInOneMeshBlendOneAfterAnother()
    {
        // Two half-transparent copies of a quad, shifted: where they overlap the colour builds up,
        // as it does when the GPU draws the triangles in order.
        var g = scene.Add<ShiftedCopies>(Root, "copies", 10, 10, 40, 40, new Color(0, 0, 0, 0.5f));
        scene.Frame();
        // Half-transparent black halves what is below it: 255 becomes 128, and a second layer
        // makes 64. The first copy covers 10 to 50 and the second 30 to 70 on both axes, so (12,
        // 12) has one layer and (40, 40) two.
        Near(Rgb(128, 128, 128), scene.At(12, 12), 2, "one copy");
        Near(Rgb(64, 64, 64), scene.At(40, 40), 2, "both copies");
        // The copies must stay separate regions; filled as one shape, their overlap would be
        // blended only once.
        Assert.Equal(2, MeshCache.Of(g.Mesh).Plan.Regions.Count);
    }

    [Fact]
    public void ConnectedMeshOfOneShadingBecomesOneRegion()
    {
        var r = scene.Add<RoundedGradientRect>(Root, "r", 8, 8, 80, 60, Color.white);
        scene.Frame();
        var plan = MeshCache.Of(r.Mesh).Plan;
        Assert.Single(plan.Regions);
        // Edges shared by two triangles inside the shape do not count, which leaves segments + 1
        // for each of the four corners. With 8 segments that would be 36.
        Assert.Equal(4 * (r.segments + 1), plan.Regions[0].EdgeCount); // the rim only
    }

    /// <summary>Corners red, green, blue, white: not one affine field, so each triangle shades on its own.</summary>
    private sealed class CornerColourQuad : Graphic
    {
        /// <summary>
        /// An affine field through the first three corners would give red + blue - green = (1, -1,
        /// 1) at the fourth, not white. The triangles meet on the red to blue diagonal, so choosing
        /// the other diagonal would change the colours inside.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            vh.AddVert(new Vector3(r.xMin, r.yMin, 0), (Color32)Color.red, Vector2.Zero);
            vh.AddVert(new Vector3(r.xMin, r.yMax, 0), (Color32)Color.green, Vector2.UnitY);
            vh.AddVert(new Vector3(r.xMax, r.yMax, 0), (Color32)Color.blue, Vector2.One);
            vh.AddVert(new Vector3(r.xMax, r.yMin, 0), (Color32)Color.white, Vector2.UnitX);
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }

    /// <summary>A quad whose texture coordinates run past 1 (tiling).</summary>
    private sealed class UvQuad : Graphic
    {
        public Texture2D? texture;
        /// <summary>
        /// The coordinate at the far edges, not a repeat count, as the near edges stay at -0.25.
        /// Like texture, it is a plain field that requests no rebuild when set, so Build assigns it
        /// before the frame.
        /// </summary>
        public float uvScale = 1;
        public override Texture mainTexture => texture ?? base.mainTexture;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            Color32 c = color;
            vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(-0.25f, -0.25f));
            vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(-0.25f, uvScale));
            vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uvScale, uvScale));
            vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(uvScale, -0.25f));
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }

    /// <summary>Its rect twice, the second copy moved by half its size (what shadow and outline effects make).</summary>
    private sealed class ShiftedCopies : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            Color32 c = color;
            // The unshifted copy goes first, and each pass adds four vertices of its own. Sharing
            // none is what leaves the two copies unconnected within the one mesh.
            foreach (var shift in new[] { Vector2.Zero, r.size / 2 })
            {
                vh.AddUIVertexQuad(
                [
                    new(new Vector3(r.xMin + shift.X, r.yMin + shift.Y, 0), c, Vector2.Zero),
                    new(new Vector3(r.xMin + shift.X, r.yMax + shift.Y, 0), c, Vector2.Zero),
                    new(new Vector3(r.xMax + shift.X, r.yMax + shift.Y, 0), c, Vector2.Zero),
                    new(new Vector3(r.xMax + shift.X, r.yMin + shift.Y, 0), c, Vector2.Zero),
                ]);
            }
        }
    }
}
