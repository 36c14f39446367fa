using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The application form: its steps one per view; the last one passed submits.</summary>
public sealed class GuardianExaminePanel_InfoInput : GuardianExaminePanelBase
{
    public List<GuardianExaminePanelBase> panels = new();
    public SuperScroll? superScroll;
    [NonSerialized] public int curIndex;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        panels.RemoveAll(p => !p);
        for (var i = 0; i < panels.Count; i++)
        {
            panels[i].index = i;
            panels[i].nextAction = OnNextAction;
            panels[i].Init();
        }
        if (superScroll) superScroll!.onItemChanged += OnItemChange;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (node) node!.isEditorInfo = true;
        curIndex = 0;
        ShowStep();
    }

    /// <summary>The next step, or the submission after the last one.</summary>
    public void OnNextAction()
    {
        if (HotFix()) return;
        curIndex++;
        if (curIndex < panels.Count)
        {
            ShowStep();
            return;
        }
        Submit();
    }

    /// <summary>The application goes to the server; only its acceptance moves the page to the review state.</summary>
    public void Submit()
    {
        if (HotFix()) return;
        if (!node) return;
        var owner = node!;
        owner.isEditorInfo = false;
        LoadingManager.Instance.Open(1, 0);
        owner.ReportData(ok =>
        {
            LoadingManager.Instance.Close();
            if (!this) return;
            if (!ok)
            {
                // stay on the last step, the draft kept, and leaving asks again
                curIndex = Math.Max(0, panels.Count - 1);
                owner.isEditorInfo = true;
                TipManager.Instance.OpenTip(TipType.SimpleTip, "提交失败，请稍后再试", 0, null, null, "200000010", "200000012");
                return;
            }
            Account.UserInfoModel.GuardianExaminState = Protocol.GuardianStatusEnum.GsExamine;
            Next();
        });
    }

    public void OnItemChange(SceneObject step)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [step]); return; }
        if (step.GetComponent<GuardianExaminePanelBase>() is { } panel && panel) panel.Open();
    }

    private void ShowStep()
    {
        if (curIndex >= panels.Count) return;
        if (superScroll) superScroll!.Init(panels[curIndex].transform, true, null);
        else OnItemChange(panels[curIndex].gameObject);
    }
}
