using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>One graphic to draw: its world matrix, the alpha of the groups above it and its clip in world space.</summary>
internal readonly record struct DrawItem(Graphic Graphic, Matrix4x4 World, float Alpha, bool Clipped, Rect Clip);

/// <summary>
/// Collects what a frame draws: canvases in sorting order, inside each the graphics in tree order
/// (depth first, children in sibling order). A nested canvas that draws its own batch is left out
/// of its parent's walk and drawn in its own place in the order.
/// </summary>
internal sealed class DrawList
{
    public List<DrawItem> Items { get; } = new();

    /// <summary>The whole frame of a host.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CollectFrame(HostRuntime runtime)
    {
        Items.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var order = CanvasRegistry.For(runtime).DrawOrder;
        for (var i = 0; i < order.Count; i++)
            CollectFrom(order[i].transform, Items, null);
    }

    /// <summary>
    /// A subtree as if it were the whole scene: its own graphics and the canvases inside it that draw
    /// their own batch, each batch in its sorting order (ties: the order they were found).
    /// </summary>
    public void CollectSubtree(RectTransform root)
    {
        Items.Clear();
        if (!root.gameObject.activeInHierarchy) return;
        var batches = new List<(int order, int seq, List<DrawItem> items)>();
        var pending = new List<RectTransform> { root };
        var found = new List<Canvas>();
        for (var i = 0; i < pending.Count; i++)
        {
            found.Clear();
            var items = new List<DrawItem>();
            CollectFrom(pending[i], items, found);
            var order = pending[i].gameObject.GetComponentInParent<Canvas>()?.renderOrder ?? 0;
            batches.Add((order, i, items));
            foreach (var c in found) pending.Add(c.transform);
        }
        batches.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        foreach (var b in batches) Items.AddRange(b.items);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectFrom(RectTransform start, List<DrawItem> items, List<Canvas>? nestedOut)
    {
        var parent = start.parent;
        var alpha = parent is null ? 1f : CanvasGroup.EffectiveAlpha(parent);
        var clip = default(Rect);
        var clipped = parent is not null && ClipUtility.TryGetWorldClip(parent, out clip);
        Visit(start, alpha, clipped, clip, isStart: true, items, nestedOut);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Visit(RectTransform t, float alpha, bool clipped, Rect clip, bool isStart, List<DrawItem> items, List<Canvas>? nestedOut)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var components = go.Components;
        if (!isStart)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { enabled: true, DrawsSeparately: true, IsDestroyed: false } c)
                {
                    nestedOut?.Add(c);
                    return;
                }
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { enabled: true, IsDestroyed: false } group)
                alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        }
        ClipUtility.ApplyClippers(go, ref clipped, ref clip);

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { enabled: true, IsDestroyed: false } g) continue;
            if (g.Mesh.Indices.Count == 0) continue;
            var clipThis = clipped && g.maskable;
            if (clipThis && (clip.width <= 0 || clip.height <= 0)) continue; // clipped away entirely
            // The transform's cached matrix: a screen that does not move multiplies no matrices.
            items.Add(new DrawItem(g, t.localToWorldMatrix, alpha, clipThis, clip));
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], alpha, clipped, clip, false, items, nestedOut);
    }
}
