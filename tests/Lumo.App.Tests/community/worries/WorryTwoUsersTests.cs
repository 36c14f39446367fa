using System.Collections.Concurrent;
using Lumo.App.Community;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>Two app hosts, each on its own thread, over one stand-in: a worry's author and a helper whose ids run past 32 bits.</summary>
public sealed class WorryTwoUsersTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public WorryTwoUsersTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>A thread that owns one app host and runs what it is given on it.</summary>
    private sealed class HostThread : IDisposable
    {
        /// <summary>
        /// Run adds to this queue and the thread drains it in the order of adding.
        /// </summary>
        private readonly BlockingCollection<Action> work = new();
        private readonly Thread thread;

        public HostThread(string name)
        {
            // The loop blocks while the queue is empty and ends only after CompleteAdding, so the
            // thread lives until Dispose.
            thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { Name = name, IsBackground = true };
            thread.Start();
        }

        /// <summary>
        /// Runs the action on the host's thread and returns when it has finished. Calling it from
        /// that same thread would hang, as the new entry would wait behind the one still running.
        /// </summary>
        public void Run(Action action)
        {
            var done = new TaskCompletionSource();
            work.Add(() =>
            {
                // The exception is carried to the caller, so a failed assertion fails the test
                // instead of ending the host's loop. GetAwaiter().GetResult() rethrows it as it
                // was, not wrapped in an AggregateException.
                try { action(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            });
            done.Task.GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            // This must come before Join: without it the loop never ends and Join waits forever.
            work.CompleteAdding();
            thread.Join();
        }
    }

    /// <summary>
    /// Opens the worry's page and waits until the node exists and no work is in flight. A page that
    /// is already open would meet the first condition at once, so close it before calling this.
    /// </summary>
    private static AfterReliefNode OpenPage(WorryScene w, int id, ObserverType type)
    {
        AfterReliefNode.OpenNode(id, type);
        Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null && w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.StepSeconds(0.5);
        return NodeManager.GetNode<AfterReliefNode>()!;
    }

    private static void Settle(WorryScene w)
    {
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.StepSeconds(0.5);
    }

    /// <summary>
    /// Takes the first child of a list's container, so the list must already hold a card when this
    /// is called.
    /// </summary>
    private static T Card<T>(RectTransform tr) where T : Component => tr.GetChild(0).GetComponent<T>()!;

    [Fact]
    public void BAnswersAsAnonymousWorry_AThanksAndReplies_BSeesTheThanksAndTheAnonymousAuthorsReply()
    {
        // Both ids exceed int.MaxValue (2,147,483,647). A cast to int would turn 3,000,000,001
        // into -1,294,967,295, so an id cut short anywhere on the way would show.
        const long a = 3_000_000_001, b = 3_000_000_002;
        standIn.Reset();
        // Worries are cleared once, before either host starts. Both scenes then pass
        // clearCommunity: false, since B's is built after A has seeded the worry that B needs.
        standIn.Server.State.Worries.RemoveAllWorries();
        using var hostA = new HostThread("A");
        using var hostB = new HostThread("B");
        WorryScene? sa = null, sb = null;
        var id = 0;
        try
        {
            hostA.Run(() =>
            {
                sa = new WorryScene(standIn, clearCommunity: false);
                sa.LogInAs(a, "小雨同学");
                id = sa.Seed(a, "夜里总是睡不着", "一躺下就开始想白天的事情，越想越清醒。", anonymous: true);
            });
            hostB.Run(() =>
            {
                sb = new WorryScene(standIn, clearCommunity: false);
                sb.LogInAs(b, "热心的路人");
                var page = OpenPage(sb, id, ObserverType.Passerby);
                Assert.Equal("匿名", page.nameText!.text);
                RelievePeopleNode.OpenNode(AfterReliefNode.readData!.Problem);
                Assert.True(sb.Until(() => NodeManager.GetNode<RelievePeopleNode>() is not null));
                sb.Scene.StepSeconds(0.5);
                var answer = NodeManager.GetNode<RelievePeopleNode>()!;
                answer.input!.text = "睡前试试听点白噪音，会好一些。";
                answer.Send();
                Settle(sb);
                // Only active rows are counted, so spare inactive row objects do not matter.
                Assert.Single(page.answerItems, r => r.gameObject.activeSelf);
            });
            hostA.Run(() =>
            {
                NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath)!.OpenAnswerNode(1);
                Settle(sa!);
                var mine = NodeManager.GetNode<MyAnswerNode>()!;
                var card = Card<AnswerItem>(mine.problem!.tr!);
                Assert.True(card.readPoint!.activeSelf);
                Assert.True(mine.readpoint!.activeSelf);
                card.OnClick();
                Assert.True(sa!.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null && sa.Scene.Host.Runtime.WorkInFlight == 0));
                sa.Scene.StepSeconds(0.5);
                var page = NodeManager.GetNode<AfterReliefNode>()!;
                Assert.True(AfterReliefNode.IsPublisher);
                var row = page.answerItems[0];
                row.toggleThank!.SetIsOn(true);
                Settle(sa);
                row.OnReply();
                sa.Scene.StepSeconds(0.5);
                page.replyWindow!.input!.text = "谢谢你，我今晚试试。";
                page.replyWindow.Send();
                Settle(sa);
                Assert.Single(page.answerItems[0].items);
                // The card's dot was cleared by the read, as the reload a second later shows.
                sa.Scene.StepSeconds(1.2);
                Settle(sa);
                Assert.False(mine.readpoint!.activeSelf);
            });
            hostB.Run(() =>
            {
                // B's page from the earlier block is still open and shows the answer without A's
                // reply; it is closed so that OpenPage below gets a new one.
                NodeManager.GetNode<AfterReliefNode>()!.Close();
                sb!.Scene.StepSeconds(1);
                NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath)!.OpenAnswerNode(3);
                Settle(sb);
                var mine = NodeManager.GetNode<MyAnswerNode>()!;
                mine.InitSendMessageEvent(MyQAType.Interaction);
                Settle(sb);
                var thanks = Card<InteractionItem>(mine.interaction!.tr!);
                Assert.Equal(("感谢了您", true), (thanks.ContentTxt!.text, thanks.readPoint!.activeSelf));
                Assert.True(mine.readpointWorries!.activeSelf);

                var page = OpenPage(sb, id, ObserverType.Passerby);
                var reply = Assert.Single(page.answerItems[0].items);
                Assert.Equal(("匿名", true), (reply.fromNameText!.text, reply.authorTag!.activeSelf));
                // The anonymous reply must not carry A's real id to B, in the data as well as in
                // the name shown.
                Assert.NotEqual(a, reply.data!.UserId);
                reply.OnReply();
                sb.Scene.StepSeconds(0.5);
                Assert.Equal("回复：匿名", page.replyWindow!.titleText!.text);
                page.replyWindow.input!.text = "不客气，晚安。";
                page.replyWindow.Send();
                Settle(sb);
                var rows = page.answerItems[0];
                rows.BtnAllClick();
                sb.Scene.Step(3);
                // Two replies now: A's, then the one B has just sent.
                Assert.Equal(2, rows.items.Count);
                Assert.Equal("回复<color=#a4a4a4><noparse>匿名</noparse></color>:<noparse>不客气，晚安。</noparse>", rows.items[1].fromTitleText!.text);
                // The last such request is B's reply. It targets the reply's own id, and the user
                // id it sends back still needs more than 32 bits, though it came from an anonymous
                // reply.
                var sent = sb.Envelopes(ProtoId.RequestCreateProblemReply)[^1].RequestCreateProblemReply;
                Assert.Equal(reply.data.Id, sent.ToId);
                Assert.True(sent.ToUserId > int.MaxValue);
            });
        }
        finally
        {
            // The scene is null if its block never got as far as building it.
            hostB.Run(() => sb?.Dispose());
            hostA.Run(() => sa?.Dispose());
        }
    }
}
