using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The feedback form and the reply list against the stand-in and its object store.</summary>
public sealed class FeedbackTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public FeedbackTests(GateStandIn standIn) => this.standIn = standIn;

    private FeedBackNode Open(LoginScene s)
    {
        // The object store is set up before the page opens, so a submission has somewhere to put
        // its files. The tests log in before they call this.
        ProfileRoundTripTests.ObjectStore(standIn);
        var node = NodeManager.OpenNode<FeedBackNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.6);
        return node;
    }

    private static SuggestContentPanl Form(FeedBackNode node) => node.suggestContentPanl!;

    private string Picture(int width)
    {
        // The random name keeps pictures apart in the shared root. The width is the caller's
        // marker: a test can tell from LoadTexture.width which picture a slot holds.
        var path = Path.Combine(standIn.Root, "pick-" + Guid.NewGuid().ToString("N") + ".jpg");
        File.WriteAllBytes(path, new Texture2D(width, 8).EncodeToJPG());
        return path;
    }

    /// <summary>The stored objects of the user's feedback folders, by their path below "FeedBack/".</summary>
    private List<string> FeedbackObjects(long userId) =>
        Directory.Exists(Path.Combine(standIn.Root, "data", "objects"))
            ? Directory.EnumerateFiles(Path.Combine(standIn.Root, "data", "objects"), "*", SearchOption.AllDirectories)
                .Select(f => f.Replace('\\', '/'))
                .Where(f => f.Contains("/User/" + userId + "_", StringComparison.Ordinal) && f.Contains("/FeedBack/", StringComparison.Ordinal))
                .Select(f => f[(f.IndexOf("/FeedBack/", StringComparison.Ordinal) + 1)..]).ToList()
            : [];

    private static void Fill(SuggestContentPanl form, string text, string phone)
    {
        form.options!.text = text;
        form.contact!.text = phone;
    }

    /// <summary>
    /// Eleven ASCII digits and nothing around them are accepted, and the leading digits count as
    /// well: 138 and 199 pass, 128 does not. The row ending in a newline matters because "$" in a
    /// .NET regular expression also matches just before a final newline, so a pattern relying on it
    /// would let that row through.
    /// </summary>
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("19912345678", true)]
    [InlineData("12812345678", false)]
    [InlineData("1381234567", false)]
    [InlineData(" 13812345678", false)]
    [InlineData("13812345678 ", false)]
    [InlineData("138123456789", false)]
    [InlineData("13812345678\n", false)]
    [InlineData("", false)]
    [InlineData("１３８１２３４５６７８", false)] // wide digits are no phone number
    public void ThePhoneMustBeAMainlandMobileNumber(string phone, bool ok) => Assert.Equal(ok, SuggestContentPanl.IsPhone(phone));

    /// <summary>
    /// The first text has four characters and a valid number, so it fails on length alone. The
    /// other two have five characters, which is long enough, and so get as far as the phone check.
    /// </summary>
    [Theory]
    [InlineData("四个字呀", "13812345678", SuggestContentPanl.TooShortTip)]
    [InlineData("五个字了呀", "12812345678", SuggestContentPanl.PhoneTip)]
    [InlineData("五个字了呀", "", SuggestContentPanl.PhoneTip)]
    public void AShortTextOrAWrongNumberIsRefusedWithItsTipAndNothingGoesOut(string text, string phone, string tip)
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var form = Form(Open(s));
        Fill(form, text, phone);
        // Emptied after the login, so the later look at the requests covers what the click caused.
        s.StandIn.Server.Journal.Clear();
        s.Screen.Click(form.confirmBtn!.gameObject);
        // Traffic has to settle first, since a report still on its way would make the absence
        // checks below pass too early.
        s.Settle();
        Assert.Contains(tip, LoginScene.TipTexts());
        Assert.DoesNotContain(ProtoId.ReportFeedback, s.Requests());
        Assert.True(form.confirmBtn.interactable);
        Assert.Empty(FeedbackObjects(id));
    }

    /// <summary>
    /// Follows one submission through every place it leaves a trace: the button, the tip, the
    /// closed page, the server's inbox, the files in the store and the logs.
    /// </summary>
    [Fact]
    public void ASubmissionStoresTextAndPicturesUnderOneFolderThenReportsAndClosesThePage()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var node = Open(s);
        var form = Form(node);
        Fill(form, "睡眠记录的提醒太频繁了", "13812345678");
        // Widths 10, 11 and 12 go into the first three slots and the fourth stays empty, which is
        // why three images are expected later.
        for (var i = 0; i < 3; i++) form.PictureUploaders[i]!.ProcessNewAvatarLocalPath(Picture(10 + i));
        s.Screen.Click(form.btnUploadErrorLog!); // the log stays home
        Assert.False(form.btnUpload!.activeSelf);

        s.Screen.Click(form.confirmBtn!.gameObject);
        // The button is disabled as soon as it is clicked, which keeps a second click from sending
        // the same feedback again while the first is under way.
        Assert.False(form.confirmBtn.interactable);
        Assert.True(s.Pump(() => LoginScene.TipTexts().Contains(SuggestContentPanl.SentTip)));
        Assert.True(s.Pump(() => NodeManager.GetNode<FeedBackNode>() is null));

        var entry = Assert.Single(standIn.Server.State.Inbox.Feedbacks(), f => f.UserId == id);
        Assert.Equal(("睡眠记录的提醒太频繁了", "13812345678", FeedbackType.ProductProposal), (entry.Content, entry.Phone, entry.Type));
        var objects = FeedbackObjects(id);
        // The paths start with "FeedBack/", so part 1 after the split is the submission's folder.
        // A single distinct value shows that the text and the pictures went to the same place.
        var folder = Assert.Single(objects.Select(o => o.Split('/')[1]).Distinct());
        Assert.Matches("^[0-9]{14}$", folder);
        // The names are sorted because the file system promises no order. Comparing the whole list
        // also shows that no Log.txt was stored after the log was switched off.
        Assert.Equal(
            new[] { "Feed.txt", "Image/Feed_0.jpg", "Image/Feed_1.jpg", "Image/Feed_2.jpg" },
            objects.Select(o => o[("FeedBack/" + folder + "/").Length..]).Order());
        Assert.Equal(3, entry.ImgUrls.Count);
        Assert.All(entry.ImgUrls, u => Assert.Contains("/FeedBack/" + folder + "/Image/Feed_", u));
        // The store is shared by the tests of this class, so the file is picked by the user's id
        // in its path. Single fails if that user has more than one Feed.txt.
        var feed = Directory.EnumerateFiles(Path.Combine(standIn.Root, "data", "objects"), "Feed.txt", SearchOption.AllDirectories)
            .Single(f => f.Replace('\\', '/').Contains("/User/" + id + "_", StringComparison.Ordinal));
        Assert.Equal("电话:\n13812345678\n意见:\n睡眠记录的提醒太频繁了", File.ReadAllText(feed));
        Assert.Contains("/User/" + id + "_", feed.Replace('\\', '/'));
        // The number goes to the store and the server only, never into a log line.
        Assert.DoesNotContain(s.Screen.Logs, l => l.message.Contains("13812345678", StringComparison.Ordinal));
        Assert.DoesNotContain("13812345678", LogUtils.GetLogStr(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The log button is left untouched here and a Log.txt still appears, so the log is chosen by
    /// default and the click in the submission test switches it off.
    /// </summary>
    [Fact]
    public void WithoutPicturesTheReportCarriesNoAddresses_TheLogIsStoredWhenChosen()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var form = Form(Open(s));
        Fill(form, "希望增加夜间模式", "13912345678");
        s.Screen.Click(form.confirmBtn!.gameObject);
        Assert.True(s.Pump(() => standIn.Server.State.Inbox.Feedbacks().Any(f => f.UserId == id)));
        Assert.Empty(standIn.Server.State.Inbox.Feedbacks().Single(f => f.UserId == id).ImgUrls);
        // The log gets its own wait, because seeing the report in the inbox does not tell whether
        // the log has landed yet.
        Assert.True(s.Pump(() => FeedbackObjects(id).Any(o => o.EndsWith("/Log.txt", StringComparison.Ordinal))));
    }

    [Fact]
    public void ARefusedReportSaysSoAndKeepsTextPhoneAndPictures()
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        var form = Form(Open(s));
        Fill(form, "语音通话偶尔会断开", "13812345678");
        form.PictureUploaders[0]!.ProcessNewAvatarLocalPath(Picture(12));
        var real = standIn.Server.Gate.Find(ProtoId.ReportFeedback)!.Value;
        standIn.Server.Gate.Handle(ProtoId.ReportFeedback, real.access, r => ValueTask.FromResult(GateReplies.Failure(r.Id)));
        try
        {
            s.Screen.Click(form.confirmBtn!.gameObject);
            Assert.True(s.Pump(() => LoginScene.TipTexts().Contains(SuggestContentPanl.FailedTip)));
        }
        finally { standIn.Server.Gate.Handle(ProtoId.ReportFeedback, real.access, real.handler); }
        // The button works again after the refusal, and with text, phone and picture kept the user
        // can retry without entering anything twice.
        Assert.True(form.confirmBtn.interactable);
        Assert.Equal(("语音通话偶尔会断开", "13812345678"), (form.options!.text, form.contact!.text));
        Assert.NotNull(form.PictureUploaders[0]!.LoadTexture);
        Assert.Equal("已添加1/4张截图", form.TextPictureCurCount!.text);
        Assert.NotNull(NodeManager.GetNode<FeedBackNode>());
    }

    /// <summary>
    /// One empty slot follows the filled ones: no picture shows one slot, two pictures show three,
    /// and after a deletion one picture shows two. Earlier pictures are locked, so the filled slots
    /// stay without gaps.
    /// </summary>
    [Fact]
    public void SlotsFillLeftToRight_OnlyTheLastPictureCanBeDeletedOrReplaced()
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        var form = Form(Open(s));
        var slots = form.PictureUploaders.Select(p => p!).ToArray();
        Assert.Equal([true, false, false, false], slots.Select(p => p.gameObject.activeSelf));

        slots[0].ProcessNewAvatarLocalPath(Picture(10));
        s.Screen.Step();
        slots[1].ProcessNewAvatarLocalPath(Picture(11));
        s.Screen.Step();
        Assert.Equal("已添加2/4张截图", form.TextPictureCurCount!.text);
        Assert.Equal([true, true, true, false], slots.Select(p => p.gameObject.activeSelf));
        Assert.False(slots[0].BtnDelPic!.activeSelf);
        Assert.False(slots[0].BtnAddPic!.interactable);

        // The slot already holds a picture of width 11, so this replaces it: the width becomes 15
        // and the counter does not move.
        slots[1].ProcessNewAvatarLocalPath(Picture(15)); // replaced: still two
        Assert.Equal("已添加2/4张截图", form.TextPictureCurCount.text);
        Assert.Equal(15, slots[1].LoadTexture!.width);

        // Deleting the last picture makes slot 0 the last one, which gives it back its delete
        // button and lets it be replaced.
        s.Screen.Click(slots[1].BtnDelPic!);
        Assert.Equal("已添加1/4张截图", form.TextPictureCurCount.text);
        Assert.Null(slots[1].LoadTexture);
        Assert.True(slots[0].BtnDelPic!.activeSelf);
        Assert.True(slots[0].BtnAddPic!.interactable);
        Assert.Equal([true, true, false, false], slots.Select(p => p.gameObject.activeSelf));

        slots[0].ProcessNewAvatarLocalPath(Path.Combine(standIn.Root, "missing.jpg")); // nothing to read: nothing changes
        Assert.Equal(10, slots[0].LoadTexture!.width);
    }
}

