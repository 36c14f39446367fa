using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Community;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>The worry detail page: opening, what it shows to whom, the hug, the delete and the ruled text.</summary>
public sealed class AfterReliefNodeTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public AfterReliefNodeTests(GateStandIn standIn) => this.standIn = standIn;

    private static AfterReliefNode? Page() => NodeManager.GetNode<AfterReliefNode>();

    /// <summary>
    /// Fits openings that succeed: it fails when no page appears, so the deleted worry below is
    /// opened without it. The half second lets the opening finish before anything is read or
    /// clicked.
    /// </summary>
    private static AfterReliefNode Open(WorryScene w, int problemId, ObserverType type)
    {
        AfterReliefNode.OpenNode(problemId, type);
        Assert.True(w.Until(() => Page() is not null));
        w.Scene.StepSeconds(0.5);
        return Page()!;
    }

    [Fact]
    public void ADeletedWorryShowsItsTipAndNoPage_AReadWorryShowsItsDateTitleAndCounts()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "一二三四五六七八九十一二三四五六", "最近总是睡不好，心里有很多事情放不下。");
        w.Server.State.Worries.RemoveWorry(id);
        w.LogIn("路人");
        AfterReliefNode.OpenNode(id, ObserverType.Passerby);
        Assert.True(w.Until(() => WorryScene.Tips().Any(t => t.text == MessageProcessor.WorryDeletedText)));
        w.Scene.StepSeconds(0.5);
        Assert.Null(Page());

        var live = w.Seed(author, "一二三四五六七八九十一二三四五六", "最近总是睡不好，心里有很多事情放不下。", topic: "#失眠打卡");
        var page = Open(w, live, ObserverType.Passerby);
        Assert.Equal("2024/05/06", page.timeText!.text);
        // The title has sixteen characters; fifteen are kept and an ellipsis takes the place of
        // the rest.
        Assert.Equal("一二三四五六七八九十一二三四五…", page.textTitle!.text);
        Assert.Equal(("1", "0", "作者"), (page.seeText!.text, page.likeText!.text, page.nameText!.text));
        Assert.True(page.topic!.activeSelf);
        Assert.Equal("#失眠打卡", page.topicText!.text);
    }

    // P: opened as publisher by the worry's own author.
    public static TheoryData<string, bool, bool, bool, int, int, string> VisibilityCases => new()
    {
        // name, P, publicAnswer, isHasHug, avatars, answers -> IconEmbrace option hugTag hugContent line selfTip answerTag answerContent
        { "passer-by, public, hugged", false, true, true, 2, 1, "11111011" },
        { "passer-by, public, nothing yet", false, true, false, 0, 0, "01101010" },
        { "passer-by, private answers", false, false, false, 1, 1, "01000100" },
        { "publisher, private answers", true, false, true, 1, 2, "00111011" },
        { "publisher, public, no hugs", true, true, false, 0, 1, "00101011" },
    };

    /// <summary>
    /// The digits follow one rule each. The hug tag, line and answer tag need a publisher or public
    /// answers; the two contents also need at least one entry; selfTip is their opposite. The
    /// option row is for passers-by, and IconEmbrace for a passer-by who has hugged. In the private
    /// passer-by case one hug and one answer exist, yet both contents stay hidden.
    /// </summary>
    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void WhatThePageShowsFollowsPublisherRightsPublicAnswersHugsAndAnswers(string name, bool p, bool publicAnswer, bool hugged, int avatars, int answers, string shown)
    {
        _ = name;
        using var scene = new ScreenScene();
        // Publisher rights compare this id with the problem's UserId, so it has to be set before
        // the page opens.
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "777", nickName = "我自己的名字很长" });
        var read = new RequestUserReadProblem_S2C
        {
            IsCanRead = true,
            Problem = new WorriesProblem
            {
                ProblemId = 5, UserId = p ? 777 : 888, Title = "标题", Content = "内容", NickName = "别人", PublicAnswer = publicAnswer, IsHasHug = hugged, HugNum = avatars,
                AvatarInfo = new UserAvatarInfo(),
            },
        };
        for (var i = 0; i < avatars; i++) read.HugUserAvatarInfos.Add(new UserAvatarInfo { Sex = Sex.Male });
        for (var i = 0; i < answers; i++) read.WorriesAnswer.Add(new WorriesAnswer { AnswerId = i + 1, NickName = "答" + i, AnswerContent = "抱抱你", AvatarInfo = new UserAvatarInfo() });
        // These statics are the page's input, so they are filled before OpenNode; no server takes
        // part.
        AfterReliefNode.readData = read;
        AfterReliefNode.observerType = p ? ObserverType.Puglisher : ObserverType.Passerby;
        var page = NodeManager.OpenNode<AfterReliefNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.5);

        var got = string.Concat(new[]
        {
            page.IconEmbrace!.gameObject, page.option!, page.hugTag!, page.hugContent!.gameObject, page.line!, page.selfTip!, page.answerTag!, page.answerContent!.gameObject,
        }.Select(o => o.activeSelf ? '1' : '0'));
        Assert.Equal(shown, got);
        // The counts are filled in even when their sections are hidden, as in the private
        // passer-by case.
        Assert.Equal((avatars.ToString(), answers.ToString()), (page.hugCountText!.text, page.answerCountText!.text));
        // activeSelf ignores hidden parents, so the rows count as shown even inside a hidden
        // section. Comparing only active rows also allows the list to keep spare ones.
        Assert.Equal(answers, page.answerItems.Count(r => r.gameObject.activeSelf));
        // Answers without replies show no empty reply box under them.
        Assert.All(page.answerItems.Where(r => r.gameObject.activeSelf), r => Assert.False(r.otherContent!.gameObject.activeSelf));
        // A publisher sees the name from the own profile, not the problem's NickName, cut from
        // eight characters to seven with an ellipsis.
        Assert.Equal(p ? "我自己的名字很…" : "别人", page.nameText!.text);
    }

    [Fact]
    public void APublisherOpeningOfSomeoneElsesWorryActsAsForAPasserBy()
    {
        using var scene = new ScreenScene();
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "777", nickName = "我" });
        AfterReliefNode.readData = new RequestUserReadProblem_S2C
        {
            IsCanRead = true,
            Problem = new WorriesProblem { ProblemId = 5, UserId = 888, NickName = "别人", PublicAnswer = false, AvatarInfo = new UserAvatarInfo() },
        };
        AfterReliefNode.observerType = ObserverType.Puglisher;
        var page = NodeManager.OpenNode<AfterReliefNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.5);
        // The publisher role was asked for, but user 777 did not write the worry of user 888. Both
        // have to agree, otherwise the private answers would open to a stranger.
        Assert.False(AfterReliefNode.IsPublisher);
        Assert.Equal((true, true, false, "别人"), (page.option!.activeSelf, page.selfTip!.activeSelf, page.answerTag!.activeSelf, page.nameText!.text));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(40, true)]
    public void ALongTextGetsTheShowAllButton_ExpandingGrowsTheFrameAndHidesIt(int sentences, bool long_)
    {
        using var scene = new ScreenScene();
        AfterReliefNode.readData = new RequestUserReadProblem_S2C
        {
            IsCanRead = true,
            Problem = new WorriesProblem { ProblemId = 5, Content = string.Concat(Enumerable.Repeat("今天又是睡不着的一天，想了很多事情。", sentences)), AvatarInfo = new UserAvatarInfo() },
        };
        var page = NodeManager.OpenNode<AfterReliefNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.5);
        var textHeight = ((RectTransform)page.questionText!.transform).rect.height;
        // The button is tied to the measured height: it appears exactly when the text is taller
        // than the frame's limit.
        Assert.Equal(long_, textHeight > page.questionHeightMax);
        Assert.Equal(long_, page.btnAllQuestion!.activeSelf);
        if (!long_) return;
        // Before the click the frame is cut to the limit; afterwards it takes the full text
        // height. Both are compared to one decimal because layout sizes are floats.
        Assert.Equal(page.questionHeightMax, page.questionContent!.rect.height, 1);
        scene.Click(page.btnAllQuestion);
        scene.StepSeconds(1.5);
        Assert.Equal(textHeight, page.questionContent.rect.height, 1);
        Assert.False(page.btnAllQuestion.activeSelf);
    }

    /// <summary>
    /// The first line takes s, and each further one s * g. For 196 and 49 that is (196 - 49) / 49 =
    /// 3 more, so 4. A remainder of 2.5 lines rounds to 2 and gives 3, while 3.5 rounds to 4 and
    /// gives 5. A height below one line still gives 1.
    /// </summary>
    [Theory]
    [InlineData(196, 49, 1, 4)]
    [InlineData(60, 49, 1, 1)]
    [InlineData(48, 49, 1.2f, 1)]
    [InlineData(49 + 49 * 1.2f * 2.5f, 49, 1.2f, 3)]
    [InlineData(49 + 49 * 1.2f * 3.5f, 49, 1.2f, 5)]
    public void RuleCountsRoundHalvesToEven(float h, float s, float g, int n) => Assert.Equal(n, AfterReliefTextLine.LineCount(h, s, g));

    [Theory]
    [InlineData(196, new[] { -49f, -98f, -147f, -196f })]
    [InlineData(60, new[] { -49f })]
    public void RulesHangFromTheTopOneLineApart(float h, float[] ys)
    {
        using var scene = new ScreenScene();
        var go = new SceneObject("Text");
        go.transform.SetParent(scene.Root, false);
        go.transform.sizeDelta = new Vector2(800, h);
        var text = go.AddComponent<Text>();
        text.text = "字";
        text.lineSpacing = 1;
        var rule = new SceneObject("Rule");
        rule.AddComponent<Image>();
        rule.transform.SetParent(go.transform, false);
        // The template stays hidden and remains a child of the text, which is why the child count
        // at the end subtracts one.
        rule.SetActive(false);
        var lines = go.AddComponent<AfterReliefTextLine>();
        lines.Line = rule.GetComponent<Image>();
        lines.CreatLine();
        scene.Step(2);
        // Each rule lies one line of 49 further down, the first at the bottom of the first line. A
        // height of 60 has room for one line only, and the remaining 11 get no rule.
        Assert.Equal(ys, lines.lines.Select(l => l.transform.anchoredPosition.Y));
        Assert.All(lines.lines, l => Assert.Equal(new Vector2(800, 2), l.transform.sizeDelta));
        // A second call has to replace the earlier rules; if it added to them, the child count
        // below would double.
        lines.CreatLine();
        scene.Step(2);
        Assert.Equal(ys.Length, go.transform.childCount - 1);
    }

    // The page's clip frame is as tall as the text, so a rule drawn past the text's bottom is lost and
    // the last line stays bare while the others are ruled.
    [Theory]
    [InlineData("想家了。", 1)]
    [InlineData("方案其实是大家一起定的，出了问题却只点了我的名字，心里很委屈又不敢说。", 2)]
    [InlineData("一个人在外地工作，过节的时候特别想家。每次打电话都说自己很好，挂了电话又一个人在出租屋里发呆，不知道该和谁说。", 3)]
    public void EveryLineOfTheWorryTextHasARuleInsideTheClipFrame(string content, int textLines)
    {
        using var w = new WorryScene(standIn, render: true);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", content);
        var page = Open(w, id, ObserverType.Puglisher);
        var rules = page.questionText!.GetComponent<AfterReliefTextLine>()!.lines;
        // One rule per line of text, so the count also confirms where the text wraps.
        Assert.Equal(textLines, rules.Count);
        var frame = page.questionContent!.rect.height;
        Assert.All(rules, r =>
        {
            var drawn = (RectTransform)r.transform;
            // Y runs downwards from 0 at the top of the frame. The anchored position plus yMin is
            // the rule's lower edge, so even its full thickness must lie inside.
            Assert.InRange(drawn.anchoredPosition.Y + drawn.rect.yMin, -frame, 0);
        });
    }

    [Fact]
    public void TheHugCountBesideTheHugsIsTheServersCountAndFollowsAHug()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。");
        // Three different user ids, so that each hug counts for itself.
        for (var other = 0; other < 3; other++) w.Server.State.Worries.AddHug(id, 990_000 + other, 1_714_924_900_000 + other);
        w.LogIn("路人乙");
        var page = Open(w, id, ObserverType.Passerby);
        Assert.Equal(("3", "3"), (page.likeText!.text, page.hugCountText!.text));

        w.Scene.Click(page.toggleHug!.gameObject);
        // Both labels move from 3 to 4 together, and the server's own count confirms that the new
        // number is not just added on the screen.
        Assert.True(w.Until(() => page.likeText!.text == "4"));
        Assert.Equal("4", page.hugCountText.text);
        Assert.Equal(4, w.Server.State.Worries.WorryCounts(id)!.Value.HugNum);
    }

    [Fact]
    public void AHugAddsOneToTheCountOnly_RaisesTheEventAtTheAnimationsEndAndTheBadgeAfter()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。");
        var fan = w.LogIn("路人甲");
        w.Server.State.Worries.SetMemberProfile(new MemberProfile(fan, "路人甲"));
        var page = Open(w, id, ObserverType.Passerby);
        var hugs = 0;
        RavOdiManger.Instance.hugAction.AddListener(() => hugs++);

        w.Scene.Click(page.toggleHug!.gameObject);
        // The count rises when the server has answered, while hugAction waits for the end of the
        // animation; at this point it must still be unraised.
        Assert.True(w.Until(() => page.likeText!.text == "1"));
        Assert.Equal(0, hugs);
        Assert.Equal("1", page.hugCountText!.text);
        Assert.True(page.hugAnim!.gameObject.activeSelf);
        // Without raycastTarget the switch no longer receives taps, so a hug can't be taken back
        // or sent again.
        Assert.False(page.toggleHug.GetComponent<Image>()!.raycastTarget);
        Assert.True(w.Until(() => hugs == 1));
        // When the event is raised the badge is still hidden. It takes the animation's place about
        // a third of a second later.
        Assert.False(page.IconEmbrace!.gameObject.activeSelf);
        w.Scene.StepSeconds(0.35);
        Assert.True(page.IconEmbrace.gameObject.activeSelf);
        Assert.False(page.hugAnim.gameObject.activeSelf);
        Assert.Equal(1, w.Server.State.Worries.WorryCounts(id)!.Value.HugNum);

        // A second tap reaches nothing: the switch no longer takes taps.
        w.Scene.Click(page.toggleHug.gameObject);
        w.Scene.StepSeconds(0.5);
        Assert.Equal(1, hugs);
    }

    [Fact]
    public void ASecondTapBeforeTheHugsAnswerLeavesTheSwitchOnAndSendsOnce()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。");
        w.LogIn("路人乙");
        var page = Open(w, id, ObserverType.Passerby);
        var release = new TaskCompletionSource();
        // The answer is held so that the second tap falls between request and reply, before the
        // count has changed.
        using (w.Override(ProtoId.RequestWorriesOperate, real => async r => { await release.Task; return await real(r); }))
        {
            w.Scene.Click(page.toggleHug!.gameObject);
            w.UntilWhileHeld(1, () => false, 10);
            // A plain toggle would turn off here. It has to stay on, and the single post below
            // shows that the tap sent nothing.
            w.Scene.Click(page.toggleHug.gameObject);
            w.UntilWhileHeld(1, () => false, 10);
            release.SetResult();
            Assert.True(w.Until(() => page.likeText!.text == "1"));
        }
        Assert.True(page.toggleHug.IsOn);
        Assert.False(page.toggleHug.GetComponent<Image>()!.raycastTarget);
        Assert.Equal(1, w.Posted(ProtoId.RequestWorriesOperate));
    }

    [Fact]
    public void ALateReReadDoesNotReplaceANewerOne()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。");
        var helper = w.LogIn("路人乙");
        var page = Open(w, id, ObserverType.Passerby);
        var release = new TaskCompletionSource();
        var reads = 0;
        using (w.Override(ProtoId.RequestUserReadProblem, real => async r =>
        {
            // The first re-read is answered with the page as it was, and late.
            var reply = await real(r);
            // Counting and reading go through Interlocked and Volatile because the handler may run
            // on another thread than the test.
            if (Interlocked.Increment(ref reads) == 1) await release.Task;
            return reply;
        }))
        {
            page.AnswerAction();
            // The first reply must exist before the answer is added; otherwise it would already
            // contain the answer and would not be out of date.
            Assert.True(w.Scene.Host.RunWhileHeld(() => Volatile.Read(ref reads), () => Volatile.Read(ref reads) == 1, 600, ScreenScene.Frame));
            w.Server.State.Worries.AddAnswer(id, helper, "抱抱你，过节的时候给家里打个电话吧", 1_714_930_000_000);
            page.AnswerAction();
            // The second re-read has overtaken the first and brought one answer.
            Assert.True(w.UntilWhileHeld(1, () => AfterReliefNode.readData!.WorriesAnswer.Count == 1));
            release.SetResult();
            Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
            w.Scene.StepSeconds(0.5);
        }
        // The old reply has arrived by now. Had it replaced the newer one, the list would be
        // empty.
        Assert.Single(AfterReliefNode.readData!.WorriesAnswer);
    }

    [Fact]
    public void ARefusedHugPutsTheSwitchBackAndChangesNothing()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。");
        w.LogIn("路人乙");
        var page = Open(w, id, ObserverType.Passerby);
        using (w.Override(ProtoId.RequestWorriesOperate, _ => r => ValueTask.FromResult(GateReplies.Failure(r.Id))))
        {
            w.Scene.Click(page.toggleHug!.gameObject);
            // Both conditions are needed: with no work in flight alone, the wait could end before
            // the request has even been sent.
            Assert.True(w.Until(() => w.Posted(ProtoId.RequestWorriesOperate) == 1 && w.Scene.Host.Runtime.WorkInFlight == 0));
            w.Scene.StepSeconds(0.5);
        }
        Assert.False(page.toggleHug.IsOn);
        // Taps are accepted again, so the user can repeat the hug after the refusal.
        Assert.True(page.toggleHug.GetComponent<Image>()!.raycastTarget);
        Assert.Equal("0", page.likeText!.text);
        Assert.False(page.hugAnim!.gameObject.activeSelf);
    }

    [Fact]
    public void DeletingAsksFirst_ThenShowsTheTipClosesThePageAndRaisesTheEvent()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。");
        var page = Open(w, id, ObserverType.Puglisher);
        var deleted = 0;
        RavOdiManger.Instance.deleteAction.AddListener(() => deleted++);
        // Only asks. The request goes out when the tip's sure callback is called, which the test
        // does in place of a tap.
        page.DeleteQuestion();
        w.Scene.Step();
        var ask = Assert.Single(WorryScene.Tips(), t => t.type == TipType.ChooseTip);
        Assert.Equal(AfterReliefNode.DeleteAskText, ask.text);
        ask.sure!();
        Assert.True(w.Until(() => deleted == 1));
        Assert.Contains(WorryScene.Tips(), t => t.text == MessageProcessor.WorryDeletedText);
        w.Scene.StepSeconds(1);
        Assert.Null(Page());
        // The server still knows the worry and marks it as deleted, so its counts can be read
        // afterwards.
        Assert.True(w.Server.State.Worries.WorryCounts(id)!.Value.Deleted);
    }

    [Fact]
    public void AnEarlierOpeningAnsweredLastOpensNothing()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var first = w.Seed(author, "第一条", "第一条烦恼的内容，写得长一点。");
        var second = w.Seed(author, "第二条", "第二条烦恼的内容，写得长一点。");
        w.LogIn("路人丙");
        var release = new TaskCompletionSource();
        using (w.Override(ProtoId.RequestUserReadProblem, real => async r =>
        {
            // Only the first worry's reply is held, so the second request is answered before it
            // although it was sent later.
            if (r.Message.RequestUserReadProblem.ProblemId == first) await release.Task;
            return await real(r);
        }))
        {
            AfterReliefNode.OpenNode(first, ObserverType.Passerby);
            AfterReliefNode.OpenNode(second, ObserverType.Passerby);
            Assert.True(w.UntilWhileHeld(1, () => Page() is not null));
            release.SetResult();
            Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
            w.Scene.StepSeconds(0.5);
        }
        // readData is shared by the page, so the late reply must not overwrite it either. Checking
        // the title alone would miss data that no longer matches the page.
        Assert.Equal(second, AfterReliefNode.readData!.Problem.ProblemId);
        Assert.Equal("第二条", Page()!.textTitle!.text);
    }

    [Fact]
    public void APasserBysPageAfterAHugAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        var author = w.LogIn("晚风");
        var id = w.Seed(author, "和妈妈又吵架了", "她总觉得我应该回老家找工作，我想留在这座城市试一试。每次打电话最后都变成争吵，挂了电话又很后悔，不知道该怎么和她好好说。",
            WorriesType.Household, topic: "#和父母的距离");
        var helper = w.LogIn("小鹿同学");
        w.Server.State.Worries.AddHug(id, helper, 1_714_930_000_000);
        w.Server.State.Worries.AddAnswer(id, helper, "我也经历过，先试着告诉她你的计划和打算，让她知道你不是一时冲动。", 1_714_931_000_000);
        w.LogIn("橘子汽水");
        var page = Open(w, id, ObserverType.Passerby);
        w.Scene.Click(page.toggleHug!.gameObject);
        // The badge appears after the animation has ended, so the picture shows the final state
        // and not a frame in between.
        Assert.True(w.Until(() => page.IconEmbrace!.gameObject.activeSelf));
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-detail-hugged", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void AReportNamesNoAddressAndItsTipShowsOnceTheServerTookIt()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。");
        w.LogIn("路人");
        var page = Open(w, id, ObserverType.Passerby);
        var release = new TaskCompletionSource();
        using (w.Override(ProtoId.RequestAccuseProblem, real => async r => { await release.Task; return await real(r); }))
        {
            page.SendAccuseProblem("人身攻击");
            w.UntilWhileHeld(1, () => false, 20);
            // The request is still held here, so the thanks for the report must not appear before
            // the server has accepted it.
            Assert.DoesNotContain(WorryScene.Tips(), t => t.text == AfterReliefNode.ReportedText);
            release.SetResult();
            Assert.True(w.Until(() => WorryScene.Tips().Any(t => t.text == AfterReliefNode.ReportedText)));
        }
        var report = w.Server.State.Worries.WorryReports().Last();
        // The address is empty both in what the server stored and in what the app sent, so no
        // client address travels with a report.
        Assert.Equal((id, "人身攻击", ""), (report.ProblemId, report.Reason, report.ClientAddress));
        Assert.Equal("", w.Envelopes(ProtoId.RequestAccuseProblem).Single().RequestAccuseProblem.IpAddress);
    }

    [Fact]
    public void APublishersThanksShowsItsTipAndRaisesTheEventOnce_ARepeatIsRefused()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "想家", "一个人在外地工作，过节的时候特别想家。");
        // The answer comes from another user id than the author's, so the publisher thanks someone
        // else.
        var answer = w.Server.State.Worries.AddAnswer(id, author + 1000, "抱抱你", 1_714_931_000_000);
        var page = Open(w, id, ObserverType.Puglisher);
        var thanks = 0;
        RavOdiManger.Instance.thankAction.AddListener(() => thanks++);
        var results = new List<bool>();
        page.Thank(answer, results.Add);
        Assert.True(w.Until(() => results.Count == 1));
        // Sent after the first has been answered, so this tests a true repeat and not two calls at
        // once. The callback still runs, with false, while the event and the tip stay at one.
        page.Thank(answer, results.Add);
        Assert.True(w.Until(() => results.Count == 2));
        Assert.Equal([true, false], results);
        Assert.Equal(1, thanks);
        Assert.Single(WorryScene.Tips(), t => t.text == AfterReliefNode.ThankedText);
    }
}
