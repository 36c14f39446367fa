/*
 * Shows the guardian's profile at once and fills in the earnings, level and order-taking state
 * when the server replies. Open draws the view, sends the request and opens the order panel
 * without waiting; the reply is stored in data and RefreshView draws again. RefreshView and
 * OpenService both depend on data: while it is null the figures show a placeholder and the service
 * settings stay out of reach. The help, order and service parts are initialised here, once, with
 * the node.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The approved guardian's work center: earnings, order taking, the monthly orders and the service settings.</summary>
public sealed class GuardianManagerCenterNode : Node
{
    public const string NoData = "数据获取中";

    /// <summary>
    /// The last reply, null until the first one arrives. It is kept between openings, so a later
    /// Open shows the old figures until the new reply replaces them.
    /// </summary>
    [NonSerialized] public RequestGuardianManager_S2C? data;
    public SceneObject? btnMainMy;
    public RawImage? headIcon;
    public Text? nickNameText;
    public SceneObject? boyTag, girlTag;
    public Text? idAndLevelText;
    public SceneObject? btnService;
    public ToggleChange? serviceToggle;
    public Text? allEarningText, todayEarningText;
    public SceneObject? btnHelp;
    public GuardianManagerCenterHelpWindow? helpWindow;
    public GuardianManagerCenterOrderPanel? orderPanel;
    public GuardianManagerCenterServiceWindow? serviceWindow;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnHelp) PyxoEventListener.Get(btnHelp)!.onClick = _ => { if (helpWindow) helpWindow!.Open(); };
        if (btnMainMy) PyxoEventListener.Get(btnMainMy)!.onClick = _ => GuardianMainMyNode.OpenNode(UserInfoModel.GuardianInfo.GuardianId);
        if (btnService) PyxoEventListener.Get(btnService)!.onClick = _ => OpenService();
        if (helpWindow) helpWindow!.Init();
        if (orderPanel) orderPanel!.Init();
        if (serviceWindow) serviceWindow!.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var info = UserInfoModel.GuardianInfo;
        if (!string.IsNullOrEmpty(info.Avatar))
            MiscUtils.DownloadTextureOrGetLocal(info.Avatar, t =>
            {
                // The node or its picture may be gone by the time the download ends.
                if (!this || !headIcon) return;
                headIcon!.texture = t;
                headIcon.color = Color.white;
            }, null, -1);
        // Drawn before the request, so name, sex and ID do not wait for the server.
        RefreshView();
        MessageProcessor.Instance.RequestGuardianManager(reply =>
        {
            // A reply that comes after the node was destroyed is dropped.
            if (!this) return;
            data = reply;
            RefreshView();
        }, null);
        if (orderPanel) orderPanel!.Open();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        var info = UserInfoModel.GuardianInfo;
        if (nickNameText) nickNameText!.text = info.NickName;
        if (boyTag) boyTag!.SetActive(info.Sex == Sex.Male);
        if (girlTag) girlTag!.SetActive(info.Sex == Sex.Female);
        // The settings window needs the status from the reply, so its button stays hidden until
        // there is one.
        if (btnService) btnService!.SetActive(data is not null);
        if (data is { } d)
        {
            if (idAndLevelText) idAndLevelText!.text = GuardianManager.GetLeveTitleForType(d.CurrentLevel) + "·ID:" + info.ShowId;
            if (allEarningText) allEarningText!.text = d.Money ?? "";
            if (todayEarningText) todayEarningText!.text = d.TodayMoneyPlus ?? "";
            if (serviceToggle) serviceToggle!.ChangeUI(d.Status == GuardianServiceStatusConfigEnum.GssOpen);
        }
        else
        {
            if (idAndLevelText) idAndLevelText!.text = "ID:" + info.ShowId;
            if (allEarningText) allEarningText!.text = NoData;
            if (todayEarningText) todayEarningText!.text = NoData;
        }
    }

    public void OpenService()
    {
        if (HotFix()) return;
        if (data is not { } d || !serviceWindow) return;
        var info = UserInfoModel.GuardianInfo;
        // The window edits a copy: the profile changes only once the server took the save.
        serviceWindow!.data = new GuardianMangaerCenterServiceWindowData
        {
            headIcon = headIcon ? headIcon!.texture as Texture2D : null,
            nicekName = info.NickName,
            sex = info.Sex,
            state = d.Status,
            functions = info.PTypes.ToList(),
        };
        serviceWindow.action = state =>
        {
            // Writes the new state into the reply held when the window opened, so a later
            // RefreshView on that reply agrees with the toggle set below.
            d.Status = state;
            if (serviceToggle) serviceToggle!.ChangeUI(state == GuardianServiceStatusConfigEnum.GssOpen);
        };
        serviceWindow.Open();
    }
}
