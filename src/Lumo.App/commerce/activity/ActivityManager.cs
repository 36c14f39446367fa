using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The lifelong-membership places activity: whether it shows, the lifelong offer of a SKU list, the
/// once-a-day guidance, and the event that tells its blocks a purchase made the user VIP.
/// </summary>
public sealed class ActivityManager : HotFixBase
{
    public const string ActivityKey = "Activity_";

    public static ActivityManager Instance => HostRuntime.Current.GetService(static _ => new ActivityManager());

    private ActivityManager() { }

    /// <summary>Raised when the user record is updated while the user is VIP; made by <see cref="Init"/>.</summary>
    public UIEvent? onBuyCompleteEvent;

    /// <summary>The activity page, while open.</summary>
    public ActivityNode? node;

    public void Init()
    {
        if (HotFix()) return;
        onBuyCompleteEvent ??= new UIEvent();
        var info = GlobalActionManager.Instance.updateInfoEvent;
        info.RemoveListener(BuyComplete);
        info.AddListener(BuyComplete);
    }

    public bool GetIsShow() =>
        !AppManager.CustomData.isExamine && AppManager.CustomData.isOpenActivity && !UserInfoModel.IsVip;

    public bool GetIsShowMemberCenter() => GetIsShow();

    public bool GetIsShowBubble() => GetIsShow();

    private string Key => ActivityKey + UserInfoModel.UserId;

    private static string TodayStamp() =>
        RuntimeTool.DateTime2TimeStamp(ServerTimeManager.Instance.Today).ToString(CultureInfo.InvariantCulture);

    public bool GetIsShowGuidance()
    {
        if (!GetIsShow()) return false;
        var stored = Preferences.GetString(Key, "");
        return string.IsNullOrEmpty(stored) || stored != TodayStamp();
    }

    public void SetHasGuidance()
    {
        if (HotFix()) return;
        Preferences.SetString(Key, TodayStamp());
    }

    public void Clear()
    {
        if (HotFix()) return;
        Preferences.SetString(Key, "");
    }

    /// <summary>The lifelong offer of the given list, or of a fresh VIP list when none is given.</summary>
    public void GetVipSku(Action<RequestSKUList_S2C, SKU, bool>? action, RequestSKUList_S2C? serverData)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, serverData]); return; }
        if (serverData is not null) CheckVipSku(serverData, action);
        else MemberCenterManger.Instance.RequestVIPSkuList(list => CheckVipSku(list, action), null);
    }

    /// <summary>The first SKU of the list without days is the lifelong offer; in stock while places are left.</summary>
    public void CheckVipSku(RequestSKUList_S2C serverData, Action<RequestSKUList_S2C, SKU, bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [serverData, action]); return; }
        foreach (var sku in serverData.SkuList)
        {
            if (MemberCenterManger.Instance.GetVIPDay(sku.SkuId) >= 1) continue;
            action?.Invoke(serverData, sku, sku.SurplusCount > 0);
            return;
        }
    }

    public void BuyComplete(UserInfoData userInfoData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [userInfoData]); return; }
        if (userInfoData.isVip) onBuyCompleteEvent?.Invoke();
    }

    public void OpenActivity()
    {
        if (HotFix()) return;
        if (NodeManager.GetNode<ActivityNode>()) return;
        node = NodeManager.OpenNode<ActivityNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public void OpenGuidance()
    {
        if (HotFix()) return;
    }
}
