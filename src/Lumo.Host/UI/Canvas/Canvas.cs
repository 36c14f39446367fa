using System.Numerics;

namespace Lumo.Host;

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
