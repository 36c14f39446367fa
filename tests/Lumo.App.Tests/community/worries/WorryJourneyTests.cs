/*
 * Follows a single worry through the whole app, with two WorryScenes one after the other over the
 * same GateStandIn. The first publishes it anonymously through the form; the second finds it in
 * three lists, opens it and hugs it. The server's state is the only link between the two, so the
 * second scene must not clear it. The end is checked on both sides, in the card's text and in the
 * server's counts.
 */
using Lumo.App.Community;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>One worry's road between two app hosts over one stand-in: published by one user, found and hugged by another.</summary>
public sealed class WorryJourneyTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public WorryJourneyTests(GateStandIn standIn) => this.standIn = standIn;

    private static List<AllaySorrowItem> Cards(RavOdiTabPanelBase list) => list.LiveCards.ToList();

    [Fact]
    public void AnAnonymousWorryWithATopicIsFoundUnderItsTypeAllAndHot_HuggedOnce_AndNotDeletedByAReader()
    {
        long authorId = 0;
        Exception? failure = null;
        // A publishes on a host of its own thread.
        var a = new Thread(() =>
        {
            // An exception that escaped this thread would end the test process, so it is kept and
            // checked after Join. Join also makes authorId safe to read and ends the first host
            // before the second starts.
            try
            {
                using var w = new WorryScene(standIn);
                authorId = w.LogIn("晚风");
                SendWorryFreeNode.OpenNode("#考试焦虑");
                w.Scene.StepSeconds(0.5);
                var form = NodeManager.GetNode<SendWorryFreeNode>()!;
                form.titleInput!.text = "下周就要期末考试了";
                form.ContentInput!.text = "复习计划排得满满的，可是一坐到书桌前就开始走神。";
                w.Scene.Click(form.buttons[3].gameObject);
                // Anonymity is set on the two objects directly, without a tap.
                form.selectNormal!.SetActive(false);
                form.select!.SetActive(true);
                form.CreateNew();
                Assert.True(w.Until(() => NodeManager.GetNode<PublishResultsNode>() is not null));
            }
            catch (Exception e) { failure = e; }
        });
        a.Start();
        a.Join();
        Assert.Null(failure);

        // Clearing the community here would delete the worry that was just published.
        using var b = new WorryScene(standIn, clearCommunity: false);
        b.LogIn("橘子汽水");
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        b.Scene.StepSeconds(0.3);
        home.ChangePanel(home.tabs[1]);
        var panel = (RavOdiPanel)home.tabs[1].panel!;
        Assert.True(b.Until(() => panel.curPanel is not null && b.Scene.Host.Runtime.WorkInFlight == 0));
        // Hot comes last on purpose of the steps below: its list is the one left in front when the
        // card is tapped.
        foreach (var type in new[] { WorriesType.Campus, WorriesType.All, WorriesType.Hot })
        {
            var list = panel.panelsDic[type];
            list.tab!.Click(list.tab.gameObject);
            Assert.True(b.Until(() => list.rows.Count == 1), type.ToString());
            var found = Cards(list)[0];
            Assert.Equal(("下周就要期末考试了", "匿名", "#考试焦虑"), (found.titleTxt!.text, found.nickName!.text, found.topicText!.text));
        }
        var card = Cards(panel.panelsDic[WorriesType.Hot])[0];
        var id = card.ID;
        b.Scene.StepSeconds(0.5);
        b.Scene.Click(card.gameObject);
        Assert.True(b.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
        b.Scene.StepSeconds(0.5);
        var page = NodeManager.GetNode<AfterReliefNode>()!;
        Assert.Equal("匿名", page.nameText!.text);
        // Hiding the name is not enough: the user id that reaches the reader must not be the
        // author's either.
        Assert.NotEqual(authorId, AfterReliefNode.readData!.Problem.UserId);
        b.Scene.Click(page.toggleHug!.gameObject);
        // The card in the list behind the open page takes over the new count, without the list
        // being loaded again by the test.
        Assert.True(b.Until(() => card.giveThumbsTxt!.text == "1"));
        Assert.Equal(1, standIn.Server.State.Worries.WorryCounts(id)!.Value.HugNum);

        // The same reader's second hug and a delete by the reader are refused by the server.
        var second = new List<bool>();
        // Sent through MessageProcessor, past the page's own controls, so that it is the server
        // that has to refuse.
        MessageProcessor.Instance.RequestWorriesOperate(id, InteractType.InteractHug, second.Add);
        MessageProcessor.Instance.RequestWorriesDelete(id, second.Add);
        Assert.True(b.Until(() => second.Count == 2));
        Assert.Equal([false, false], second);
        Assert.Equal((1, false), (standIn.Server.State.Worries.WorryCounts(id)!.Value.HugNum, standIn.Server.State.Worries.WorryCounts(id)!.Value.Deleted));
    }
}
