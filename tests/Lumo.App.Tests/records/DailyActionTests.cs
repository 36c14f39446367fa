/*
 * Checks how ActionCalendarManager picks one card a day, keeps it in the phone's preferences and
 * on the server, and how ActionCalendarItem draws it. Every test starts from a new scene on 1
 * January 2026 with the manager initialised after it. Card asks for the day's card and runs frames
 * until the callback delivers it, while Stored reads the server's copy directly. Comparing the two
 * places shows where a card came from and whether it was saved.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The daily-action card kept per user and day in the synced store, against the stand-in.</summary>
public sealed class DailyActionTests : IClassFixture<GateStandIn>, IDisposable
{
    /// <summary>Thursday 1 January 2026, 09:00 in UTC+8.</summary>
    private static readonly DateTimeOffset Now = new(2026, 1, 1, 9, 0, 0, RecordsScene.Zone);

    private readonly RecordsScene s;

    /// <summary>
    /// xUnit builds this class anew for each test, so this runs before each one and Dispose ends
    /// the scene after it.
    /// </summary>
    public DailyActionTests(GateStandIn standIn)
    {
        s = new RecordsScene(standIn, Now);
        ActionCalendarManager.Instance.Init();
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The local key carries the user, which keeps cards of several users on one phone apart. The
    /// server's key has no such prefix, because its saves are looked up by user.
    /// </summary>
    private string LocalKey => s.User + "_ActionCalendarIndex";

    private ActionCalendarData Card()
    {
        ActionCalendarData? card = null;
        ActionCalendarManager.Instance.GetData(d => card = d);
        Assert.True(s.Pump(() => card is not null));
        return card!;
    }

    private string? Stored() => s.Server.State.AppData.GetSaves(s.User, ["ActionCalendarIndex"]).Select(p => p.value).FirstOrDefault();

    [Fact]
    public void TheFirstCardOfTheDayIsStoredLocallyAndOnTheServer()
    {
        var card = Card();
        Assert.Contains(card.des, ActionCalendarManager.Instance._tips.Select(MultilingualManager.GetTextDescribeFromId));
        Assert.InRange(card.index, 0, 1);
        Assert.Equal(new DateTime(2026, 1, 1), card.date);

        // Written out by hand to pin the stored form: index, des, then the date with the month
        // first and midnight as the time.
        var json = "{\"index\":" + card.index + ",\"des\":\"" + card.des + "\",\"date\":\"01/01/2026 00:00:00\"}";
        Assert.Equal(json, Preferences.GetString(LocalKey, ""));
        Assert.True(s.Pump(() => Stored() == json));
    }

    [Fact]
    public void ANewLoginAndASecondDeviceReadTheSameCard()
    {
        var first = Card();
        // The server must hold the card before the local copy is deleted below, or there would be
        // nothing to read back.
        Assert.True(s.Pump(() => Stored() is not null));

        ActionCalendarManager.Instance.Init();
        var again = Card();
        Assert.Equal((first.index, first.des), (again.index, again.des));

        // Another phone has no local copy: the server's value is read, and kept.
        Preferences.DeleteKey(LocalKey);
        ActionCalendarManager.Instance.Init();
        var other = Card();
        Assert.Equal((first.index, first.des, first.date), (other.index, other.des, other.date));
    }

    /// <summary>
    /// Three reasons to replace a stored card: it is dated the day before, its text is empty though
    /// the date is right, or it cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("{\"index\":1,\"des\":\"昨天的卡片\",\"date\":\"12/31/2025 00:00:00\"}")]
    [InlineData("{\"index\":1,\"des\":\"\",\"date\":\"01/01/2026 00:00:00\"}")]
    [InlineData("not json")]
    public void YesterdaysEmptyOrUnreadableCardsAreReplaced(string stored)
    {
        Preferences.SetString(LocalKey, stored);
        var card = Card();
        Assert.Equal(new DateTime(2026, 1, 1), card.date);
        Assert.NotEqual("", card.des);
        Assert.NotEqual("昨天的卡片", card.des);
        Assert.Equal(ActionCalendarManager.Write(card), Preferences.GetString(LocalKey, ""));
    }

    [Fact]
    public void AnEmptyTableGivesAnEmptyTipThatIsNeverStored()
    {
        ActionCalendarManager.Instance._tips.Clear();
        var card = Card();
        // Dropping the card in memory makes the second call look for a tip again. The empty table
        // is still logged just once.
        ActionCalendarManager.Instance._data = null;
        Card();

        Assert.Equal("", card.des);
        Assert.False(Preferences.HasKey(LocalKey));
        Assert.Equal(1, s.Screen.Logs.Count(l => l.message == ActionCalendarManager.EmptyTableLog));
    }

    [Fact]
    public void TheCardDrawsTodaysDateWeekdayAndTip()
    {
        var go = AppScene.Make("Card", s.Screen.Root.gameObject);
        var item = go.AddComponent<ActionCalendarItem>();
        item.bg = go.AddComponent<Image>();
        item.dayText = AppScene.Make("Day", go).AddComponent<Text>();
        item.yearAndMonthText = AppScene.Make("Month", go).AddComponent<Text>();
        item.weekText = AppScene.Make("Week", go).AddComponent<Text>();
        item.desText = AppScene.Make("Des", go).AddComponent<Text>();
        // The card's index picks the colour, red for 0 and blue for 1, so two entries cover the
        // range of indexes.
        item.weekColors = [Color.red, Color.blue];
        item.Refresh();
        Assert.True(s.Pump(() => item.desText.text.Length > 0));

        Assert.Equal(("01", "2026/01", "星期四"), (item.dayText.text, item.yearAndMonthText.text, item.weekText.text));
        var card = ActionCalendarManager.Instance._data!;
        Assert.Equal(card.des, item.desText.text);
        Assert.Equal(card.index == 0 ? Color.red : Color.blue, item.weekText.color);
    }
}
