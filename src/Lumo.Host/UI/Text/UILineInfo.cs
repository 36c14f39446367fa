using System.Numerics;

namespace Lumo.Host;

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
