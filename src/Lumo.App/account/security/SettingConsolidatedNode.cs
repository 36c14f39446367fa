/*
 * Shows the binding states and leads to the binding pages and the account deletion. Open wires the
 * buttons, fills both status texts from the user's data and resets the layer. CurrentSettingStatus
 * records which deletion layer is on top: the click handlers raise it, while CloseLogoutId,
 * PhysicalClose and ConfirmLogoutContent.CloseClick lower it. It has to change together with the
 * panels, because PhysicalClose decides by it alone. The binding pages call the two refresh
 * methods after a successful binding.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>
/// The account-and-security screen: whether a number and WeChat/QQ are bound, the ways to the binding
/// pages, and the deletion notice with its statement panel (the back key closes them layer by layer).
/// </summary>
public sealed class SettingConsolidatedNode : Node
{
    /// <summary>
    /// Held as a service of the current host instead of in a static field, so the layer belongs to
    /// that host.
    /// </summary>
    private sealed class HostState
    {
        public CurSettingStatus status;
    }

    /// <summary>Which layer is open; it outlives the screen and is reset each time the screen opens.</summary>
    public static CurSettingStatus CurrentSettingStatus
    {
        get => HostRuntime.Current.GetService(static _ => new HostState()).status;
        set => HostRuntime.Current.GetService(static _ => new HostState()).status = value;
    }

    public SceneObject? mBindPhoneItem;
    public SceneObject? mBindWQItem;
    public SceneObject? mLogoutIdItem;
    public Text? bindStatusText;
    public Text? bindWQStatusTxt;
    public SceneObject? logoutIdPanl;
    public SceneObject? TopOne;
    public SceneObject? TopOneBack;
    public SceneObject? confirmLogoutIdBtn;
    public ConfirmLogoutContent? logoutContent;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        BtnClick();
        RefreshBindPhone();
        RefreshBindWQStatus();
        CurrentSettingStatus = CurSettingStatus.Default;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public void BtnClick()
    {
        if (HotFix()) return;
        LoginPages.Click(mBindPhoneItem, () => NodeManager.OpenNode<BindPhoneNode>(false, NodeManager.DefaultNodeDirectoryPath));
        LoginPages.Click(mBindWQItem, () => NodeManager.OpenNode<BindWQNode>(false, NodeManager.DefaultNodeDirectoryPath));
        LoginPages.Click(mLogoutIdItem, () =>
        {
            LoginPages.Show(logoutIdPanl, true);
            LoginPages.Show(TopOne, true);
            // Tells PhysicalClose that the next back key closes the notice, not the screen.
            CurrentSettingStatus = CurSettingStatus.LogoutId;
        });
        LoginPages.Click(confirmLogoutIdBtn, () =>
        {
            // The notice stays visible underneath, so closing the statement panel leads back to
            // it.
            if (logoutContent) logoutContent!.gameObject.SetActive(true);
            CurrentSettingStatus = CurSettingStatus.ConfirmLogoutId;
        });
        LoginPages.Click(TopOneBack, CloseLogoutId);
    }

    public void RefreshBindPhone()
    {
        if (HotFix()) return;
        // Comparing with true makes missing user data read as not bound.
        if (bindStatusText) bindStatusText!.text = UserInfoModel.Data?.finishBindPhone == true ? "已绑定" : "未绑定";
    }

    public void RefreshBindWQStatus()
    {
        if (HotFix()) return;
        var data = UserInfoModel.Data;
        var qq = data?.finishBindQQ ?? false;
        var wechat = data?.finishBindWechat ?? false;
        // The pair is (QQ, WeChat): with only QQ bound it is (true, false) and the text names QQ.
        // Missing user data gives (false, false), the last case.
        if (bindWQStatusTxt) bindWQStatusTxt!.text = (qq, wechat) switch
        {
            (true, true) => "已全部绑定",
            (true, false) => "已绑定QQ",
            (false, true) => "已绑定微信",
            _ => "未绑定",
        };
    }

    /// <summary>
    /// Used by the notice's own back button and by the back key, so both leave the same state.
    /// </summary>
    public void CloseLogoutId()
    {
        if (HotFix()) return;
        LoginPages.Show(logoutIdPanl, false);
        LoginPages.Show(TopOne, false);
        CurrentSettingStatus = CurSettingStatus.Default;
    }

    /// <summary>
    /// Closes one layer a call. From the open statement panel the first call returns to the notice,
    /// the second to the plain screen, and the third reaches the base method.
    /// </summary>
    public override void PhysicalClose()
    {
        if (HotFix()) return;
        switch (CurrentSettingStatus)
        {
            case CurSettingStatus.ConfirmLogoutId:
                if (logoutContent) logoutContent!.gameObject.SetActive(false);
                CurrentSettingStatus = CurSettingStatus.LogoutId;
                break;
            case CurSettingStatus.LogoutId:
                CloseLogoutId();
                break;
            default:
                base.PhysicalClose();
                break;
        }
    }
}
