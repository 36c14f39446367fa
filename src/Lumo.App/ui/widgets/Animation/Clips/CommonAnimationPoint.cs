/*
 * Moves the object through a list of positions, all read in the one coordinate space that caSpace
 * selects. Init places the object on the start keyframe and PlayAnimation blends between
 * neighbours.
 */
using System.Numerics;

namespace Lumo.App.UI;

/// <summary>A position clip: local, world or the rect's anchored position.</summary>
public sealed class CommonAnimationPoint : CommonAnimationBase
{
    public enum CASpace { TransformSelf = 0, TransformWorld = 1, RectTransformSelf = 2 }

    public List<Vector3> pointList = new();
    /// <summary>
    /// Set this before Init, which already writes the start position in the chosen space.
    /// </summary>
    public CASpace caSpace = CASpace.TransformSelf;

    public CommonAnimationPoint()
    {
        foward = true;
        playTime = 1;
    }

    public override void Init(Lumo.Host.SceneObject go)
    {
        base.Init(go);
        if (pointList.Count > 0) Write(pointList[StartKeyOf(pointList.Count)]);
    }

    public override float GetSpeed() => SpeedOf(pointList.Count);
    public override int GetCurrentStartIndex() => StartIndexOf(pointList.Count);
    public override int GetAnimationListCount() => pointList.Count;

    public override void PlayAnimation(int startIndex, float progress)
    {
        // The range check drops a segment without two ends, so an empty or one-point list never
        // moves here; three points allow startIndex 0 and 1.
        if (InRange(startIndex, pointList.Count)) Write(Vector3.Lerp(pointList[startIndex], pointList[startIndex + 1], progress));
    }

    public override void PlayEndAction() => endAction?.Invoke();

    private void Write(Vector3 value)
    {
        if (!animObject) return;
        var rect = animObject!.transform;
        switch (caSpace)
        {
            case CASpace.TransformWorld: rect.position = value; break;
            case CASpace.RectTransformSelf: rect.anchoredPosition3D = value; break;
            // Local position also serves any value outside the enum.
            default: rect.localPosition = value; break;
        }
    }
}
