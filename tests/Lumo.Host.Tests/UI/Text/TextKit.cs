/*
 * Supplies the text tests with a running host, a canvas and ready-made labels, and turns built
 * vertices into quads that can be measured. A test creates labels, calls Build to run one frame,
 * and only then reads the mesh, because text changes reach it when dirty meshes are rebuilt. Quad
 * derives bounds, visibility and ink from its four vertices, the ink by looking up the atlas
 * texture.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.Host.Tests.UI.Text;

/// <summary>A headless host with a root canvas, and helpers to read a label's quads.</summary>
internal sealed class TextKit : IDisposable
{
    public TextKit(float scaleFactor = 1f)
    {
        // The host comes first: the scene objects created after it are not handed a reference to
        // it.
        Host = new HeadlessHost();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.scaleFactor = scaleFactor;
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }

    public Lumo.Host.Text Label(string text, float width = 400, float height = 200, int size = 28, Font? font = null)
    {
        var go = new SceneObject("Label");
        go.transform.SetParent(Canvas.transform, false);
        go.transform.sizeDelta = new Vector2(width, height);
        var t = go.AddComponent<Lumo.Host.Text>();
        // Without a font argument the component keeps the font it already has, which lets tests
        // check the default.
        if (font is not null) t.font = font;
        t.fontSize = size;
        t.color = Color.black;
        t.text = text;
        return t;
    }

    /// <summary>Runs a frame so dirty meshes are rebuilt.</summary>
    public void Build() => Host.Step();

    public void Dispose() => Host.Dispose();

    /// <summary>The quads of a built mesh, one per source character.</summary>
    public static List<Quad> Quads(Lumo.Host.Text t)
    {
        var v = t.Mesh.Vertices;
        var list = new List<Quad>();
        // Four consecutive vertices form a quad. The bound i + 3 < Count ignores an incomplete
        // group at the end and gives an empty list for an empty mesh.
        for (var i = 0; i + 3 < v.Count; i += 4) list.Add(new Quad(v[i], v[i + 1], v[i + 2], v[i + 3]));
        return list;
    }

    /// <summary>The quads of a generator's output.</summary>
    public static List<Quad> Quads(TextGenerator g)
    {
        var v = g.verts;
        var list = new List<Quad>();
        for (var i = 0; i + 3 < v.Count; i += 4) list.Add(new Quad(v[i], v[i + 1], v[i + 2], v[i + 3]));
        return list;
    }

    /// <summary>
    /// Size and extents default to the same values as in Label, so generator output can be compared
    /// with a label's.
    /// </summary>
    public static TextGenerationSettings Settings(Font font, float width = 400, float height = 200, int size = 28) => new()
    {
        font = font,
        fontSize = size,
        color = Color.black,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0.5f, 0.5f),
    };
}

internal readonly record struct Quad(UIVertex A, UIVertex B, UIVertex C, UIVertex D)
{
    /// <summary>
    /// Taking the extremes of all four corners makes the bounds independent of vertex order and
    /// valid for slanted quads.
    /// </summary>
    public float XMin => MathF.Min(MathF.Min(A.position.X, B.position.X), MathF.Min(C.position.X, D.position.X));
    public float XMax => MathF.Max(MathF.Max(A.position.X, B.position.X), MathF.Max(C.position.X, D.position.X));
    public float YMin => MathF.Min(MathF.Min(A.position.Y, B.position.Y), MathF.Min(C.position.Y, D.position.Y));
    public float YMax => MathF.Max(MathF.Max(A.position.Y, B.position.Y), MathF.Max(C.position.Y, D.position.Y));
    /// <summary>
    /// Needs extent on both axes, so collapsed markup quads do not count. It says nothing about
    /// ink, which is what MaxAlpha checks.
    /// </summary>
    public bool Visible => XMax - XMin > 0 && YMax - YMin > 0;
    /// <summary>
    /// Reads the first vertex only, so it represents the quad where all four corners share one
    /// colour.
    /// </summary>
    public Color32 Color => A.color;
    public float Height => YMax - YMin;

    /// <summary>The most opaque atlas texel inside the quad's texture rect.</summary>
    public byte MaxAlpha(Texture2D atlas)
    {
        // A and C are taken as opposite corners, with A the lower one in both directions. Texture
        // coordinates become texel indices by scaling and rounding: 0.25 in an atlas 64 wide is
        // texel 16. The upper bounds are exclusive, and an empty area returns 0.
        int x0 = (int)MathF.Round(A.uv0.X * atlas.width), x1 = (int)MathF.Round(C.uv0.X * atlas.width);
        int y0 = (int)MathF.Round(A.uv0.Y * atlas.height), y1 = (int)MathF.Round(C.uv0.Y * atlas.height);
        byte max = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                max = Math.Max(max, ((Color32)atlas.GetPixel(x, y)).a);
        return max;
    }
}
