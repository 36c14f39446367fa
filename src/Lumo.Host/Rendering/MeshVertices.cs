using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// The renderer's copy of a built mesh: Skia vertices in the graphic's local space, kept in the
/// mesh's renderer cache until the mesh changes or is drawn with a texture of another size.
/// </summary>
internal sealed class MeshVertices : IDisposable
{
    // Skia indexes with 16 bits; larger meshes are drawn as a plain triangle list.
    private const int MaxIndexed = ushort.MaxValue + 1;

    private MeshVertices(SKVertices vertices, int texWidth, int texHeight, int vertexCount, int triangleCount, SKRect bounds)
    {
        Vertices = vertices;
        TexWidth = texWidth;
        TexHeight = texHeight;
        VertexCount = vertexCount;
        TriangleCount = triangleCount;
        LocalBounds = bounds;
    }

    public SKVertices Vertices { get; }
    /// <summary>Size of the texture the texture coordinates were scaled to; 0 when drawn by colour alone.</summary>
    public int TexWidth { get; }
    public int TexHeight { get; }
    public int VertexCount { get; }
    public int TriangleCount { get; }
    /// <summary>Bounds of the positions in local space (y up).</summary>
    public SKRect LocalBounds { get; }

    public void Dispose() => Vertices.Dispose();

    /// <summary>The vertices of a mesh for a texture size (0 × 0 for colour only), rebuilt on change.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshVertices? Of(UIMesh mesh, int texWidth, int texHeight)
    {
        var cache = MeshCache.Of(mesh);
        if (cache.Skia is { } cached && cached.TexWidth == texWidth && cached.TexHeight == texHeight) return cached;
        cache.Skia?.Dispose();
        cache.Skia = Build(mesh, texWidth, texHeight);
        return cache.Skia;
    }

    private static MeshVertices? Build(UIMesh mesh, int texWidth, int texHeight)
    {
        var verts = mesh.Vertices;
        var indices = mesh.Indices;
        var triangles = indices.Count / 3;
        if (verts.Count == 0 || triangles == 0) return null;
        var textured = texWidth > 0 && texHeight > 0;
        var indexed = verts.Count <= MaxIndexed;
        var count = indexed ? verts.Count : triangles * 3;

        var positions = new SKPoint[count];
        var colors = new SKColor[count];
        var texs = textured ? new SKPoint[count] : null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var v = verts[indexed ? i : Index(indices, i, verts.Count)];
            positions[i] = new SKPoint(v.position.X, v.position.Y);
            colors[i] = new SKColor(v.color.r, v.color.g, v.color.b, v.color.a);
            // Images are uploaded top row first, so v = 0 (the texture's bottom) is the image's last row.
            if (texs is not null) texs[i] = new SKPoint(v.uv0.X * texWidth, (1f - v.uv0.Y) * texHeight);
            if (v.position.X < minX) minX = v.position.X;
            if (v.position.X > maxX) maxX = v.position.X;
            if (v.position.Y < minY) minY = v.position.Y;
            if (v.position.Y > maxY) maxY = v.position.Y;
        }

        ushort[]? idx = null;
        if (indexed)
        {
            idx = new ushort[triangles * 3];
            for (var i = 0; i < idx.Length; i++) idx[i] = (ushort)Index(indices, i, verts.Count);
        }
        var skVertices = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, texs, colors, idx);
        return new MeshVertices(skVertices, textured ? texWidth : 0, textured ? texHeight : 0, count, triangles,
            new SKRect(minX, minY, maxX, maxY));
    }

    /// <summary>An index, with out-of-range ones (a faulty mesh effect) pointing at vertex 0 instead of crashing the frame.</summary>
    private static int Index(List<int> indices, int i, int vertexCount)
    {
        var k = indices[i];
        return (uint)k < (uint)vertexCount ? k : 0;
    }
}

/// <summary>What the renderer keeps per mesh version: the Skia vertices and the raster plan, each made on first use.</summary>
internal sealed class MeshCache : IDisposable
{
    public MeshVertices? Skia;
    private MeshPlan? plan;
    private UIMesh? mesh;

    public MeshPlan Plan => plan ??= MeshPlan.Build(mesh!);

    private bool boundsKnown;
    private float minX, minY, maxX, maxY;

    /// <summary>The box of the mesh's vertices in local space; false for an empty mesh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LocalBounds(out float left, out float bottom, out float right, out float top)
    {
        if (!boundsKnown)
        {
            boundsKnown = true;
            minX = minY = float.MaxValue;
            maxX = maxY = float.MinValue;
            var vertices = mesh!.Vertices;
            for (var i = 0; i < vertices.Count; i++)
            {
                var p = vertices[i].position;
                if (p.X < minX) minX = p.X;
                if (p.X > maxX) maxX = p.X;
                if (p.Y < minY) minY = p.Y;
                if (p.Y > maxY) maxY = p.Y;
            }
        }
        (left, bottom, right, top) = (minX, minY, maxX, maxY);
        return minX <= maxX && minY <= maxY;
    }

    private int clear = -1;

    /// <summary>Every vertex fully transparent: the mesh paints nothing, whatever its texture (a hit area, a faded-out flash).</summary>
    public bool Clear
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (clear < 0)
            {
                clear = 1;
                var vertices = mesh!.Vertices;
                for (var i = 0; i < vertices.Count; i++)
                    if (vertices[i].color.a != 0) { clear = 0; break; }
            }
            return clear == 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshCache Of(UIMesh mesh)
    {
        if (mesh.RendererCache is MeshCache cached && mesh.RendererCacheVersion == mesh.Version) return cached;
        (mesh.RendererCache as IDisposable)?.Dispose();
        var made = new MeshCache { mesh = mesh };
        mesh.RendererCache = made;
        mesh.RendererCacheVersion = mesh.Version;
        return made;
    }

    public void Dispose()
    {
        Skia?.Dispose();
        Skia = null;
    }
}
