/*
 * Fills one card from its offer and reports its choice to the member centre. The page sets node
 * and data, then calls Init for the toggle listener and Open for the texts and colours. From then
 * on OnToggleChange drives the card.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>One membership card of the member centre: title, badge, price (per month for longer cards) and former price.</summary>
public sealed class VIPCardItem : HotFixBaseInheritMono
{
    public const string LifelongHistoryText = "永久解锁权益";
    public static Color32 IdleColor => new(34, 34, 34, 128);
    public static Color32 ChosenColor => new(255, 85, 148, 178);

    public MemberCenterNode? node;
    [NonSerialized] public VipCardItemData? data;
    public ToggleChange? toggleChagne;
    public VIPCardTag? tagItem;
    public Text? titleText;
    public Text? historyPriceText;
    public Image? historyPriceLine;
    public Text? curPriceText;

    public void Init()
    {
        if (HotFix()) return;
        if (toggleChagne) toggleChagne!.onValueChanged.AddListener(OnToggleChange);
    }

    public void Open()
    {
        if (HotFix()) return;
        // Cards are copied from a template the page has switched off, so each must be switched on.
        gameObject.SetActive(true);
        if (data is not { } d) return;
        var vip = MemberCenterManger.Instance;
        if (tagItem) tagItem!.Show(d.tagDes);
        if (titleText) titleText!.text = vip.GetVIPNameForId(d.skuid);
        Colour(IdleColor);
        // No days means the membership does not end.
        var lifelong = vip.GetVIPDay(d.skuid) <= 0;
        if (historyPriceText)
        {
            historyPriceText!.text = lifelong ? LifelongHistoryText : string.Format(CultureInfo.InvariantCulture, "原价￥{0}", Price(d.historyPrice));
            // A former price shows only when it is higher: 60 against a current 30 appears, 30
            // against 30 does not. The lifelong slogan uses the same text and always shows.
            historyPriceText.gameObject.SetActive(lifelong || d.curPrice < d.historyPrice);
        }
        // The line strikes out a former price, so it must not cross the slogan.
        if (historyPriceLine) historyPriceLine!.gameObject.SetActive(!lifelong);
        if (curPriceText) curPriceText!.text = PriceText(d);
    }

    /// <summary>The price as shown: the plain price for a 30-day card (or one without a monthly price), else per month.</summary>
    public static string PriceText(VipCardItemData d)
    {
        var vip = MemberCenterManger.Instance;
        // -1 picks the plain format below, as does any negative average; an average of 0 would
        // still be shown per month. Both formats start from the price after the coupon.
        var monthly = vip.GetVIPDay(d.skuid) == 30 ? -1 : vip.GetVIPAveragePriceForMonth(d.skuid, d.useCouponPrice);
        return monthly < 0
            ? string.Format(CultureInfo.InvariantCulture, "<size=45>￥</size>{0}", Price(d.useCouponPrice))
            : string.Format(CultureInfo.InvariantCulture, "<size=45>￥</size>{0}<color=#999999><size=43>/月</size></color>", Price(monthly));
    }

    /// <summary>
    /// Drops trailing zeros and uses a point in every locale: 30 gives "30", 12.50 gives "12.5".
    /// </summary>
    public static string Price(float yuan) => yuan.ToString("G", CultureInfo.InvariantCulture);

    public void OnToggleChange(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        // Only switching on reports a choice; the card that is switched off just returns to the
        // idle colour.
        if (isOn && node) node!.ChoiceItem(this);
        Colour(isOn ? ChosenColor : IdleColor);
    }

    private void Colour(Color32 colour)
    {
        if (historyPriceText) historyPriceText!.color = colour;
        if (historyPriceLine) historyPriceLine!.color = colour;
    }
}
