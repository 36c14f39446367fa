using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>The container of the detail page's two menus: the publisher's switches and delete, the passer-by's report.</summary>
public sealed class AfterMorePanel : HotFixBaseInheritMono
{
    [NonSerialized] public AfterReliefNode? node;
    public AfterPuglisherWindow? puglisherWindow;
    public AfterPasserbyWindow? passerbyWindow;

    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        if (puglisherWindow) { puglisherWindow!.node = node; puglisherWindow.Init(); }
        if (passerbyWindow) { passerbyWindow!.node = node; passerbyWindow.Init(); }
    }

    public void Open(ObserverType observerType)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [observerType]); return; }
        gameObject.SetActive(true);
        if (observerType == ObserverType.Puglisher) { if (puglisherWindow) puglisherWindow!.Open(); }
        else if (passerbyWindow) passerbyWindow!.Open();
    }
}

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
        if (toggleOnlySelfSee) toggleOnlySelfSee!.ChangeUI(!(p?.PublicAnswer ?? true));
    }

    public void OnAnony(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (Wait(toggleAnony, isOn) || Kept is not { } p) return;
        isPending = true;
        MessageProcessor.Instance.RequestResetProblemState(p.ProblemId, p.PublicAnswer, isOn, ok =>
        {
            isPending = false;
            if (!ok) return;
            p.IsAnonymity = isOn;
            RavOdiManger.Instance.InvokeAnonyAction(p);
            if (this) Close();
        });
    }

    public void OnOnlySelfSee(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (Wait(toggleOnlySelfSee, isOn) || Kept is not { } p) return;
        isPending = true;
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
        if (toggle) toggle!.ChangeUI(!isOn);
        return true;
    }

    public void ClickDelete()
    {
        if (HotFix()) return;
        if (node) node!.DeleteQuestion();
    }
}

/// <summary>The passer-by's menu: report the worry for one of four reasons; the menu stays for more.</summary>
public sealed class AfterPasserbyWindow : SecondaryWindow
{
    [NonSerialized] public AfterReliefNode? node;
    public SceneObject? btnReport;
    public SceneObject? menu;
    public SceneObject? btnAttack;
    public SceneObject? btnSex;
    public SceneObject? btnFraud;
    public SceneObject? btnNone;
    public SceneObject? btnCloseMenu;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (menu) menu!.SetActive(false);
        Click(btnReport, () => { if (menu) menu!.SetActive(true); });
        foreach (var reason in new[] { btnAttack, btnSex, btnFraud, btnNone })
        {
            var button = reason;
            Click(button, () => Report(button!));
        }
        Click(btnCloseMenu, Close);
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (menu) menu!.SetActive(false);
    }

    /// <summary>Sends the caption of the reason's first child as it stands.</summary>
    public void Report(SceneObject button)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [button]); return; }
        if (!button || button.transform.childCount == 0) return;
        var caption = button.transform.GetChild(0).GetComponent<Text>();
        if (caption && node) node!.SendAccuseProblem(caption!.text);
    }
}

/// <summary>A one-shot hug animation: after its first complete play it shows the end picture and hides 0.3 s later.</summary>
public sealed class AfterRelieHugEnd : HotFixBaseInheritMono
{
    [NonSerialized] public Image? sprite;
    [NonSerialized] public SequenceAnimation? anim;
    public Sprite? endSprite;

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        sprite = GetComponent<Image>();
        anim = GetComponent<SequenceAnimation>();
        if (!anim) return;
        anim!.onPlayEndCall = () =>
        {
            if (sprite && endSprite) sprite!.sprite = endSprite;
            UIUtils.DelayExecuteAction(0.3f, () => { if (this) gameObject.SetActive(false); });
        };
    }
}
