/*
 * Drives the questionnaire's pages by clicks and stepped time, without rendering, and checks both
 * the page's own state and what it hands to the NoviceGuideNode. Show opens a page by its type out
 * of turn, Tap clicks an option and Badge reads the number drawn on it. Picks live in the page
 * until its next button is clicked; moving on shows as curIndex becoming m_Index + 1. The timed
 * pages are checked by stepping the screen, so their results depend on simulated seconds and
 * frames, not on the clock.
 */
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The questionnaire's pages as the user drives them: picks, badges, the maximum, the ranking and the timed pages.</summary>
public sealed class NoviceGuidePageTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public NoviceGuidePageTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>The questionnaire moved on to the page of type T, ready for clicks.</summary>
    private static T Show<T>(GuideScene s, NoviceGuideNode node) where T : NoviceGuideBase
    {
        var page = node.panels.OfType<T>().First();
        // The node's index and current page are set by hand because the pages before were never
        // answered. The index has to be the page's own, since the tests judge moving on by
        // comparing curIndex with m_Index.
        node.curIndex = page.m_Index;
        node.curPanel = page;
        page.Open();
        s.Screen.StepSeconds(0.4);
        return page;
    }

    private static void Tap(GuideScene s, ToggleChange t) => s.Screen.Click(t.gameObject);

    /// <summary>
    /// The number is found from the picture: the place of the badge's sprite in the page's numarr,
    /// plus one. The first sprite gives 1, and a sprite that isn't in the list gives 0.
    /// </summary>
    private static int Badge(NoviceGuideBase page, NoviceGuide_Goal_Toggle t) => page.numarr.IndexOf(t.num!.sprite!) + 1;

    // Single-choice pages: the last click is the answer; what reaches the flow is handed over with next.
    [Theory]
    [InlineData("sex", new[] { 1, 0 })]
    [InlineData("sex", new[] { 0, 1 })]
    [InlineData("status", new[] { 0, 2, 1 })]
    [InlineData("age", new[] { 3, 3 })]
    public void ASingleChoicePageHandsOverItsLastPick(string kind, int[] clicks)
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        NoviceGuideBase page = kind switch
        {
            "sex" => Show<NoviceGuide_Sex>(s, node),
            "status" => Show<NoviceGuide_Status>(s, node),
            _ => Show<NoviceGuide_Age>(s, node),
        };
        s.Screen.Click(page.btnNext!);
        Assert.Equal(page.m_Index, node.curIndex); // nothing picked: no moving on
        // The row with clicks 3, 3 taps the same option twice: a second tap must leave it on,
        // unlike on the multi-choice pages, where it drops the pick.
        foreach (var c in clicks) Tap(s, page.togs[c]);
        var last = clicks[^1];
        // Compares the whole row of toggles, so an earlier pick left on fails too. Clicks 0, 2, 1
        // must leave option 1 on and the others off.
        Assert.Equal(Enumerable.Range(0, page.togs.Count).Select(i => i == last), page.togs.Select(t => t.isOn));
        s.Screen.Click(page.btnNext!);
        Assert.Equal(page.m_Index + 1, node.curIndex);
        var caption = NoviceGuideBase.Caption(page.togs[last]);
        switch (kind)
        {
            case "sex": Assert.Equal(last == 0 ? Sex.Female : Sex.Male, node.m_Sex); break;
            case "status": Assert.Equal(caption, node.currentStatus.ToString()); break;
            default: Assert.Equal(caption, node.userAgeSection); break;
        }
    }

    /// <summary>
    /// Each row gives the taps and the picks expected at the flow, joined by semicolons. Taps 2, 0
    /// give C;A, in picking order. Taps 0, 0, 1 give B, because the second tap on option 0 takes it
    /// back.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0 }, "C;A")]
    [InlineData(new[] { 0, 0, 1 }, "B")]
    [InlineData(new[] { 1, 2, 0 }, "B;C;A")]
    public void TheGoalPageHandsOverItsPicksInPickingOrder(int[] clicks, string expected)
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        var goal = Show<NoviceGuide_Goal>(s, node);
        string[] names = ["A", "B", "C", "D"];
        // The options' captions are swapped for letters by position, so the expected text doesn't
        // depend on the wording: the first caption becomes A, the second B.
        var captions = goal.goalTogs.Select(t => t.Caption).ToList();
        foreach (var c in clicks) Tap(s, goal.goalTogs[c]);
        s.Screen.Click(goal.btnNext!);
        var sent = node.userTarget.ToString();
        foreach (var (caption, name) in captions.Zip(names)) sent = sent.Replace(caption, name, StringComparison.Ordinal);
        Assert.Equal(expected, sent);
        Assert.Equal(goal.m_Index + 1, node.curIndex);
    }

    [Fact]
    public void AThirdPickPastTheMaximumIsRefusedAndTheBadgesRenumber()
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        var like = Show<NoviceGuide_Like>(s, node);
        // The taps below rely on a limit of two: the third pick is the first one too many.
        Assert.Equal(2, like.maxSelect);
        Tap(s, like.goalTogs[0]);
        Tap(s, like.goalTogs[1]);
        Assert.Equal((1, 2), (Badge(like, like.goalTogs[0]), Badge(like, like.goalTogs[1])));
        Tap(s, like.goalTogs[2]);
        Assert.Contains("最多只能选2个", GuideScene.Tips());
        Assert.False(like.goalTogs[2].isOn);
        // curSelects holds option positions in picking order, and a refused pick must leave it
        // untouched.
        Assert.Equal([0, 1], like.curSelects);
        s.Screen.StepSeconds(3); // the tip goes by itself
        // Dropping the first pick moves the other one up: option 1 goes from badge 2 to badge 1,
        // and strs, the captions, shrinks along with curSelects.
        Tap(s, like.goalTogs[0]);
        Assert.Equal([1], like.curSelects);
        Assert.Equal(1, Badge(like, like.goalTogs[1]));
        Assert.Equal([like.goalTogs[1].Caption], like.strs);
    }

    [Fact]
    public void TheAllOptionsOptionClearsTheOthersAndAnotherPickDropsIt()
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        var page = Show<NoviceGuide_Interest>(s, node);
        var all = page.allTogIndex;
        Tap(s, page.goalTogs[0]);
        Tap(s, page.goalTogs[1]);
        // The exclusion works both ways: this pick must clear options 0 and 1, and the later pick
        // of option 2 must clear this one. Toggles, curSelects and strs are compared separately
        // because all three have to agree.
        Tap(s, page.goalTogs[all]);
        Assert.Equal([all], page.curSelects);
        Assert.Equal(page.goalTogs.Select((_, i) => i == all), page.goalTogs.Select(t => t.isOn));
        Assert.Equal([page.goalTogs[all].Caption], page.strs);
        Tap(s, page.goalTogs[2]);
        Assert.Equal([2], page.curSelects);
        Assert.False(page.goalTogs[all].isOn);
        Assert.Equal([page.goalTogs[2].Caption], page.strs);
    }

    /// <summary>
    /// With no card tapped the page stays without a word; with three of the four it stays and shows
    /// the tip; with all four it moves on and shows none.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, true, false)]
    [InlineData(4, false, true)]
    public void TheRankingPageMovesOnOnlyWithEveryCardRanked(int tapped, bool tip, bool movesOn)
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        var hope = Show<NoviceGuide_Hope>(s, node);
        Assert.Equal(4, hope.goalTogs.Count);
        for (var i = 0; i < tapped; i++) Tap(s, hope.goalTogs[i]);
        s.Screen.Click(hope.btnNext!);
        Assert.Equal(tip, GuideScene.Tips().Contains("请按照重要程度依次点击卡片排序"));
        Assert.Equal(movesOn ? hope.m_Index + 1 : hope.m_Index, node.curIndex);
        // Cards are tapped from the first onwards, so their badges must read 1, 2, 3 and so on up
        // to the number tapped.
        if (tapped > 0) Assert.Equal(Enumerable.Range(1, tapped), hope.goalTogs.Take(tapped).Select(t => Badge(hope, t)));
    }

    [Fact]
    public void TheIntroductionShowsItsNextButtonFiveSecondsAfterItOpens()
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        var lumo = (NoviceGuide_Lumo)node.panels[0];
        Assert.Same(lumo, node.curPanel);
        // Opened at the enter's end, about 0.2 s into the node's life: step from a fresh open.
        lumo.Open();
        // The times add up from the fresh open: the first animation is on at 1.05 s, the second at
        // 4.85 s with the button still hidden, and the button shows at 5.05 s. The last two
        // readings thus enclose the five-second mark.
        s.Screen.StepSeconds(1.05);
        Assert.True(lumo.anim1!.activeSelf);
        s.Screen.StepSeconds(3.8);
        Assert.False(lumo.btnNext!.activeSelf);
        Assert.True(lumo.anim2!.activeSelf);
        s.Screen.StepSeconds(0.2);
        Assert.True(lumo.btnNext.activeSelf);
    }

    [Fact]
    public void TheProgressStopsAtOneHundredPercentAndMovesOnTheFrameAfter()
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        var grow = Show<NoviceGuide_GrowUp>(s, node);
        var seen = new List<string>();
        var shownFullAt = -1;
        // Ends when the flow leaves the page or the node closes; the limit of 1200 frames keeps a
        // stuck page from looping for ever.
        for (var frame = 0; frame < 1200 && node.curIndex == grow.m_Index && !node.IsClosing; frame++)
        {
            s.Screen.Step();
            seen.Add(grow.progress!.text);
            if (grow.progress.text == "100%" && shownFullAt < 0) shownFullAt = frame;
        }
        Assert.True(shownFullAt >= 0);
        // The list gets one entry per frame, so its last index is the frame on which the page was
        // left. If 100% first shows on frame 299, the loop must end with frame 300: the full ring
        // is seen before the page goes.
        Assert.Equal(shownFullAt + 1, seen.Count - 1);
        Assert.All(seen, t => Assert.InRange(int.Parse(t.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 0, 100));
        Assert.All(grow.togs, t => Assert.True(t.isOn));
    }

    [Fact]
    public void ARemarkAnswersEveryOptionWhenThePageHasOneAndNoneLeavesTheBubble()
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        var age = Show<NoviceGuide_Age>(s, node);
        // A page with a single remark gives it for whichever option is tapped, so option 4 answers
        // with entry 0. The sleep page has a remark per option, so option 2 answers with entry 2.
        Assert.Single(age.lumoMsg);
        Tap(s, age.togs[4]);
        Assert.Equal((true, age.lumoMsg[0]), (node.lumoItem!.activeSelf, node.m_LumoText!.text));
        var sleep = Show<NoviceGuide_Sleep>(s, node);
        Tap(s, sleep.togs[2]);
        Assert.Equal(sleep.lumoMsg[2], node.m_LumoText.text);
        var hope = Show<NoviceGuide_Hope>(s, node);
        Assert.Empty(hope.lumoMsg);
        Tap(s, hope.goalTogs[0]);
        // The ranking page has no remarks, so the bubble must still carry the text from the sleep
        // page.
        Assert.Equal(sleep.lumoMsg[2], node.m_LumoText.text);
    }
}
