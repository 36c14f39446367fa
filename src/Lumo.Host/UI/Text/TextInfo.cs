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

/// <summary>One laid-out line: its first source character, its height and top in pixel space, and the gap below it.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;

    public UILineInfo(int startCharIdx, int height, float topY, float leading)
    {
        this.startCharIdx = startCharIdx; this.height = height; this.topY = topY; this.leading = leading;
    }
}
