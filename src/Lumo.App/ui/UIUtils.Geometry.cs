using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

// Coordinates on the screen and in canvases.
public sealed partial class UIUtils
{
    /// <summary>The pointer in screen pixels relative to the screen centre (halves in integer division).</summary>
    public static Vector2 GetMouseCenterPosInCanvas()
    {
        var p = Input.mousePosition;
        return new Vector2(p.X - Screen.width / 2, p.Y - Screen.height / 2);
    }

    /// <summary>The unit vector at angle degrees.</summary>
    public static Vector2 AngleToVector2D(float angle)
    {
        var a = angle * 0.017453292f;
        return Vector2.Normalize(new Vector2(MathF.Cos(a), MathF.Sin(a)));
    }
}
