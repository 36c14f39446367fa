using Lumo.Fixtures;
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>A headless host with a renderer and helpers to place graphics by screen pixels.</summary>
internal sealed class RenderScene : IDisposable
{
    public RenderScene(int width = 96, int height = 96)
    {
        Width = width;
        Height = height;
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height, InMemoryPreferences = true });
        Renderer = FrameRenderer.Attach(Host.Runtime);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public int Width { get; }
    public int Height { get; }
    public HeadlessHost Host { get; }
    public FrameRenderer Renderer { get; }
    public Canvas Canvas { get; }

    /// <summary>A root canvas of its own (sorting order given).</summary>
    public Canvas AddRootCanvas(string name, int sortingOrder)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }


    public T Add<T>(RectTransform parent, string name, float x, float y, float w, float h, Color color) where T : Graphic, new()
    {
        var g = SceneRects.Place(parent, name, x, y, w, h).gameObject.AddComponent<T>();
        g.color = color;
        return g;
    }

    public QuadGraphic Quad(RectTransform parent, float x, float y, float w, float h, Color color) => Add<QuadGraphic>(parent, "quad", x, y, w, h, color);

    /// <summary>A label in the app's CJK font (its own, or one shared with other labels, and so its glyph atlas).</summary>
    public static Text Label(RectTransform parent, string name, float x, float y, float w, float h, string text, int size, Color color, Font? font = null)
    {
        var label = SceneRects.Place(parent, name, x, y, w, h).gameObject.AddComponent<Text>();
        label.font = font ?? new Font("Noto Sans CJK SC");
        label.fontSize = size;
        label.color = color;
        label.text = text;
        return label;
    }

    public void Frame() => Host.Step();

    /// <summary>The last frame's pixel at (x, y) counted from the lower left.</summary>
    public Color32 At(int x, int y)
    {
        var one = new Color32[1];
        if (!Renderer.ReadFrame(x, y, 1, 1, one)) throw new InvalidOperationException($"No pixel at {x},{y}.");
        return one[0];
    }

    /// <summary>The last frame's pixels, rows from the lower left.</summary>
    public Color32[] Pixels()
    {
        var pixels = new Color32[Width * Height];
        Assert.True(Renderer.ReadFrame(0, 0, Width, Height, pixels));
        return pixels;
    }

    /// <summary>The frame as drawn against the same frame drawn whole, byte for byte.</summary>
    public void AssertSameAsFullRedraw(Color32[] shown, string what)
    {
        Renderer.Invalidate();
        Renderer.DrawFrame();
        Assert.True(Renderer.ChangedWhole);
        var full = Pixels();
        for (var i = 0; i < full.Length; i++)
            Assert.True(shown[i].Equals(full[i]), $"{what}: pixel {i % Width},{i / Width} is {shown[i]} as drawn, {full[i]} drawn whole");
    }

    /// <summary>Only the changed rects' pixels may differ from the frame before (all a presenter uploads).</summary>
    public void AssertKeptOutside(Color32[] before, Color32[] shown, string what)
    {
        var rects = Renderer.ChangedRects;
        for (var i = 0; i < shown.Length; i++)
        {
            int x = i % Width, row = Height - 1 - i / Width;
            if (rects.Any(r => x >= r.Left && x < r.Right && row >= r.Top && row < r.Bottom)) continue;
            Assert.True(shown[i].Equals(before[i]), $"{what}: pixel {x},{row} changed outside the changed rects");
        }
    }

    /// <summary>A small picture of colour ramps with one half-clear texel.</summary>
    public static Texture2D RampPicture(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, (Color)new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), 120, x == 1 && y == 2 ? (byte)100 : (byte)255));
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Host.Dispose();
    }
}

/// <summary>The toolkit's default mesh (its rect in its colour), optionally with a texture.</summary>
internal sealed class QuadGraphic : Graphic
{
    public Texture? texture;
    public override Texture mainTexture => texture ?? base.mainTexture;
}

/// <summary>A quad with one colour at its bottom edge and another at its top edge.</summary>
internal sealed class VerticalGradientQuad : Graphic
{
    public Color top = Color.red, bottom = Color.blue;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), bottom, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), top, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), top, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), bottom, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}

/// <summary>
/// A rounded rectangle built as a fan around its centre, with a vertical gradient from the bottom
/// colour to the top colour (what the rounded shapes of later screens send).
/// </summary>
internal sealed class RoundedGradientRect : Graphic
{
    public float radius = 12;
    public int segments = 12;
    public Color top = Color.red, bottom = Color.blue;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var rad = MathF.Min(radius, MathF.Min(r.width, r.height) / 2);
        Color32 At(float y) => Color.Lerp(bottom, top, (y - r.yMin) / r.height);
        vh.AddVert(new Vector3(r.center.X, r.center.Y, 0), At(r.center.Y), new Vector2(0.5f, 0.5f));
        // Corner centres, anticlockwise from the upper right.
        Vector2[] centres =
        [
            new(r.xMax - rad, r.yMax - rad), new(r.xMin + rad, r.yMax - rad),
            new(r.xMin + rad, r.yMin + rad), new(r.xMax - rad, r.yMin + rad),
        ];
        for (var q = 0; q < 4; q++)
        {
            for (var j = 0; j <= segments; j++)
            {
                var a = MathF.PI / 2 * (q + (float)j / segments);
                var p = centres[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                vh.AddVert(new Vector3(p, 0), At(p.Y), new Vector2((p.X - r.xMin) / r.width, (p.Y - r.yMin) / r.height));
            }
        }
        var rim = 4 * (segments + 1);
        for (var k = 1; k < rim; k++) vh.AddTriangle(0, k, k + 1);
        vh.AddTriangle(0, rim, 1);
    }
}

/// <summary>Clips the graphics below it to its own rect in world space.</summary>
internal sealed class RectClipper : Behaviour, IClipper
{
    public bool TryGetWorldClip(out Lumo.Host.Rect clip)
    {
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        clip = Lumo.Host.Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        return true;
    }
}
