/*
 * Scales the object through a list of keyframes, with Init writing the start scale and
 * PlayAnimation the steps between.
 */
using System.Numerics;

namespace Lumo.App.UI;

/// <summary>A local-scale clip.</summary>
public sealed class CommonAnimationScale : CommonAnimationBase
{
    public List<Vector3> scaleList = new();

    public CommonAnimationScale()
    {
        foward = true;
        playTime = 1;
    }

    public override void Init(Lumo.Host.SceneObject go)
    {
        base.Init(go);
        if (scaleList.Count > 0) Write(scaleList[StartKeyOf(scaleList.Count)]);
    }

    public override float GetSpeed() => SpeedOf(scaleList.Count);
    /// <summary>
    /// Played backwards, three keyframes start at segment 1, whose upper end is keyframe 2, the one
    /// Init wrote; progress must then fall from 1 to 0 to continue from there.
    /// </summary>
    public override int GetCurrentStartIndex() => StartIndexOf(scaleList.Count);
    public override int GetAnimationListCount() => scaleList.Count;

    public override void PlayAnimation(int startIndex, float progress)
    {
        if (InRange(startIndex, scaleList.Count)) Write(Vector3.Lerp(scaleList[startIndex], scaleList[startIndex + 1], progress));
    }

    public override void PlayEndAction() => endAction?.Invoke();

    private void Write(Vector3 value)
    {
        if (animObject) animObject!.transform.localScale = value;
    }
}
