using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>One item of a pager: its rect, its id, where the running glide ends and where it last rested.</summary>
public sealed class FScollObject
{
    public RectTransform itemRect;
    public int countID;
    public Vector2 postion;
    public Vector2 lastpostion;

    public FScollObject(RectTransform itemRect, int countID, Vector2 postion, Vector2 lastpostion)
    {
        this.itemRect = itemRect;
        this.countID = countID;
        this.postion = postion;
        this.lastpostion = lastpostion;
    }
}
