using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The VIP manager: the membership table, the server's new-VIP and VIP-expired alerts turned into
/// changes of the current user, the expiry reminder and the consent to the VIP service terms.
/// </summary>
public sealed class MemberCenterManger : HotFixBase
{
    public const string AgreementKey = "IsAgreementVIPService";
    public const long RemindBeforeMs = 259_200_000;
    private const string MissingLine = "未从配表{0}找到商品id:{1}的数据";

    public static MemberCenterManger Instance => HostRuntime.Current.GetService(static _ => new MemberCenterManger());

    /// <summary>Memberships by product id.</summary>
    public readonly Dictionary<int, VIPData> vipDatas = new();

    private MemberCenterManger()
    {
        // Subscribed from the first use on, so no alert of the run is missed.
        GlobalActionManager.Instance.AddNewVipAction(NewVipAlert);
        GlobalActionManager.Instance.AddVipExpiredAction(ExpiredVipAlert);
    }

    public void Init()
    {
        if (HotFix()) return;
        InitConfig();
    }

    /// <summary>(Re)loads VipSkuConfig; nothing of an earlier load stays.</summary>
    public void InitConfig()
    {
        if (HotFix()) return;
        Load(BundleManager.Instance.GetJsonData(JsonNameConfig.VipSkuConfig, CommonConfigManager.Folder));
    }

    public void Load(JsonNode? table)
    {
        vipDatas.Clear();
        if (table is not JsonArray rows) return;
        foreach (var row in rows)
        {
            if (row is not JsonObject o) continue;
            var data = new VIPData
            {
                skuId = o.TryGetInt("ItemId"),
                skuName = o.TryGetString("Title"),
                day = o.TryGetInt("Days"),
                autoRenew = o.TryGetInt("AutoRenew"),
            };
            vipDatas[data.skuId] = data;
        }
    }

    private VIPData? Find(int skuId)
    {
        if (vipDatas.TryGetValue(skuId, out var data)) return data;
        LogUtils.LogError(string.Format(CultureInfo.InvariantCulture, MissingLine, JsonNameConfig.VipSkuConfig, skuId), false);
        return null;
    }

    /// <summary>
    /// The user becomes VIP until the alert's end. Only a product of the table with no days is lifelong:
    /// a product missing from the table keeps the end time it came with.
    /// </summary>
    public void NewVipAlert(AlertNewVip_S2C? msg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [msg]); return; }
        if (msg is null) return;
        var lifelong = Find(msg.SkuId) is { } data && data.day <= 0;
        UserInfoModel.Instance.UpdateVIP(true, msg.EndTime, lifelong);
        VIPBuySuccessNode.OpenNode();
    }

    public void ExpiredVipAlert(AlertVipExpired_S2C? msg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [msg]); return; }
        UserInfoModel.Instance.UpdateVIP(false, 0, false);
    }

    /// <summary>After login: a VIP (not lifelong) with 3 days or less left is reminded.</summary>
    public void VIPEndRemind()
    {
        if (HotFix()) return;
        if (!UserInfoModel.IsVip || UserInfoModel.Data?.lifelongVip == true) return;
        var left = UserInfoModel.VIPEndTime - HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds();
        if (left <= RemindBeforeMs) NodeManager.OpenNode<VIPEndRemindNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public void RequestVIPSkuList(Action<RequestSKUList_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, failedAction]); return; }
        MessageProcessor.Instance.RequestSkuList(SKUType.Vip, action, failedAction);
    }

    public bool IsAgree() => Preferences.HasKey(AgreementKey) && Preferences.GetInt(AgreementKey) == 1;

    public void SetAgree(bool isAgree) => Preferences.SetInt(AgreementKey, isAgree ? 1 : 0);

    public int GetVIPDay(int skuId) => Find(skuId)?.day ?? 0;

    public string GetVIPNameForId(int skuId) =>
        Find(skuId) is { } d ? MultilingualManager.GetTextDescribeFromId(d.skuName) ?? d.skuName : SKUManager.UnknownProductName;

    public bool GetVipIsAutoRenew(int skuId) => Find(skuId)?.IsAutoRenew ?? false;

    /// <summary>Price per day; -1 for a product missing or without days.</summary>
    public float GetVIPAveragePriceForDay(int skuId, float price) => Find(skuId) is { day: > 0 } d ? price / d.day : -1;

    /// <summary>
    /// Price per whole month of 30 days, one decimal (halves away from zero); -1 for a product missing or
    /// shorter than a month, which then shows its plain price.
    /// </summary>
    public float GetVIPAveragePriceForMonth(int skuId, float price) => Average(skuId, price, 30, 1);

    public float GetVIPAveragePriceForYear(int skuId, float price) => Average(skuId, price, 365, null);

    private float Average(int skuId, float price, int periodDays, int? decimals)
    {
        if (Find(skuId) is not { } d) return -1;
        var periods = d.day / periodDays;
        if (periods <= 0) return -1;
        var average = price / periods;
        return decimals is { } n ? (float)Math.Round((double)average, n, MidpointRounding.AwayFromZero) : average;
    }
}
