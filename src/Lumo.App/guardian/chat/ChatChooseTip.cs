using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// A two-button confirmation of the chat page: title, description, a confirming and a cancelling
/// button, and an optional close by itself that takes the cancelling path.
/// </summary>
public sealed class ChatChooseTip : SecondaryWindow
{
    public Text? titleTxt;
    public Text? describeTxt;
    public SceneObject? btnSure;
    public Text? sureText;
    public SceneObject? btnCancel;
    public Text? cancelText;
    /// <summary>Seconds until the window closes by itself; 0 or less never. Kept between uses.</summary>
    public float waitTime;
    [NonSerialized] public ChatTipType tipType;
    [NonSerialized] public Action? sureAction, cancelAction;
    [NonSerialized] private Routine? autoClose;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // The base binds the close control to Close; here it takes the cancelling path.
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ => Cancel();
        if (btnSure) PyxoEventListener.Get(btnSure)!.onClick = _ => Sure();
        if (btnCancel) PyxoEventListener.Get(btnCancel)!.onClick = _ => Cancel();
    }

    public void Show(ChatTipType type, string title, string describe, string sureSt, string cancelSt, float waitTime, Action? sureAction, Action? cancelAction)
    {
        if (HotFix([type, title, describe, sureSt, cancelSt, waitTime, sureAction, cancelAction])) return;
        tipType = type;
        if (titleTxt) titleTxt!.text = title ?? "";
        if (describeTxt) describeTxt!.text = describe ?? "";
        if (sureText) sureText!.text = sureSt ?? "";
        if (cancelText) cancelText!.text = cancelSt ?? "";
        if (waitTime > 0) this.waitTime = waitTime;
        this.sureAction = sureAction;
        this.cancelAction = cancelAction;
        transform.SetAsLastSibling();
        Open();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (waitTime <= 0) return;
        if (autoClose is not null) StopRoutine(autoClose);
        autoClose = StartRoutine(AutoClose(waitTime));
    }

    private IEnumerator AutoClose(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        autoClose = null;
        Cancel();
    }

    private void Sure()
    {
        StopAutoClose();
        var a = sureAction;
        a?.Invoke();
        Close();
    }

    private void Cancel()
    {
        StopAutoClose();
        var a = cancelAction;
        a?.Invoke();
        Close();
    }

    private void StopAutoClose()
    {
        if (autoClose is not null) StopRoutine(autoClose);
        autoClose = null;
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
    }

    public override void ExitAnimationEndAction()
    {
        if (HotFix()) return;
        base.ExitAnimationEndAction();
        gameObject.SetActive(false);
    }
}
