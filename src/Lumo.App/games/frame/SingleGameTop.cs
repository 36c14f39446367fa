/*
 * Keeps the game page's top bar in step with the run held by SingleGameManager. Init wires the
 * tutorial button and sets up the slider; Open then fills the bar for the current game and
 * schedules the slider's attention animation. Progress comes in through SetSlider, which passes
 * the value and level on and then rereads the score.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The top bar of the game page: the game's name, the score, the tutorial button and the target slider.</summary>
public sealed class SingleGameTop : HotFixBaseInheritMono
{
    public const float SliderAttentionDelay = 2.8f;

    public SceneObject? btnTeach;
    public Text? gameNameText;
    public Text? scoreText;
    public RectTransform? rect;
    public SingleGameTopSlider? topSlider;
    public CommonAnimationNew? targetSliderAnim;

    public void Init()
    {
        if (HotFix()) return;
        if (btnTeach) PyxoEventListener.Get(btnTeach)!.onClick = _ => SingleGameManager.Instance.OpenTeach();
        if (topSlider) topSlider!.Init();
    }

    public void Open()
    {
        if (HotFix()) return;
        // The delayed call holds the animation itself, so it needs nothing from this bar when it
        // fires.
        var anim = targetSliderAnim;
        // Real time on the app object: it plays even when the run is paused by then.
        UIUtils.DelayExecuteAction(SliderAttentionDelay, () =>
        {
            if (anim) anim!.PlayAll();
        });
        if (topSlider) topSlider!.Open();
        if (gameNameText && SingleGameManager.Instance.curGameData is { } d) gameNameText!.text = SingleGameManager.Instance.GetNameForId(d.gameId) ?? "";
        RefreshScore();
    }

    public void RefreshScore()
    {
        if (HotFix()) return;
        // With no current game the score shows 0, not the previous text.
        if (scoreText) scoreText!.text = (SingleGameManager.Instance.curGameData?.curScore ?? 0).ToString(CultureInfo.InvariantCulture);
        // The new text can change width, so the layout is rebuilt at once.
        if (rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect!);
    }

    public void SetSlider(float value, int level)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [value, level]); return; }
        if (topSlider) topSlider!.SetSlider(value, level);
        RefreshScore();
    }

    public void ResetNameText(string name)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [name]); return; }
        if (gameNameText) gameNameText!.text = name;
    }
}
