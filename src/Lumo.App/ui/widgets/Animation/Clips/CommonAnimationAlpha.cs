using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// An alpha clip on the object's canvas group. A group that the clip had to add is removed at the
/// clip's end, so the object is fully visible again; a group of the object's own keeps the last alpha.
/// </summary>
public sealed class CommonAnimationAlpha : CommonAnimationBase
{
    public List<float> alphaList = new();
    public CanvasGroup? cg;
    public bool hadCanvas;
    // The group this clip added and has not removed yet: a clip stopped mid-fade and played again
    // must still remove it at its end instead of taking it for the object's own.
    private CanvasGroup? added;

    public CommonAnimationAlpha()
    {
        foward = true;
        playTime = 1;
    }

    public override void Init(SceneObject go)
    {
        base.Init(go);
        if (!go) return;
        cg = go.GetComponent<CanvasGroup>();
        hadCanvas = cg is not null && !(added is not null && ReferenceEquals(cg, added) && added);
        if (cg is null) cg = added = go.AddComponent<CanvasGroup>();
        if (alphaList.Count > 0) cg.alpha = alphaList[StartKeyOf(alphaList.Count)];
    }

    public override float GetSpeed() => SpeedOf(alphaList.Count);
    public override int GetCurrentStartIndex() => StartIndexOf(alphaList.Count);
    public override int GetAnimationListCount() => alphaList.Count;

    public override void PlayAnimation(int startIndex, float progress)
    {
        if (!animObject) return;
        if (!cg) cg = animObject!.GetComponent<CanvasGroup>() ?? (added = animObject.AddComponent<CanvasGroup>());
        if (!InRange(startIndex, alphaList.Count)) return;
        float a = alphaList[startIndex], b = alphaList[startIndex + 1];
        cg!.alpha = a + (b - a) * progress;
    }

    public override void PlayEndAction()
    {
        if (!hadCanvas && cg)
        {
            HostObject.Destroy(cg);
            added = null;
        }
        endAction?.Invoke();
    }
}
