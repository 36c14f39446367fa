using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// Stretched pictures, eight pixels at a time, against the one-pixel loop: a picture whose taps stay
/// inside its texture samples the same texels clamped or repeated, and repeated ones take the loop.
/// </summary>
public sealed class StretchedRowTests
{
    /// <summary>A quad showing the middle of its texture, from 0.2 to 0.8 both ways.</summary>
    private sealed class MiddleQuad : Graphic
    {
        public Texture2D? texture;
        public override Texture mainTexture => texture ?? base.mainTexture;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            Color32 c = color;
            vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(0.2f, 0.2f));
            vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(0.2f, 0.8f));
            vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(0.8f, 0.8f));
            vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(0.8f, 0.2f));
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }

    private static Texture2D Pattern(TextureWrapMode wrap)
    {
        var t = new Texture2D(8, 8) { wrapMode = wrap };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, (Color)new Color32((byte)(x * 31 + y * 7), (byte)(255 - y * 29), (byte)(x * y * 4), (byte)(60 + (x * 37 + y * 53) % 196)));
        t.Apply();
        return t;
    }

    private static Color32[] Draw(TextureWrapMode wrap, float width, float left, Color tint)
    {
        using var scene = new RenderScene(96, 48);
        // The paths themselves, between pixels: not moved onto the half-pixel grid nor drawn from a copy.
        scene.Renderer.PlacesSprites = false;
        scene.Quad(scene.Canvas.transform, 0, 0, 96, 48, new Color(0.3f, 0.5f, 0.9f, 0.7f));
        var q = scene.Add<MiddleQuad>(scene.Canvas.transform, "q", left, 6.5f, width, 30, tint);
        q.texture = Pattern(wrap);
        scene.Frame();
        var pixels = new Color32[96 * 48];
        Assert.True(scene.Renderer.ReadFrame(0, 0, 96, 48, pixels));
        return pixels;
    }

    [Theory]
    [InlineData(3, 10, false)]
    [InlineData(7, 10, false)]
    [InlineData(8, 10, true)]
    [InlineData(9, 10.5f, false)]
    [InlineData(33, 3, true)]
    [InlineData(80, 7.25f, false)]
    [InlineData(80, 7.25f, true)]
    public void EightAtATimeGivesTheSamePixelsAsOneAtATime(float width, float left, bool tinted)
    {
        var tint = tinted ? new Color(1f, 0.6f, 0.3f, 0.8f) : Color.white;
        var clamped = Draw(TextureWrapMode.Clamp, width, left, tint);
        var repeated = Draw(TextureWrapMode.Repeat, width, left, tint);
        for (var i = 0; i < clamped.Length; i++)
            Assert.True(clamped[i].Equals(repeated[i]), $"pixel {i % 96},{i / 96}: {clamped[i]} against {repeated[i]}");
    }
}