/// <summary>The replies to earlier feedback, page by page.</summary>
public sealed class FeedbackReplyListTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public FeedbackReplyListTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Twenty is the last length left whole. A title of 21 becomes its first 20 characters plus an
    /// ellipsis, which is 21 characters again.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void AReplyTitleLongerThanTwentyCharactersIsCut(int length, bool cut)
    {
        var title = new string('问', length);
        Assert.Equal(cut ? new string('问', 20) + "…" : title, FeedbackReplyItem.CutTitle(title));
    }

    /// <summary>
    /// Needs a logged-in user, because the feedback is reported through the app's own connection.
    /// It returns the reply panel once its tab is open, but the rows may still be on their way, so
    /// callers pump for them.
    /// </summary>
    private MessageContentPanl OpenReplies(LoginScene s, long userId, int replies)
    {
        // The feedback goes in as the app sends it; the replies come from the operators' side.
        for (var i = 0; i < replies; i++)
        {
            var sent = false;
            MessageProcessor.Instance.ReportFeedback("反馈第" + i + "条", null, "13812345678", FeedbackType.ProductProposal, _ => sent = true);
            // Waiting for each report before the next keeps Last pointing at the feedback just
            // sent, so reply i belongs to feedback i. The reply times rise by one with i, which
            // makes the highest number the newest.
            Assert.True(s.Pump(() => sent));
            var feedbackId = standIn.Server.State.Inbox.Feedbacks().Last(f => f.UserId == userId).Id;
            standIn.Server.State.Inbox.WriteFeedbackReply(feedbackId, "回复" + i, 1_700_000_000_000 + i);
        }
        var node = NodeManager.OpenNode<FeedBackNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.6);
        s.Screen.Click(node.TabMessage!.gameObject);
        s.Screen.Step(2);
        var panel = node.messageContentPanl!;
        Assert.True(panel.gameObject.activeInHierarchy);
        return panel;
    }

    /// <summary>
    /// Counts the requests posted for one page number, so a test can show both that a page was
    /// asked for and that it was not.
    /// </summary>
    private static int RepliesAsked(LoginScene s, int page) =>
        s.Posted().Count(m => m.ProtoId == ProtoId.RequestFeedbackReplyList && m.RequestFeedbackReplyList.Page == page);

    /// <summary>
    /// Ten rows make a full page. Nine prove there is nothing more, so the lock is set and page two
    /// is not asked for; ten leave it open, so one request goes out. That request finds no further
    /// replies, and the list still has ten rows.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void AShortFirstPageLocksTheBottomLoad_AFullOneLetsItAskForPageTwo(int replies, bool asksPageTwo)
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var panel = OpenReplies(s, id, replies);
        Assert.True(s.Pump(() => panel.messageList.Count == replies));
        Assert.Equal(replies < 10, panel._loadUpPageLock);
        Assert.Equal("回复" + (replies - 1), panel.messageList[0].answerContent!.text); // newest first

        // Zero is the bottom of the scroll range. The refresh handler is then called directly, in
        // place of a finger reaching the end.
        panel.scrollRect!.verticalNormalizedPosition = 0;
        panel.OnChangeRefresh();
        s.Settle();
        Assert.Equal(asksPageTwo ? 1 : 0, RepliesAsked(s, 2));
        Assert.Equal(replies, panel.messageList.Count);
    }

    [Fact]
    public void PullingDownPastTheTopReloadsThePageOneRows()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var panel = OpenReplies(s, id, 10);
        Assert.True(s.Pump(() => panel.messageList.Count == 10));
        s.Screen.StepSeconds(0.5);
        // The old row objects are kept because the reload yields ten rows again, and the count
        // alone could not tell new rows from old ones.
        var before = panel.messageList.ToList();
        // The finger drags the top of the list well below the top of the view.
        panel.scrollRect!.content!.anchoredPosition -= new System.Numerics.Vector2(0, 400);
        Assert.True(panel.scrollRect.verticalNormalizedPosition > panel.CalculatePullDownHeight());
        panel.OnChangeRefresh();
        // Opening the tab asked for page one once, so a count of 2 means exactly one reload. The
        // last condition waits until none of the earlier row objects is left in the list.
        Assert.True(s.Pump(() => RepliesAsked(s, 1) == 2 && panel.messageList.Count == 10 && !panel.messageList.Intersect(before).Any()));
        Assert.True(panel.IsRevice);
    }

    /// <summary>
    /// Without replies the answer still has to switch the view: the hint appears and the refresh
    /// area is hidden.
    /// </summary>
    [Fact]
    public void WithoutRepliesTheEmptyViewShows()
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var panel = OpenReplies(s, id, 0);
        Assert.True(s.Pump(() => panel.nullTips!.activeSelf));
        Assert.False(panel.refreshContent!.activeSelf);
    }
}

