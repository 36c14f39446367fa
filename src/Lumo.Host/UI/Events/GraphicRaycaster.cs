using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Pointer hits for the graphics of one canvas. Switched off, its canvas takes no hits. A hit is a
/// raycast-target graphic, active, whose rect holds the point, accepted by its hit filters, inside
/// every clipper above it, and not under a canvas group that lets hits through.
/// </summary>
public sealed partial class GraphicRaycaster : Behaviour
{
    private readonly HitCache cache = new();

    public Canvas? canvas => GetComponent<Canvas>();

    protected override void OnCreated() => gameObject.Scene.RaycasterVersion++;

    protected override void OnEnabled()
    {
        gameObject.Scene.RaycasterVersion++;
        EventSystemService.For(gameObject.Scene.Runtime).AddRaycaster(this);
    }

    protected override void OnDisabled()
    {
        gameObject.Scene.RaycasterVersion++;
        EventSystemService.For(gameObject.Scene.Runtime).RemoveRaycaster(this);
    }

    protected override void OnDestroyed() => gameObject.Scene.RaycasterVersion++;

    /// <summary>Appends the hits of this canvas at a screen point (unsorted).</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results) =>
        Raycast(screenPoint, results, CanvasRegistry.For(gameObject.Scene.Runtime).DrawOrder);

    internal void Raycast(Vector2 screenPoint, List<RaycastResult> results, IReadOnlyList<Canvas> drawOrder)
    {
        if (!isActiveAndEnabled) return;
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;

        var batch = c;
        var nesting = 0;
        while (!batch.DrawsSeparately && batch.parentCanvas is { } up) { batch = up; nesting++; }
        var batchIndex = IndexOf(drawOrder, batch);
        var order = c.renderOrder;

        cache.Refresh(transform);
        for (var i = cache.Count - 1; i >= 0; i--)
        {
            // Cheapest tests first: most objects are not under the point.
            ref var node = ref cache.Node(i);
            if (!node.hasInverse || !node.rect.Contains(cache.ToLocal(i, screenPoint))) continue;
            var go = node.transform.gameObject;
            if (!go.activeInHierarchy) continue;
            var g = go.GetComponent<Graphic>();
            if (g is null || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!g.Raycast(screenPoint) || !CanvasGroup.BlocksHits(node.transform)) continue;
            if (g.maskable && ClipUtility.TryGetWorldClip(node.transform, out var clip) && !clip.Contains(screenPoint)) continue;
            results.Add(new RaycastResult
            {
                gameObject = go,
                module = this,
                screenPosition = screenPoint,
                depth = i,
                sortingOrder = order,
                batchIndex = batchIndex,
                nesting = nesting,
            });
        }
    }

    private static int IndexOf(IReadOnlyList<Canvas> list, Canvas c)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }
}
