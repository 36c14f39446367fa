/*
 * Runs the end panel as a chain of callbacks, each stage starting the next. Open plays the first
 * tip, then the board's exit; SecondStage shows the best level's text and second tip, and Bar
 * fills the slider before Close. Init must have hidden both tips beforehand, and closeAction must
 * be set before the chain reaches Close.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 8's end panel: a first stage, then the best merge's description with its bar.</summary>
public sealed class Game8Settle : HotFixBaseInheritMono
{
    public Game8? game;
    [NonSerialized] public Action? closeAction;
    public CommonAnimationNew? settleTip1;
    public CommonAnimationNew? settleTip2;
    public Text? settleDesText;
    public Slider? slider;

    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        Show(settleTip1, false);
        Show(settleTip2, false);
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (slider) slider!.value = 0;
        Play(settleTip1, () => UIUtils.DelayExecuteAction(0.2f, () =>
        {
            // The panel or the game can be destroyed during the delay, so both are tested again
            // before use.
            if (!this || !game) return;
            SingleGameManager.Instance.PlayAudio("EnterOrLevelScene");
            game!.PlayBoardExit(() => UIUtils.DelayExecuteAction(0.4f, SecondStage));
        }));
    }

    private void SecondStage()
    {
        if (!this || !game) return;
        var best = game!.curMaxMergeLevel;
        // No merge was made, so there is no level to describe and the second stage is skipped.
        if (best < 0)
        {
            Close();
            return;
        }
        var ui = game.GetUIDataForLevel(best);
        if (settleDesText) settleDesText!.text = ui.des.Length == 0 ? "" : MultilingualManager.GetTextDescribeFromId(ui.des);
        Play(settleTip2, () =>
        {
            if (this) StartRoutine(Bar(ui.slider));
        });
    }

    private IEnumerator Bar(float to)
    {
        SingleGameManager.Instance.PlayAudio("DingLingLing");
        var t = 0f;
        while (true)
        {
            t += Time.deltaTime;
            // Fills in one second: with to = 0.8, t = 0.5 gives 0.4. The cap makes the last write
            // exactly to, even when a frame carries t past 1.
            if (slider) slider!.value = to * Math.Min(1, t);
            if (t >= 1) break;
            yield return null;
        }
        UIUtils.DelayExecuteAction(2, Close);
    }

    public void Close()
    {
        if (HotFix()) return;
        if (this)
        {
            gameObject.SetActive(false);
            Show(settleTip1, false);
            Show(settleTip2, false);
        }
        // Cleared before the call, so a second Close does not repeat it and the handler may set a
        // new one. It runs even if the panel is already destroyed.
        var close = closeAction;
        closeAction = null;
        close?.Invoke();
    }

    private static void Show(CommonAnimationNew? a, bool on)
    {
        if (a) a!.gameObject.SetActive(on);
    }

    private static void Play(CommonAnimationNew? a, Action then)
    {
        if (!a)
        {
            then();
            return;
        }
        a!.gameObject.SetActive(true);
        a.lastEndAction = then;
        a.PlayAll();
        // Without a running animation there is no later end to wait for, so the next stage starts
        // here.
        if (!a.IsPlaying) then();
    }
}
