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

/// <summary>Answers on the detail page: reply threads, the publisher's thanks, guardians' answers, the reply pop-up and the answer page.</summary>
public sealed class AnswerThreadTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// xUnit builds a new instance of this class per test but passes the same GateStandIn to all of
    /// them, so a test that needs the server wraps it in a WorryScene of its own and disposes that
    /// at its end.
    /// </summary>
    private readonly GateStandIn standIn;

    public AnswerThreadTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The id decides how the line reads: when it equals the id of the answer the reply hangs
    /// under, the text stands alone, and otherwise the addressee in "to" is named first. CreateTime
    /// is in milliseconds.
    /// </summary>
    private static WorriesReply Reply(long id, string from, string to, string text, long userId = 1) =>
        new() { Id = id, UserId = userId, UserNickName = from, ToUserNickName = to, Content = text, CreateTime = 1_714_924_800_000 };

    /// <summary>
    /// The id also makes the nickname, so id 2 gives "答2", which the replies can then use as their
    /// addressee. Without replies the list stays empty.
    /// </summary>
    private static WorriesAnswer Answer(int id, params WorriesReply[] replies)
    {
        var a = new WorriesAnswer { AnswerId = id, NickName = "答" + id, AnswerContent = "抱抱你", AvatarInfo = new UserAvatarInfo(), AnswerTime = 1_714_924_800_000 };
        a.ReplyList.AddRange(replies);
        return a;
    }

    /// <summary>The page over a made-up read, as the given viewer.</summary>
    private static AfterReliefNode Page(ScreenScene scene, bool publisher, params WorriesAnswer[] answers)
    {
        // The worry belongs to user 777 while the callers log the viewer in as 888, so the role
        // comes from the publisher flag and not from matching ids.
        var read = new RequestUserReadProblem_S2C
        {
            IsCanRead = true,
            Problem = new WorriesProblem { ProblemId = 5, UserId = 777, Title = "标题", Content = "内容", NickName = "作者", PublicAnswer = true, AvatarInfo = new UserAvatarInfo() },
        };
        read.WorriesAnswer.AddRange(answers);
        // OpenNode is given neither the worry nor the role, so both static fields have to be set
        // before it runs; otherwise the page would be built from whatever an earlier one left
        // there.
        AfterReliefNode.readData = read;
        AfterReliefNode.observerType = publisher ? ObserverType.Puglisher : ObserverType.Passerby;
        var page = NodeManager.OpenNode<AfterReliefNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.5);
        return page;
    }

    /// <summary>
    /// The three answers cover one reply, three replies and none. They start with 1, 1 and 0 reply
    /// rows, and the button for the rest shows on the second alone. A click adds one row at once
    /// and another on the next frame, so the counts run 2, 3 and then stay at 3.
    /// </summary>
    [Fact]
    public void OneReplyShowsWithoutShowAll_ThreeShowTheFirstThenOneAFrame()
    {
        using var scene = new ScreenScene();
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "888", nickName = "路人" });
        // Reply 2 carries the id of its own answer, which is why its line is expected without an
        // addressee, unlike those of 22 and 23.
        var page = Page(scene, false,
            Answer(1, Reply(11, "甲", "答1", "谢谢")),
            Answer(2, Reply(2, "甲", "答2", "一"), Reply(22, "乙", "甲", "二"), Reply(23, "甲", "乙", "三")),
            Answer(3));
        var rows = page.answerItems;
        Assert.Equal([(1, false), (1, true), (0, false)], rows.Select(r => (r.items.Count, r.btnAll!.activeSelf)));

        rows[1].BtnAllClick();
        Assert.False(rows[1].btnAll!.activeSelf);
        var counts = new List<int> { rows[1].items.Count };
        for (var i = 0; i < 2; i++)
        {
            scene.Step();
            counts.Add(rows[1].items.Count);
        }
        Assert.Equal([2, 3, 3], counts);
        // The Replace strips the noparse tags from the first line so that it can be compared bare;
        // the other two lines don't contain that piece and are compared with their full markup.
        Assert.Equal(["一", "回复<color=#a4a4a4><noparse>甲</noparse></color>:<noparse>二</noparse>", "回复<color=#a4a4a4><noparse>乙</noparse></color>:<noparse>三</noparse>"],
            rows[1].items.Select(r => r.fromTitleText!.text.Replace("<noparse>一</noparse>", "一")));

        // A rebuild starts every thread at its first reply again.
        page.CreateSesson();
        // Count(x => x) uses the component's conversion to bool, which is false for a destroyed
        // one. The children are counted a step later, when the removed rows have left the parent
        // as well.
        Assert.Equal([1, 1, 0], rows.Select(r => r.items.Count(x => x)));
        scene.Step();
        Assert.Equal([1, 1, 0], rows.Select(r => r.otherContent!.childCount));
    }

    /// <summary>
    /// In the first case id and thread are both 7, so the text stands alone. In the second, 8 in
    /// thread 7 puts "回复", the grey name and a colon in front. In the third, tags typed into the
    /// name or the text stay inside noparse and show as characters instead of colouring the line.
    /// </summary>
    public static TheoryData<long, int, string, string, string> TitleCases => new()
    {
        // reply id, thread id, addressee, text -> line
        { 7, 7, "甲", "第一条", "<noparse>第一条</noparse>" },
        { 8, 7, "甲", "你好", "回复<color=#a4a4a4><noparse>甲</noparse></color>:<noparse>你好</noparse>" },
        { 8, 7, "<b>坏</b>", "<color=red>x</color>", "回复<color=#a4a4a4><noparse><b>坏</b></noparse></color>:<noparse><color=red>x</color></noparse>" },
    };

    [Theory]
    [MemberData(nameof(TitleCases))]
    public void AReplyToAReplyNamesItsAddresseeInGrey_WhatUsersTypedShowsAsTyped(long id, int thread, string to, string text, string line) =>
        Assert.Equal(line, AfterOtherAnswerItem.TitleOf(Reply(id, "某人", to, text), thread));

    /// <summary>
    /// Two things decide the chat button: the answer comes from a guardian, and the viewer is not
    /// both a guardian and in status GsSuccess. A guardian still in GsExamine therefore gets the
    /// button, and the second answer, not a guardian's, has none in any of the three cases.
    /// </summary>
    [Theory]
    [InlineData(true, GuardianStatusEnum.GsSuccess, false)]
    [InlineData(true, GuardianStatusEnum.GsExamine, true)]
    [InlineData(false, GuardianStatusEnum.GsNormal, true)]
    public void AGuardiansAnswerOffersAChatToAnyoneButAnApprovedGuardian_ItsLevelTagShows(bool viewerGuardian, GuardianStatusEnum status, bool chat)
    {
        using var scene = new ScreenScene();
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "888", nickName = "看的人", guardian = viewerGuardian, guardianStatus = status });
        var guardian = Answer(1, Reply(11, "守护者", "", "回复", 5_000_000_001));
        guardian.Guardian = true;
        guardian.Level = GuardianLevelEnum.GlLv2;
        guardian.ReplyList[0].Guardian = true;
        guardian.ReplyList[0].Level = GuardianLevelEnum.GlLv3;
        var page = Page(scene, false, guardian, Answer(2));
        var rows = page.answerItems;
        Assert.Equal((chat, false), (rows[0].btnChart!.activeSelf, rows[1].btnChart!.activeSelf));
        // The tags stand in order of level, so GlLv2 lights the second of three. The reply has its
        // own level, GlLv3, and lights the third tag in its own row.
        Assert.Equal([false, true, false], rows[0].guardianLevelTags.Select(t => t.activeSelf));
        Assert.All(rows[1].guardianLevelTags, t => Assert.False(t.activeSelf));
        Assert.Equal([false, false, true], rows[0].items[0].guardianLevelTags.Select(t => t.activeSelf));
    }

    /// <summary>
    /// The first answer is thanked at the server before the page opens, so its switch starts on and
    /// takes no clicks, while the second starts off and can be clicked.
    /// </summary>
    [Fact]
    public void OnlyThePublisherSeesThankSwitches_ThankedOnesAreOnAndInert_OneRequestAfterRebuilds_ARefusalPutsItBack()
    {
        using var w = new WorryScene(standIn);
        var helper = w.LogIn("热心人");
        var author = w.LogIn("作者");
        var id = w.Seed(author, "标题", "内容内容内容。");
        var first = w.Server.State.Worries.AddAnswer(id, helper, "第一条回答", 1_714_930_000_000);
        w.Server.State.Worries.AddAnswer(id, helper, "第二条回答", 1_714_931_000_000);
        w.Server.State.Worries.ThankAnswer(first, 1_714_932_000_000);

        AfterReliefNode.OpenNode(id, ObserverType.Puglisher);
        Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
        w.Scene.StepSeconds(0.5);
        var page = NodeManager.GetNode<AfterReliefNode>()!;
        var rows = page.answerItems;
        Assert.All(rows, r => Assert.True(r.toggleThank!.gameObject.activeSelf));
        Assert.Equal([(true, false), (false, true)], rows.Select(r => (r.toggleThank!.isOn, r.toggleThank.GetComponent<Image>()!.raycastTarget)));

        // Rebuilds run Init again; the switch still has one listener.
        page.CreateSesson();
        page.CreateSesson();
        // Inside this block the request is answered with a failure. The click turns the switch on
        // first, so the wait asks for it to be off again as well as for no work in flight.
        using (w.Override(ProtoId.RequestWorriesOperate, _ => r => ValueTask.FromResult(GateReplies.Failure(r.Id))))
        {
            w.Scene.Click(rows[1].toggleThank!.gameObject);
            Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0 && !rows[1].toggleThank!.isOn));
        }
        // One click after two rebuilds sent one request; a listener added per rebuild would have
        // sent more. The next click is past the Override and reaches the server's own handler,
        // which brings the count to 2.
        Assert.Equal(1, w.Posted(ProtoId.RequestWorriesOperate));
        w.Scene.Click(rows[1].toggleThank!.gameObject);
        Assert.True(w.Until(() => WorryScene.Tips().Any(t => t.text == AfterReliefNode.ThankedText)));
        Assert.Equal(2, w.Posted(ProtoId.RequestWorriesOperate));
        Assert.True(rows[1].toggleThank!.isOn);
        Assert.False(rows[1].toggleThank!.GetComponent<Image>()!.raycastTarget);

        // A passer-by sees none.
        w.LogInAs(helper, "热心人");
        // The wait below is content with any AfterReliefNode, so the closed page gets a second to
        // disappear before the next one is opened.
        page.Close();
        w.Scene.StepSeconds(1);
        AfterReliefNode.OpenNode(id, ObserverType.Passerby);
        Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
        w.Scene.StepSeconds(0.5);
        Assert.All(NodeManager.GetNode<AfterReliefNode>()!.answerItems, r => Assert.False(r.toggleThank!.gameObject.activeSelf));
    }

    /// <summary>
    /// Three replies leave through the same window: an empty one that is refused, one to the
    /// answer, and one to that reply. The later counts build on this order.
    /// </summary>
    [Fact]
    public void AReplyIsSentAsTyped_ARefusalKeepsTextAndWindow_SuccessEmptiesClosesAndReadsAgain_IdsTravelWhole()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "标题", "内容内容内容。", anonymous: true);
        var helper = w.LogIn("热心人");
        w.Server.State.Worries.AddAnswer(id, helper, "一条回答", 1_714_930_000_000);
        AfterReliefNode.OpenNode(id, ObserverType.Passerby);
        Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
        w.Scene.StepSeconds(0.5);
        var page = NodeManager.GetNode<AfterReliefNode>()!;
        var window = page.replyWindow!;

        page.answerItems[0].OnReply();
        w.Scene.StepSeconds(0.5);
        Assert.True(window.gameObject.activeSelf);
        Assert.Equal("回复：热心人", window.titleText!.text);
        // An empty reply goes out as it is; the server refuses it and nothing typed is lost.
        w.Scene.Click(window.btnSend!);
        // This second click comes while the first request is still under way and must send
        // nothing: the Assert.Single below finds one envelope for two clicks.
        w.Scene.Click(window.btnSend!);
        Assert.True(w.Until(() => WorryScene.Tips().Any(t => t.text == ReplyWindow.FailedTip)));
        var sent = Assert.Single(w.Envelopes(ProtoId.RequestCreateProblemReply)).RequestCreateProblemReply;
        // A ToId of 0 means the reply goes to the answer itself and not to another reply.
        Assert.Equal(("", id, 0L), (sent.Content, sent.ProblemId, sent.ToId));
        Assert.True(window.gameObject.activeSelf);

        window.input!.text = "谢谢你";
        // Taken before sending, so that the reload after a success shows as exactly one more read,
        // however many the opening needed.
        var reads = w.Posted(ProtoId.RequestUserReadProblem);
        // The tip still covers the screen; the send button is pressed in code.
        window.Send();
        Assert.True(w.Until(() => w.Posted(ProtoId.RequestUserReadProblem) == reads + 1));
        // The read's answer builds the rows again: wait for the reply to be among them, not for a fixed time.
        Assert.True(w.Until(() => page.answerItems.Count > 0 && page.answerItems[0].items.Count > 0));
        Assert.Equal("", window.input.text);
        Assert.False(window.gameObject.activeSelf);
        var row = page.answerItems[0];
        var reply = Assert.Single(row.items);
        // The helper is replying to their own answer, so the same name appears as addressee here
        // and as writer below.
        Assert.Equal("回复<color=#a4a4a4><noparse>热心人</noparse></color>:<noparse>谢谢你</noparse>", reply.fromTitleText!.text);
        Assert.Equal("热心人", reply.fromNameText!.text);

        // Replying to a reply addresses its writer and the reply by their whole ids.
        reply.data!.UserId = 5_000_000_123;
        reply.data.Id = 6_000_000_456;
        reply.OnReply();
        w.Scene.StepSeconds(0.5);
        window.input.text = "不客气";
        window.Send();
        // The third request follows the refused empty reply and the accepted one. What is checked
        // is the message sent, not how the server answers it.
        Assert.True(w.Until(() => w.Posted(ProtoId.RequestCreateProblemReply) == 3 && w.Scene.Host.Runtime.WorkInFlight == 0));
        var to = w.Envelopes(ProtoId.RequestCreateProblemReply)[^1].RequestCreateProblemReply;
        Assert.Equal((5_000_000_123L, 6_000_000_456L, row.data!.AnswerId), (to.ToUserId, to.ToId, to.AnswerId));
    }

    [Fact]
    public void TheAnswerPageDropsEmojiAsTyped_NeedsFiveCharacters_KeepsARefusedAnswer()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "标题", "她总觉得我应该回老家找工作。");
        w.LogIn("热心人");
        var answered = 0;
        // The event stands for an accepted answer: the count must still be 0 after the refusal and
        // reach 1 after the success.
        RavOdiManger.Instance.answerAction.AddListener(() => answered++);
        RelievePeopleNode.OpenNode(new WorriesProblem { ProblemId = id, Content = "她总觉得我应该回老家找工作。", AvatarInfo = new UserAvatarInfo() });
        Assert.True(w.Until(() => NodeManager.GetNode<RelievePeopleNode>() is not null));
        w.Scene.StepSeconds(0.5);
        var page = NodeManager.GetNode<RelievePeopleNode>()!;
        Assert.Equal("她总觉得我应该回老家找工作。", page.contentTxt!.text);

        // The emoji is gone as soon as the text is assigned, before any sending, and the
        // characters around it stay.
        page.input!.text = "加油😀哦";
        Assert.Equal("加油哦", page.input.text);
        page.input.text = "四个汉字";
        // Four characters fall one short of the limit, so a tip appears and no request is posted.
        page.Send();
        Assert.Contains(WorryScene.Tips(), t => t.text == RelievePeopleNode.TooShortTip);
        Assert.Equal(0, w.Posted(ProtoId.RequestAnswerPut));

        page.input.text = "五个汉字呀";
        using (w.Override(ProtoId.RequestAnswerPut, _ => r => ValueTask.FromResult(GateReplies.Failure(r.Id))))
        {
            // Two calls in a row must post one request, as the second finds the first still being
            // sent. After the refusal isSending is false again, so the later Send can go through
            // with the text that was kept.
            page.Send();
            page.Send();
            Assert.True(w.Until(() => WorryScene.Tips().Any(t => t.text == RelievePeopleNode.FailedTip)));
        }
        Assert.Equal((1, "五个汉字呀", false, 0), (w.Posted(ProtoId.RequestAnswerPut), page.input.text, page.isSending, answered));

        page.Send();
        Assert.True(w.Until(() => answered == 1));
        w.Scene.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<RelievePeopleNode>());
        Assert.Equal("五个汉字呀", w.Envelopes(ProtoId.RequestAnswerPut)[^1].RequestAnswerPut.Content);
    }

    [Fact]
    public void ADetailPageWithAThreadAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        var author = w.LogIn("晚风");
        var id = w.Seed(author, "领导当众批评了我", "方案其实是大家一起定的，出了问题却只点了我的名字，心里很委屈又不敢说。", WorriesType.Work, topic: "#职场小情绪");
        var lu = w.LogIn("小鹿同学");
        var a = w.Server.State.Worries.AddAnswer(id, lu, "先别急着责怪自己，找个合适的时间和领导单独聊聊当时的分工。", 1_714_930_000_000);
        // This reply passes 0 and the next one passes this reply's id, so the picture holds a
        // reply to the answer and a reply to a reply.
        var thanks = w.Server.State.Worries.AddReply(id, a, author, lu, 0, "谢谢你，我试着约他聊聊。", 1_714_931_000_000);
        var orange = w.LogIn("橘子汽水");
        w.Server.State.Worries.AddReply(id, a, orange, author, thanks, "加油，你已经很棒了！", 1_714_932_000_000);
        // LogIn makes the new user the current one, so the author has to be logged in again before
        // the page is opened as publisher.
        w.LogInAs(author, "晚风");
        AfterReliefNode.OpenNode(id, ObserverType.Puglisher);
        Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
        w.Scene.StepSeconds(0.5);
        var page = NodeManager.GetNode<AfterReliefNode>()!;
        page.answerItems[0].BtnAllClick();
        w.Scene.StepSeconds(1);
        var scroll = page.mainContent!.transform.parent!.parent!.GetComponent<ScrollRect>()!;
        // Zero is the bottom end of a ScrollRect, and the steps after it let the page settle there
        // before the picture is taken.
        scroll.verticalNormalizedPosition = 0;
        w.Scene.StepSeconds(0.5);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-detail-thread", tolerance: 8, maxDifferingShare: 0.002);
    }
}
