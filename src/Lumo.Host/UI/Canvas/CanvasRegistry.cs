namespace Lumo.Host;

/// <summary>The enabled canvases of one host, in the order they draw.</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawOrder = new();
    private bool orderDirty;
    private long orderHierarchyVersion = -1;

    private readonly Scene scene;

    private CanvasRegistry(HostRuntime runtime)
    {
        scene = runtime.Scene;
        runtime.Device.ScreenResized += () => { foreach (var c in canvases.ToArray()) c.FitToScreen(); };
    }

    public static CanvasRegistry For(HostRuntime runtime) => runtime.GetService(r => new CanvasRegistry(r));

    internal void Add(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); orderDirty = true; } }
    internal void Remove(Canvas c) { canvases.Remove(c); orderDirty = true; }
    internal void OrderChanged() => orderDirty = true;

    /// <summary>
    /// Canvases that draw their own batch, lowest sorting order first; ties go in tree order, so a
    /// nested canvas that overrides sorting with its root's order draws above its root.
    /// </summary>
    public IReadOnlyList<Canvas> DrawOrder
    {
        get
        {
            if (orderDirty || orderHierarchyVersion != scene.HierarchyVersion) Sort();
            return drawOrder;
        }
    }

    public IReadOnlyList<Canvas> All => canvases;

    private void Sort()
    {
        orderDirty = false;
        orderHierarchyVersion = scene.HierarchyVersion;
        var keyed = new List<(Canvas canvas, int order, int[] path)>();
        foreach (var c in canvases)
            if (c.DrawsSeparately && c.isActiveAndEnabled) keyed.Add((c, c.renderOrder, TreePath(c.transform)));
        keyed.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : ComparePaths(a.path, b.path));
        drawOrder.Clear();
        foreach (var k in keyed) drawOrder.Add(k.canvas);
    }

    /// <summary>Sibling indices from the scene root down: ordering them orders objects as the tree is walked.</summary>
    private static int[] TreePath(RectTransform t)
    {
        var path = new List<int>();
        for (var p = t; p is not null; p = p.parent) path.Add(p.GetSiblingIndex());
        path.Reverse();
        return path.ToArray();
    }

    private static int ComparePaths(int[] a, int[] b)
    {
        for (var i = 0; i < a.Length && i < b.Length; i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }
}
