/*
 * Lets the publisher change two flags of the kept worry and start its deletion. Open draws both
 * switches from the kept worry; a switch event then sends a request, and the kept worry changes
 * only when the server accepts. The two switch handlers share isPending, so one change runs at a
 * time. Deletion goes to the page, which asks for confirmation first.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// The publisher's menu: anonymity, answers for the publisher only, delete. Each switch sends both flags;
/// while one change is on its way the other switch waits, so no request carries a stale flag.
/// </summary>
public sealed class AfterPuglisherWindow : SecondaryWindow
{
    public const string SavedTip = "设置成功";

    [NonSerialized] public AfterReliefNode? node;
    public ToggleChange? toggleAnony;
    public ToggleChange? toggleOnlySelfSee;
    public SceneObject? btnDelete;
    [NonSerialized] public bool isPending;

    /// <summary>
    /// Looked up at each use, because a re-read on the page replaces the kept worry.
    /// </summary>
    private static WorriesProblem? Kept => AfterReliefNode.readData?.Problem;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnDelete) PyxoEventListener.Get(btnDelete!)!.onClick = _ => ClickDelete();
        if (toggleAnony) toggleAnony!.onValueChanged.AddListener(OnAnony);
        if (toggleOnlySelfSee) toggleOnlySelfSee!.onValueChanged.AddListener(OnOnlySelfSee);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        var p = Kept;
        if (toggleAnony) toggleAnony!.ChangeUI(p?.IsAnonymity ?? false);
        // This switch is the inverse of PublicAnswer: a public worry shows it off. With no worry
        // kept it also shows off.
        if (toggleOnlySelfSee) toggleOnlySelfSee!.ChangeUI(!(p?.PublicAnswer ?? true));
    }

    public void OnAnony(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        // Wait comes first so that a refused tap is put back before anything else is decided.
        if (Wait(toggleAnony, isOn) || Kept is not { } p) return;
        isPending = true;
        MessageProcessor.Instance.RequestResetProblemState(p.ProblemId, p.PublicAnswer, isOn, ok =>
        {
            // Cleared before the result is checked, so a failed request frees the switches too.
            isPending = false;
            if (!ok) return;
            p.IsAnonymity = isOn;
            // Raised after the flag is set, because the page's listener reads IsAnonymity from
            // this same object.
            RavOdiManger.Instance.InvokeAnonyAction(p);
            if (this) Close();
        });
    }

    public void OnOnlySelfSee(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (Wait(toggleOnlySelfSee, isOn) || Kept is not { } p) return;
        isPending = true;
        // Switching on sends PublicAnswer as false along with the kept anonymity; switching off
        // sends true.
        MessageProcessor.Instance.RequestResetProblemState(p.ProblemId, !isOn, p.IsAnonymity, ok =>
        {
            isPending = false;
            if (!ok) return;
            p.PublicAnswer = !isOn;
            TipManager.Instance.OpenTip(TipType.SimpleTip, SavedTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            if (this) Close();
        });
    }

    // A change while another is on its way is put back as it was, without its event.
    private bool Wait(ToggleChange? toggle, bool isOn)
    {
        if (!isPending) return false;
        // The event brought the new value, so its opposite is the earlier state: a refused switch
        // to on is drawn off again.
        if (toggle) toggle!.ChangeUI(!isOn);
        return true;
    }

    public void ClickDelete()
    {
        if (HotFix()) return;
        if (node) node!.DeleteQuestion();
    }
}
