/*
 * Turns the object through a list of Euler keyframes. Init stores the object and writes the start
 * keyframe, then PlayAnimation blends one segment per call, and both write through one guarded
 * helper.
 */
using System.Numerics;

namespace Lumo.App.UI;

/// <summary>A rotation clip: Euler angles in degrees, interpolated angle by angle.</summary>
public sealed class CommonAnimationAngle : CommonAnimationBase
{
    public List<Vector3> angleList = new();

    public CommonAnimationAngle()
    {
        foward = true;
        playTime = 1;
    }

    public override void Init(Lumo.Host.SceneObject go)
    {
        base.Init(go);
        if (angleList.Count > 0) Write(angleList[StartKeyOf(angleList.Count)]);
    }

    public override float GetSpeed() => SpeedOf(angleList.Count);
    public override int GetCurrentStartIndex() => StartIndexOf(angleList.Count);
    public override int GetAnimationListCount() => angleList.Count;

    public override void PlayAnimation(int startIndex, float progress)
    {
        // Each axis blends as a plain number, not along the shortest arc: from 350 to 10 degrees,
        // progress 0.5 gives 180.
        if (InRange(startIndex, angleList.Count)) Write(Vector3.Lerp(angleList[startIndex], angleList[startIndex + 1], progress));
    }

    public override void PlayEndAction() => endAction?.Invoke();

    private void Write(Vector3 value)
    {
        if (animObject) animObject!.transform.localEulerAngles = value;
    }
}
