using System.Runtime.CompilerServices;
namespace Lumo.Host;

/// <summary>
/// The layout queue of one host. Rects whose layout may have changed are marked (by size changes,
/// activation, layout components and graphics); once per frame, in the layout phase before meshes
/// are rebuilt, each marked rect's outermost layout root is laid out: horizontal sizes computed
/// children first, widths set parents first, then the same for heights.
/// </summary>
public sealed class LayoutRebuilder
{
    // A layout that keeps marking other roots (a fitter feeding a group feeding the fitter) gets this many
    // rounds per frame; what is left waits for the next frame instead of hanging it.
    private const int MaxRounds = 8;

    private readonly HostRuntime runtime;
    private HashSet<RectTransform> pending = new();
    private HashSet<RectTransform> draining = new();
    private readonly HashSet<RectTransform> roots = new();
    private readonly List<RectTransform> ordered = new();
    private readonly List<RectTransform> rebuilding = new();

    private LayoutRebuilder(HostRuntime runtime)
    {
        this.runtime = runtime;
        runtime.LayoutDirty += Mark;
        runtime.Scene.DimensionsChanged += Mark;
        runtime.Scene.ActiveChanged += (o, _) => Mark(o.transform);
        runtime.AddSystem(FramePhase.Layout, RebuildPending, order: 0, due: () => pending.Count > 0 ? 0 : double.PositiveInfinity);
    }

    public static LayoutRebuilder For(HostRuntime runtime) => runtime.GetService(r => new LayoutRebuilder(r));

    /// <summary>Lays out the rect's layout root in this frame's layout phase.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        For(rect.gameObject.Scene.Runtime).Mark(rect);
    }

    /// <summary>Lays out the rect and everything it drives now, taking the rect itself as the root.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var rebuilder = For(rect.gameObject.Scene.Runtime);
        rebuilder.Rebuild(rect);
        // Marks this rebuild covered need no pass of their own this frame.
        rebuilder.pending.RemoveWhere(r => r.IsDestroyed || ReferenceEquals(FindLayoutRoot(r), rect));
    }

    /// <summary>Rects marked since the last layout pass.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Layout roots laid out so far (tests and benchmarks read it).</summary>
    public long RebuildCount { get; private set; }

    internal void Mark(RectTransform rect)
    {
        runtime.Scene.AssertMainThread("layout of ", rect.gameObject.name);
        if (rect.IsDestroyed) return;
        if (rebuilding.Count > 0)
        {
            // While a root is laid out, the sizes it sets come back as marks; they are its own doing.
            var root = FindLayoutRoot(rect);
            if (root is null || rebuilding.Contains(root)) return;
        }
        pending.Add(rect);
    }

    /// <summary>The frame's layout pass: every root with marked rects, outer roots first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RebuildPending()
    {
        var rounds = 0;
        while (pending.Count > 0 && rounds++ < MaxRounds)
        {
            (draining, pending) = (pending, draining);
            roots.Clear();
            ordered.Clear();
            foreach (var rect in draining)
                if (!rect.IsDestroyed && FindLayoutRoot(rect) is { } root && roots.Add(root)) ordered.Add(root);
            draining.Clear();
            if (ordered.Count > 1) ordered.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in ordered)
                if (!root.IsDestroyed && root.gameObject.activeInHierarchy) Rebuild(root);
        }
        if (pending.Count > 0)
            runtime.Log.Warning($"Layout did not settle in {MaxRounds} rounds; {pending.Count} rects wait for the next frame.");
    }

    private void Rebuild(RectTransform root)
    {
        rebuilding.Add(root);
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, root);
        }
        finally
        {
            rebuilding.RemoveAt(rebuilding.Count - 1);
            RebuildCount++;
        }
    }

    /// <summary>Layout inputs, children before parents; a rect without layout components ends the walk.</summary>
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var parts = LayoutParts.Of(rect);
        var takesPart = false;
        foreach (var part in parts)
            if ((part.Role & (LayoutRole.Element | LayoutRole.Group)) != 0 && part.IsLive) { takesPart = true; break; }
        if (!takesPart) return;
        for (var i = 0; i < rect.childCount; i++)
        {
            var child = rect.GetChild(i);
            if (child.gameObject.activeInHierarchy) Calculate(child, horizontal);
        }
        foreach (var part in parts)
        {
            if ((part.Role & LayoutRole.Element) == 0 || !part.IsLive) continue;
            var element = (ILayoutElement)part.Component;
            if (horizontal) element.CalculateLayoutInputHorizontal();
            else element.CalculateLayoutInputVertical();
        }
    }

    /// <summary>Sizes and positions, parents before children; on one object the controllers of its own rect go first.</summary>
    private static void Control(RectTransform rect, bool horizontal)
    {
        var parts = LayoutParts.Of(rect);
        var controls = false;
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var part in parts)
            {
                if ((part.Role & LayoutRole.Controller) == 0 || !part.IsLive) continue;
                if (((part.Role & LayoutRole.SelfController) != 0) != (pass == 0)) continue;
                controls = true;
                var controller = (ILayoutController)part.Component;
                if (horizontal) controller.SetLayoutHorizontal();
                else controller.SetLayoutVertical();
            }
        }
        if (!controls) return;
        for (var i = 0; i < rect.childCount; i++)
        {
            var child = rect.GetChild(i);
            if (child.gameObject.activeInHierarchy) Control(child, horizontal);
        }
    }

    /// <summary>
    /// The highest rect of the unbroken chain of layout groups above this one; the rect itself when it
    /// has a controller but its parent has no group; null when nothing lays it out.
    /// </summary>
    internal static RectTransform? FindLayoutRoot(RectTransform rect)
    {
        var root = rect;
        while (root.parent is { } p && LayoutParts.Has(p, LayoutRole.Group)) root = p;
        if (ReferenceEquals(root, rect) && !LayoutParts.Has(rect, LayoutRole.Controller)) return null;
        return root;
    }

    /// <summary>Takes part in layout: an enabled behaviour on an active object (or any other live component there).</summary>
    internal static bool IsLive(Component c) =>
        c is Behaviour b ? b.isActiveAndEnabled : !c.IsDestroyed && c.gameObject.activeInHierarchy;

    private static int Depth(RectTransform t)
    {
        var d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}
