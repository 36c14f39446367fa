/*
 * Turns one offer into the texts of a card and writes them to its selected and normal look alike,
 * so a change of look needs no refill. SetInfo() gets the strings from PriceTexts(), which starts
 * from NoviceGuideVIPNode.PayPrice() and words the yearly offer differently from the others.
 * Numbers are formatted with the invariant culture.
 */
using System.Globalization;
using Lumo.App.Commerce;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>An offer card of the first-run membership offer, in its selected and its normal look.</summary>
public class NoviceGuideVIP_Tog : ToggleChange
{
    public const string YearPriceFormat = "<color=#222222>¥<size=60>{0}</size></color><size=35>/月</size>";
    public const string PriceFormat = "<color=#222222>¥<size=60>{0}</size></color>";

    public Text? select_CornerMark_tittleTex;
    public SceneObject? select_CornerMark_tittle;
    public Text? normal_CornerMark_tittleTex;
    public SceneObject? normal_CornerMark_tittle;
    public Text? select_labs_Tittle, select_labs_price, select_labs_yuanjia;
    public SceneObject? select_labs_line;
    public Text? select_labs_dazhe;
    public Text? normal_labs_Tittle, normal_labs_price, normal_labs_yuanjia, normal_labs_dazhe;
    public SceneObject? normal_labs_line;

    public void SetInfo(SKU sku, bool isNian)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [sku, isNian]); return; }
        var (price, listPrice, discount) = PriceTexts(sku, isNian);
        Set(select_labs_Tittle, normal_labs_Tittle, SKUManager.Instance.GetSKUNameForId(sku.SkuId));
        Set(select_labs_price, normal_labs_price, price);
        Set(select_labs_yuanjia, normal_labs_yuanjia, listPrice);
        Set(select_labs_dazhe, normal_labs_dazhe, discount);
        // Off for the yearly card, because its list-price text holds the current price per year
        // and not a former price.
        if (select_labs_line) select_labs_line!.SetActive(!isNian);
        if (normal_labs_line) normal_labs_line!.SetActive(!isNian);
        if (select_CornerMark_tittle) select_CornerMark_tittle!.SetActive(sku.Recommended);
        if (normal_CornerMark_tittle) normal_CornerMark_tittle!.SetActive(sku.Recommended);
    }

    /// <summary>Price, list-price line and discount label of an offer.</summary>
    public static (string price, string listPrice, string discount) PriceTexts(SKU sku, bool isNian)
    {
        var p = NoviceGuideVIPNode.PayPrice(sku);
        var h = sku.HistoryPrice;
        // A yearly offer at 198 with a former price of 396 shows 16.5 per month, "¥198/年" and
        // "新用户限时5折": the quotient 0.5 times ten. Rounding the quotient to two places leaves the
        // label at most one decimal.
        if (isNian)
            return (string.Format(CultureInfo.InvariantCulture, YearPriceFormat, Number(PerMonth(p))),
                string.Format(CultureInfo.InvariantCulture, "¥{0}/年", Number(p)),
                // Without a list price there is no discount to name (the quotient would be NaN or infinite).
                h > 0 ? string.Format(CultureInfo.InvariantCulture, "新用户限时{0}折", Number(Math.Round((double)(p / h), 2, MidpointRounding.AwayFromZero) * 10)) : "");
        // At 30 with a former price of 45 this gives 30, "原价¥45" and "已减15元".
        return (string.Format(CultureInfo.InvariantCulture, PriceFormat, Number(p)), "原价¥" + Number(h), "已减" + Number(h - p) + "元");
    }

    /// <summary>A year's price per month: the single-precision twelfth, rounded to a tenth, halves away from zero.</summary>
    public static double PerMonth(float p) => Math.Round((double)(p / 12f), 1, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Fifteen digits drop the binary tail of a product such as 0.66 * 10, which prints as 6.6.
    /// </summary>
    public static string Number(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>
    /// Seven digits suit single precision: 19.9f prints as 19.9, while widened to double and
    /// printed with G15 it would read 19.8999996185303.
    /// </summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// A text that is not assigned is skipped, so a card may lack one in either look.
    /// </summary>
    private static void Set(Text? selected, Text? normal, string text)
    {
        if (selected) selected!.text = text;
        if (normal) normal!.text = text;
    }
}
