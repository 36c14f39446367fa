/*
 * Gives the graphics tests a scene to build in and a way to read the result. GraphicScene owns a
 * host with one canvas, places graphics on it and makes sprites from generated textures.
 * MeshGeometry then turns a built mesh into areas, covered points and quad bounds, so tests can
 * compare shapes without depending on how the mesh was cut into triangles.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Graphics;

/// <summary>A headless host with one root canvas, and helpers to place graphics and read their meshes.</summary>
internal sealed class GraphicScene : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, so the host exists when the canvas object is
    /// created.
    /// </summary>
    public HeadlessHost Host { get; } = new();
    public Canvas Canvas { get; }

    public GraphicScene(float scaleFactor = 1f)
    {
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.scaleFactor = scaleFactor;
    }

    /// <summary>A new object under <paramref name="parent"/> (the canvas by default), centred, of the given size and pivot.</summary>
    public T Add<T>(Vector2 size, Vector2? pivot = null, RectTransform? parent = null, Vector2 position = default) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        // False keeps the local values instead of preserving the world placement. The rect is
        // complete before the component is added below, so the component starts out with its final
        // size.
        o.transform.SetParent(parent ?? Canvas.transform, false);
        o.transform.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        o.transform.sizeDelta = size;
        o.transform.anchoredPosition = position;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Without a pixel function the texture is white; without a rect the sprite covers all of it. A
    /// smaller rect makes an atlas sprite whose UVs span part of 0 to 1.
    /// </summary>
    public static Sprite MakeSprite(int width, int height, Vector4 border = default, float pixelsPerUnit = 100f, Rect? rect = null, Func<int, int, Color32>? pixel = null)
    {
        var tex = new Texture2D(width, height) { name = "fixture" };
        var px = new Color32[width * height];
        // Pixels are stored row by row: at width 4, pixel (1, 2) goes to index 2 * 4 + 1 = 9.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            px[y * width + x] = pixel?.Invoke(x, y) ?? new Color32(255, 255, 255, 255);
        tex.SetPixels32(px);
        tex.Apply();
        return new Sprite(tex, rect ?? new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Reads a built mesh as geometry: triangle areas, point coverage, vertex lists.</summary>
internal static class MeshGeometry
{
    public static Vector2 P(UIVertex v) => new(v.position.X, v.position.Y);

    /// <summary>
    /// Takes the indices three at a time, lazily; one or two left over at the end are skipped.
    /// </summary>
    public static IEnumerable<(UIVertex a, UIVertex b, UIVertex c)> Triangles(UIMesh m)
    {
        for (var i = 0; i + 2 < m.Indices.Count; i += 3)
            yield return (m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]);
    }

    /// <summary>
    /// Twice the signed area of the triangle o, a, b, positive when it turns counter-clockwise. For
    /// (0,0), (2,0), (0,2) it is 4, so the area is 2.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Sum of the triangles' unsigned areas (overlaps count twice).</summary>
    public static float Area(UIMesh m) => Triangles(m).Sum(t => MathF.Abs(Cross(P(t.a), P(t.b), P(t.c))) / 2);

    /// <summary>
    /// A point is inside when it lies on the same side of all three edges. Either winding is
    /// accepted, and points on an edge count as covered.
    /// </summary>
    public static bool Covers(UIMesh m, Vector2 p) => Triangles(m).Any(t =>
    {
        var d1 = Cross(P(t.a), P(t.b), p);
        var d2 = Cross(P(t.b), P(t.c), p);
        var d3 = Cross(P(t.c), P(t.a), p);
        // A triangle collapsed to one point gives zero for all three sides and would seem to cover
        // every point, so triangles without area are left out.
        if (MathF.Abs(Cross(P(t.a), P(t.b), P(t.c))) < 1e-6f) return false;
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    });

    /// <summary>Quads of an axis-aligned quad mesh as (xmin, ymin, xmax, ymax) of positions and of UVs.</summary>
    public static List<(Vector4 pos, Vector4 uv)> Quads(UIMesh m)
    {
        // Each quad must own four vertices in a row; shared vertices would break the grouping. An
        // empty mesh passes and gives an empty list.
        Assert.Equal(0, m.Vertices.Count % 4);
        var list = new List<(Vector4, Vector4)>();
        for (var i = 0; i < m.Vertices.Count; i += 4)
        {
            // Taking the minimum and maximum makes the order of the corners irrelevant, so a
            // mirrored quad reads the same as a plain one.
            var q = m.Vertices.Skip(i).Take(4).ToArray();
            list.Add((new Vector4(q.Min(v => v.position.X), q.Min(v => v.position.Y), q.Max(v => v.position.X), q.Max(v => v.position.Y)),
                      new Vector4(q.Min(v => v.uv0.X), q.Min(v => v.uv0.Y), q.Max(v => v.uv0.X), q.Max(v => v.uv0.Y))));
        }
        return list;
    }

    /// <summary>
    /// The tolerance is inclusive, and NaN fails because comparing with it is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each component is held to the tolerance on its own, not the distance between the vectors.
    /// </summary>
    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Z - actual.Z) <= tolerance && MathF.Abs(expected.W - actual.W) <= tolerance,
            $"expected {expected}, got {actual}");
}
