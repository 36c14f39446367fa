using Lumo.App.Account;
using Lumo.App.Community;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>My worries: the three lists from the server, their cards, red dots and reloads.</summary>
public sealed class MyAnswerNodeTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Shared by the tests of this class through xUnit's class fixture; the users, worries and page
    /// of a test belong to the WorryScene it builds over this.
    /// </summary>
    private readonly GateStandIn standIn;

    public MyAnswerNodeTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// OpenAnswerNode(1) selects the published list and starts its request. The wait for no work in
    /// flight and the half second after it make sure the cards exist when the page is returned.
    /// </summary>
    private static MyAnswerNode Open(WorryScene w)
    {
        NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath)!.OpenAnswerNode(1);
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.StepSeconds(0.5);
        return NodeManager.GetNode<MyAnswerNode>()!;
    }

    /// <summary>
    /// Reads the kinds of list requested so far out of the posted envelopes, oldest first, so [^1]
    /// is the latest request and Count tells whether a reload happened.
    /// </summary>
    private static List<MyQAType> Asked(WorryScene w) => w.Envelopes(ProtoId.RequestMyWorriesPA).Select(m => m.RequestMyWorriesPA.MyQAType).ToList();

    /// <summary>
    /// Looks at the direct children, in display order, and leaves out those without a T as well as
    /// inactive ones, so a hidden card doesn't count as shown.
    /// </summary>
    private static List<T> Cards<T>(RectTransform? tr) where T : Component =>
        Enumerable.Range(0, tr!.childCount).Select(i => tr.GetChild(i).GetComponent<T>()!).Where(c => c && c.gameObject.activeSelf).ToList();

    /// <summary>
    /// Waits for the list request before returning, so it can't be used where two taps must
    /// overlap; that test clicks the tabs directly.
    /// </summary>
    private static void Tap(WorryScene w, Tab tab)
    {
        w.Scene.Click(tab.gameObject);
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.Step(2);
    }

    /// <summary>
    /// The user has published nothing but has answered someone else's worry, so the hint for an
    /// empty list must show on the first tab, vanish on the answers tab and come back on the
    /// interactions tab.
    /// </summary>
    [Fact]
    public void TheFirstOpeningAsksForThePublishedList_TabsAskForTheirOwn_TheHintFollowsTheCurrentList()
    {
        using var w = new WorryScene(standIn);
        var other = w.LogIn("别人");
        var theirs = w.Seed(other, "别人的烦恼", "一段别人写的内容。");
        var me = w.LogIn("我");
        w.Server.State.Worries.AddAnswer(theirs, me, "抱抱你，会好的。", 1_714_930_000_000);
        var page = Open(w);

        Assert.Equal([MyQAType.Problem], Asked(w));
        Assert.True(page.nullTips!.activeSelf);
        Assert.Empty(Cards<AnswerItem>(page.problem!.tr));
        Assert.False(page.readpointWorries!.activeSelf);

        Tap(w, page.answerTab!);
        Assert.Equal([MyQAType.Problem, MyQAType.Answer], Asked(w));
        Assert.False(page.nullTips!.activeSelf);
        var card = Assert.Single(Cards<AnswerItem>(page.answer!.tr));
        Assert.Equal(("别人的烦恼", "别人", true), (card.titleTxt!.text, card.nickName!.text, card.IsAnswerClick));

        Tap(w, page.interactionTab!);
        Assert.Equal(MyQAType.Interaction, Asked(w)[^1]);
        Assert.True(page.nullTips!.activeSelf);

        // A number other than the three tabs changes nothing and asks nothing.
        var asked = Asked(w).Count;
        page.OpenAnswerNode(4);
        w.Scene.Step(2);
        Assert.Equal(asked, Asked(w).Count);
        Assert.True(page.interactionTab!.isOn);
        Assert.True(page.interaction!.gameObject.activeSelf);
    }

    /// <summary>
    /// The role follows from whose worry it is: a thanks concerns my answer to another's worry and
    /// opens as passer-by, while a hug concerns my own worry and opens as publisher.
    /// </summary>
    [Fact]
    public void CardsOpenTheWorryAsPublisherOrPasserBy_InteractionsNameTheHugOrThanksWithItsMark()
    {
        using var w = new WorryScene(standIn);
        var other = w.LogIn("路人甲");
        var theirs = w.Seed(other, "别人的烦恼", "别人的内容。");
        var me = w.LogIn("我");
        var mine = w.Seed(me, "我的烦恼", "我的内容。");
        var myAnswer = w.Server.State.Worries.AddAnswer(theirs, me, "我的回答", 1_714_930_000_000);
        w.Server.State.Worries.AddHug(mine, other, 1_714_931_000_000);
        w.Server.State.Worries.ThankAnswer(myAnswer, 1_714_932_000_000);
        var page = Open(w);

        // Takes a click to the detail page, compares the worry and the role the page was opened
        // with, then closes it. The second at the end lets that page go, since the next call's
        // wait would otherwise be satisfied by the old one.
        void OpensAs(Action click, int problemId, ObserverType observer)
        {
            click();
            Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
            w.Scene.StepSeconds(0.5);
            Assert.Equal((problemId, observer), (AfterReliefNode.readData!.Problem.ProblemId, AfterReliefNode.observerType));
            NodeManager.GetNode<AfterReliefNode>()!.Close();
            w.Scene.StepSeconds(1);
        }

        Tap(w, page.interactionTab!);
        var cards = Cards<InteractionItem>(page.interaction!.tr);
        // Newest first: the thanks, then the hug.
        Assert.Equal(["感谢了您", "拥抱了您"], cards.Select(c => c.ContentTxt!.text));
        Assert.Equal([(false, true), (true, false)], cards.Select(c => (c.displayLabel!.activeSelf, c.displayLabel1!.activeSelf)));
        Assert.Equal(["路人甲", "路人甲"], cards.Select(c => c.nickName!.text));
        Assert.True(cards[0].readPoint!.activeSelf);
        Assert.True(page.readpointWorries!.activeSelf);
        // Opening the interaction is what clears its red dot, which is why the dot is checked
        // before and after this call.
        OpensAs(cards[0].OnClick, theirs, ObserverType.Passerby);
        Assert.False(cards[0].readPoint!.activeSelf);
        OpensAs(cards[1].OnClick, mine, ObserverType.Puglisher);
        Tap(w, page.problemTab!);
        OpensAs(Cards<AnswerItem>(page.problem!.tr)[0].OnClick, mine, ObserverType.Puglisher);
        Tap(w, page.answerTab!);
        OpensAs(Cards<AnswerItem>(page.answer!.tr)[0].OnClick, theirs, ObserverType.Passerby);
    }

    /// <summary>
    /// The limits are 33 for the text, 15 for the title and 4 for the name, with "…" added beyond
    /// them. An emoji counts as two, being two UTF-16 units: "a😀bc" has length 5 and is cut to
    /// "a😀b…", while "ab😀cd" with 6 stays whole.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> CutCases => new()
    {
        // content, title, nickname -> card text, card title, card name
        { new string('字', 33), new string('题', 15), "四个字名", new string('字', 33), new string('题', 15), "四个字名" },
        { new string('字', 34), new string('题', 16), "五个字的名", new string('字', 33) + "…", new string('题', 15) + "…", "五个字的…" },
        { "ab😀cd", "短", "a😀bc", "ab😀cd", "短", "a😀b…" },
    };

    [Theory]
    [MemberData(nameof(CutCases))]
    public void CardTextsAreCutToTheirLengths(string content, string title, string nick, string text, string cardTitle, string name)
    {
        using var scene = new ScreenScene();
        var page = NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        page.problem!.InItData([new WorriesProblem { ProblemId = 1, Title = title, Content = content, NickName = nick, AvatarInfo = new UserAvatarInfo() }]);
        page.interaction!.Init([new WorriesInteraction
        {
            // The same content and nickname go to an interaction card, which follows other limits:
            // the name is shown uncut and the text is cut at 19.
            NickName = nick, ReplyTime = 1_714_924_800, AvatarInfo = new UserAvatarInfo(), InteractType = InteractType.InteractHug,
            WorriesProblem = new WorriesProblem { ProblemId = 1, Content = content, AvatarInfo = new UserAvatarInfo() },
        }]);
        scene.Step();
        var card = Cards<AnswerItem>(page.problem.tr)[0];
        Assert.Equal((text, cardTitle, name), (card.ContentTxt!.text, card.titleTxt!.text, card.nickName!.text));
        var interaction = Cards<InteractionItem>(page.interaction.tr)[0];
        var cut = RuntimeTool.ReduceStrToLength(content, 19, "…");
        Assert.Equal((cut, nick), (interaction.contentMessage!.text, interaction.nickName!.text));
        // Checks the helper's result against a value built by hand, so that the comparison above
        // doesn't rest on RuntimeTool alone. 33 characters become 19 and "…", and the 6 units of
        // the emoji text stay as they are.
        Assert.Equal(content.Length > 19 ? new string('字', 19) + "…" : content, cut);
    }

    /// <summary>
    /// The first two cases are the same moment in seconds and in milliseconds. The third lies
    /// 3,661,999 ms later, that is 1 hour, 1 minute and almost 2 seconds, and shows as 01:01
    /// because seconds are dropped.
    /// </summary>
    [Theory]
    [InlineData(1_714_924_800L, "2024/05/06 00:00")]
    [InlineData(1_714_924_800_000L, "2024/05/06 00:00")]
    [InlineData(1_714_928_461_999L, "2024/05/06 01:01")]
    public void AnInteractionsTimeReadsAsLocalDateAndTimeFromSecondsOrMilliseconds(long replyTime, string shown)
    {
        using var scene = new ScreenScene();
        // Fixes the zone at UTC+8 before the card is filled, so the expected text doesn't depend
        // on the machine's own zone.
        scene.Host.Runtime.Clock.SetZone(HostClock.FixedZone(TimeSpan.FromHours(8)));
        var page = NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        page.interaction!.Init([new WorriesInteraction
        {
            NickName = "某人", ReplyTime = replyTime, AvatarInfo = new UserAvatarInfo(), InteractType = InteractType.InteractThank,
            WorriesProblem = new WorriesProblem { Content = "内容", AvatarInfo = new UserAvatarInfo() },
        }]);
        Assert.Equal(shown, Cards<InteractionItem>(page.interaction.tr)[0].time!.text);
    }

    /// <summary>
    /// Worry 7 stands in both lists and worry 8 in one. The event names 7, so the cards read
    /// anonymous, unchanged, anonymous, taken from the published list first and then the answers.
    /// </summary>
    [Fact]
    public void AnAnonymitySwitchTurnsEveryCardOfThatWorryToTheAnonymousNameAndDefaultHead()
    {
        using var scene = new ScreenScene();
        var page = NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        WorriesProblem Worry(int id) => new() { ProblemId = id, Title = "标题", Content = "内容", NickName = "小柚", AvatarInfo = new UserAvatarInfo { Sex = Sex.Male } };
        page.problem!.InItData([Worry(7), Worry(8)]);
        page.answer!.InItData([Worry(7)]);
        scene.Step();
        RavOdiManger.Instance.InvokeAnonyAction(new WorriesProblem { ProblemId = 7, IsAnonymity = true, AvatarInfo = new UserAvatarInfo() });
        var cards = Cards<AnswerItem>(page.problem.tr).Concat(Cards<AnswerItem>(page.answer.tr)).ToList();
        Assert.Equal(["匿名", "小柚", "匿名"], cards.Select(c => c.nickName!.text));
        // The worry on the card was given Sex.Male while the event's AvatarInfo sets no sex, and
        // the head expected is the male default.
        Assert.Equal(RuntimeTool.GetHeadSpriteWithSex(Sex.Male), cards[0].Icon!.sprite);
    }

    /// <summary>
    /// The reload hangs on problemClickAction, which a card with a red dot raises and one without
    /// does not. Its one-second delay is checked from both sides: no new request after 0.5 seconds,
    /// one after 1.1.
    /// </summary>
    [Fact]
    public void ARedDottedCardReloadsTheListASecondLaterShowingTheClearedDot_APlainCardRaisesNothing()
    {
        using var w = new WorryScene(standIn);
        var me = w.LogIn("我");
        var dotted = w.Seed(me, "有人回答", "内容一。");
        var plain = w.Seed(me, "没人理", "内容二。");
        var helper = w.LogIn("热心人");
        w.Server.State.Worries.AddAnswer(dotted, helper, "抱抱你", 1_714_930_000_000);
        w.LogInAs(me, "我");
        var page = Open(w);
        Assert.True(page.readpoint!.activeSelf);
        var cards = Cards<AnswerItem>(page.problem!.tr);
        // The worry seeded last comes first, so cards[0] is the plain one and cards[1] the one
        // with an answer not yet read.
        Assert.Equal([(plain, false), (dotted, true)], cards.Select(c => (c.id, c.readPoint!.activeSelf)));

        var raised = 0;
        RavOdiManger.Instance.problemClickAction.AddListener(() => raised++);
        cards[0].OnClick();
        Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
        w.Scene.StepSeconds(2);
        // Two seconds are well past the reload delay, so one request in total shows that the plain
        // card started none.
        Assert.Equal((0, 1), (raised, Asked(w).Count));

        NodeManager.GetNode<AfterReliefNode>()!.Close();
        w.Scene.StepSeconds(0.5);
        cards[1].OnClick();
        // The read (which clears the dot at the server) is done before the stepped second runs out.
        w.Scene.Host.Runtime.AwaitWorkers();
        w.Scene.StepSeconds(0.5);
        Assert.Equal((1, 1), (raised, Asked(w).Count));
        w.Scene.StepSeconds(0.6);
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.Step(2);
        Assert.Equal(2, Asked(w).Count);
        // The cards are fetched again instead of using the earlier list, so that the check sees
        // what the reload put on the page.
        Assert.All(Cards<AnswerItem>(page.problem.tr), c => Assert.False(c.readPoint!.activeSelf));
        Assert.False(page.readpoint!.activeSelf);
    }

    /// <summary>
    /// Makes the replies arrive in the opposite order to the taps, to show that a late reply fills
    /// the list it was asked for and leaves the hint to the tab that is current.
    /// </summary>
    [Fact]
    public void TwoQuickTabTapsEachFillTheirOwnTab_TheHintFollowsTheTabTappedLast()
    {
        using var w = new WorryScene(standIn);
        var other = w.LogIn("别人");
        var theirs = w.Seed(other, "别人的烦恼", "内容。");
        var me = w.LogIn("我");
        w.Seed(me, "我的烦恼", "我的内容。");
        w.Server.State.Worries.AddAnswer(theirs, me, "回答", 1_714_930_000_000);
        var page = Open(w);
        var release = new TaskCompletionSource();
        using (w.Override(ProtoId.RequestMyWorriesPA, real => async r =>
        {
            // Holds back the answers list until the test releases it; other kinds go straight to
            // the real handler.
            if (r.Message.RequestMyWorriesPA.MyQAType == MyQAType.Answer) await release.Task;
            return await real(r);
        }))
        {
            w.Scene.Click(page.answerTab!.gameObject);
            w.Scene.Click(page.interactionTab!.gameObject);
            // The answers request is still held here, so waiting for no work in flight would not
            // end. The wait looks for the interactions data instead.
            Assert.True(w.UntilWhileHeld(1, () => page.worriesInteractionData is not null));
            release.SetResult();
            // Stays inside the using block so that the held request is finished before the
            // Override is taken away.
            Assert.True(w.Until(() => page.answersData is not null && w.Scene.Host.Runtime.WorkInFlight == 0));
            w.Scene.Step(2);
        }
        Assert.Equal("别人的烦恼", Assert.Single(Cards<AnswerItem>(page.answer!.tr)).titleTxt!.text);
        Assert.Empty(Cards<InteractionItem>(page.interaction!.tr));
        Assert.Equal("我的烦恼", Assert.Single(Cards<AnswerItem>(page.problem!.tr)).titleTxt!.text);
        // The interactions tab is current and empty.
        Assert.True(page.nullTips!.activeSelf);
    }

    /// <summary>
    /// The seeded worry gives each round a card to build and remove, and the second after Close
    /// lets the page go before the next round begins. Twenty rounds make something left behind per
    /// opening add up.
    /// </summary>
    [Fact]
    public void OpeningAndClosingThePageLeavesNothingBehind()
    {
        using var w = new WorryScene(standIn);
        var me = w.LogIn("我");
        w.Seed(me, "我的烦恼", "我的内容。");
        LeakCheck.AssertRoundsLeaveNothing(w.Scene.Host.Runtime.Scene, () =>
        {
            var page = Open(w);
            page.Close();
            w.Scene.StepSeconds(1);
        }, rounds: 20);
    }

    /// <summary>
    /// The user has no worries, so the first tab shows its hint for an empty list; the test waits
    /// for that hint before taking the picture.
    /// </summary>
    [Fact]
    public void AnEmptyListAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        w.LogIn("晚风");
        var page = Open(w);
        Assert.True(w.Until(() => page.nullTips!.activeSelf));
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-mine-empty", tolerance: 8, maxDifferingShare: 0.002);
    }

    /// <summary>
    /// Two hugs and a thanks give the tab both kinds of card. By time the order from the newest is
    /// the second hug, the thanks and then the first hug, so the kinds alternate in the picture.
    /// </summary>
    [Fact]
    public void TheInteractionsTabAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        var me = w.LogIn("晚风");
        var mine = w.Seed(me, "和妈妈又吵架了", "她总觉得我应该回老家找工作，我想留在这座城市试一试，每次打电话最后都变成争吵。");
        var lu = w.LogIn("小鹿同学");
        var theirs = w.Seed(lu, "下周就要期末考试了", "复习计划排得满满的，可是一坐到书桌前就开始走神，担心自己挂科。");
        w.Server.State.Worries.AddHug(mine, lu, 1_714_931_000_000);
        var orange = w.LogIn("橘子汽水");
        w.Server.State.Worries.AddHug(mine, orange, 1_714_935_000_000);
        var answer = w.Server.State.Worries.AddAnswer(theirs, me, "先把最难的一章拆成小块，每天只啃一块。", 1_714_932_000_000);
        w.Server.State.Worries.ThankAnswer(answer, 1_714_933_000_000);
        // The last login was a helper, so the owner of the list must be current again before Open
        // asks for it.
        w.LogInAs(me, "晚风");
        var page = Open(w);
        Tap(w, page.interactionTab!);
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-mine-interactions", tolerance: 8, maxDifferingShare: 0.002);
    }
}
