using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles, or a triangle stream (three vertices per triangle).
/// Mesh effects read and rewrite it after the graphic's own mesh was made.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public int currentVertCount => vertices.Count;
    public int currentIndexCount => indices.Count;

    public void Clear() { vertices.Clear(); indices.Clear(); }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => vertices.Add(new UIVertex(position, color, uv0));
    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Adds a quad of four vertices as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        if (quad.Length != 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        var start = vertices.Count;
        vertices.AddRange(quad);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = vertices[index];
    public void SetUIVertex(UIVertex vertex, int index) => vertices[index] = vertex;

    /// <summary>The mesh as a triangle stream: three vertices per triangle, in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in indices) stream.Add(vertices[i]);
    }

    /// <summary>Replaces the mesh with a triangle stream (the form mesh effects hand back).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        if (stream.Count % 3 != 0) throw new ArgumentException("A triangle stream has three vertices per triangle.", nameof(stream));
        var start = vertices.Count;
        vertices.AddRange(stream);
        for (var i = 0; i < stream.Count; i++) indices.Add(start + i);
    }

    /// <summary>Adds vertices and an index list as they stand.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> idx)
    {
        var start = vertices.Count;
        vertices.AddRange(verts);
        foreach (var i in idx) indices.Add(start + i);
    }

    // Compiled optimised from the first call, as the rest of a frame's work is (see FrameRenderer.DrawFrameNow).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillMesh(UIMesh mesh)
    {
        mesh.Vertices.Clear(); mesh.Indices.Clear();
        mesh.Vertices.AddRange(vertices);
        mesh.Indices.AddRange(indices);
        mesh.Changed();
    }
}
