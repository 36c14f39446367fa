/*
 * Fills one offer row with its tag, name, price and day count, and tells the owning card when the
 * row is chosen. The card sets card and data first, then calls Init to wire the toggle and Open to
 * fill the labels.
 */
using System.Globalization;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>One offer row of the AI-pack card.</summary>
public sealed class LumoAIServiceItem : HotFixBaseInheritMono
{
    public SceneObject? panel;
    [NonSerialized] public AIServiceItemData? data;
    [NonSerialized] public LumoAIOptionBuyAIService? card;
    public ToggleChange? toggleChagne;
    public VIPCardTag? tagItem;
    public Text? dayText;
    public Text? titleText;
    public Text? curPriceText;

    public void Init()
    {
        if (HotFix()) return;
        if (toggleChagne) toggleChagne!.onValueChanged.AddListener(OnToggleChange);
    }

    public void Open()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        if (tagItem) tagItem!.Show(d.tagDes);
        if (titleText) titleText!.text = SKUManager.Instance.GetSKUNameForId(d.skuid);
        // A price of 30 reads "30" and 12.5 reads "12.5": no decimals are padded.
        if (curPriceText) curPriceText!.text = PriceText(d.curPrice);
        if (dayText) dayText!.text = string.Format(CultureInfo.InvariantCulture, "{0}日", SKUManager.Instance.GetSKUDay(d.skuid));
    }

    /// <summary>The price in its shortest decimal text behind a smaller yuan sign.</summary>
    public static string PriceText(float price) => "<size=42>￥</size>" + price.ToString(CultureInfo.InvariantCulture);

    public void OnToggleChange(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        // Only turning on is reported, so the row being switched off can't disturb the new choice,
        // whichever event comes first.
        if (isOn && card) card!.ChoiceItem(this);
    }
}
