/*
 * Lets the user pick a time and a set of weekdays, and hands them to a callback on confirming.
 * Init fills the two wheels' value lists and attaches the listeners, so it must run before
 * Refresh, which loads the starting values and sets the confirm action. After that the wheels
 * write hour and minute when they come to rest, the toggles write exDays through ChangeExDays, and
 * confirming reads those three fields.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>The time picker: hour and minute wheels and a toggle per weekday (position k is weekday k + 1).</summary>
public sealed class TimeWindow : SecondaryWindow
{
    public const string NoDayTip = "执行时间不能为空";

    public ScrollRectLoop? hourScroll, minuteScroll;
    public ToggleChange[] toggleDays = [];
    public SceneObject? btnConfirm;

    [NonSerialized] public readonly WheelList hours = new(true), minutes = new(true);
    [NonSerialized] public int hour, minute;
    /// <summary>The chosen weekdays, ascending; each fill starts a new list.</summary>
    [NonSerialized] public List<int> exDays = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        hours.values.Clear();
        for (var h = 0; h < 24; h++) hours.values.Add(h);
        minutes.values.Clear();
        for (var m = 0; m < 60; m++) minutes.values.Add(m);
        exDays = new List<int>();
        Bind(hourScroll, hours, i => hour = hours.ValueAt(i));
        Bind(minuteScroll, minutes, i => minute = minutes.ValueAt(i));
        for (var k = 0; k < toggleDays.Length; k++)
        {
            // A copy per pass: the listener would otherwise capture the shared k, which equals the
            // array length once the loop ends.
            var day = k + 1;
            if (toggleDays[k]) toggleDays[k].onValueChanged.AddListener(isOn => ChangeExDays(isOn, day));
        }
    }

    private static void Bind(ScrollRectLoop? scroll, WheelList list, Action<int> rest)
    {
        if (!scroll) return;
        scroll!.valueChangeAction = (_, i) => WheelList.ChangeItemColor(scroll, i);
        // The centre is styled at rest too: a fill may end on the entry that was already the centre.
        scroll.valueChangeEndAction = (_, i) => { WheelList.ChangeItemColor(scroll, i); rest(i); };
        // Moved keeps the list's first index in step with the entries, so ValueAt at rest returns
        // the number that entry shows.
        scroll.itemChangeAction = list.Moved;
    }

    public void ChangeExDays(bool isOn, int day)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isOn, day]); return; }
        if (isOn) exDays.Add(day);
        else exDays.Remove(day);
        // Keeps the order independent of the clicks: 5, 1, 3 becomes 1, 3, 5.
        exDays.Sort();
    }

    public void ChangeItemColor(RectTransform center, int centerIndex) => WheelList.ChangeItemColor(center.parent?.GetComponentInParent<ScrollRectLoop>(), centerIndex);

    public void Refresh(int exHour, int exMinute, List<int> exDays, Action<int, int, List<int>>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [exHour, exMinute, exDays, action]); return; }
        if (btnConfirm) PyxoEventListener.Get(btnConfirm)!.onClick = _ =>
        {
            // Without a weekday the window stays open and the callback is not run.
            if (this.exDays.Count == 0)
            {
                TipManager.Instance.OpenTip(TipType.SimpleTip, MultilingualManager.GetTextDescribeFromId(NoDayTip), 0, null, null, "200000010", "200000012");
                return;
            }
            action?.Invoke(hour, minute, this.exDays);
            Close();
        };
        hour = exHour;
        minute = exMinute;
        // Must come before the toggles are set, because the days enter this list through their
        // listeners. A new list also leaves the one handed out by an earlier confirm unchanged.
        this.exDays = new List<int>();
        for (var k = 0; k < toggleDays.Length; k++)
            if (toggleDays[k]) toggleDays[k].SetIsOn(exDays.Contains(k + 1));
        // Puts the given hour at entry 0, which SetCenter(0) then centres. For 23, entry 0 shows
        // 23 and entry 1 shows 00.
        hours.Fill(hourScroll, exHour);
        minutes.Fill(minuteScroll, exMinute);
        if (hourScroll) hourScroll!.SetCenter(0);
        if (minuteScroll) minuteScroll!.SetCenter(0);
    }
}
