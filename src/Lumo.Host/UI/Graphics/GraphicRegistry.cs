using System.Runtime.CompilerServices;
using System.Numerics;

namespace Lumo.Host;

/// <summary>The enabled graphics of one host and those whose meshes must be rebuilt this frame.</summary>
public sealed class GraphicRegistry
{
    // One scratch mesh builder per thread: hosts on two threads rebuild meshes at the same time.
    [ThreadStatic] private static VertexHelper? sharedHelper;
    internal static VertexHelper SharedHelper => sharedHelper ??= new();
    private readonly HashSet<Graphic> graphics = new();
    private readonly List<Graphic> dirty = new();

    private GraphicRegistry(HostRuntime runtime)
    {
        // Meshes follow layout: run after the layout queue in the layout phase.
        runtime.AddSystem(FramePhase.Layout, RebuildDirty, order: 100, due: () => dirty.Count > 0 ? 0 : double.PositiveInfinity);
    }

    public static GraphicRegistry For(HostRuntime runtime) => runtime.GetService(r => new GraphicRegistry(r));

    public int Count => graphics.Count;
    internal void Add(Graphic g) => graphics.Add(g);
    internal void Remove(Graphic g) => graphics.Remove(g);
    internal void MarkDirty(Graphic g) => dirty.Add(g);

    /// <summary>Rebuilds every dirty mesh (also callable before an immediate draw).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RebuildDirty()
    {
        for (var i = 0; i < dirty.Count; i++)
        {
            var g = dirty[i];
            if (g.IsDestroyed || !g.verticesDirty || !g.isActiveAndEnabled) continue;
            try { g.Rebuild(); }
            catch (Exception e) { g.gameObject.Scene.Runtime.Log.Exception(e, g); }
        }
        dirty.Clear();
    }
}
