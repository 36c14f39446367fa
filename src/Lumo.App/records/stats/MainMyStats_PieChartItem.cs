/*
 * Draws one slice and reports its share when selected. MainMyStats_PieChart.Create fills the
 * fields and then calls Init; taps go to the chart's OnItemClick, which resets the old slice
 * through Normal and calls Select here.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>One slice of the emotion pie: a radially filled image turned to where its share begins.</summary>
public sealed class MainMyStats_PieChartItem : Behaviour
{
    [NonSerialized] public EmotionEnum type;
    [NonSerialized] public int count, sum;
    [NonSerialized] public MainMyStats_PieChart? pieChart;
    /// <summary>
    /// angle is where the slice begins and pointAngle its middle: a half share from 360 points at
    /// 270.
    /// </summary>
    [NonSerialized] public float pointAngle, angle, fillAmount;
    public Image? icon;
    public Color normalColor = Color.white, selectColor = Color.white;
    public SceneObject? button;

    public void Init()
    {
        if (button) PyxoEventListener.Get(button)!.onClick = _ => pieChart?.OnItemClick(this);
        transform.localEulerAngles = new Vector3(0, 0, angle);
        if (icon)
        {
            icon!.fillAmount = fillAmount;
            icon.color = normalColor;
        }
    }

    public void Normal()
    {
        if (icon) icon!.color = normalColor;
    }

    public void Select()
    {
        if (icon) icon!.color = selectColor;
        if (pieChart is null) return;
        if (pieChart.point) pieChart.point!.localEulerAngles = new Vector3(0, 0, pointAngle);
        // A zero sum shows a share of 0 instead of NaN.
        pieChart.SetPieUI(type, sum == 0 ? 0 : (float)count / sum, sum);
    }

    public void Change(bool isSelect)
    {
        if (isSelect) Select();
        else Normal();
    }
}
