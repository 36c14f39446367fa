/*
 * Resizes the object's rect through a list of sizes, with Init writing the start size and
 * PlayAnimation the steps between.
 */
using System.Numerics;

namespace Lumo.App.UI;

/// <summary>A clip of the rect's size relative to its anchors.</summary>
public sealed class CommonAnimationSize : CommonAnimationBase
{
    public List<Vector2> sizeList = new();

    public CommonAnimationSize()
    {
        foward = true;
        playTime = 1;
    }

    public override void Init(Lumo.Host.SceneObject go)
    {
        // Must come before the write below, since it sets the rect that Write needs.
        base.Init(go);
        if (sizeList.Count > 0) Write(sizeList[StartKeyOf(sizeList.Count)]);
    }

    public override float GetSpeed() => SpeedOf(sizeList.Count);
    public override int GetCurrentStartIndex() => StartIndexOf(sizeList.Count);
    public override int GetAnimationListCount() => sizeList.Count;

    public override void PlayAnimation(int startIndex, float progress)
    {
        if (InRange(startIndex, sizeList.Count)) Write(Vector2.Lerp(sizeList[startIndex], sizeList[startIndex + 1], progress));
    }

    public override void PlayEndAction() => endAction?.Invoke();

    private void Write(Vector2 value)
    {
        // The guard is on the rect, which the base Init leaves null when there is no object.
        if (rtf) rtf!.sizeDelta = value;
    }
}
