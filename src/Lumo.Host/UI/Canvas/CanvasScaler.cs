using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Sets the scale factor of the root canvas on its object, so a layout made for one resolution fits
/// any screen: either a fixed number of screen pixels per canvas unit, or a scale that follows the
/// screen's width, its height, or a blend of both. Follows screen resizes.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public enum ScreenMatchMode { MatchWidthOrHeight }

    private ScaleMode scaleModeValue = ScaleMode.ConstantPixelSize;
    private ScreenMatchMode screenMatchModeValue = ScreenMatchMode.MatchWidthOrHeight;
    private Vector2 referenceResolutionValue = new(800, 600);
    private float matchValue;
    private float scaleFactorValue = 1f;
    private DeviceServices? device;

    public ScaleMode uiScaleMode { get => scaleModeValue; set { scaleModeValue = value; Apply(); } }

    public ScreenMatchMode screenMatchMode { get => screenMatchModeValue; set { screenMatchModeValue = value; Apply(); } }

    /// <summary>The resolution the layouts were made for (both sides above zero).</summary>
    public Vector2 referenceResolution
    {
        get => referenceResolutionValue;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a width and a height above zero.");
            referenceResolutionValue = value;
            Apply();
        }
    }

    /// <summary>0 follows the screen's width, 1 its height; in between blends the two (clamped to 0..1).</summary>
    public float matchWidthOrHeight
    {
        get => matchValue;
        set { matchValue = float.IsNaN(value) ? 0 : Mathf.Clamp01(value); Apply(); }
    }

    /// <summary>Screen pixels per canvas unit in constant pixel size mode (above zero).</summary>
    public float scaleFactor
    {
        get => scaleFactorValue;
        set
        {
            if (!(value > 0 && float.IsFinite(value)))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor must be above zero.");
            scaleFactorValue = value;
            Apply();
        }
    }

    /// <summary>
    /// The scale for a screen: with screen size, the width and height ratios to the reference blended in
    /// log2 space, so matching halfway between a screen twice as wide and one half as tall gives 1.
    /// </summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (scaleModeValue == ScaleMode.ConstantPixelSize) return scaleFactorValue;
        var logWidth = MathF.Log2(screenWidth / referenceResolutionValue.X);
        var logHeight = MathF.Log2(screenHeight / referenceResolutionValue.Y);
        return MathF.Pow(2, Mathf.LerpUnclamped(logWidth, logHeight, matchValue));
    }

    protected override void OnEnabled()
    {
        device = gameObject.Scene.Runtime.Device;
        device.ScreenResized += Apply;
        Apply();
    }

    protected override void OnDisabled()
    {
        if (device is not null) device.ScreenResized -= Apply;
        device = null;
        if (GetComponent<Canvas>() is { isRootCanvas: true } canvas) canvas.scaleFactor = 1f;
    }

    /// <summary>Puts the scale on the root canvas of this object (nothing for a nested canvas or none).</summary>
    internal void Apply()
    {
        if (gameObjectInternal is null || !isActiveAndEnabled) return;
        if (GetComponent<Canvas>() is not { isRootCanvas: true } canvas) return;
        var d = gameObject.Scene.Runtime.Device;
        canvas.scaleFactor = ScaleFor(d.ScreenWidth, d.ScreenHeight);
    }
}
