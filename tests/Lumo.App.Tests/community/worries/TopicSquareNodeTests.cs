/*
 * Opens a topic's square inside a WorryScene and checks how its lists ask the server for worries.
 * Seed puts worries into the server before the page opens, Open waits for the first page of the
 * first list, and Pages reads back the RequestWorriesList messages in the order sent. Scrolling
 * and changing the centred list are what request further pages, and Settle lets such a request
 * finish before anything is counted. A panel keeps its own pageIndex and its cards in itemsDic, so
 * a worry delivered twice has one card.
 */
using System.Numerics;
using Lumo.App.Community;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>A topic's square: its header, the paged lists of the topic and the publish button.</summary>
public sealed class TopicSquareNodeTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public TopicSquareNodeTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Waits until the first list has taken in a page. A test whose first page fails cannot use
    /// this, as pageIndex then stays 0 and the wait would run out.
    /// </summary>
    private static TopicSquareNode Open(WorryScene w, string topic)
    {
        TopicSquareNode.OpenNode(topic);
        Assert.True(w.Until(() => NodeManager.GetNode<TopicSquareNode>() is { } n && n.panels[0].pageIndex > 0 && w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.StepSeconds(0.5);
        return NodeManager.GetNode<TopicSquareNode>()!;
    }

    private static List<RequestWorriesList_C2S> Pages(WorryScene w) => w.Envelopes(ProtoId.RequestWorriesList).Select(m => m.RequestWorriesList).ToList();

    /// <summary>
    /// Call after a step that may send a request. It also passes when nothing was sent, so the
    /// tests can use it to prove that no page was asked for.
    /// </summary>
    private static void Settle(WorryScene w)
    {
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.Step(2);
    }

    private static void Seed(WorryScene w, long author, int count, string topic)
    {
        for (var i = 0; i < count; i++) w.Seed(author, "标题" + i, "内容" + i, topic: topic);
    }

    [Fact]
    public void TheFirstPageAsksTheTopicTenAtATime_AShortPageEndsPaging_ReCentringAsksOneMore()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        // Nine is one short of a page of ten, so the first answer already marks the end of the
        // list. The worry seeded under another topic must not raise the count.
        Seed(w, author, 9, "#考试焦虑");
        w.Seed(author, "别的话题", "不在这里。", topic: "#失眠打卡");
        var page = Open(w, "#考试焦虑");

        var first = Assert.Single(Pages(w));
        Assert.Equal(("#考试焦虑", 1, 10, WorriesType.All), (first.Topic, first.Page, first.PageCount, first.WorriesType));
        var all = page.panels[0];
        Assert.Equal(9, all.itemsDic.Count);
        Assert.True(all.isDataReviceEnd);
        Assert.Equal("#考试焦虑", page.titleText!.text);
        Assert.Equal(RavOdiManger.Instance.GetTopicDes("#考试焦虑"), page.desText!.text);
        Assert.NotEqual("", page.desText.text);

        // A scroll value below zero normally asks for the next page; here the list has ended, so
        // the number of requests stays at one.
        all.OnScrollValue(new Vector2(0, -0.2f));
        Settle(w);
        Assert.Single(Pages(w));

        // Centring the hot list and the first again asks each for its next page.
        page.OnItemChange(page.panels[1].gameObject);
        Settle(w);
        page.OnItemChange(all.gameObject);
        Settle(w);
        // Centring a list asks for its next page even after its end was reached. All goes from
        // page 1 to 2, and as page 2 is empty its nine cards stay.
        Assert.Equal([(WorriesType.All, 1), (WorriesType.Hot, 1), (WorriesType.All, 2)], Pages(w).Select(p => (p.WorriesType, p.Page)));
        Assert.Equal(9, all.itemsDic.Count);
        Assert.True(page.tabs[0].isOn);
    }

    [Fact]
    public void AnUnknownTopicShowsItsTextAndNoDescription_ATabTapCentresItsList()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var page = Open(w, "#自己起的话题");
        // GetTopics need not know the topic: the title is shown as given and the description is
        // left empty.
        Assert.Equal(("#自己起的话题", ""), (page.titleText!.text, page.desText!.text));
        w.Scene.Click(page.tabs[1].gameObject);
        Assert.True(w.Until(() => page.curCenterPanel == page.panels[1]));
        Settle(w);
        Assert.Equal(WorriesType.Hot, Pages(w)[^1].WorriesType);
        Assert.Equal((false, true), (page.tabs[0].isOn, page.tabs[1].isOn));
    }

    [Fact]
    public void AWorryBackInALaterPageUpdatesItsCard_AFailedPageIsAskedAgain()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "旧标题", "内容。", topic: "#考试焦虑");
        var fail = true;
        // While fail is set, page 1 is refused. Otherwise the real handler is asked for page 1
        // whatever page the app wanted, because only one worry exists and page 2 would be empty.
        using (w.Override(ProtoId.RequestWorriesList, real => async r =>
        {
            if (fail && r.Message.RequestWorriesList.Page == 1) return GateReplies.Failure(r.Id);
            var ask = r.Message.RequestWorriesList;
            // The request is copied before its page is changed, so ask still holds the page the
            // app wanted for the check below.
            var reply = await real(r with { Message = new Msg_C2S(r.Message) { RequestWorriesList = new RequestWorriesList_C2S(ask) { Page = 1 } } });
            // A full page, so paging goes on: the one worry ten times over, changed on page 2.
            var one = reply.RequestWorriesList.WorriesProblem[0];
            // Changed before the cloning, so the ten entries of page 2 carry the new title alike.
            if (ask.Page == 2) one.Title = "新标题";
            for (var i = 1; i < 10; i++) reply.RequestWorriesList.WorriesProblem.Add(one.Clone());
            return reply;
        }))
        {
            TopicSquareNode.OpenNode("#考试焦虑");
            Assert.True(w.Until(() => Pages(w).Count == 1 && w.Scene.Host.Runtime.WorkInFlight == 0));
            w.Scene.StepSeconds(0.5);
            var page = NodeManager.GetNode<TopicSquareNode>()!;
            var all = page.panels[0];
            // A failed page must leave the list free to ask again: no load running, and pageIndex
            // still 0, so the next request is for page 1 and not 2.
            Assert.Equal((false, 0, 0), (all.isCreating, all.pageIndex, all.itemsDic.Count));

            fail = false;
            all.OnScrollValue(new Vector2(0, -0.1f));
            Settle(w);
            Assert.Equal([1, 1], Pages(w).Select(p => p.Page));
            // Ten copies with one id give one card, since the entries are kept by worry.
            var card = Assert.Single(all.itemsDic).Value;
            Assert.Equal("旧标题", card.titleText!.text);

            // Page 2 brings the same worry back, changed.
            all.OnScrollValue(new Vector2(0, -0.1f));
            Settle(w);
            Assert.Equal([1, 1, 2], Pages(w).Select(p => p.Page));
            // The card object is the same as before: the list updates it in place and does not
            // build a new one.
            Assert.Same(card, Assert.Single(all.itemsDic).Value);
            Assert.Equal("新标题", card.titleText!.text);
            Assert.Equal(id, card.data!.ProblemId);
        }
    }

    [Fact]
    public void ThePublishButtonOpensTheFormWithThisTopic()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var page = Open(w, "#失眠打卡");
        w.Scene.Click(page.btnCreateNew!);
        Assert.True(w.Until(() => NodeManager.GetNode<SendWorryFreeNode>() is not null));
        w.Scene.StepSeconds(0.5);
        var form = NodeManager.GetNode<SendWorryFreeNode>()!;
        Assert.Equal("#失眠打卡", SendWorryFreeNode.topic);
        Assert.Equal("#失眠打卡", form.topicText!.text);
        // The topic came from the square, so its button takes no taps and the user cannot change
        // it in the form.
        Assert.False(form.btnSelectTopic!.GetComponent<Image>()!.raycastTarget);
    }

    [Fact]
    public void ATopicsSquareAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        var a = w.LogIn("小鹿同学");
        w.Seed(a, "下周就要期末考试了", "复习计划排得满满的，可是一坐到书桌前就开始走神，担心自己挂科。", WorriesType.Campus, topic: "#考试焦虑");
        var b = w.LogIn("橘子汽水");
        w.Seed(b, "考研还是工作", "身边的同学都在准备考研，我却更想早点工作，可又怕以后后悔。", WorriesType.Campus, anonymous: true, topic: "#考试焦虑");
        w.Seed(b, "面试前一晚睡不着", "明天就是第一次正式面试了，一直在脑子里预演，越想越紧张。", WorriesType.Work, topic: "#考试焦虑");
        // The last login decides who looks at the page, so the viewer is the author of none of the
        // three worries.
        w.LogIn("晚风");
        Open(w, "#考试焦虑");
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-topic-square", tolerance: 8, maxDifferingShare: 0.002);
    }
}
