/*
 * Exercises the entrance cards of the chat, the bubbles that lead to other pages, mostly by
 * planting a finished day of history and opening the chat on it. OpenDayOfEntrances writes the
 * records into the preferences and opens the page, and Cards then picks the live card components
 * out of the scroll content. Because the list builds rows only near the view, long histories are
 * read with WalkCards, which scrolls through them. Catalogues, training progress and switches are
 * static state, so they are set after the scene exists and before the chat opens.
 */
using System.Text.Json.Nodes;
using Lumo.App.AIChat;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>Posts one entrance bubble from an event and then ends the script.</summary>
internal sealed class EntranceEvent : LumoAIChartEventBase
{
    public string resultDes = "8";
    public int skip = -1;
    public bool posted;

    /// <summary>
    /// The callback records that the bubble was posted, then hands on this event's own stepData,
    /// which is what lets the script continue.
    /// </summary>
    public override void Execute(Action<LumoAIStepData>? action) => CreateEterncteItem(resultDes, skip, () =>
    {
        posted = true;
        action?.Invoke(stepData);
    });
}

public sealed class ChatEntranceTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatEntranceTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Today's history of motif 1's Official script: one entrance record per text, then an ended record.</summary>
    internal static void OpenWithEntrances(ChatScene s, params string[] entrances)
    {
        // Returns only when every requested card exists at once, so it suits a handful of
        // entrances; a longer day would leave some rows unbuilt and the wait would fail.
        OpenDayOfEntrances(s, entrances);
        Assert.True(s.Until(() => Cards<LumoAIChartResult_JumpLink>(s).Count == entrances.Length));
    }

    private static void OpenDayOfEntrances(ChatScene s, string[] entrances)
    {
        // Marks the first visit as done, so the Official script, 1001, is opened and the history
        // stored under that id is used.
        Preferences.SetString(Lumo.App.Net.SyncDataManager.LocalKey(LumoAIManager.NewUserKey(1)), "1_01/01/2026 00:00:00");
        // Taken from the engine's own clock, so the key and the records agree with a scene that
        // was given another date. The scene must therefore exist before this runs.
        var day = LumoAIManager.DayText(LumoAIManager.Today());
        var records = entrances.Select(e =>
        {
            // The entrances share step 8 and next step 9; only resultDes tells them apart. Its
            // first number selects the card and the rest are item ids, as in 2/101/102.
            var r = ChatRunnerTests.Record(8, LumoAIResultType.Entrance, "x", 9);
            r.date = day;
            r.stepData.resultDes = e;
            return r;
        }).ToList();
        // The next step of -1 marks the script as ended, so opening the page redraws the history
        // and plays nothing further.
        var end = ChatRunnerTests.Record(9, LumoAIResultType.Event, "end", -1);
        end.date = day;
        records.Add(end);
        Preferences.SetString(LumoAIManager.CacheKey(day, 1001), ChatScreenGoldenTests.ChartCacheJsonText(records));
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
    }

    /// <summary>What each card of the list reads, by its place: the list only makes rows near the view, so it is walked from the top down.</summary>
    private static SortedDictionary<int, TOut> WalkCards<T, TOut>(ChatScene s, Func<T, TOut> read) where T : LumoAIChartResultBase
    {
        // Keyed by place in the history: a card met at several scroll positions fills one entry,
        // and the entries come out in list order whatever order they were met in.
        var seen = new SortedDictionary<int, TOut>();
        var scroll = s.Node!.scrollRect!;
        for (var k = 0; k <= 20; k++)
        {
            // Goes from 1, the top, to 0, the bottom, in 21 positions 0.05 apart; the two steps
            // after each move give the list time to build the rows now in view.
            scroll.verticalNormalizedPosition = 1 - k / 20f;
            s.Step(2);
            foreach (var card in Cards<T>(s)) seen[card.row!.historyIndex] = read(card);
        }
        return seen;
    }

    /// <summary>
    /// Returns the active cards in child order, and an empty list while no chat page is open, so it
    /// can be polled inside Until. T may be a base class, in which case cards of derived types
    /// count too.
    /// </summary>
    internal static List<T> Cards<T>(ChatScene s) where T : LumoAIChartResultBase
    {
        var list = new List<T>();
        if (s.Node?.scrollRect?.content is not { } content) return list;
        for (var i = 0; i < content.childCount; i++)
            if (content.GetChild(i).GetComponent<LumoAIChartItemBase>() is { resultItem: T card } && card.gameObject.activeSelf) list.Add(card);
        return list;
    }

    /// <summary>
    /// Replaces the contents of both singletons, so the titles seen by a test are exactly these.
    /// Music 2 is there for the entrance text that names no item.
    /// </summary>
    internal static void FillCatalogues()
    {
        MusicManager.Instance.datas.Clear();
        foreach (var (id, title) in new[] { (101, "雨声"), (102, "海浪"), (2, "晚风") })
            MusicManager.Instance.datas[id] = new SingleMusicData { id = id, title = title };
        MeditationManager.Instance.datas.Clear();
        MeditationManager.Instance.datas[7] = new SingleMeditationData { id = 7, title = "身体扫描", displayTime = "12" };
    }

    [Theory]
    [InlineData("2/101/102", new[] { 101, 102 })]
    [InlineData("2/101", new[] { 101 })]
    [InlineData("2", new[] { 2 })]
    public void AMusicCardShowsOneOfItsItemsWithItsTitleAndListeners(string resultDes, int[] ids)
    {
        using var s = new ChatScene(standIn);
        FillCatalogues();
        // Twelve copies of the same entrance let the different choices show up: with 2/101/102
        // both ids must appear among the cards, while a bare 2 must give item 2 each time.
        OpenDayOfEntrances(s, Enumerable.Repeat(resultDes, 12).ToArray());
        // Waits for all twelve records to be restored but for just one card, since the rest are
        // not built until they are scrolled to.
        Assert.True(s.Until(() => s.Node is { RestoredCount: 12 } && Cards<LumoAIChartEntrance_2>(s).Count > 0));
        var cards = WalkCards<LumoAIChartEntrance_2, (int id, string title, string listeners)>(s, c => (c.id, c.titleText!.text, c.numText!.text));
        Assert.Equal(Enumerable.Range(0, 12), cards.Keys);
        Assert.Equal(ids, cards.Values.Select(c => c.id).Distinct().Order());
        Assert.All(cards.Values, c =>
        {
            Assert.Equal(MusicManager.Instance.GetTitleForId(c.id), c.title);
            // Strips the suffix so that the listener count can be parsed; both ends of 100 to 1999
            // are allowed.
            Assert.InRange(int.Parse(c.listeners.Replace("在听", "")), 100, 1999);
        });
        // A card made again as it comes back into view shows what it showed before.
        Assert.Equal(cards.ToList(), WalkCards<LumoAIChartEntrance_2, (int id, string title, string listeners)>(s, c => (c.id, c.titleText!.text, c.numText!.text)).ToList());
    }

    [Theory]
    [InlineData(0, "DAY1")]
    [InlineData(3, "DAY4")]
    public void TheTrainingCardShowsTheNextDayOfThePlan(int finished, string shown)
    {
        using var s = new ChatScene(standIn);
        // Holds the number of finished days, and the card shows the one after: 0 gives DAY1 and 3
        // gives DAY4.
        GameTrainManager.Instance.gameTrainOverCount = finished;
        OpenWithEntrances(s, "9");
        Assert.Equal(shown, Cards<LumoAIChartEntrance_9>(s).Single().dayText!.text);
    }

    [Theory]
    [InlineData("2024-03-11", "2024.03.04-2024.03.10")] // Monday
    [InlineData("2024-03-17", "2024.03.04-2024.03.10")] // Sunday
    [InlineData("2024-03-16", "2024.03.04-2024.03.10")] // Saturday
    [InlineData("2024-03-18", "2024.03.11-2024.03.17")]
    public void TheSleepCardShowsLastWeekMondayToSunday(string today, string range)
    {
        // Tests the calculation directly before the card that uses it. Weeks start on Monday, so
        // Sunday the 17th still belongs to the week of the 11th and gives the 4th to the 10th,
        // while Monday the 18th moves on to the 11th to the 17th.
        Assert.Equal(range, LumoAIChartEntrance_17.LastWeek(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture)));
        // Noon at UTC+8 is 04:00 UTC, so the date is the same whichever of the two is read.
        using var s = new ChatScene(standIn, now: new DateTimeOffset(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture).AddHours(12), TimeSpan.FromHours(8)));
        OpenWithEntrances(s, "17");
        Assert.Equal(range, Cards<LumoAIChartEntrance_17>(s).Single().timeText!.text);
    }

    [Fact]
    public void TheMeditationCardShowsItsMinutes()
    {
        using var s = new ChatScene(standIn);
        FillCatalogues();
        // Card 3 with item 7, whose displayTime of "12" gets the unit appended and reads 12分钟.
        OpenWithEntrances(s, "3/7");
        var card = Cards<LumoAIChartEntrance_3>(s).Single();
        Assert.Equal(("身体扫描", "12分钟"), (card.titleText!.text, card.timeText!.text));
    }

    [Fact]
    public void JumpButtonsOpenTheirPagesOrATipOrNothing()
    {
        using var s = new ChatScene(standIn);
        FillCatalogues();
        OpenWithEntrances(s, "1", "11", "12", "15", "4/99");
        // The buttons that must open no page are pressed first, while this count is still a valid
        // reference; the ones that do open pages follow.
        var before = NodeManager.nodes.Count;
        Cards<LumoAIChartEntrance_12>(s).Single().OnBtnJump(); // no app market on the desktop
        s.Step();
        Assert.Equal(before, NodeManager.nodes.Count);
        // No game 99 is supplied, so the jump ends in a log line and the page count stays as it
        // was.
        Cards<LumoAIChartEntrance_4>(s).Single().OnBtnJump(); // a game without data
        Assert.True(s.Logged("游戏数据为空"));
        Assert.Equal(before, NodeManager.nodes.Count);
        Cards<LumoAIChartEntrance_15>(s).Single().OnBtnJump();
        Assert.True(s.Until(() => GateScene.Tips().Any(t => t.text == "活动开发中")));
        Cards<LumoAIChartEntrance_1>(s).Single().OnBtnJump();
        Assert.True(s.Until(() => NodeManager.GetNode<MemberCenterNode>() is not null));
        Cards<LumoAIChartEntrance_11>(s).Single().OnBtnJump();
        Assert.True(s.Until(() => NodeManager.GetNode<CDKNode>() is not null));
        Assert.NotNull(NodeManager.GetNode<LumoAIChartNode>()); // the chat stays below
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheMusicCardAsksTheMiniPlayerFirst(bool playing, bool opens)
    {
        using var s = new ChatScene(standIn);
        FillCatalogues();
        OpenWithEntrances(s, "2/101");
        var asked = new List<(MusicType, int)>();
        // Stands for the mini player: it notes what it was asked and answers whether it is already
        // playing that item. An answer of true keeps the music page closed, false lets it open.
        Func<MusicType, int, bool> player = (type, id) =>
        {
            asked.Add((type, id));
            return playing;
        };
        GlobalActionManager.Instance.AddIsCheckMusicPlay(player);
        Cards<LumoAIChartEntrance_2>(s).Single().OnBtnJump();
        // Exactly one question is expected, with the item id 101 taken from the entrance text and
        // not the card number 2.
        Assert.Equal([(MusicType.Music, 101)], asked);
        s.Step(2);
        Assert.Equal(opens, NodeManager.GetNode<MusicNode>() is not null);
    }

    [Fact]
    public void LeavingTheReminderPageOpenedFromItsCardLetsTheScriptGoOnSavedOrNot()
    {
        using var s = new ChatScene(standIn);
        OpenWithEntrances(s, "10");
        var went = 0;
        foreach (var save in new[] { false, true })
        {
            // Set again in each pass so that an action is waiting on both ways out. The count
            // reads 1 after closing unsaved and 2 after confirming.
            s.Engine.jumpLinkCompleteAction = () => went++;
            Cards<LumoAIChartEntrance_10>(s).Single().OnBtnJump();
            Assert.True(s.Until(() => NodeManager.GetNode<TrainingRemaindNode>() is not null));
            var page = NodeManager.GetNode<TrainingRemaindNode>()!;
            if (save) page.OnConfirm(); else page.Close();
            Assert.True(s.Until(() => NodeManager.GetNode<TrainingRemaindNode>() is null));
            Assert.Equal(save ? 2 : 1, went);
        }
        // Opened from elsewhere, leaving it continues nothing.
        s.Engine.jumpLinkCompleteAction = () => went++;
        // An action is waiting here as well, so a count that stays at 2 shows that the page
        // continues the script only when it was opened from the card.
        NodeManager.OpenNode<TrainingRemaindNode>(false, NodeManager.DefaultNodeDirectoryPath)!.Close();
        Assert.True(s.Until(() => NodeManager.GetNode<TrainingRemaindNode>() is null));
        Assert.Equal(2, went);
    }

    [Fact]
    public void AnEvaluationCardIsReportedShownSoTheScriptGoesOn()
    {
        using var s = new ChatScene(standIn);
        // Filled by the factory when the engine creates the event, so it can be read only after
        // the script has reached that step.
        EntranceEvent? ev = null;
        ChatEventTests.OpenAtEventStep(s, () => ev = new EntranceEvent { resultDes = "8" });
        // Reaching step 8 proves that the script went on after the bubble; the checks below
        // confirm that the event's callback ran and that one card was drawn.
        Assert.True(s.Until(() => s.Engine.curStepId == 8));
        Assert.True(ev!.posted);
        Assert.Single(Cards<LumoAIChartEntrance_8>(s));
    }

    [Fact]
    public void ThePictureOfTheBriefVideoCardArrivesAndOneArrivingForAGoneCardTouchesNothing()
    {
        using var s = new ChatScene(standIn);
        OpenWithEntrances(s, "14", "14");
        var cards = Cards<LumoAIChartEntrance_14>(s);
        Assert.Equal("LumoAIChart/AppBrief/brief_icon.png", cards[0].iconUrl);
        // The icon is fetched before its card is destroyed, because afterwards there is no card to
        // reach it through.
        var goneIcon = cards[1].icon!;
        var before = goneIcon.sprite;
        HostObject.DestroyImmediate(cards[1].gameObject);
        // Waiting for curCount to return to 0 as well as for the first card's picture means the
        // transfer of the destroyed card is over too, so the unchanged sprite below is not merely
        // early.
        Assert.True(s.Until(() => cards[0].icon!.sprite is { } sp && sp != before && MiscUtils.curCount == 0));
        Assert.Same(before, goneIcon.sprite);
    }
}

