using System.Numerics;

namespace Lumo.Desktop;

/// <summary>
/// Turns a window point (from the top left, in the window's own units) into a host screen point
/// (pixels, origin lower left, y up). The two differ in size on high-density displays or while a
/// resize has not reached the host yet.
/// </summary>
internal readonly record struct ScreenMapping(float WindowWidth, float WindowHeight, int ScreenWidth, int ScreenHeight)
{
    public static ScreenMapping Identity(int width, int height) => new(width, height, width, height);

    public Vector2 ToScreen(float x, float y)
    {
        var sx = WindowWidth > 0 ? ScreenWidth / WindowWidth : 1f;
        var sy = WindowHeight > 0 ? ScreenHeight / WindowHeight : 1f;
        return new Vector2(x * sx, ScreenHeight - y * sy);
    }
}
