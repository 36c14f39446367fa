namespace Lumo.Host;

/// <summary>What the last frame drew: graphics, mesh draw calls, vertices and triangles.</summary>
internal readonly record struct FrameStats(int GraphicCount, int DrawCount, int VertexCount, int TriangleCount);
