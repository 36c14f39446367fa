/*
 * Tests the unread markers, the inbox with its detail window, and the dot on the me tab that ties
 * them together. A flag lives in the preferences and RedManager passes its changes on to the
 * watching dots; reading or deleting messages clears the email flag, and the server's unread count
 * or a system alert sets it. The tests with a server put messages into its inbox before the node
 * opens, then pump until answers arrive. Date labels are checked directly, and the golden tests
 * fill the node by hand and compare rendered pictures.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The red-dot flags and the dots that watch them.</summary>
public sealed class RedDotTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-red-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart test disposes this scene and puts a second one in its
    /// place; Dispose then releases whichever is current.
    /// </summary>
    private ScreenScene scene;

    /// <summary>
    /// Keeping the preferences on a directory of its own lets a second scene read what the first
    /// one saved.
    /// </summary>
    public RedDotTests() => scene = new ScreenScene(dataDir: dataDir, keepPreferences: true);

    public void Dispose()
    {
        scene.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A dot as a layout makes it: its types set before it is created.</summary>
    private static RedItem Dot(params RedType[] types)
    {
        var template = new SceneObject("Template");
        var t = template.AddComponent<RedItem>();
        // The types have to be in place before Instantiate, since the copy is the dot the tests
        // use. The template is then destroyed, so it does not remain as a second watcher.
        t.redTypes = [.. types];
        template.SetActive(true);
        var copy = HostObject.Instantiate(template);
        HostObject.Destroy(template);
        return copy.GetComponent<RedItem>()!;
    }

    [Fact]
    public void OnAFreshInstallNoDotShows_SetRedStoresOneOrZeroAndEveryWatchingDotFollows()
    {
        var email = Dot(RedType.MainMy_Email);
        var both = Dot(RedType.MainMy_Email, RedType.MainMy_Answer);
        Assert.False(email.gameObject.activeSelf);
        Assert.False(both.gameObject.activeSelf);

        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        // The default of -1 separates a flag that was not stored from one stored as 0, which a
        // default of 0 would hide.
        Assert.Equal(1, Preferences.GetInt("MainMy_Email", -1));
        Assert.True(email.gameObject.activeSelf);
        Assert.True(both.gameObject.activeSelf);

        // Written past RedManager, so no dot is told about it. The change of the email flag below
        // makes the second dot look at both its flags again, and one that is set is enough to keep
        // it visible.
        Preferences.SetInt("MainMy_Answer", 1);
        RedManager.Instance.SetRed(RedType.MainMy_Email, false);
        Assert.Equal(0, Preferences.GetInt("MainMy_Email", -1));
        Assert.False(email.gameObject.activeSelf);
        Assert.True(both.gameObject.activeSelf); // the answer flag still holds it
    }

    [Fact]
    public void ADestroyedDotLeavesTheRegistry()
    {
        var dot = Dot(RedType.MainMy_Email);
        HostObject.Destroy(dot.gameObject);
        // A frame passes so that the destruction has taken effect before the flag changes.
        scene.Step();
        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        // ReferenceEquals looks for this very object, whatever equality a destroyed host object
        // reports for itself.
        Assert.DoesNotContain(RedManager.Instance.redItems[RedType.MainMy_Email], i => ReferenceEquals(i, dot));
    }

    /// <summary>
    /// The second argument forces the state. Without it a dot that already holds the same state
    /// skips the update, so it does not notice that something else has hidden it.
    /// </summary>
    [Fact]
    public void AnUnchangedStateLeavesTheDotAlone_AForcedOneAlwaysApplies()
    {
        var dot = Dot(RedType.MainMy_Setting);
        dot.SetData(true, false);
        dot.gameObject.SetActive(false); // something else hid it
        dot.SetData(true, false);
        Assert.False(dot.gameObject.activeSelf);
        dot.SetData(true, true);
        Assert.True(dot.gameObject.activeSelf);
    }

    [Fact]
    public void AFlagSurvivesARestart()
    {
        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        // Saved before the scene goes away, so the second scene has something to read from the
        // shared directory.
        Preferences.Save();
        scene.Dispose();
        scene = new ScreenScene(dataDir: dataDir, keepPreferences: true);
        Assert.True(RedManager.Instance.Check(RedType.MainMy_Email));
        Assert.True(Dot(RedType.MainMy_Email).gameObject.activeSelf);
    }
}

/// <summary>The inbox against the stand-in.</summary>
public sealed class InboxTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public InboxTests(GateStandIn standIn) => this.standIn = standIn;

    private static long Now => RuntimeTool.DateTime2TimeStamp(Time.Now);

    private static ContentItem Block(ContentItemType type, string data) => new() { Type = type, Data = data };

    /// <summary>
    /// Places a message straight into the server's inbox and returns its id. Without a time it is
    /// dated now, so its row is labelled as today's.
    /// </summary>
    private long Put(long userId, string title, SystemMessageType kind = SystemMessageType.OfficialMessage, long? time = null, params ContentItem[] body) =>
        standIn.Server.State.Inbox.PutMessage(userId, MessageType.SystemMessage, kind, title, body, time ?? Now);

    private static EmailNode Open(LoginScene s)
    {
        var node = NodeManager.OpenNode<EmailNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        // The list arrives asynchronously and may be empty, so either rows or the empty view end
        // the wait. Messages meant for the list must be put in before this call.
        Assert.True(s.Pump(() => node.itemCount > 0 || node.emptyEmailMask!.activeSelf));
        s.Screen.StepSeconds(0.5);
        return node;
    }

    /// <summary>
    /// Rows that are no longer needed stay in node.items but inactive, so counting the items
    /// themselves would include old ones.
    /// </summary>
    private static List<EmailItem> Shown(EmailNode node) => node.items.Where(i => i.gameObject.activeSelf).ToList();

    [Fact]
    public void TheListShowsEachMessageWithItsDotAndIcon_AnUnknownKindHasNoIcon()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        Put(id, "欢迎来到柚宝", SystemMessageType.OfficialMessage);
        Put(id, "会员到期提醒", SystemMessageType.VipMessage);
        // The value 9 stands for a kind without an icon: the row is still listed, but its icon is
        // disabled, which the comparison below turns into an empty name.
        Put(id, "神秘消息", (SystemMessageType)9);
        var node = Open(s);
        var rows = Shown(node);
        Assert.Equal(3, rows.Count);
        Assert.All(rows, r => Assert.True(r.redItem!.activeSelf));
        Assert.All(rows, r => Assert.Equal("刚刚", r.timeText!.text));
        // Both sides are sorted by title, because the order of the rows is not what this test is
        // about.
        Assert.Equal(
            new[] { ("欢迎来到柚宝", "icon_official"), ("会员到期提醒", "icon_vip"), ("神秘消息", "") }.OrderBy(x => x.Item1),
            rows.Select(r => (r.titleText!.text, r.icon!.enabled ? r.icon.sprite!.name : "")).OrderBy(x => x.Item1));
    }

    /// <summary>
    /// With two unread messages the flag must survive the first opening, as one is still unread,
    /// and go with the second. Neither opening sends the read-all request.
    /// </summary>
    [Fact]
    public void OpeningTheLastUnreadMessageClearsTheDot_OpeningAReadOneChangesNothing()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        Put(id, "第一条");
        Put(id, "第二条");
        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        var node = Open(s);
        var rows = Shown(node);

        s.Screen.Click(rows[0].btnOpenEmail!);
        s.Screen.StepSeconds(0.6);
        Assert.True(RedManager.Instance.Check(RedType.MainMy_Email));
        node.emailDetailsPanel!.Close();
        s.Screen.StepSeconds(0.6);

        rows[1].OnBtnOpenEmail();
        Assert.False(RedManager.Instance.Check(RedType.MainMy_Email));
        Assert.All(rows, r => Assert.False(r.redItem!.activeSelf));

        // A read message opened again leaves a flag set meanwhile alone.
        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        rows[0].OnBtnOpenEmail();
        Assert.True(RedManager.Instance.Check(RedType.MainMy_Email));
        Assert.DoesNotContain(ProtoId.ReportReadAllMessage, s.Requests());
    }

    [Fact]
    public void ReadAllReportsOnlyWhenSomethingWasUnread()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        Put(id, "第一条");
        Put(id, "第二条");
        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        var node = Open(s);

        s.Screen.Click(node.btnReadAll!);
        Assert.True(s.Pump(() => s.Requests().Contains(ProtoId.ReportReadAllMessage)));
        Assert.False(RedManager.Instance.Check(RedType.MainMy_Email));
        Assert.All(Shown(node), r => Assert.False(r.redItem!.activeSelf));

        // The flag is set while every row is read. The second read-all finds nothing unread, so it
        // sends no request and leaves the flag as it is.
        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        s.StandIn.Server.Journal.Clear();
        node.OnBtnReadAll();
        s.Settle();
        Assert.DoesNotContain(ProtoId.ReportReadAllMessage, s.Requests());
        Assert.True(RedManager.Instance.Check(RedType.MainMy_Email));
    }

    [Fact]
    public void DeletingTheLastUnreadMessageHidesItAndClearsTheDotBeforeTheServerAnswers()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var message = Put(id, "要删的");
        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        var node = Open(s);
        var row = Shown(node).Single();

        // Removing asks for confirmation first; the deletion itself starts when the tip's sure
        // action runs.
        node.RemoveEmail(row);
        s.Screen.Step();
        var tip = Assert.Single(GateScene.Tips(), t => t.type == TipType.ChooseTip);
        Assert.Equal(EmailNode.DeleteQuestion, tip.text);
        tip.sure!();
        // No frame has passed since the confirmation, so the hidden row and the cleared flag
        // cannot come from the server's answer.
        Assert.False(row.gameObject.activeSelf);
        Assert.False(RedManager.Instance.Check(RedType.MainMy_Email));
        Assert.True(s.Pump(() => s.Requests().Contains(ProtoId.RequestDeleteMessage)));
        // The journal has the request when it arrives; the list asked next must find it handled.
        Assert.True(s.Pump(() => standIn.Server.State.Inbox.FindMessage(id, message, MessageType.SystemMessage) is null));

        // Reopened, the inbox no longer lists it.
        node.Open();
        Assert.True(s.Pump(() => node.emptyEmailMask!.activeSelf));
        Assert.Empty(Shown(node));
    }

    [Fact]
    public void AnEmptyListShowsTheEmptyViewAndHidesTheOldRows()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        Put(id, "一条");
        var node = Open(s);
        Assert.Single(Shown(node));
        var real = standIn.Server.Gate.Find(ProtoId.RequestMessageList)!.Value;
        standIn.Server.Gate.Handle(ProtoId.RequestMessageList, real.access, r =>
            ValueTask.FromResult(new Msg_S2C { ProtoId = r.Id, Result = true, RequestMessageList = new RequestMessageList_S2C() }));
        try
        {
            node.Open();
            Assert.True(s.Pump(() => node.emptyEmailMask!.activeSelf));
        }
        finally { standIn.Server.Gate.Handle(ProtoId.RequestMessageList, real.access, real.handler); }
        Assert.Empty(Shown(node));
        Assert.Equal(0, node.itemCount);
    }

    /// <summary>
    /// Guards against a race: a message is opened, closed and followed by another, and then the
    /// first one's detail arrives while the second is on screen.
    /// </summary>
    [Fact]
    public void ALateDetailAnswerForAnEarlierMessageLeavesTheShownOneAlone()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var first = Put(id, "第一条", body: Block(ContentItemType.ArticleTypeText, "第一条的正文"));
        Put(id, "第二条", body: Block(ContentItemType.ArticleTypeText, "第二条的正文"));
        var node = Open(s);
        var rows = Shown(node);
        var rowOf = rows.ToDictionary(r => r.titleText!.text);

        var release = new TaskCompletionSource();
        var real = standIn.Server.Gate.Find(ProtoId.RequestMessageDetail)!.Value;
        standIn.Server.Gate.Handle(ProtoId.RequestMessageDetail, real.access, async r =>
        {
            // Details for other messages are refused at once and the first one's waits for the
            // release. A change in the window after the release can therefore come from the late
            // answer alone.
            if (r.Message.RequestMessageDetail.Id != first) return GateReplies.Failure(r.Id);
            await release.Task;
            return await real.handler(r);
        });
        try
        {
            rowOf["第一条"].OnBtnOpenEmail();
            s.Screen.StepSeconds(0.6);
            node.emailDetailsPanel!.Close();
            s.Screen.StepSeconds(0.6);
            rowOf["第二条"].OnBtnOpenEmail();
            var panel = node.emailDetailsPanel!;
            // Frames that wait for every transfer but the held answer; the second message's own detail is refused.
            s.Host.RunWhileHeld(1, () => false, 40, ScreenScene.Frame);
            Assert.Equal("第二条", panel.titleText!.text);
            release.SetResult();
            s.Screen.StepSeconds(0.5);
            s.Settle();
        }
        finally { standIn.Server.Gate.Handle(ProtoId.RequestMessageDetail, real.access, real.handler); }

        var shown = node.emailDetailsPanel!;
        Assert.Equal(("第二条", "第二条"), (shown.titleText!.text, shown.data!.Title));
        // Body texts are drawn with a line break at their end, so the text searched for carries
        // one too.
        Assert.DoesNotContain("第一条的正文\n", shown.articleItems.Select(i => i.GetComponent<Text>()!.text));
    }

    /// <summary>
    /// Three blocks go in and two texts come out, in their order and each with a line break added.
    /// The date line shows the day without the time.
    /// </summary>
    [Fact]
    public void TheDetailWindowShowsTitleDateAndBody_AVideoBlockIsLeftOut()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var when = new DateTime(2026, 3, 8, 9, 30, 0);
        Put(id, "春季更新", SystemMessageType.UpdateAnnouncement, RuntimeTool.DateTime2TimeStamp(when),
            Block(ContentItemType.ArticleTypeText, "新版本上线了"), Block(ContentItemType.ArticleTypeVideo, "http://x/v.mp4"),
            Block(ContentItemType.ArticleTypeText, "快来试试吧"));
        var node = Open(s);
        s.Screen.Click(Shown(node).Single().btnOpenEmail!);
        var panel = node.emailDetailsPanel!;
        Assert.True(s.Pump(() => panel.articleItems.Count > 0));
        Assert.Equal(("春季更新", "2026/03/08"), (panel.titleText!.text, panel.subTitleText!.text));
        Assert.Equal(["新版本上线了\n", "快来试试吧\n"], panel.articleItems.Select(i => i.GetComponent<Text>()!.text));
    }
}

/// <summary>The dates of the inbox rows.</summary>
public sealed class InboxDateTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A null label means the date itself is expected. The calendar day decides, not the hours
    /// passed: yesterday at 0:00 and at 23:59 read the same, and so does the whole of today, even a
    /// minute still to come.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "刚刚")]
    [InlineData(0, 23, 59, "刚刚")]
    [InlineData(-1, 0, 0, "昨天")]
    [InlineData(-1, 23, 59, "昨天")]
    [InlineData(-2, 23, 59, null)]
    [InlineData(-400, 12, 0, null)]
    public void TodayIsJustNow_YesterdayIsYesterday_OlderIsTheDate(int days, int hour, int minute, string? shown)
    {
        var day = Time.Now.Date.AddDays(days).AddHours(hour).AddMinutes(minute);
        var text = EmailNode.GetDateForTimer(RuntimeTool.DateTime2TimeStamp(day));
        // In a format string "/" stands for the culture's date separator, so the invariant culture
        // is needed to get real slashes on each machine.
        Assert.Equal(shown ?? day.ToString("yyyy/MM/dd", System.Globalization.CultureInfo.InvariantCulture), text);
    }
}

/// <summary>The inbox and its detail window as drawn.</summary>
public sealed class InboxGoldenTests : IDisposable
{
    private readonly ScreenScene scene = new(render: true);

    public void Dispose() => scene.Dispose();

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    /// <summary>
    /// Builds a message record without a server. With no body texts its content stays empty, which
    /// is enough for a row in the list.
    /// </summary>
    private static MessageNature Message(string title, SystemMessageType kind, DateTime when, bool read, params string[] body)
    {
        var m = new MessageNature { Title = title, MessageType = kind, Time = RuntimeTool.DateTime2TimeStamp(when), IsRead = read, Type = MessageType.SystemMessage };
        foreach (var b in body) m.Content.Add(new ContentItem { Type = ContentItemType.ArticleTypeText, Data = b });
        return m;
    }

    [Fact]
    public void TheEmptyInboxTheListAndAMessage()
    {
        var node = NodeManager.OpenNode<EmailNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.True(scene.Host.RunUntilSettled(() => node.emptyEmailMask!.activeSelf, 400));
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "inbox-empty");

        // The first two messages are dated relative to today, so their labels stay the same on
        // whatever day the test runs. The other two show their date and therefore have fixed ones.
        var today = Time.Now.Date;
        node.datas =
        [
            Message("你的反馈我们已经收到啦", SystemMessageType.SmtFeedbackReply, today.AddHours(9), false, "感谢你的建议，我们会尽快优化睡眠记录的提醒方式。"),
            Message("会员即将到期提醒", SystemMessageType.VipMessage, today.AddDays(-1).AddHours(20), false),
            Message("柚宝 2.3 版本更新公告", SystemMessageType.UpdateAnnouncement, new DateTime(2026, 3, 8, 10, 0, 0), true),
            Message("欢迎来到柚宝", SystemMessageType.OfficialMessage, new DateTime(2026, 1, 2, 8, 0, 0), true),
        ];
        // The first load found nothing and left the empty view up. It is hidden by hand, because
        // the rows are built here without a new answer.
        node.emptyEmailMask!.SetActive(false);
        node.CreateItem();
        scene.StepSeconds(0.3);
        Match(scene.Picture(), "inbox-list");

        node.OpenDetailsPanel(Message("柚宝 2.3 版本更新公告", SystemMessageType.UpdateAnnouncement, new DateTime(2026, 3, 8, 10, 0, 0), true,
            "亲爱的柚宝同学：", "这次更新带来了全新的睡眠记录页，入睡时间和醒来时间一目了然；心情日记支持添加图片；还修复了一些大家反馈的小问题。",
            "感谢一路陪伴，祝你每天都有好心情！"));
        // Three body texts were passed, so three article items mean the whole message is in place
        // before the picture is taken.
        Assert.True(scene.Host.RunUntilSettled(() => node.emailDetailsPanel!.articleItems.Count == 3, 400));
        scene.StepSeconds(0.3);
        Match(scene.Picture(), "inbox-message");
    }
}

/// <summary>The me tab's inbox dot: the unread count at its start, then the new-message alerts.</summary>
public sealed class MeTabDotTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public MeTabDotTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The stored flag starts as the opposite of the expected one: 1 with no unread messages, 0
    /// with two. A dot that merely repeated the stored value would fail in both rows.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void TheDotFollowsTheUnreadCount_ASystemAlertSetsIt(int unread, bool shown)
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        for (var i = 0; i < unread; i++)
            standIn.Server.State.Inbox.PutMessage(id, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "消息" + i, [], RuntimeTool.DateTime2TimeStamp(Time.Now));
        Preferences.SetInt("MainMy", 1);
        Preferences.SetInt("MainMy_Email", shown ? 0 : 1); // the server's count wins over what was stored
        var panel = PanelManager.GetPanel<MainMyPanel>(s.Screen.Root, PanelManager.DefaultPath)!;
        var dot = panel.GetComponentsInChildren<RedItem>(true).Single();
        // Both the flag and the stored number are awaited, since the unread count arrives after
        // the panel has been created.
        Assert.True(s.Pump(() => RedManager.Instance.Check(RedType.MainMy_Email) == shown && Preferences.GetInt("MainMy_Email", -1) == (shown ? 1 : 0)));
        Assert.Equal(shown, dot.Go_RedDot!.activeSelf);
        Assert.Equal(0, Preferences.GetInt("MainMy", -1));

        // An interaction alert leaves the dot as it was, lit or not. The system alert after it
        // lights the dot at once, even in the row that started without unread messages.
        GlobalActionManager.Instance.InvokeNewMessage(new AlertNewMessage_S2C { MessageType = MessageType.InteractMessage });
        Assert.Equal(shown, dot.Go_RedDot.activeSelf);
        GlobalActionManager.Instance.InvokeNewMessage(new AlertNewMessage_S2C { MessageType = MessageType.SystemMessage });
        Assert.True(dot.Go_RedDot.activeSelf);

        s.Screen.Click(panel.messageBtn!);
        s.Screen.StepSeconds(0.6);
        Assert.NotNull(NodeManager.GetNode<EmailNode>());
    }
}
