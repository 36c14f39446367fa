/*
 * Checks the product lookups of the shared SKUManager.Instance: names, days, prices, averages,
 * channels and types. Load replaces the singleton's contents with JSON written here, so a test
 * that wants a known table loads it first and then asks by id. Two tests work on the app's own
 * tables instead, one through Init and one through EnterApp. GateScene supplies the surroundings
 * and the log in which a missing id leaves its line, and xunit disposes it after each test.
 */
using System.Text.Json.Nodes;
using Lumo.App.Commerce;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Protocol;
using Xunit;
using Lumo.App.Tests.Fakes;

namespace Lumo.App.Tests.Commerce;

/// <summary>The product tables: lookups by id, channels, and the tables the app ships.</summary>
public sealed class SKUManagerTests : IDisposable
{
    private readonly GateScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The returned object is the singleton itself, so a reference kept from one Load shows the
    /// contents of the next. The default leaves the non-Apple list empty.
    /// </summary>
    private static SKUManager Load(string shop, string notApple = "[]")
    {
        var skus = SKUManager.Instance;
        skus.Load(JsonNode.Parse(shop), JsonNode.Parse(notApple));
        return skus;
    }

    /// <summary>
    /// The rows differ in PayChannel on purpose: absent in 1 and 4, a list in 2, and "0" in 3.
    /// Param is the day count that GetSKUDay answers.
    /// </summary>
    private const string Table = """
        [
          {"ItemId": 1, "ItemName": "Q", "Param": 90, "SKUType": 1, "Price": 68, "HistoryPrice": 98},
          {"ItemId": 2, "ItemName": "H", "Param": 45, "SKUType": 5, "Price": 6, "HistoryPrice": 60, "PayChannel": "1,7"},
          {"ItemId": 3, "ItemName": "S", "Param": 20, "SKUType": 5, "Price": 30, "HistoryPrice": 300, "PayChannel": "0"},
          {"ItemId": 4, "ItemName": "Y", "Param": 730, "SKUType": 3, "Price": 1, "HistoryPrice": 1}
        ]
        """;

    /// <summary>
    /// Periods are whole ones: 90 days give three months, 60 / 3 = 20, and no year. 45 days count
    /// as one month, 20 days as none. 730 days give 24 months, 360 / 24 = 15, and two years, 360 /
    /// 2 = 180.
    /// </summary>
    [Theory]
    [InlineData(1, 60f, 20f, -1f)]
    [InlineData(2, 60f, 60f, -1f)]
    [InlineData(3, 60f, -1f, -1f)]
    [InlineData(4, 360f, 15f, 180f)]
    [InlineData(99, 60f, -1f, -1f)]
    public void AveragePricesDivideByWholePeriodsAndAnswerMinusOneWithoutOne(int id, float price, float month, float year)
    {
        var skus = Load(Table);
        Assert.Equal(month, skus.GetSKUAveragePriceForMonth(id, price));
        Assert.Equal(year, skus.GetSKUAveragePriceForYear(id, price));
    }

