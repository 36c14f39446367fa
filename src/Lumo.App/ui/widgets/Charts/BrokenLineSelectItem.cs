/*
 * Places one value of the chart at its height in the plot and switches its tip with the toggle on
 * the same object. BrokenLineDiagram creates the item, sets brokenLineDiagram and isShowTip, and
 * only then calls Init, which reads both and stores the height in yScale. ShowTip reuses that
 * height, whether it is reached through the toggle's listener or through Refresh.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>One value's column of a line chart: a dot at the value's height and, when selected, a tip with the value.</summary>
public class BrokenLineSelectItem : HotFixBaseInheritMono
{
    public BrokenLineDiagram? brokenLineDiagram;
    public RectTransform? tip;
    public RectTransform? round;
    public Text? valueTxt;
    [NotSerialized] public float yScale;
    /// <summary>Extra vertical offset of the dot.</summary>
    public float roundDir;
    [NotSerialized] public bool isShowTip;

    private Toggle? toggle;
    private Toggle? Toggle => toggle ??= GetComponent<Toggle>();

    /// <summary>
    /// Each call with isShowTip set adds another toggle listener, so it is meant to run once per
    /// item.
    /// </summary>
    public void Init(float value)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [value]); return; }
        if (isShowTip)
        {
            Toggle?.onValueChanged.AddListener(on =>
            {
                if (on) ShowTip();
                else if (tip) tip!.gameObject.SetActive(false);
            });
        }
        else if (tip) tip!.gameObject.SetActive(false);
        if (valueTxt) valueTxt!.text = value.ToString("G7", CultureInfo.InvariantCulture);
        transform.localScale = Vector3.One;
        if (brokenLineDiagram is { } d)
        {
            // With an axis from 10 to 30 and a plot height of 200, value 15 gives 5 * 200 / 20 =
            // 50; a flat axis gives 0 instead of dividing by zero.
            var range = d.axisYMax - d.axisYMin;
            yScale = range == 0 ? 0 : (value - d.axisYMin) * d.PlotHeight / range;
        }
        if (round) round!.anchoredPosition = new Vector2(0, yScale + roundDir);
    }

    public void Select()
    {
        if (isShowTip && Toggle is { } t) t.isOn = true;
    }

    public void UnSelect()
    {
        if (Toggle is { } t) t.isOn = false;
    }

    public void Refresh()
    {
        if (!isShowTip) return;
        // Reads the toggle's state directly, so the tip matches it without waiting for a change
        // event.
        if (Toggle is { isOn: true }) ShowTip();
        else if (tip) tip!.gameObject.SetActive(false);
    }

    /// <summary>The bubble opens to the right of a column left of the centre, else to the left.</summary>
    public void ShowTip()
    {
        if (!tip) return;
        tip!.anchoredPosition = new Vector2(0, yScale + 8);
        var child = tip.childCount > 0 ? tip.GetChild(0) : null;
        if (transform.localPosition.X < 0)
        {
            // Pivot x 0 puts the tip's left edge at the column, and the half turn about Y mirrors
            // its first child to match.
            tip.pivot = new Vector2(0, 0);
            if (child is not null) child.localEulerAngles = new Vector3(0, 180, 0);
        }
        else
        {
            tip.pivot = new Vector2(1, 0);
            if (child is not null) child.localEulerAngles = Vector3.Zero;
        }
        tip.gameObject.SetActive(true);
    }
}
