using System.Numerics;

namespace Lumo.Host;

/// <summary>A built mesh: vertices and a triangle list. The renderer caches its own copy by Version.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public int Version { get; private set; }
    public void Changed() => Version++;
    public void Clear() { Vertices.Clear(); Indices.Clear(); Version++; }

    internal object? RendererCache;
    internal int RendererCacheVersion = -1;
}
