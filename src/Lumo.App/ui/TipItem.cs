using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A dialog or toast, pooled per kind by <see cref="TipManager"/>. Cancel runs on the cancel
/// button, the close button, the back key and the auto-close; a toast also closes when tapped.
/// </summary>
public class TipItem : BaseUI
{
    public Text? describeTxt;
    public SceneObject? background;
    public SceneObject? btnSure;
    public SceneObject? btnCancel;
    public TipType tipType;
    /// <summary>Auto-close time in seconds of real time; 0 or less: none.</summary>
    public float waitTime;
    public Text? sureText;
    public Text? cancelText;
    [NonSerialized] public Action? sureAction;
    [NonSerialized] public Action? cancelAction;
    [NonSerialized] public Routine? autoCloseRoutine;
    /// <summary>Taken from the pool and not yet closed.</summary>
    [NonSerialized] public bool isEnable;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        uiType = UIType.Tip;
        var rect = transform;
        rect.anchoredPosition = System.Numerics.Vector2.Zero;
        rect.sizeDelta = System.Numerics.Vector2.Zero;
        rect.localScale = System.Numerics.Vector3.One;
        if (tipType == TipType.SimpleTip && background) PyxoEventListener.Get(background)!.onClick = _ => OnCancle();
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ => OnCancle();
        if (btnSure) PyxoEventListener.Get(btnSure)!.onClick = _ => OnSure();
        if (btnCancel) PyxoEventListener.Get(btnCancel)!.onClick = _ => OnCancle();
    }

    /// <summary>Fills the texts (text ids resolved), keeps a positive wait time, stores the actions and opens on top of earlier tips.</summary>
    public void Show(string describe, float waitTime, Action? sureAction, Action? cancelAction, string sureSt, string cancelSt)
    {
        if (describeTxt) describeTxt!.text = MultilingualManager.GetTextDescribeFromId(describe);
        if (sureText) sureText!.text = MultilingualManager.GetTextDescribeFromId(sureSt);
        if (cancelText) cancelText!.text = MultilingualManager.GetTextDescribeFromId(cancelSt);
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
        StopAutoClose();
        autoCloseRoutine = StartRoutine(AutoClose(waitTime));
    }

    /// <summary>Free for the pool at once, while the exit transition still plays.</summary>
    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        isEnable = false;
        // A tip closed by its buttons or the back key must not be cancelled again while its exit transition plays.
        StopAutoClose();
    }

    public override void ExitAnimationEndAction()
    {
        if (HotFix()) return;
        // Taken from the pool again while this close was pending: it is showing a new tip now.
        if (isEnable) return;
        gameObject.SetActive(false);
    }

    // A tap on a tip that is already closing (its exit transition still plays) does nothing.
    public void OnSure()
    {
        if (!isEnable) return;
        sureAction?.Invoke();
        Close();
    }

    public void OnCancle()
    {
        if (!isEnable) return;
        cancelAction?.Invoke();
        Close();
    }

    // A toast never takes the back key.
    protected override void JoinBackKeyList()
    {
        if (HotFix()) return;
        if (tipType == TipType.SimpleTip) return;
        base.JoinBackKeyList();
    }

    protected override void LeaveBackKeyList()
    {
        if (HotFix()) return;
        if (tipType == TipType.SimpleTip) return;
        base.LeaveBackKeyList();
    }

    private void StopAutoClose()
    {
        if (autoCloseRoutine is null) return;
        if (!autoCloseRoutine.IsFinished && this && gameObject.activeInHierarchy) StopRoutine(autoCloseRoutine);
        autoCloseRoutine = null;
    }

    private IEnumerator AutoClose(float seconds)
    {
        yield return WaitForUtils.WaitForSecondsRealtime(seconds);
        autoCloseRoutine = null;
        OnCancle();
    }
}