/// <summary>
/// Compares the rendered chat with stored pictures, using the same planted history as the tests
/// above but with a scene that draws. The list is longer than the screen, so it is pictured at its
/// end and again at its top.
/// </summary>
public sealed class ChatEntranceGoldenTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatEntranceGoldenTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void SixEntranceCardsRedrawnFromTheDaysHistory()
    {
        using var s = new ChatScene(standIn, render: true);
        // Two finished days make the training card read DAY3, so this value is part of the
        // expected picture.
        GameTrainManager.Instance.gameTrainOverCount = 2;
        // The planted script has already ended, and turning the switch off keeps the rating card
        // out of the picture.
        AppManager.CustomData.isOpenFeedBackForLumoAIChartEnd = false;
        ChatEntranceTests.OpenWithEntrances(s, "1", "9", "11", "13", "17", "19");
        // The cards' pictures come as transfers: each lands before the next frame.
        s.StepSecondsSettled(1);
        // Six cards are taller than the screen: the end of the list, then its top.
        GoldenImage.AssertMatches(s.Picture(), "ai-chat-entrances-end", tolerance: 8, maxDifferingShare: 0.002);
        // A freshly opened chat rests at the end of its list; 1 is the top, and the two steps let
        // the rows there be built before the second picture.
        s.Node!.scrollRect!.verticalNormalizedPosition = 1;
        s.Step(2);
        GoldenImage.AssertMatches(s.Picture(), "ai-chat-entrances-top", tolerance: 8, maxDifferingShare: 0.002);
    }
}
