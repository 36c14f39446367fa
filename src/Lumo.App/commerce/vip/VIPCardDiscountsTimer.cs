/*
 * Counts down to the end of the discount and fits the card block to it. StartTimer runs the clock
 * and writes the digits, while Show switches the block and adjusts the height; the timer's end
 * calls Show too. VIPAutoService sets _exHeight, which Show reads.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The discount count-down over the cards: days, hours and minutes to the coupon's end.</summary>
public sealed class VIPCardDiscountsTimer : HotFixBaseInheritMono
{
    public UI.Timer? timer;
    public SceneObject? uicontent;
    public Text? day1Text, day2Text, hour1Text, hour2Text, mintue1Text, mintue2Text;
    public RectTransform? vipSetMeal;
    public int _exHeight;

    private static long Now => HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds();

    public void StartTimer(long couponEndTime)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [couponEndTime]); return; }
        // An end time of 0 or less means no discount, so no timer starts.
        if (couponEndTime <= 0 || !timer) return;
        timer!.curTimeTextRefreshAction = OnTrimerRefresh;
        // An end time of 0 is always past, so the block hides.
        timer.endAction = () => Show(0);
        // Milliseconds become seconds, negative while time is left: an end 90,000 ms ahead gives
        // -90.
        timer.StartTimer((Now - couponEndTime) / 1000, "");
    }

    private void OnTrimerRefresh(TimerData d)
    {
        Set(day1Text, d.day1);
        Set(day2Text, d.day2);
        Set(hour1Text, d.hour1);
        Set(hour2Text, d.hour2);
        Set(mintue1Text, d.minute1);
        Set(mintue2Text, d.minute2);
    }

    private static void Set(Text? text, object digit)
    {
        if (text) text!.text = digit.ToString() ?? "";
    }

    /// <summary>The block shows only while the discount runs; the card block grows or shrinks to fit it.</summary>
    public void Show(long couponEndTime)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [couponEndTime]); return; }
        var running = couponEndTime - Now > 0;
        if (uicontent) uicontent!.SetActive(running);
        if (!vipSetMeal) return;
        var size = vipSetMeal!.sizeDelta;
        // The height limits keep repeated calls from adding up. With _exHeight 0, a height of 750
        // grows to 850 and stays there on the next call; when the discount ends it returns to 750
        // and stays.
        if (running && size.Y < _exHeight + 840) size.Y += 100 + _exHeight;
        else if (!running && size.Y > _exHeight + 760) size.Y += -100 + _exHeight;
        else return;
        vipSetMeal.sizeDelta = size;
    }
}
