using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The review state of the application: waiting, or refused with the reviewer's remark and the amend button.</summary>
public sealed class GuardianExaminePanel_Examine : GuardianExaminePanelBase
{
    public Text? failedText;
    public SceneObject? btnAmend;
    public SceneObject? waitContent;
    public SceneObject? failedContent;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnAmend) PyxoEventListener.Get(btnAmend!)!.onClick = _ => OnBtnAmend();
        if (btnNext) PyxoEventListener.Get(btnNext!)!.onClick = _ => node?.Close();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        Show(UserInfoModel.GuardianExaminState, GuardianManager.Instance.examineStateData?.Param);
        // the server's record decides what is shown, and the local state follows it
        MessageProcessor.Instance.RequestGuardianExamineRecord(record =>
        {
            GuardianManager.Instance.examineStateData = record;
            UserInfoModel.GuardianExaminState = record.Status;
            if (this) Show(record.Status, record.Param);
        }, null);
    }

    public void Show(GuardianStatusEnum state, string? remark)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [state, remark]); return; }
        var failed = state is GuardianStatusEnum.GsFailReedit or GuardianStatusEnum.GsFail;
        if (failedContent) failedContent!.SetActive(failed);
        if (waitContent) waitContent!.SetActive(!failed);
        if (failedText && remark is not null) failedText!.text = remark;
    }

    /// <summary>Back to the form's first step with the draft.</summary>
    public void OnBtnAmend()
    {
        if (HotFix()) return;
        if (!node || node!.panels.Count == 0) return;
        node.data = node.GetCacheData();
        node.ChangePanel(node.panels[0]);
    }
}
