using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

// Coordinates on the screen and in canvases.
public sealed partial class UIUtils
{
    /// <summary>
    /// The rect of rectTrans in the local space of the canvas's rect: its world position (screen pixels on
    /// an overlay canvas) converted into the canvas, less the pivot's share of its size.
    /// </summary>
    public static Rect GetRectInCanvas(Canvas canvas, RectTransform rectTrans)
    {
        var world = rectTrans.position;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.rectTransform, new Vector2(world.X, world.Y), out var local))
            throw new InvalidOperationException($"矩形 {rectTrans.name} 无法放入画布 {canvas.name}");
        var r = rectTrans.rect;
        var pivot = rectTrans.pivot;
        return new Rect(local.X - pivot.X * r.width, local.Y - pivot.Y * r.height, r.width, r.height);
    }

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
