/*
 * Checks the date and time wheels that belong to the AttendanceDetailsNode editor, and draws the
 * editor with and without them. A window is opened first and then filled by Refresh, which takes
 * the starting values and the callback for the answer. RestOn stands for a finger letting go of a
 * wheel by calling the wheel's end action, and CentreLabel reads the value in the middle. The
 * answer comes through the callback when the confirm button is clicked, not while the wheels turn.
 * The scene runs at the fixed time Now, which the range of years depends on.
 */
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The editor's date and time wheels: their values, how they follow each other, and what they hand back.</summary>
public sealed class PickerTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public PickerTests(GateStandIn standIn) => this.standIn = standIn;

    private static readonly DateTimeOffset Now = new(2026, 1, 20, 10, 0, 0, RecordsScene.Zone);

    private static AttendanceDetailsNode Editor(RecordsScene s)
    {
        AttendanceDetailsNode.OpenNewFlag();
        s.Screen.StepSeconds(0.5);
        return NodeManager.GetNode<AttendanceDetailsNode>()!;
    }

    /// <summary>
    /// Labels come in the order of the wheel's children. The wheel is endless, so that order may
    /// start at any value and a neighbour has to be looked up modulo the length.
    /// </summary>
    private static string[] Labels(ScrollRectLoop wheel) =>
        Enumerable.Range(0, wheel.content!.childCount).Select(c => wheel.content.GetChild(c).GetComponent<Text>()!.text).ToArray();

    /// <summary>The wheel comes to rest on the first entry showing the value.</summary>
    private static void RestOn(ScrollRectLoop wheel, string label)
    {
        // IndexOf gives the first child with the label. A label that isn't there gives -1, which
        // is reported by name before GetChild is called with it.
        var c = Array.IndexOf(Labels(wheel), label);
        Assert.True(c >= 0, label + " is not on the wheel");
        wheel.valueChangeEndAction!(wheel.content!.GetChild(c), c);
    }

    private static DateWindow OpenDate(RecordsScene s, DateTime date, List<DateTime> chosen)
    {
        var window = Editor(s).dateWindow!;
        window.Open();
        // The callback only adds to the list, so the caller can see how often an answer came as
        // well as which.
        window.Refresh("开始时间", date, date, chosen.Add);
        s.Screen.StepSeconds(0.8);
        return window;
    }

    private static string CentreLabel(ScrollRectLoop wheel) => wheel.content!.GetChild(wheel.centerItemIndex).GetComponent<Text>()!.text;

    /// <summary>
    /// A row holds the starting date, the wheel turned and the label it rests on, then the expected
    /// date and number of days. A day the new month lacks becomes its last: 31 January turned to
    /// February gives the 28th. It doesn't grow back: 28 February turned to March stays the 28th,
    /// though the wheel then has 31 days.
    /// </summary>
    [Theory]
    // 31 January turned to February: the last day of February, the day wheel shortened around it.
    [InlineData(2026, 1, 31, "month", "2", 2026, 2, 28, 28)]
    // 29 February of a leap year turned to a common year.
    [InlineData(2028, 2, 29, "year", "2029", 2029, 2, 28, 28)]
    [InlineData(2026, 2, 28, "month", "3", 2026, 3, 28, 31)]
    [InlineData(2026, 3, 5, "day", "7", 2026, 3, 7, 31)]
    public void TurningAWheelMovesTheDateAndRefillsTheDays(int y, int m, int d, string wheel, string to, int ey, int em, int ed, int days)
    {
        using var s = new RecordsScene(standIn, Now);
        var chosen = new List<DateTime>();
        var window = OpenDate(s, new DateTime(y, m, d), chosen);
        Assert.Equal((y.ToString(), m.ToString(), d.ToString()), (CentreLabel(window.yearScroll!), CentreLabel(window.monthScroll!), CentreLabel(window.dayScroll!)));
        RestOn(wheel switch { "year" => window.yearScroll!, "month" => window.monthScroll!, _ => window.dayScroll! }, to);
        Assert.Equal(new DateTime(ey, em, ed), window.Date);
        Assert.Equal(days, window.days.Count);
        // A refilled day wheel keeps the chosen day in its centre.
        if (wheel != "day") Assert.Equal(ed.ToString(), CentreLabel(window.dayScroll!));
        s.Screen.Click(window.btnConfirm!);
        s.Screen.StepSeconds(0.6);
        // One entry only: turning the wheel gave no answer of its own, and confirming gave the
        // final date and hid the window.
        Assert.Equal([new DateTime(ey, em, ed)], chosen);
        Assert.False(window.gameObject.activeSelf);
    }

    [Fact]
    public void TheYearsAreThisYearAndTheFourAfterItAndDecemberIsFollowedByJanuary()
    {
        using var s = new RecordsScene(standIn, Now);
        var window = OpenDate(s, new DateTime(2026, 12, 3), []);
        Assert.Equal([2026, 2027, 2028, 2029, 2030], window.years.values);
        var months = Labels(window.monthScroll!);
        var centre = window.monthScroll!.centerItemIndex;
        // Adding the length less one steps back by one without a negative index, so a centre at
        // child 0 finds its neighbour at the last child.
        Assert.Equal(("12", "1", "11"), (months[centre], months[(centre + 1) % months.Length], months[(centre + months.Length - 1) % months.Length]));
    }

    [Fact]
    public void TheWheelsAreEndlessInTwoDigitsAndTheCentreStandsOut()
    {
        using var s = new RecordsScene(standIn, Now);
        var window = Editor(s).timeWindow!;
        window.Open();
        // 23:58 lies just before both wheels go round, so the entries after the centre must pass
        // from 59 to 00.
        window.Refresh(23, 58, [1], null);
        s.Screen.StepSeconds(0.8);
        Assert.Equal(("23", "58"), (CentreLabel(window.hourScroll!), CentreLabel(window.minuteScroll!)));
        var minutes = Labels(window.minuteScroll!);
        var c = window.minuteScroll!.centerItemIndex;
        Assert.Equal(["58", "59", "00", "01"], Enumerable.Range(c, 4).Select(i => minutes[i % minutes.Length]));
        // Carried across the ends the entries keep counting: 00 below 59, 23 above 00.
        var wheel = window.hourScroll!;
        var firstHour = window.hours.ValueAt(0);
        // Called as the wheel does when its last entry is carried to the front. The first hour
        // then falls by one, written as + 23 modulo 24 so that 0 becomes 23, and the carried entry
        // must show that hour.
        wheel.itemChangeAction!(wheel.content!.GetChild(wheel.content.childCount - 1), false);
        Assert.Equal((firstHour + 23) % 24, window.hours.first);
        Assert.Equal(((firstHour + 23) % 24).ToString("00"), wheel.content.GetChild(wheel.content.childCount - 1).GetComponent<Text>()!.text);
        var centre = window.minuteScroll.content!.GetChild(c).GetComponent<DateOrTimeItem>()!;
        var below = window.minuteScroll.content.GetChild(c + 1).GetComponent<DateOrTimeItem>()!;
        // The centre is larger and has no gradient; its neighbour is smaller and fades from half
        // opacity at the top to nothing at the bottom.
        Assert.Equal((52, false, 48, true), (centre.text!.fontSize, centre.gradient!.enabled, below.text!.fontSize, below.gradient!.enabled));
        Assert.Equal((0.5f, 0f), (below.gradient.colorTop.a, below.gradient.colorBottom.a));
    }

    [Fact]
    public void WeekdaysTurnTheirTogglesOnAndComeBackAscendingAndNoneIsRefused()
    {
        using var s = new RecordsScene(standIn, Now);
        var window = Editor(s).timeWindow!;
        var results = new List<(int, int, List<int>)>();
        window.Open();
        window.Refresh(7, 5, [3, 1], (h, m, d) => results.Add((h, m, d)));
        s.Screen.StepSeconds(0.8);
        // Weekdays count from 1 and toggles from 0, so days 3 and 1 turn on toggles 2 and 0.
        Assert.Equal([true, false, true, false, false, false, false], window.toggleDays.Select(t => t.IsOn));
        s.Screen.Click(window.btnConfirm!);
        s.Screen.StepSeconds(0.6);
        var (h, m, days) = Assert.Single(results);
        Assert.Equal((7, 5), (h, m));
        Assert.Equal([1, 3], days);

        window.Open();
        window.Refresh(7, 5, [2], (h2, m2, d2) => results.Add((h2, m2, d2)));
        s.Screen.StepSeconds(0.8);
        // Toggle 1 is weekday 2, the only one on, so this click leaves none. Confirming must then
        // show the tip, keep the window open and give no second answer.
        s.Screen.Click(window.toggleDays[1].gameObject);
        s.Screen.Click(window.btnConfirm!);
        s.Screen.StepSeconds(0.6);
        Assert.Equal([TimeWindow.NoDayTip], RecordsScene.Tips());
        Assert.True(window.gameObject.activeSelf);
        Assert.Single(results);
        // The first answer's list is its own: the new fill did not change it.
        Assert.Equal([1, 3], days);
    }

    [Theory]
    [InlineData("none", "goal-editor")]
    [InlineData("date", "goal-editor-date")]
    [InlineData("time", "goal-editor-time")]
    public void TheEditorAndEachPickerAsDrawn(string picker, string golden)
    {
        using var s = new RecordsScene(standIn, Now, render: true);
        var editor = Editor(s);
        editor.inputField!.text = "早睡早起";
        // The data is static and filled in directly, past the pickers, so the editor's text
        // follows only after RefreshExecutionText.
        AttendanceDetailsNode.data!.daysOfWeek = [1, 3, 5];
        AttendanceDetailsNode.data.hour = 22;
        AttendanceDetailsNode.data.minute = 30;
        editor.RefreshExecutionText();
        // The month's attendance is drawn once its answer has arrived; a picture taken earlier
        // would lack it.
        Assert.True(s.Pump(() => editor.myAttendance!.isDrawn));
        // The case none opens neither window, so the editor is drawn by itself.
        if (picker == "date") s.Screen.Click(editor.btnStartTime!);
        if (picker == "time") s.Screen.Click(editor.btnExecutionTime!);
        s.Screen.StepSeconds(1);
        // Under load the month's answer lands a frame or two apart, and the day labels' edges then differ slightly.
        GoldenImage.AssertMatches(s.Screen.Picture(), golden, tolerance: 8, maxDifferingShare: 0.01);
    }
}