/// <summary>The feedback page as drawn: the form with two screenshots, and the reply list.</summary>
public sealed class FeedbackGoldenTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumo-feedback-shot-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenScene scene = new(render: true);

    public void Dispose()
    {
        scene.Dispose();
        // The directory is created when a picture is made, so after the empty-list test there is
        // nothing to delete; the resulting DirectoryNotFoundException is an IOException and is
        // swallowed.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A screenshot-like picture: a soft gradient with a darker band.</summary>
    private string Shot(string name, Color top, Color bottom)
    {
        var t = new Texture2D(90, 160);
        for (var y = 0; y < t.height; y++)
            for (var x = 0; x < t.width; x++)
            {
                // Row 0 gets exactly the bottom colour and row 159 almost the top one (159 / 160).
                // The band covers rows 101 to 119, since both bounds are exclusive. Nothing here
                // is random, so the drawn page can be compared with a stored picture.
                var c = Color.Lerp(bottom, top, y / (float)t.height);
                t.SetPixel(x, y, y is > 100 and < 120 ? Color.Lerp(c, Color.black, 0.2f) : c);
            }
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".jpg");
        File.WriteAllBytes(path, t.EncodeToJPG(90));
        return path;
    }

    /// <summary>
    /// Both tests of this class compare through these limits, so loosening them here weakens all
    /// three pictures at once.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    [Fact]
    public void TheFormAndTheReplies()
    {
        var node = NodeManager.OpenNode<FeedBackNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        var form = node.suggestContentPanl!;
        form.options!.text = "睡眠记录的提醒有点频繁，希望可以自己设置提醒的时间。";
        form.contact!.text = "13812345678";
        form.PictureUploaders[0]!.ProcessNewAvatarLocalPath(Shot("a", new Color(1f, 0.85f, 0.7f, 1), new Color(1f, 0.6f, 0.4f, 1)));
        scene.Step();
        form.PictureUploaders[1]!.ProcessNewAvatarLocalPath(Shot("b", new Color(0.75f, 0.9f, 1f, 1), new Color(0.45f, 0.65f, 0.95f, 1)));
        scene.StepSeconds(0.3);
        Match(scene.Picture(), "feedback-form");

        scene.Click(node.TabMessage!.gameObject);
        var panel = node.messageContentPanl!;
        // No server here: the list is filled as a reply would fill it.
        var reply = new RequestFeedbackReplyList_S2C();
        // This title has 22 characters, so the picture shows it cut after 20 with an ellipsis,
        // while the next one is short enough to stay whole.
        reply.Replies.Add(new FeedbackReply { FeedbackId = 2, FeedbackTitle = "语音通话偶尔会断开，重新连接要等很久才能成功", Content = "感谢反馈！我们已在新版本中优化了通话的重连速度，更新后再试试看吧。" });
        reply.Replies.Add(new FeedbackReply { FeedbackId = 1, FeedbackTitle = "希望增加夜间模式", Content = "夜间模式已经在计划中啦，敬请期待～" });
        // Set by hand before InitData, because no request is answered in this scene.
        panel.pageCount = 10;
        panel.InitData(reply);
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "feedback-replies");
    }

    [Fact]
    public void TheEmptyReplyList()
    {
        var node = NodeManager.OpenNode<FeedBackNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        scene.Click(node.TabMessage!.gameObject);
        var panel = node.messageContentPanl!;
        panel.pageCount = 10;
        panel.InitData(new RequestFeedbackReplyList_S2C());
        scene.StepSeconds(0.6);
        Assert.True(panel.nullTips!.activeSelf);
        Match(scene.Picture(), "feedback-replies-empty");
    }
}
