/*
 * Exercises the tip layer through real frames and clicks: pooling, button actions, timed closing,
 * exit transitions and its place above other panels. Each test starts with a fresh scene holding
 * the main page and TestNode1, opens tips through the Open helper, and steps time so that closing
 * can finish. Closed tips stay in a pool per type and are handed out again, so many checks compare
 * references to prove that the same item came back with new text, actions or timing.
 */
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class TipManagerTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public TipManagerTests()
    {
        scene.OpenMainPage();
        NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath);
        Settle();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Half a second is 32 frames, enough for a close or a default transition to end before the
    /// assertions.
    /// </summary>
    private void Settle() => scene.StepSeconds(0.5);

    /// <summary>
    /// OpenTip's result is not used; the opened item is read from curTip straight after the call,
    /// so it must be read before another tip opens.
    /// </summary>
    private static TipItem Open(TipType type, string text = "内容", float wait = 0, Action? sure = null, Action? cancel = null)
    {
        TipManager.Instance.OpenTip(type, text, wait, sure, cancel, "200000010", "200000012");
        return TipManager.Instance.curTip!;
    }

    [Fact]
    public void TwoDialogsShowTogetherNewestOnTopAndBothGoBackToThePool()
    {
        var first = Open(TipType.ChooseTip, "一");
        var second = Open(TipType.ChooseTip, "二");

        Assert.NotSame(first, second);
        Assert.True(first.gameObject.activeSelf && second.gameObject.activeSelf);
        Assert.True(second.transform.GetSiblingIndex() > first.transform.GetSiblingIndex());
        Assert.Same(TipManager.Instance.transform, first.transform.parent);
        // The tip layer must be the last child of its parent, which draws it over its siblings.
        Assert.Equal(TipManager.Instance.transform.parent!.childCount - 1, TipManager.Instance.transform.GetSiblingIndex());
        Assert.Equal(("一", "二"), (first.describeTxt!.text, second.describeTxt!.text));

        second.OnCancle();
        first.OnCancle();
        Settle();
        Assert.False(first.gameObject.activeSelf || second.gameObject.activeSelf);
        Assert.False(first.isEnable || second.isEnable);

        // Both items are free now, and the first one is handed out again. The count stays at 2
        // because reuse adds nothing to the pool.
        Assert.Same(first, Open(TipType.ChooseTip));
        Assert.Equal(2, TipManager.Instance.tips[TipType.ChooseTip].Count);
    }

    [Fact]
    public void ATipTakenAgainDuringItsExitEndsShownAndOnceClosedLetsTapsThrough()
    {
        var tip = Open(TipType.ChooseTip, "一");
        var fade = tip.gameObject.AddComponent<UISwitchAnimation>();
        fade.enterAnimationType = fade.exitAnimationType = UISwitchAnimationType.FadeInOrOut;
        tip.animationMian = fade;
        Settle();

        tip.OnCancle();
        // Six frames, so the tip is taken again while its fade out is still running.
        scene.StepSeconds(0.1);
        var again = Open(TipType.ChooseTip, "二");
        Settle();

        Assert.Same(tip, again);
        Assert.True(tip.gameObject.activeSelf);
        // A fade left running would have lowered the alpha or hidden the tip, so full alpha after
        // settling shows that the new opening won.
        Assert.Equal(1, tip.GetComponent<CanvasGroup>()!.alpha);
        Assert.Same(tip, InputUtils.uis[^1]);

        tip.OnCancle();
        Settle();
        Assert.False(tip.gameObject.activeSelf);
        Assert.DoesNotContain(tip, InputUtils.uis);
        // Clicks the node beneath the closed tip. TestNode2 opens only if nothing left over from
        // the tip swallows the tap.
        scene.Click(NodeManager.GetNode<TestNode1>()!.btnJump!);
        Settle();
        Assert.NotNull(NodeManager.GetNode<TestNode2>());
    }

    [Fact]
    public void TheButtonsRunTheirActionsAndClose()
    {
        var log = new List<string>();
        var tip = Open(TipType.ChooseTip, sure: () => log.Add("sure"), cancel: () => log.Add("cancel"));
        scene.Click(tip.btnSure!);
        Settle();
        Assert.False(tip.gameObject.activeSelf);

        // The same kind of tip is opened with new actions; one log entry per press shows that
        // actions of an earlier opening do not run again.
        tip = Open(TipType.ChooseTip, sure: () => log.Add("sure"), cancel: () => log.Add("cancel"));
        scene.Click(tip.btnCancel!);
        Settle();

        tip = Open(TipType.AlertTip, sure: () => log.Add("alert"));
        scene.Click(tip.btnSure!);
        Settle();

        Assert.Equal(["sure", "cancel", "alert"], log);
        // The label shows the text looked up for the id passed to OpenTip, not the id itself.
        Assert.Equal("确定", tip.sureText!.text);
    }

    [Fact]
    public void AToastClosesItselfAndKeepsItsLastPositiveWaitTime()
    {
        var cancelled = 0;
        var toast = Open(TipType.SimpleTip, wait: 3, cancel: () => cancelled++);
        // 2.9 s rounds to 186 frames (2.906 s), just short of the 3 s wait; the next 13 frames
        // bring it to 3.109 s, just past it.
        scene.StepSeconds(2.9);
        Assert.True(toast.gameObject.activeSelf);
        scene.StepSeconds(0.2);
        Assert.False(toast.gameObject.activeSelf);
        // Closing by timeout runs the cancel action.
        Assert.Equal(1, cancelled);

        // The same item comes back with a wait of 0, which leaves the earlier 3 s in force, so the
        // timing below repeats.
        Assert.Same(toast, Open(TipType.SimpleTip, wait: 0, cancel: () => cancelled++));
        scene.StepSeconds(2.9);
        Assert.True(toast.gameObject.activeSelf);
        scene.StepSeconds(0.2);
        Assert.False(toast.gameObject.activeSelf);
        Assert.Equal(2, cancelled);
    }

    [Fact]
    public void ATappedToastClosesAtOnceAndCancelsOnce()
    {
        var cancelled = 0;
        var toast = Open(TipType.SimpleTip, wait: 3, cancel: () => cancelled++);
        scene.StepSeconds(1);
        scene.Click(toast.background!);
        // Steps well past the 3 s wait, so a timer still running after the tap would have
        // cancelled a second time.
        scene.StepSeconds(3);

        Assert.False(toast.gameObject.activeSelf);
        Assert.Equal(1, cancelled);
    }

    /// <summary>The choice tip, opened once and closed, given a half-second exit fade for its next opening.</summary>
    private TipItem TipWithAnExitFade()
    {
        var tip = Open(TipType.ChooseTip);
        // Closed before the fade is attached, so this first exit plays without it and the item is
        // back in the pool for the caller's next Open.
        tip.OnCancle();
        Settle();
        var fade = tip.gameObject.AddComponent<UISwitchAnimation>();
        fade.exitAnimationType = UISwitchAnimationType.FadeInOrOut;
        fade.exitAnimationTime = 0.5f;
        tip.animationMian = fade;
        return tip;
    }

    [Fact]
    public void ATipClosedByItsButtonsIsNoLongerAutoClosedWhileItsExitTransitionPlays()
    {
        var tip = TipWithAnExitFade();

        var log = new List<string>();
        Assert.Same(tip, Open(TipType.ChooseTip, wait: 1, sure: () => log.Add("sure"), cancel: () => log.Add("cancel")));
        // The click ends after 50 frames (0.78 s) and the exit fade lasts 0.5 s, so the 1 s
        // automatic close falls due while the fade is playing. Only "sure" may be logged.
        scene.StepSeconds(0.75);
        scene.Click(tip.btnSure!);
        scene.StepSeconds(1);

        Assert.Equal(["sure"], log);
        Assert.False(tip.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondTapWhileTheExitTransitionPlaysRunsNothing(bool sure)
    {
        var tip = TipWithAnExitFade();

        var log = new List<string>();
        Assert.Same(tip, Open(TipType.ChooseTip, sure: () => log.Add("sure"), cancel: () => log.Add("cancel")));
        Settle();
        var button = sure ? tip.btnSure! : tip.btnCancel!;
        scene.Click(button);
        // Six frames into a half-second fade the item is still on screen, so the second click
        // lands during the exit.
        scene.StepSeconds(0.1);
        scene.Click(button);
        // Direct calls skip the input system, so the item itself has to ignore them once it is
        // closing.
        tip.OnSure();
        tip.OnCancle();
        scene.StepSeconds(1);

        Assert.Equal([sure ? "sure" : "cancel"], log);
        Assert.False(tip.gameObject.activeSelf);
    }

    [Fact]
    public void CloseAllTipRunsNoAction()
    {
        var actions = 0;
        var tips = new[]
        {
            Open(TipType.ChooseTip, sure: () => actions++, cancel: () => actions++),
            Open(TipType.SimpleTip, wait: 1, cancel: () => actions++),
        };

        TipManager.Instance.CloseAllTip();
        // Outlasts the toast's 1 s wait, so a timer that survived CloseAllTip would have run its
        // cancel action by now.
        scene.StepSeconds(2);

        Assert.All(tips, t => Assert.False(t.gameObject.activeSelf));
        Assert.Equal(0, actions);
    }

    [Fact]
    public void AnItemTakenAgainWhileItsCloseIsPendingStaysShown()
    {
        TipManager.Instance.CloseAllTip();
        var tip = Open(TipType.ChooseTip);
        TipManager.Instance.CloseAllTip();
        // No frame is stepped since CloseAllTip, so the close is still pending when the item is
        // taken again; Settle then gives it time to act if it was not dropped.
        Assert.Same(tip, Open(TipType.ChooseTip, "新"));
        Settle();

        Assert.True(tip.gameObject.activeSelf);
        Assert.Equal("新", tip.describeTxt!.text);
    }

    [Fact]
    public void OpeningATipClosesTheLoadingOverlay()
    {
        LoadingManager.Instance.Open(1, 0);
        var overlay = LoadingManager.Instance.panel!;
        Assert.True(overlay.gameObject.activeSelf);

        Open(TipType.AlertTip);

        // Opening a tip hides the overlay without any explicit close of the loading manager.
        Assert.False(overlay.gameObject.activeSelf);
        // The tip layer stays above the loading panels.
        Assert.True(TipManager.Instance.transform.GetSiblingIndex() > overlay.transform.GetSiblingIndex());
    }

    [Fact]
    public void ACaptureDestroysTheTipLayerAndTheNextTipBuildsAFreshOne()
    {
        var old = TipManager.Instance;
        Open(TipType.ChooseTip);

        UIUtils.PrintScreenNextFrame(_ => { }, new Rect(0, 0, 0, 0), System.Numerics.Vector2.Zero);
        // The capture is due on the next frame, so two steps let it run and the destruction take
        // effect.
        scene.Step(2);

        // The reference is not null; a destroyed object converts to false.
        Assert.False(old);
        var tip = Open(TipType.ChooseTip);
        Assert.NotSame(old, TipManager.Instance);
        // The new layer starts with an empty pool, so it holds only the tip just opened and not
        // the one from the destroyed layer.
        Assert.Single(TipManager.Instance.tips[TipType.ChooseTip]);
        Assert.True(tip.gameObject.activeInHierarchy);
    }
}
