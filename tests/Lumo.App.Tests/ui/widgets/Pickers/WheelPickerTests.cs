/*
 * Checks the parts of the wheel pickers that can be tested without opening a node: the length of a
 * month, the texts each number column is filled with, the hiding of surplus days, and the scale of
 * an item by its distance from the middle. Column builds a minimal column around a text template
 * and initialises it; Texts reads the result back from the children.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class WheelPickerTests : IDisposable
{
    /// <summary>
    /// The clock is fixed because the year column depends on it. Noon on a day in the middle of the
    /// year keeps the local year at 2026 in any time zone.
    /// </summary>
    private readonly AppScene scene = new(options: new HostOptions { InMemoryPreferences = true, Now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero) });

    public void Dispose() => scene.Dispose();

    private static DataContral Column(DataContral.ItemType type)
    {
        var go = new SceneObject("Column");
        var content = AppScene.Make("Content", go).transform;
        content.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 6;
        var template = AppScene.Make("Text", content.gameObject);
        template.transform.sizeDelta = new Vector2(100, 60);
        template.AddComponent<Text>();
        var column = go.AddComponent<DataContral>();
        column._itemtype = type;
        column.conentRect = content;
        // Comes last, since it fills the content according to the type and the template set above.
        column.InitItemWithType();
        return column;
    }

    private static List<string> Texts(DataContral c) =>
        Enumerable.Range(0, c.conentRect!.childCount).Select(i => c.conentRect.GetChild(i).GetComponent<Text>()!.text).ToList();

    /// <summary>
    /// 2000 is a leap year as a multiple of 400, while 1900 is a multiple of 100 alone and is not.
    /// Months outside 1 to 12 do not throw but give 30.
    /// </summary>
    [Theory]
    [InlineData(2000, 2, 29)]
    [InlineData(1900, 2, 28)]
    [InlineData(2024, 2, 29)]
    [InlineData(2023, 2, 28)]
    [InlineData(2023, 4, 30)]
    [InlineData(2023, 12, 31)]
    [InlineData(2023, 13, 30)]
    [InlineData(2023, 0, 30)]
    public void UpdateDayCountsTheDaysOfAMonth(int year, int month, int days) =>
        Assert.Equal(days, new SceneObject("C").AddComponent<DataContral>().UpdateDay(year, month));

    [Fact]
    public void TheNumberColumnsHoldTheirValuesWithTwoDigitsAndWithoutTheTemplate()
    {
        var minutes = Texts(Column(DataContral.ItemType._mimute));
        Assert.Equal(60, minutes.Count);
        // The wheel does not loop: "00" stands first, before "01", not after "59".
        Assert.Equal(["00", "01", "02"], minutes.Take(3));
        Assert.Equal(["58", "59"], minutes.TakeLast(2));

        var hours = Texts(Column(DataContral.ItemType._hour));
        // Hours run from 01 to 24, unlike the minutes, which start at 00.
        Assert.Equal(Enumerable.Range(1, 24).Select(h => h.ToString("00")), hours);

        // Opened in 2026 (local clock): 1900 to 2025.
        var years = Texts(Column(DataContral.ItemType._year));
        Assert.Equal("1900", years[0]);
        Assert.Equal("2025", years[^1]);
        Assert.Equal(126, years.Count);
    }

    [Theory]
    [InlineData(28, 28)]
    [InlineData(29, 29)]
    [InlineData(30, 30)]
    [InlineData(31, 31)]
    public void ShowDayItemShowsTheDaysOfTheMonth(int days, int shown)
    {
        var column = Column(DataContral.ItemType._day);
        // Starts from 29 so that the call under test has to work both ways: 28 must hide a day,
        // while 30 and 31 must bring hidden ones back.
        column.ShowDayItem(29);

        column.ShowDayItem(days);

        var content = column.conentRect!;
        Assert.Equal(shown, Enumerable.Range(0, content.childCount).Count(i => content.GetChild(i).gameObject.activeSelf));
    }

    /// <summary>
    /// The scale is 1.4 less the distance, but not below 0.9: 0.25 gives 1.15, 0.5 just reaches
    /// 0.9, and 1 stays there instead of falling to 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.4f)]
    [InlineData(0.25f, 1.15f)]
    [InlineData(0.5f, 0.9f)]
    [InlineData(1f, 0.9f)]
    public void AnItemScalesByItsDistanceFromTheMiddle(float distance, float expected)
    {
        var window = new SceneObject("Picker").AddComponent<ScrollSelect>();
        var item = new SceneObject("Item");

        window.OnItemsChange(item, distance);

        Assert.Equal(expected, item.transform.localScale.X, 4);
        Assert.Equal(expected, item.transform.localScale.Z, 4);
    }
}
