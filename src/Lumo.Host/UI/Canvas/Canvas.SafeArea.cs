using System.Numerics;

namespace Lumo.Host;

public sealed partial class Canvas
{
    /// <summary>
    /// Offsets (in canvas units) that make a rect stretched over the whole root canvas cover only the
    /// screen's safe area: set them as its offsetMin and offsetMax.
    /// </summary>
    public void GetSafeAreaOffsets(out Vector2 offsetMin, out Vector2 offsetMax)
    {
        var device = gameObject.Scene.Runtime.Device;
        var s = rootCanvas.scaleFactor;
        var safe = device.SafeArea;
        offsetMin = new Vector2(safe.xMin / s, safe.yMin / s);
        offsetMax = new Vector2((safe.xMax - device.ScreenWidth) / s, (safe.yMax - device.ScreenHeight) / s);
    }
}
