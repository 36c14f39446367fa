using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>A membership of the table VipSkuConfig.</summary>
public sealed class VipSkuData
{
    public string itemId = "";
    public string title = "";
    /// <summary>0: lifelong.</summary>
    public int days;
    public bool autoRenew;
}

/// <summary>
/// The VIP centre: the memberships on sale and the reminder before a VIP ends. The member pages come
/// later; until then the reminder has no screen to open.
/// </summary>
public sealed class MemberCenterManger : HotFixBase
{
    /// <summary>Three days in milliseconds: the reminder shows once the end is this near.</summary>
    public const long EndRemindMs = 259_200_000;

    public static MemberCenterManger Instance => HostRuntime.Current.GetService(static _ => new MemberCenterManger());

    private MemberCenterManger() { }

    /// <summary>The memberships by product id.</summary>
    public readonly Dictionary<string, VipSkuData> vipDic = new(StringComparer.Ordinal);

    /// <summary>Reads the memberships of VipSkuConfig.</summary>
    public void InitConfig()
    {
        if (HotFix()) return;
        vipDic.Clear();
        if (CommonConfigManager.GetCacheData(JsonNameConfig.VipSkuConfig) is not JsonArray rows) return;
        foreach (var row in rows)
        {
            var data = new VipSkuData
            {
                itemId = row.TryGetString("ItemId"),
                title = row.TryGetString("Title"),
                days = row.TryGetInt("Days"),
                autoRenew = row.TryGetInt("AutoRenew") == 1,
            };
            vipDic[data.itemId] = data;
        }
    }

    /// <summary>True when the user is a VIP, not lifelong, whose VIP ends within three days.</summary>
    public static bool IsVipEndNear()
    {
        if (!UserInfoModel.IsVip || UserInfoModel.Instance.data is not { } user || user.lifelongVip) return false;
        var now = RuntimeTool.DateTime2TimeStamp(ServerTimeManager.Instance.Now);
        return UserInfoModel.VIPEndTime - now <= EndRemindMs;
    }

    /// <summary>Opens the VIP-ending reminder when the end is near; the reminder page does not exist yet, so nothing opens.</summary>
    public void VIPEndRemind()
    {
        if (HotFix()) return;
    }
}
