/*
 * Turns three scroll wheels into a birth date and stores the one the user confirms. Init wires the
 * buttons and wheel callbacks and splits the model's birthday into _str; Open then centres the
 * wheels on those parts. The wheel callbacks fade items by distance, and a year or month coming to
 * rest makes InitDayItemNum rebuild the day list. ConfirmBtnClick reads the centred item names as
 * numbers, passes the resulting timestamp to the profile page and the user model, and closes the
 * picker.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The birth-date picker: year, month and day wheels; the day wheel shows only the days of the centred month.</summary>
public sealed class BirthSelectNode : Node
{
    public SceneObject? confirmBtn;
    public SceneObject? closeBtn;
    public DataContral? yearContral, mouthContral, dayContral;
    public ScrollRectChildCenter? yearCenter, mouthCenter, dayCenter;
    [NonSerialized] public int yearNum, mouthNum, dayNum;
    /// <summary>
    /// Year, month and day as zero-padded strings, such as "1990", "01", "05". They double as item
    /// names for SetCenter.
    /// </summary>
    [NonSerialized] public string[] _str = [];

    private sealed class Shared { public long dataTimeChange; }

    /// <summary>The last confirmed birthday (Unix ms), shared by every picker of this run.</summary>
    public static long dataTimeChange
    {
        get => HostRuntime.Current.GetService(static _ => new Shared()).dataTimeChange;
        set => HostRuntime.Current.GetService(static _ => new Shared()).dataTimeChange = value;
    }

    public override void Init()
    {
        // A true HotFix result ends the method before base.Init, so none of the wiring below
        // happens.
        if (HotFix()) return;
        base.Init();
        hideLastNode = false;
        InitShowDayNum();
        var birthday = UserInfoModel.Data?.birthday ?? 0;
        _str = RuntimeTool.ConvertToDateTime(birthday.ToString(CultureInfo.InvariantCulture))
            .ToString("yyyy-MM-dd", CultureInfo.InvariantCulture).Split('-');
        if (confirmBtn) PyxoEventListener.Get(confirmBtn!)!.onClick = _ => ConfirmBtnClick();
        if (closeBtn) PyxoEventListener.Get(closeBtn!)!.onClick = _ => Close();
        if (yearCenter) yearCenter!.onItemChanged = ItemChanged;
        if (mouthCenter) mouthCenter!.onItemChanged = MonthItemChanged;
        if (dayCenter) dayCenter!.onItemChanged = DayItemChanged;
        yearContral?.InitItemWithType();
        mouthContral?.InitItemWithType();
        dayContral?.InitItemWithType();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        InitData();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public void InitShowDayNum()
    {
        yearCenter?.SetCenter("1990");
        mouthCenter?.SetCenter("01");
        dayCenter?.SetCenter("01");
    }

    public void InitData()
    {
        // A birthday of 0 counts as not set. The length test alone would not catch it, because the
        // formatted date splits into three parts anyway.
        if ((UserInfoModel.Data?.birthday ?? 0) == 0 || _str.Length < 3)
        {
            InitShowDayNum();
            return;
        }
        yearCenter?.SetCenter(_str[0]);
        mouthCenter?.SetCenter(_str[1]);
        dayCenter?.SetCenter(_str[2]);
    }

    // The wheels report distances in item sizes; an item at rest in the middle is at (nearly) 0.
    private const float Centred = 0.001f;

    public void ItemChanged(SceneObject item, float distance)
    {
        Fade(item, distance);
        // The days depend on year and month only, so the list is rebuilt when an item rests in the
        // middle, not on every scroll report.
        if (distance <= Centred) InitDayItemNum(item.name, true);
    }

    public void MonthItemChanged(SceneObject item, float distance)
    {
        Fade(item, distance);
        if (distance <= Centred) InitDayItemNum(item.name, false);
    }

    public void DayItemChanged(SceneObject item, float distance) => Fade(item, distance);

    private static void Fade(SceneObject item, float distance)
    {
        if (item.GetComponent<Text>() is not { } label) return;
        var c = label.color;
        // Opacity falls with distance down to a floor: 0.25 away gives 0.75, and from 0.7 outward
        // it stays at 0.3.
        label.color = new Color(c.r, c.g, c.b, MathF.Max(1 - distance, 0.3f));
    }

    private static int Number(SceneObject? item, int fallback) => item is null ? fallback : Number(item.name, fallback);

    private static int Number(string? name, int fallback) =>
        int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    /// <summary>Shows the days of the centred year and month on the day wheel and centres it again on the stored day.</summary>
    public void InitDayItemNum(string name, bool isYear)
    {
        if (HotFix([name, isYear])) return;
        // The wheel that reported supplies its value through name; the other one is read from its
        // centre. A year item "2024" with month "02" centred asks for the days of 2024 and 2.
        var year = isYear ? Number(name, 1990) : Number(yearCenter?.currentCenter, 1990);
        var month = isYear ? Number(mouthCenter?.currentCenter, 1) : Number(name, 1);
        if (dayContral is null) return;
        dayContral.ShowDayItem(dayContral.UpdateDay(year, month));
        if (_str.Length >= 3) dayCenter?.SetCenter(_str[2]);
    }

    public void ConfirmBtnClick()
    {
        if (HotFix()) return;
        // With no centred item on one of the wheels nothing is stored and the picker stays open.
        if (yearCenter?.currentCenter is not { } y || mouthCenter?.currentCenter is not { } m || dayCenter?.currentCenter is not { } d) return;
        yearNum = Number(y, 0);
        mouthNum = Number(m, 0);
        dayNum = Number(d, 0);
        // Unreadable names arrive here as 0. They are raised first because DaysInMonth throws for
        // year 0 or month 0.
        if (yearNum < 1) yearNum = 1900;
        if (mouthNum < 1) mouthNum = 1;
        if (dayNum < 1) dayNum = 1;
        // The month is tested first so that DaysInMonth is not called with 13. An impossible date
        // such as 2023-02-30 (30 > 28) resets the three numbers, stores nothing and still closes
        // the picker.
        if (mouthNum > 12 || dayNum > DateTime.DaysInMonth(yearNum, mouthNum))
        {
            yearNum = 1900;
            mouthNum = 1;
            dayNum = 1;
        }
        else
        {
            var value = MiscUtils.GetMillisecondsTimeStampByDateTime(new DateTime(yearNum, mouthNum, dayNum));
            dataTimeChange = value;
            // The user model is updated only when the profile page exists, while dataTimeChange is
            // set either way. Marking the page as changed is what makes its Close send the
            // profile.
            if (NodeManager.GetNode<PersionalDataNode>() is { } page)
            {
                page.SetBirthday(yearNum, mouthNum, dayNum);
                page.birthdayNum = value;
                HostRuntime.Current.Log.Log(value.ToString(CultureInfo.InvariantCulture));
                UserInfoModel.Instance.UpdateUserBirthday(value);
                page.SetSomethingChangeStatus(true);
            }
        }
        Close();
    }
}
