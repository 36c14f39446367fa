/*
 * Builds a pie from the emotion counts of a period and keeps one slice selected. Init attaches the
 * toggle listeners and must run before Open, whose week toggle leads to OnToggleChange. That
 * method sums the counts, lets Create rebuild the slices, and passes the largest to OnItemClick,
 * the same path a tap takes. The selected slice then calls back into SetPieUI to fill the texts.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>
/// The emotion pie of the week, the month or the year: a slice per emotion from the top round, the
/// largest selected with its share in the middle, a count per emotion below. Month and year are locked
/// for a user who is not a VIP member.
/// </summary>
public sealed class MainMyStats_PieChart : HotFixBaseInheritMono
{
    [NonSerialized] public MainMyStats? stats;
    [NonSerialized] public readonly List<MainMyStats_PieChartItem> items = new();
    public MainMyStats_PieChartItem? item;
    public RectTransform? content;
    public int d;
    public RectTransform? point;
    /// <summary>
    /// The selected slice; Create resets it to null because the old slices are destroyed.
    /// </summary>
    [NonSerialized] public MainMyStats_PieChartItem? curClick;
    /// <summary>
    /// An index into items, not into the source list: entries without a count get no slice, so the
    /// two can differ.
    /// </summary>
    [NonSerialized] public int maxItemIndex;
    public SceneObject? emptyDataMask, lockMask;
    public ToggleChange? weekToggle, monthToggle, yearToggle;
    /// <summary>The count texts, indexed by emotion value.</summary>
    public List<Text> emotoinsValueList = new();
    public Text? titleText, valueText, sumText;
    [NonSerialized] public DatePartial curType = DatePartial.PartialWeek;
    [NonSerialized] public readonly List<float> values = new();
    [NonSerialized] public int sumValue;
    [NonSerialized] public bool isOpen;

    public void Init()
    {
        if (HotFix()) return;
        if (item) item!.gameObject.SetActive(false);
        if (lockMask) PyxoEventListener.Get(lockMask)!.onClick = _ => NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (weekToggle) weekToggle!.onValueChanged.AddListener(OnWeekToggleChange);
        if (monthToggle) monthToggle!.onValueChanged.AddListener(OnMonthToggleChange);
        if (yearToggle) yearToggle!.onValueChanged.AddListener(OnYearToggleChange);
    }

    public void Open()
    {
        if (HotFix()) return;
        if (isOpen) return;
        isOpen = true;
        TurnOn(weekToggle);
    }

    /// <summary>Turns a toggle on as a tap would, its group turning the others off.</summary>
    internal static void TurnOn(ToggleChange? toggle)
    {
        if (!toggle) return;
        if (toggle!.group) toggle.group!.OnChange(toggle);
        else toggle.SetIsOn(true);
    }

    public void OnWeekToggleChange(bool isOn) { if (isOn) OnToggleChange(DatePartial.PartialWeek); }

    public void OnMonthToggleChange(bool isOn) { if (isOn) OnToggleChange(DatePartial.PartialMonth); }

    public void OnYearToggleChange(bool isOn) { if (isOn) OnToggleChange(DatePartial.PartialYear); }

    public void OnToggleChange(DatePartial type)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [type]); return; }
        curType = type;
        // A locked period shows both masks and zero counts, and returns before any data is read.
        if (type != DatePartial.PartialWeek && !UserInfoModel.IsVip)
        {
            if (emptyDataMask) emptyDataMask!.SetActive(true);
            ZeroCounts();
            if (lockMask) lockMask!.SetActive(true);
            return;
        }
        if (lockMask) lockMask!.SetActive(false);
        values.Clear();
        sumValue = 0;
        var list = stats ? stats!.GetEmotionDatasForType(type) : [];
        if (list.Count == 0)
        {
            if (emptyDataMask) emptyDataMask!.SetActive(true);
            ZeroCounts();
            return;
        }
        foreach (var pie in list)
        {
            sumValue += pie.Number;
            SetEmotionValue((int)pie.EmotionEnum, pie.Number);
            values.Add(pie.Number);
        }
        // The counts are already written by the loop above, so just the mask is needed. Returning
        // here also keeps Create from dividing by zero.
        if (sumValue <= 0)
        {
            if (emptyDataMask) emptyDataMask!.SetActive(true);
            return;
        }
        if (emptyDataMask) emptyDataMask!.SetActive(false);
        Create(list, sumValue);
        // items stays empty when the template or the content is missing, hence the range check.
        if (maxItemIndex < items.Count) OnItemClick(items[maxItemIndex]);
    }

    private void ZeroCounts()
    {
        foreach (var t in emotoinsValueList) if (t) t.text = "0";
    }

    public void SetEmotionValue(int index, int value)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [index, value]); return; }
        if (index >= 0 && index < emotoinsValueList.Count && emotoinsValueList[index]) emotoinsValueList[index].text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// sum must be the total of the numbers in values, or the slices will not close the circle. The
    /// parameter hides the field of the same name.
    /// </summary>
    public void Create(List<EmotionPieItem> values, int sum)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [values, sum]); return; }
        // Running from the last child down keeps the remaining indexes valid even if a child
        // leaves at once.
        if (content)
            for (var i = content!.childCount - 1; i >= 0; i--) Destroy(content.GetChild(i).gameObject);
        items.Clear();
        curClick = null;
        maxItemIndex = 0;
        // Angles run down from 360. Counts 1 and 3 with sum 4: the first slice starts at 360,
        // covers 90 and has its pointer at 315; the second starts at 270, covers 270 and has its
        // pointer at 135.
        float angle = 360;
        for (var i = 0; i < values.Count; i++)
        {
            var pie = values[i];
            if (pie.Number <= 0 || !item || !content) continue;
            var slice = Instantiate(item!, content);
            slice.gameObject.SetActive(true);
            slice.name = i.ToString(CultureInfo.InvariantCulture);
            slice.transform.localPosition = Vector3.Zero;
            // The cast comes before the division; dividing the integers would give 0 for a share
            // below one.
            var fraction = (float)pie.Number / sum;
            slice.pieChart = this;
            slice.angle = angle;
            slice.sum = sum;
            slice.type = pie.EmotionEnum;
            slice.count = pie.Number;
            slice.fillAmount = fraction;
            slice.pointAngle = angle - fraction * 360 + fraction * 360 * 0.5f;
            // Init reads angle and fillAmount, so the fields above must be set first.
            slice.Init();
            items.Add(slice);
            angle -= fraction * 360;
        }
        // The strict comparison keeps the first of equal shares: counts 2, 5, 5 select index 1.
        for (var i = 1; i < items.Count; i++)
            if (items[i].fillAmount > items[maxItemIndex].fillAmount) maxItemIndex = i;
    }

    public void OnItemClick(MainMyStats_PieChartItem slice)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [slice]); return; }
        // Tapping the selected slice again skips Normal and just repeats Select.
        if (curClick && !ReferenceEquals(curClick, slice)) curClick!.Normal();
        slice.Select();
        curClick = slice;
    }

    /// <summary>
    /// A selected slice rotates point itself in Select, so a change here does not affect taps.
    /// </summary>
    public void SetPointAngle(float angle)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [angle]); return; }
        if (point) point!.localEulerAngles = new Vector3(0, 0, angle);
    }

    public void SetPieUI(EmotionEnum emotionType, float value, int sum)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [emotionType, value, sum]); return; }
        if (titleText) titleText!.text = MainMyStats.GetEmotionTitleForType(emotionType);
        // The share is rounded to a whole percent of at least two digits: 0.05 gives 05%, a third
        // gives 33%.
        if (valueText) valueText!.text = string.Format(CultureInfo.InvariantCulture, "{0:00}%", value * 100);
        if (sumText) sumText!.text = string.Format(CultureInfo.InvariantCulture, "{0}条心情记录", sum);
    }

    /// <summary>Moves every slice outward along its angle by half of <see cref="d"/>.</summary>
    public void Spread()
    {
        if (HotFix()) return;
        // Integer division: a d of 5 moves the slices by 2.
        var r = d / 2;
        foreach (var slice in items)
        {
            if (!slice) continue;
            LogUtils.LogError(slice.angle.ToString(CultureInfo.InvariantCulture));
            // The offset is added to the current position, so each call moves the slices further
            // out.
            slice.transform.localPosition = GetPost(slice.transform.localPosition, r, slice.angle);
        }
    }

    /// <summary>
    /// The angle is in degrees, 0 along X and 90 along Y: from the origin, r 10 at 90 gives about
    /// (0, 10). Z is kept.
    /// </summary>
    public static Vector3 GetPost(Vector3 curPos, float r, float angle)
    {
        var rad = angle * MathF.PI / 180;
        return new Vector3(curPos.X + MathF.Cos(rad) * r, curPos.Y + MathF.Sin(rad) * r, curPos.Z);
    }
}
