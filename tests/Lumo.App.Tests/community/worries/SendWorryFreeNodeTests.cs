/*
 * Fills in and sends the publish form inside a WorryScene, then checks the tips on screen, the
 * RequestProblemPut envelopes that reached the server and the pages left open. Open brings up the
 * form, optionally with a topic; a test sets the inputs, calls CreateNew and steps the scene until
 * the request has ended. An input that fails a check gives a tip and no envelope, while a good one
 * is sent and leads to the result page. The chosen topic lives in the static
 * SendWorryFreeNode.topic, not in the form instance.
 */
using Lumo.App.Community;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>The publish form: its checks, what it sends, the title counter, topics and the result page.</summary>
public sealed class SendWorryFreeNodeTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Exactly fifteen UTF-16 units, the shortest text the form accepts; the cases slice off one
    /// unit to get just below the limit.
    /// </summary>
    private const string Fifteen = "一二三四五六七八九十一二三四五";
    private readonly GateStandIn standIn;

    public SendWorryFreeNodeTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// An empty topic leaves the choice to the user, while any other text arrives already chosen.
    /// No reply is awaited, only half a second of frames.
    /// </summary>
    private static SendWorryFreeNode Open(WorryScene w, string topic = "")
    {
        SendWorryFreeNode.OpenNode(topic);
        w.Scene.StepSeconds(0.5);
        return NodeManager.GetNode<SendWorryFreeNode>()!;
    }

    /// <summary>
    /// Looked up when read, inside a running scene. The case table therefore carries the mark
    /// "illicit", which the test swaps for this text.
    /// </summary>
    private static string IllicitTip => MultilingualManager.GetTextDescribeFromId(RuntimeTool.IllicitTipTextId)!;

    // Each case: what is typed and done, then the tip shown or, with none, what the request carries.
    public static TheoryData<string, string, string, string, string?> InputCases => new()
    {
        { "empty title, short text", "", "短", "", SendWorryFreeNode.TitleEmptyTip },
        { "14 units", "考试", Fifteen[..14], "", SendWorryFreeNode.ContentShortTip },
        { "15 units", "考试", Fifteen, "", null },
        { "a forbidden word in the title only", "赌博的烦恼", Fifteen, "", "illicit" },
        { "a forbidden word in the text", "考试", Fifteen + "毒品", "", "illicit" },
        { "a first button named 0", "考试", Fifteen, "type0", SendWorryFreeNode.NoTypeTip },
        { "answers for me only", "考试", Fifteen, "onlySelf", null },
        { "anonymous", "考试", Fifteen, "anonymous", null },
        { "the fourth type chosen", "考试", Fifteen, "type4", null },
    };

    [Theory]
    [MemberData(nameof(InputCases))]
    public void EachInputGivesItsTipOrItsRequest(string name, string title, string content, string action, string? tip)
    {
        // The name only labels the case in the test report.
        _ = name;
        using var w = new WorryScene(standIn);
        w.LogIn();
        var form = Open(w);
        form.titleInput!.text = title;
        form.ContentInput!.text = content;
        switch (action)
        {
            case "type0":
                // The type is taken from the button's name, and Open makes the form read the first
                // button again, so "0" leaves it without a type.
                form.buttons[0].name = "0";
                form.Open();
                break;
            case "type4": w.Scene.Click(form.buttons[3].gameObject); break;
            case "onlySelf": w.Scene.Click(form.toggleOnlySelfSee!.gameObject); break;
            case "anonymous": w.Scene.Click(form.selectNormal!); break;
        }
        // Counted after the action, so a tip raised by the tap itself is not taken for one raised
        // by CreateNew.
        var tipsBefore = WorryScene.Tips().Count;
        form.CreateNew();
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.Step(2);

        var sent = w.Envelopes(ProtoId.RequestProblemPut);
        if (tip is not null)
        {
            // The checks run before sending: a refused input posts nothing, adds exactly one tip
            // and keeps the same form open. In the first case both title and text are bad, and the
            // title's tip wins.
            Assert.Empty(sent);
            var expected = tip == "illicit" ? IllicitTip : tip;
            var shown = WorryScene.Tips().Skip(action == "anonymous" ? 1 : 0).Select(t => (t.type, t.text)).ToList();
            Assert.Contains((tip == SendWorryFreeNode.NoTypeTip ? TipType.AlertTip : TipType.SimpleTip, expected), shown);
            Assert.Equal(tipsBefore + 1, WorryScene.Tips().Count);
            Assert.Same(form, NodeManager.GetNode<SendWorryFreeNode>());
            return;
        }
        var put = Assert.Single(sent).RequestProblemPut;
        Assert.Equal((title, content), (put.Title, put.Content));
        // With no tap on a type the form sends Affection, the first button's type; the fourth
        // button stands for Campus.
        Assert.Equal(action == "type4" ? WorriesType.Campus : WorriesType.Affection, put.WorriesType);
        // The switch and the field are opposites: turning on "only self" sends PublicAnswer as
        // false.
        Assert.Equal(action != "onlySelf", put.PublicAnswer);
        Assert.Equal(action == "anonymous", put.IsAnonymity);
        Assert.Equal("", put.Topic);
    }

    /// <summary>
    /// The first title has 31 units and loses one. The second has 29 plus an emoji of two units, 31
    /// in all; a cut at 30 would split the pair, so the whole emoji goes and the counter reads
    /// 29/30.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一", "一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十", "30/30")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九\U0001F60A", "一二三四五六七八九十一二三四五六七八九十一二三四五六七八九", "29/30")]
    [InlineData("考试", "考试", "2/30")]
    public void TheTitleKeepsThirtyUnitsAndNeverHalfACharacter(string typed, string kept, string counter)
    {
        using var w = new WorryScene(standIn);
        var form = Open(w);
        form.titleInput!.text = typed;
        Assert.Equal((kept, counter), (form.titleInput.text, form.NumberTxt!.text));
    }

    [Fact]
    public void TwoTapsSendOnePost_SuccessOpensTheResultClosesTheFormAndRaisesTheEvent()
    {
        using var w = new WorryScene(standIn);
        var user = w.LogIn();
        var created = 0;
        RavOdiManger.Instance.createNewAction.AddListener(() => created++);
        var form = Open(w);
        form.titleInput!.text = "考试";
        form.ContentInput!.text = Fifteen;
        form.CreateNew();
        // The second call comes before any frame has run, so the first request is still open and
        // must block it.
        form.CreateNew();
        Assert.True(w.Until(() => created == 1));
        // The extra second lets the pages change over, and gives a second post time to show up
        // before the envelopes are counted.
        w.Scene.StepSeconds(1);
        Assert.Single(w.Envelopes(ProtoId.RequestProblemPut));
        Assert.NotNull(NodeManager.GetNode<PublishResultsNode>());
        Assert.Null(NodeManager.GetNode<SendWorryFreeNode>());
        // The count-down closes the result by itself.
        w.Scene.StepSeconds(3.5);
        Assert.Null(NodeManager.GetNode<PublishResultsNode>());
        _ = user;
    }

    [Fact]
    public void ARefusedPostKeepsTheInputAndLetsTheUserSendAgain()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var form = Open(w);
        form.titleInput!.text = "考试";
        form.ContentInput!.text = Fifteen;
        // The refusal must stay in force until isSending drops, which marks the end of the failed
        // request. The next CreateNew then meets the real handler again.
        using (w.Override(ProtoId.RequestProblemPut, _ => r => ValueTask.FromResult(StandIn.GateReplies.Failure(r.Id))))
        {
            form.CreateNew();
            Assert.True(w.Until(() => !form.isSending));
        }
        Assert.Same(form, NodeManager.GetNode<SendWorryFreeNode>());
        Assert.Equal(("考试", Fifteen), (form.titleInput.text, form.ContentInput.text));
        Assert.Null(NodeManager.GetNode<PublishResultsNode>());
        form.CreateNew();
        Assert.True(w.Until(() => NodeManager.GetNode<PublishResultsNode>() is not null));
        // The refused post counts as well, since the journal records what the app sent whatever
        // the answer was.
        Assert.Equal(2, w.Posted(ProtoId.RequestProblemPut));
    }

    [Fact]
    public void ASquaresTopicIsShownFixedAndSent()
    {
        using var w = new WorryScene(standIn);
        w.LogIn();
        var form = Open(w, "#考试焦虑");
        Assert.Equal("#考试焦虑", form.topicText!.text);
        Assert.True(form.btnSelectTopic!.activeSelf);
        Assert.False(form.btnNormalTopic!.activeSelf);
        // The tap is expected to do nothing: a topic given at opening is fixed, so the topic
        // window stays closed.
        w.Scene.Click(form.btnSelectTopic);
        w.Scene.StepSeconds(0.5);
        Assert.False(form.selectTopicWindow!.gameObject.activeSelf);
        form.titleInput!.text = "考试";
        form.ContentInput!.text = Fifteen;
        form.CreateNew();
        Assert.True(w.Until(() => w.Posted(ProtoId.RequestProblemPut) == 1));
        Assert.Equal("#考试焦虑", w.Envelopes(ProtoId.RequestProblemPut)[0].RequestProblemPut.Topic);
    }

    [Fact]
    public void ChoosingATopicAndTurningItsRowOffAgainClearsIt()
    {
        using var w = new WorryScene(standIn);
        var form = Open(w);
        w.Scene.Click(form.btnNormalTopic!);
        w.Scene.StepSeconds(0.5);
        var window = form.selectTopicWindow!;
        // The window lists the manager's topics in the manager's order, which is why index 2 can
        // be used below for a known topic.
        Assert.Equal(RavOdiManger.Instance.GetTopics(), window.items.Select(i => i.topic));
        w.Scene.Click(window.items[2].gameObject);
        w.Scene.StepSeconds(0.5);
        Assert.Equal(("#一个人的夜晚", "#一个人的夜晚"), (SendWorryFreeNode.topic, form.topicText!.text));
        Assert.True(form.btnSelectTopic!.activeSelf);

        w.Scene.Click(form.btnSelectTopic);
        w.Scene.StepSeconds(0.5);
        // On reopening, the window marks the row of the current topic. The count of six shows that
        // the rows were not added a second time.
        Assert.True(window.items[2].toggleChange!.IsOn);
        Assert.Equal(RuntimeTool.TryParseHtmlString(TopicItem.OnColor), window.items[2].text!.color);
        Assert.Equal(6, window.items.Count);
        // A tap on the row that is already on works as a switch: it empties the static topic and
        // brings back the button for "no topic".
        w.Scene.Click(window.items[2].gameObject);
        w.Scene.StepSeconds(0.5);
        Assert.Equal("", SendWorryFreeNode.topic);
        Assert.True(form.btnNormalTopic!.activeSelf);
        Assert.False(form.btnSelectTopic.activeSelf);
    }

    [Fact]
    public void TheFormWithItsTopicWindowAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        var form = Open(w);
        form.titleInput!.text = "下周就要期末考试了";
        form.ContentInput!.text = "复习计划排得满满的，可是一坐到书桌前就开始走神，担心自己挂科。";
        w.Scene.Click(form.btnNormalTopic!);
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-publish-topics", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void TheResultPageAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        NodeManager.OpenNode<PublishResultsNode>(false, NodeManager.DefaultNodeDirectoryPath);
        w.Scene.StepSeconds(0.6);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-publish-result", tolerance: 8, maxDifferingShare: 0.002);
    }
}
