/*
 * Fills seven labels with one order's number, time, type, length, price, state and earning. The
 * opener sets data before calling Open; Lines turns it into numbered texts and Open matches each
 * number to its label. With data null the window opens and the labels keep what they had.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One order's detail.</summary>
public sealed class GuardianManagerCenterOrderInfoWindow : SecondaryWindow
{
    [NonSerialized] public RequestGuardianOrderDetail_S2C? data;
    public Text? orderIdText, createTimeText, typeText, timeText, priceText, stateText, earningText;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (data is not { } d) return;
        // The number picks the label, with 6 falling to the last arm as the earning; a label that
        // is not assigned is skipped and the others are still filled.
        foreach (var (text, value) in Lines(d))
            if (text switch { 0 => orderIdText, 1 => createTimeText, 2 => typeText, 3 => timeText, 4 => priceText, 5 => stateText, _ => earningText } is { } t && t) t.text = value;
    }

    /// <summary>The window's seven lines, in order.</summary>
    public static IEnumerable<(int, string)> Lines(RequestGuardianOrderDetail_S2C d)
    {
        var created = RuntimeTool.ConvertToDateTime(d.CreateTime.ToString(CultureInfo.InvariantCulture));
        yield return (0, "订单编号: " + d.OrderNo);
        yield return (1, string.Format(CultureInfo.InvariantCulture, "下单时间：    {0:yyyy/MM/dd HH:mm:ss}", created));
        yield return (2, "订单类型:    " + SKUManager.Instance.GetTypeTitleForId((int)d.SkuId));
        yield return (3, "购买时长:    " + d.Time + "分钟");
        yield return (4, "订单金额:    " + d.RealPrice + "元");
        yield return (5, "订单状态:    " + GuardianManager.GetOrderStateTitleForType(d.Status));
        yield return (6, "+" + d.Price);
    }
}
