using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Where one character of the source text sits: the pen position before it (x) on the top of its
/// line (y), in the generator's pixel space, and its advance. Markup characters have no advance.
/// </summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;

    public UICharInfo(Vector2 cursorPos, float charWidth) { this.cursorPos = cursorPos; this.charWidth = charWidth; }
}