    [Fact]
    public void AMissingProductAnswersTheDefaultsWithTheMissingProductLine()
    {
        var skus = Load(Table);
        Assert.Equal(("未知商品", 0, 0f, 0f, (SKUType)0, ""), (skus.GetSKUNameForId(99), skus.GetSKUDay(99), skus.GetSKUPrice(99), skus.GetSKUHisPrice(99),
            skus.GetSkuTypeForId(99), skus.GetTypeTitleForId(99)));
        Assert.Equal(-1f, skus.GetSKUAveragePriceForDay(99, 10));
        // A product sold through the panel without a row is refused rather than failing.
        Assert.False(skus.IsEnablePaymentForSku(99, Payment.Pay1));
        Assert.Contains("未从配表ShopConfig找到商品id:99的数据", scene.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void ChannelsComeFromThePayChannelColumn()
    {
        var skus = Load(Table);
        // A row without the column accepts every Payment value, in ascending order.
        Assert.Equal(Enum.GetValues<Payment>().Order(), skus.skuDatas[1].payments);
        Assert.Equal([Payment.Pay1, Payment.Pay7], skus.skuDatas[2].payments);
        // "0" stands for a set of eleven channels here, not for one channel numbered zero.
        Assert.Equal(11, skus.skuDatas[3].payments.Count);
        Assert.True(skus.IsEnablePaymentForSku(2, Payment.Pay7));
        Assert.False(skus.IsEnablePaymentForSku(2, Payment.Pay2));
    }

    [Fact]
    public void LookupsAnswerTheRowAndASecondLoadLeavesNothingOfTheFirst()
    {
        var skus = Load(Table, """[{"SkuId": "12"}]""");
        Assert.Equal(("Q", 90, 68f, 98f, "会员", "畅聊包"), (skus.GetSKUNameForId(1), skus.GetSKUDay(1), skus.GetSKUPrice(1), skus.GetSKUHisPrice(1),
            skus.GetTypeTitleForId(1), skus.GetTypeTitleForId(4)));
        Assert.Equal([2, 3], skus.GetSKUTypeList(SKUType.AppCoin).Select(d => d.skuId));
        Assert.True(skus.IsNotApplePaySku("12"));
        // Ids are compared as text, so a leading zero makes a different product.
        Assert.False(skus.IsNotApplePaySku("012"));
        // 730 days are two years and 365 / 2 = 182.5, so the average is not rounded to a whole
        // number.
        Assert.Equal(182.5f, skus.GetSKUAveragePriceForYear(4, 365));

        Load("""[{"ItemId": 8, "ItemName": "N", "Param": 1, "SKUType": 1, "Price": 1, "HistoryPrice": 1}]""");
        Assert.Equal([8], skus.skuDatas.Keys);
        Assert.False(skus.IsNotApplePaySku("12"));
    }

    [Fact]
    public void EnteringTheAppAfterALoginReloadsTheProductTables()
    {
        // About the product tables: the entry's reminders and training plan answer at once.
        scene.Host.UseQuietManagers();
        // Rows 2 and 3 are named "H" and "S" here, so the names below can come only from a reload.
        Load(Table);
        scene.Main.EnterApp();
        Assert.Equal("季度会员", SKUManager.Instance.GetSKUNameForId(2));
        Assert.Equal(("年度会员", 365), (SKUManager.Instance.GetSKUNameForId(3), SKUManager.Instance.GetSKUDay(3)));
    }

    [Fact]
    public void TheShippedTablesNameEveryProductTheAppSells()
    {
        var skus = SKUManager.Instance;
        skus.Init();
        var vip = BundleManager.Instance.GetJsonData("VipSkuConfig", "CommonResources")!.AsArray();
        Assert.NotEmpty(vip);
        // Each raw VIP row is compared with the lookup, which proves that Init took its Days over
        // as the product's day count.
        foreach (var row in vip)
        {
            var id = row!["ItemId"]!.GetValue<int>();
            Assert.Equal(SKUType.Vip, skus.GetSkuTypeForId(id));
            Assert.Equal(row["Days"]!.GetValue<int>(), skus.GetSKUDay(id));
        }
        Assert.Contains(vip, r => r!["Days"]!.GetValue<int>() == 0);
        Assert.Contains(vip, r => r!["AutoRenew"]!.GetValue<int>() == 1);
        Assert.NotEmpty(skus.GetSKUTypeList(SKUType.ChatSku));
        Assert.All(skus.GetSKUTypeList(SKUType.AppCoin), c => Assert.True(c.historyPrice > c.price));
        Assert.Equal((SKUType.ChatTextUnit, SKUType.ChatVoiceOnline, SKUType.ChatVoiceUnit), (skus.GetSkuTypeForId(70001), skus.GetSkuTypeForId(80001), skus.GetSkuTypeForId(90001)));
        Assert.True(skus.IsNotApplePaySku("80001"));
    }
}
