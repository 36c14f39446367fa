using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The local product tables: every product (ShopConfig) and the products never sold through the Apple
/// store (NotApplePayConfig), loaded after each login and answering lookups by product id.
/// </summary>
public sealed class SKUManager : HotFixBase
{
    public const string UnknownProductName = "未知商品";
    private const string MissingLine = "未从配表{0}找到商品id:{1}的数据";

    public static SKUManager Instance => HostRuntime.Current.GetService(static _ => new SKUManager());

    private SKUManager() { }

    /// <summary>Products by id, in table order.</summary>
    public readonly Dictionary<int, SKUData> skuDatas = new();
    public readonly List<string> notAppPaySkus = new();

    public void Init()
    {
        if (HotFix()) return;
        InitConfig();
    }

    /// <summary>(Re)loads both tables; nothing of an earlier load stays.</summary>
    public void InitConfig()
    {
        if (HotFix()) return;
        Load(BundleManager.Instance.GetJsonData(JsonNameConfig.ShopConfig, CommonConfigManager.Folder),
            BundleManager.Instance.GetJsonData(JsonNameConfig.NotApplePayConfig, CommonConfigManager.Folder));
    }

    /// <summary>Replaces the contents with these two tables (a missing table loads empty).</summary>
    public void Load(JsonNode? shopConfig, JsonNode? notApplePayConfig)
    {
        skuDatas.Clear();
        if (shopConfig is JsonArray rows)
        {
            foreach (var row in rows)
            {
                if (row is not JsonObject o) continue;
                var data = new SKUData
                {
                    skuId = o.TryGetInt("ItemId"),
                    skuName = o.TryGetString("ItemName"),
                    day = o.TryGetInt("Param"),
                    skuType = (SKUType)o.TryGetInt("SKUType"),
                    price = o.TryGetFloat("Price"),
                    historyPrice = o.TryGetFloat("HistoryPrice"),
                };
                var channels = o.TryGetString("PayChannel", "0");
                if (channels.Length == 0) channels = "0";
                if (channels == "0") data.payments.AddRange(Enum.GetValues<Payment>().Order());
                else
                    foreach (var part in channels.Split(','))
                        if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) data.payments.Add((Payment)p);
                skuDatas[data.skuId] = data;
            }
        }
        notAppPaySkus.Clear();
        if (notApplePayConfig is JsonArray notApple)
            foreach (var row in notApple)
                if (row is JsonObject o) notAppPaySkus.Add(o.TryGetString("SkuId"));
    }

    private SKUData? Find(int skuId)
    {
        if (skuDatas.TryGetValue(skuId, out var data)) return data;
        LogUtils.LogError(string.Format(CultureInfo.InvariantCulture, MissingLine, JsonNameConfig.ShopConfig, skuId), false);
        return null;
    }

    public string GetSKUNameForId(int skuId) =>
        Find(skuId) is { } d ? MultilingualManager.GetTextDescribeFromId(d.skuName) ?? d.skuName : UnknownProductName;

    public int GetSKUDay(int skuId) => Find(skuId)?.day ?? 0;
    public float GetSKUPrice(int skuId) => Find(skuId)?.price ?? 0;
    public float GetSKUHisPrice(int skuId) => Find(skuId)?.historyPrice ?? 0;
    public SKUType GetSkuTypeForId(int skuId) => Find(skuId)?.skuType ?? 0;

    public float GetSKUAveragePriceForDay(int skuId, float price) => Average(skuId, price, 1);
    public float GetSKUAveragePriceForMonth(int skuId, float price) => Average(skuId, price, 30);
    public float GetSKUAveragePriceForYear(int skuId, float price) => Average(skuId, price, 365);

    // A product shorter than one period answers -1, as a missing one does, rather than dividing by zero.
    private float Average(int skuId, float price, int periodDays)
    {
        if (Find(skuId) is not { } d) return -1;
        var periods = d.day / periodDays;
        return periods <= 0 ? -1 : price / periods;
    }

    /// <summary>The order-type title of the product's kind; "" for a kind without one or a missing product.</summary>
    public string GetTypeTitleForId(int skuId) => GetSkuTypeForId(skuId) switch
    {
        SKUType.Vip => "会员",
        SKUType.Evaluation => "测评",
        SKUType.ChatSku => "畅聊包",
        SKUType.H5ChatSku => "柚光币",
        SKUType.AppCoin => "会员",
        SKUType.ChatTextUnit => "图文订单",
        SKUType.ChatVoiceOnline => "实时语音订单",
        SKUType.ChatVoiceUnit => "语音订单",
        _ => "",
    };

    /// <summary>Whether the id's text is listed in NotApplePayConfig (texts compared: "12" is not "012").</summary>
    public bool IsNotApplePaySku(string skuId) => notAppPaySkus.Contains(skuId, StringComparer.Ordinal);

    /// <summary>
    /// Whether the product may be paid through the channel. A product missing from the table may not
    /// (with the missing-product line) rather than failing on the absent row.
    /// </summary>
    public bool IsEnablePaymentForSku(int skuId, Payment payment) => Find(skuId)?.payments.Contains(payment) ?? false;

    /// <summary>Every product of a kind, in table order.</summary>
    public List<SKUData> GetSKUTypeList(SKUType skuType) => skuDatas.Values.Where(d => d.skuType == skuType).ToList();
}
