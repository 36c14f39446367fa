using System.Collections;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The header of a pull-to-refresh list, laid out at the top of its content: a prompt, an animation
/// that runs while pulling and refreshing, and an end mark shown for 2 s before the header folds away.
/// </summary>
public class ScrollTopRefreshAnim : HotFixBaseInheritMono
{
    public const string AnimationPath = "CommonResources/Animation/TopRefreshAnim";
    public const string PlayParameter = "IsPlay";
    public const float EndMarkSeconds = 2f;

    [NonSerialized] public ScrollTopRefresh? scrollRect;
    public Text? desText;
    /// <summary>The header's height while refreshing.</summary>
    public float sizeY;
    public Animator? anim;
    public SceneObject? endAnim;
    [NonSerialized] public RectTransform? rect;
    public bool isInit;

    private Action? foldEnd;

    /// <summary>Once: takes its rect, preloads the clips and sets the controller (their bundles stay open).</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        rect = rectTransform;
        var bundles = BundleManager.Instance;
        bundles.GetAnimationClip("0", AnimationPath, false);
        bundles.GetAnimationClip("1", AnimationPath, false);
        if (anim is { } a && a) a.controller = bundles.GetAnimator("TopRefreshAnim", AnimationPath, false);
    }

    /// <summary>A pull begins: folded to height 0, restarted, with the first prompt and the animation running.</summary>
    public void Open()
    {
        SetHeight(0);
        gameObject.SetActive(false);
        gameObject.SetActive(true);
        OnTopOverFlow(TopOverFlowRefreshState.StartTrigger);
        PlayAnim();
    }

    public void OnTopOverFlow(TopOverFlowRefreshState refreshState)
    {
        if (desText is { } t && t) t.text = TopOverFlowRefreshTexts.Of(refreshState);
    }

    /// <summary>Released low enough: the waiting text, the header open at its full height at once.</summary>
    public void OnRefreshing()
    {
        OnTopOverFlow(TopOverFlowRefreshState.EndTrigger);
        SetHeight(sizeY);
        RebuildContent();
    }

    /// <summary>The refresh is done: the end mark, then the fold; action runs once the header is folded.</summary>
    public void Close(Action? action)
    {
        OnTopOverFlow(TopOverFlowRefreshState.None);
        if (anim is { } a && a) a.SetBool(PlayParameter, false);
        PlayEndAnim(action);
    }

    public void PlayAnim()
    {
        if (anim is { } a && a) a.SetBool(PlayParameter, true);
    }

    public void PlayEndAnim(Action? action)
    {
        if (endAnim is { } e && e) e.SetActive(true);
        UIUtils.DelayExecuteAction(EndMarkSeconds, () =>
        {
            if (!this) { action?.Invoke(); return; }
            if (endAnim is { } mark && mark) mark.SetActive(false);
            if (gameObject.activeInHierarchy) StartRoutine(LerpSize(action));
            else Fold(action);
        });
    }

    /// <summary>Folds from the current height to 0 in about 0.1 s, laying the content out each frame.</summary>
    public IEnumerator LerpSize(Action? action)
    {
        foldEnd = action;
        var from = rectTransform.rect.height;
        var progress = 0f;
        while (progress < 1)
        {
            progress = MathF.Min(1, progress + Time.deltaTime * 10);
            SetHeight(Mathf.Lerp(from, 0, progress));
            RebuildContent();
            yield return null;
        }
        foldEnd = null;
        action?.Invoke();
    }

    // Made inactive while folding: the routine stops, so the header folds at once and still reports it.
    protected override void OnDisabled()
    {
        if (foldEnd is not { } end) return;
        foldEnd = null;
        Fold(end);
    }

    private void Fold(Action? action)
    {
        SetHeight(0);
        action?.Invoke();
    }

    private void SetHeight(float height) =>
        rectTransform.sizeDelta = new System.Numerics.Vector2(rectTransform.sizeDelta.X, height);

    private void RebuildContent()
    {
        if (scrollRect is { } s && s && s.content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }
}
