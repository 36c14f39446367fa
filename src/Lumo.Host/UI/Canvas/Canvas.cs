using System.Numerics;

namespace Lumo.Host;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// A canvas draws the graphics below it. A root canvas covers the screen: it sits at the screen's
/// centre, scaled by its scale factor (screen pixels per canvas unit), sized screen / scale.
/// A nested canvas with override sorting is drawn in its own sorting order.
/// </summary>
public sealed partial class Canvas : Behaviour
{
    private float scaleFactorValue = 1f;
    private int sortingOrderValue;
    private bool overrideSortingValue;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int sortingOrder { get => sortingOrderValue; set { if (sortingOrderValue != value) { sortingOrderValue = value; OrderChanged(); } } }
    public bool overrideSorting { get => overrideSortingValue; set { if (overrideSortingValue != value) { overrideSortingValue = value; OrderChanged(); } } }

    // Layout loads set fields before the component is attached; the registry learns of it when enabled.
    private void OrderChanged()
    {
        if (gameObjectInternal is not null) CanvasRegistry.For(gameObject.Scene.Runtime).OrderChanged();
    }

    /// <summary>Screen pixels per canvas unit (set by a canvas scaler on a root canvas).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? scaleFactorValue : rootCanvas.scaleFactor;
        set { if (value > 0 && value != scaleFactorValue) { scaleFactorValue = value; FitToScreen(); } }
    }

    public bool isRootCanvas => parentCanvas is null;

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? parentCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>();

    public Canvas rootCanvas { get { var c = this; while (c.parentCanvas is { } p) c = p; return c; } }

    /// <summary>The order this canvas draws in: its own when it is a root or overrides sorting, else its root's.</summary>
    public int renderOrder => isRootCanvas || overrideSorting ? sortingOrder : rootCanvas.sortingOrder;

    /// <summary>Draws its own batch (a root canvas, or a nested canvas that overrides sorting).</summary>
    public bool DrawsSeparately => isRootCanvas || overrideSorting;

    protected override void OnEnabled()
    {
        CanvasRegistry.For(gameObject.Scene.Runtime).Add(this);
        FitToScreen();
        ApplyScaler();
    }

    protected override void OnDisabled() => CanvasRegistry.For(gameObject.Scene.Runtime).Remove(this);

    protected internal override void OnTransformParentChanged()
    {
        CanvasRegistry.For(gameObject.Scene.Runtime).OrderChanged();
        FitToScreen();
        ApplyScaler();
    }

    /// <summary>A scaler added before the canvas, or a canvas that just became a root, takes its scale now.</summary>
    private void ApplyScaler()
    {
        if (GetComponent<CanvasScaler>() is { isActiveAndEnabled: true } scaler) scaler.Apply();
    }

    /// <summary>A root canvas covers the screen; called when the screen or the scale changes.</summary>
    internal void FitToScreen()
    {
        if (!isRootCanvas || gameObjectInternal is null) return;
        var device = gameObject.Scene.Runtime.Device;
        var s = scaleFactorValue;
        var t = transform;
        t.anchorMin = t.anchorMax = new Vector2(0.5f, 0.5f);
        t.pivot = new Vector2(0.5f, 0.5f);
        t.sizeDelta = new Vector2(device.ScreenWidth / s, device.ScreenHeight / s);
        t.localScale = new Vector3(s, s, 1);
        t.localRotation = Quaternion.Identity;
        t.anchoredPosition3D = new Vector3(device.ScreenWidth / 2f, device.ScreenHeight / 2f, 0);
    }
}

/// <summary>The enabled canvases of one host, in the order they draw.</summary>
public sealed class CanvasRegistry
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawOrder = new();
    private bool orderDirty;
    private long orderHierarchyVersion = -1;

    private CanvasRegistry(HostRuntime runtime)
    {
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
            if (orderDirty || orderHierarchyVersion != RectTransform.HierarchyVersion) Sort();
            return drawOrder;
        }
    }

    public IReadOnlyList<Canvas> All => canvases;

    private void Sort()
    {
        orderDirty = false;
        orderHierarchyVersion = RectTransform.HierarchyVersion;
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

/// <summary>Fades and gates a subtree: alpha multiplies down the tree, interactable and hit blocking too.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;
    private bool interactableValue = true, blocksRaycastsValue = true, ignoreParentGroupsValue;

    public float alpha { get => alphaValue; set { var v = Mathf.Clamp01(value); if (v != alphaValue) { alphaValue = v; Changed(); } } }
    public bool interactable { get => interactableValue; set { if (value != interactableValue) { interactableValue = value; Changed(); } } }
    public bool blocksRaycasts { get => blocksRaycastsValue; set { if (value != blocksRaycastsValue) { blocksRaycastsValue = value; Changed(); } } }
    public bool ignoreParentGroups { get => ignoreParentGroupsValue; set { if (value != ignoreParentGroupsValue) { ignoreParentGroupsValue = value; Changed(); } } }

    protected override void OnEnabled() => Changed();
    protected override void OnDisabled() => Changed();

    private void Changed()
    {
        if (gameObjectInternal is null) return;
        gameObject.Scene.NotifyHierarchy(transform, b => b.OnCanvasGroupChanged());
    }

    /// <summary>The alpha of everything at this object: the product of enabled groups up to one that ignores its parents.</summary>
    public static float EffectiveAlpha(RectTransform t)
    {
        var a = 1f;
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= g.alphaValue;
            if (g.ignoreParentGroupsValue) break;
        }
        return a;
    }

    /// <summary>False when an enabled group at or above the object turns interaction off.</summary>
    public static bool AllowsInteraction(RectTransform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactableValue) return false;
            if (g.ignoreParentGroupsValue) break;
        }
        return true;
    }

    /// <summary>False when an enabled group at or above the object lets pointer hits through.</summary>
    public static bool BlocksHits(RectTransform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.blocksRaycastsValue) return false;
            if (g.ignoreParentGroupsValue) break;
        }
        return true;
    }
}
