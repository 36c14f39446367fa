/*
 * Moves an image's fill through a list of amounts, one segment at a time. The image found by Init
 * is the only target, so calls made before Init change nothing.
 */
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A fill-amount clip on the object's image.</summary>
public sealed class CommonAnimationFillAmount : CommonAnimationBase
{
    public List<float> fillAmountList = new();
    public Image? image;

    public CommonAnimationFillAmount()
    {
        foward = true;
        playTime = 1;
    }

    public override void Init(SceneObject go)
    {
        base.Init(go);
        image = go ? go.GetComponent<Image>() : null;
        if (fillAmountList.Count > 0) Write(fillAmountList[StartKeyOf(fillAmountList.Count)]);
    }

    /// <summary>
    /// Counts segments, not keyframes: three amounts over a playTime of 2 give (3 - 1) / 2 = 1
    /// segment per second.
    /// </summary>
    public override float GetSpeed() => SpeedOf(fillAmountList.Count);
    public override int GetCurrentStartIndex() => StartIndexOf(fillAmountList.Count);
    public override int GetAnimationListCount() => fillAmountList.Count;

    public override void PlayAnimation(int startIndex, float progress)
    {
        if (!InRange(startIndex, fillAmountList.Count)) return;
        float a = fillAmountList[startIndex], b = fillAmountList[startIndex + 1];
        // With amounts 0, 0.5 and 1, startIndex 1 and progress 0.5 give 0.75.
        Write(a + (b - a) * progress);
    }

    public override void PlayEndAction() => endAction?.Invoke();

    private void Write(float value)
    {
        if (image) image!.fillAmount = value;
    }
}
