using Lumo.App.Account;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The chat page of both roles: header status, hints, input bar, panels, greeting, calls, the service wait.</summary>
public sealed class ChatPageTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// xUnit makes a new test object for each test but hands all of them the same fixture, so
    /// server state set by one test is still there for the next. Tests therefore use their own
    /// scene and peer.
    /// </summary>
    private readonly GateStandIn standIn;

    public ChatPageTests(GateStandIn standIn) => this.standIn = standIn;

    private static IEnumerable<string> TipTexts() => GateScene.Tips().Select(t => t.text);

    /// <summary>Closes the tip on screen (it covers the page) and lets its exit end.</summary>
    private static void CloseTip(HubScene s)
    {
        // With no tip on screen only the settling happens, so this may be called when it is
        // uncertain whether a tip came up.
        TipManager.Instance.curTip?.Close();
        s.Settle(20);
    }

    /// <summary>Counts the requests of one kind the scene's user makes from now on.</summary>
    private static Func<int> Counter(HubScene s, ProtoId id)
    {
        // Call this before the page opens if the opening's own request has to be counted: only
        // requests made after the swap below are seen.
        var gate = s.StandIn.Server.Gate;
        // The id must already have a handler; otherwise Value throws here and the test stops.
        var (access, inner) = gate.Find(id)!.Value;
        var n = 0;
        var user = s.UserId;
        // Registers a wrapper under the same id and access that counts and then passes the request
        // to the handler found above, so the server's answers stay as they were.
        gate.Handle(id, access, r =>
        {
            // The user check keeps the peer's requests to the shared server out of the count. The
            // increment is interlocked, and the read below volatile, because a handler may run on
            // another thread than the test.
            if (r.UserId == user) Interlocked.Increment(ref n);
            return inner(r);
        });
        return () => Volatile.Read(ref n);
    }

    /// <summary>
    /// Follows the poll through its period: one request on opening, none visible after 27 s, a
    /// second by 31 s, and none once the page is closed. Both sides of the 30 s mark are checked,
    /// so a shorter or a longer period fails.
    /// </summary>
    [Fact]
    public void TheHeaderShowsThePeersStatusAskedEveryThirtySeconds()
    {
        using var s = new HubScene(standIn);
        var grd = new HubPeer(standIn, guardian: true);
        var requests = Counter(s, ProtoId.RequestUserOnlineStatus);
        var page = s.Open(grd);
        Assert.True(s.Until(() => page.texStatue!.text == "在线"));
        Assert.Equal(RuntimeToolColor("#42DE50"), page.imgStatue!.color);
        Assert.Equal(1, requests());
        var asked = requests();

        // The guardian leaves: the next poll, 30 s later, shows it.
        grd.Dispose();
        // Waits in real time until the server itself has dropped the guardian. Without this the
        // poll at 30 s could still be answered with online.
        Assert.True(SpinWait.SpinUntil(() => !standIn.Server.Im.Online.Contains(grd.Account), TimeSpan.FromSeconds(10)));
        // Stops short of 30 s, because the frames spent waiting for the first status have already
        // used up part of the period.
        s.StepSeconds(27);
        Assert.Equal("在线", page.texStatue!.text);
        s.StepSeconds(4);
        Assert.True(s.Until(() => page.texStatue.text == "离线"));
        var grey = RuntimeToolColor("#333333");
        // The colour text carries no alpha, so the dot's 0.3 is checked apart from its grey.
        Assert.Equal(grey.r, page.imgStatue.color.r, 0.01f);
        Assert.Equal(0.3f, page.imgStatue.color.a, 0.01f);
        Assert.Equal(asked + 1, requests());
        page.Close();
        s.Settle(20);
        // Longer than one period, so a timer that outlived the page would raise the count.
        s.StepSeconds(31);
        Assert.Equal(asked + 1, requests());
    }

    /// <summary>
    /// Expected colours go through the app's own parser, which lets the status theory compare the
    /// components exactly, without a tolerance.
    /// </summary>
    private static Color RuntimeToolColor(string hex) => Lumo.App.Core.RuntimeTool.TryParseHtmlString(hex);

    /// <summary>
    /// The first three cases each set a word and a dot. GsseNormal and the undefined value 9 must
    /// change neither, so they expect the planted word and #123456, which none of the first three
    /// produces.
    /// </summary>
    [Theory]
    [InlineData(GuardianServiceStatusEnum.GsseOnline, "在线", "#42DE50", 1f)]
    [InlineData(GuardianServiceStatusEnum.GsseInService, "服务中", "#FC5849", 1f)]
    [InlineData(GuardianServiceStatusEnum.GsseOffline, "离线", "#333333", 0.3f)]
    [InlineData(GuardianServiceStatusEnum.GsseNormal, "之前", "#123456", 1f)]
    [InlineData((GuardianServiceStatusEnum)9, "之前", "#123456", 1f)]
    public void EachStatusHasItsDotAndWordAndOthersLeaveTheHeader(GuardianServiceStatusEnum status, string word, string colour, float alpha)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        // Gives the status reply to the page's opening time to arrive; coming later, it would
        // overwrite the planted values below.
        s.Settle(5);
        page.texStatue!.text = "之前";
        page.imgStatue!.color = RuntimeToolColor("#123456");
        // Called directly, so the result depends on the argument alone and not on what the server
        // says of the peer.
        page.ShowStatus(status);
        Assert.Equal(word, page.texStatue.text);
        var c = RuntimeToolColor(colour);
        Assert.Equal((c.r, c.g, c.b, alpha), (page.imgStatue.color.r, page.imgStatue.color.g, page.imgStatue.color.b, page.imgStatue.color.a));
    }

    /// <summary>
    /// The guardian is connected and also has a running service, and the header must show the
    /// service rather than plain online. The second half asks about an account that is no guardian
    /// and expects neither a callback nor a changed header.
    /// </summary>
    [Fact]
    public void ThePeersRunningServiceReadsInServiceAndAFailedReplyLeavesTheHeader()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var now = standIn.Server.Days.NowMs;
        var order = standIn.Server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(grd.UserId, s.UserId, 70001, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), now));
        // The service is started on the order just added and lasts 20 minutes (20 * 60,000 ms), so
        // it is still running when the page asks. Both steps come before the opening, so the first
        // status reply can already carry it.
        standIn.Server.State.Guardians.StartGuardianService(order, now, now + 20 * 60_000);
        var page = s.OpenShown(grd);
        Assert.True(s.Until(() => page.texStatue!.text == "服务中"));

        // A user asks about a guardian: one who is none is refused, and the header stays.
        var answered = false;
        // Passes the signed-in user's own id, which belongs to no guardian.
        s.Hub.RequestUserOnlineStatus(s.UserId, _ => answered = true);
        s.Settle(20);
        Assert.False(answered);
        Assert.Equal("服务中", page.texStatue!.text);
    }

    /// <summary>
    /// Starts at five free messages with the counting hint. After one is sent four remain, yet the
    /// hint is now the buy hint, so the count is shown only while none has been used.
    /// </summary>
    [Fact]
    public void AUsersHintCountsTheFreeMessagesUntilTheFirstIsUsedAndTheSendButtonFollowsTheText()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        Assert.Equal("免费聊天还剩5条", page.Hint);
        Assert.False(page.btnSend!.activeSelf);
        // Text made only of spaces or line breaks counts as empty. The last pair must stay one
        // that shows the button, because its text is what the click below sends.
        foreach (var (text, shown) in new[] { ("   ", false), ("\n", false), ("嗨", true), ("", false), (" 在吗 ", true) })
        {
            page.inputField!.text = text;
            Assert.Equal(shown, page.btnSend.activeSelf);
        }
        s.Click(page.btnSend);
        Assert.Equal("", page.inputField!.text);
        Assert.True(s.Until(() => page.Hint == GuardianChatNode.BuyHint));
        Assert.Equal(4, s.Hub.userChatNum);
        // A refresh works the hint out again, and must not bring the counting hint back while free
        // messages remain.
        page.FreshView();
        Assert.Equal(GuardianChatNode.BuyHint, page.Hint);
    }

    /// <summary>
    /// A send with no free messages left opens the order prompt instead, and the typed text must
    /// survive so the user need not write it again.
    /// </summary>
    [Fact]
    public void ARefusedTextStaysInTheField()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        // Set on the hub after the page has opened, so the refusal is decided at the click and not
        // from the number known at opening.
        s.Hub.userChatNum = 0;
        page.inputField!.text = "还想说";
        s.Click(page.btnSend!);
        Assert.Equal("还想说", page.inputField.text);
        Assert.True(s.Until(() => page.chatOrderTipWindow!.gameObject.activeSelf));
    }

    /// <summary>
    /// The frame, the bar behind it and the list's lower edge must move by the same amount, or the
    /// input would cover the last messages. Sizes are taken before typing, so the test holds no
    /// layout numbers beyond a minimum growth of 40.
    /// </summary>
    [Fact]
    public void ThreeLinesGrowTheInputFrameAndLiftTheListAndClearingBringsThemBack()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        var list = (RectTransform)page.chatScroll!.transform;
        var (frame, bar, listBottom) = (page.normal!.sizeDelta.Y, page.inputBottomBg!.sizeDelta.Y, list.offsetMin.Y);

        page.inputField!.text = "第一行\n第二行\n第三行";
        var growth = page.normal.sizeDelta.Y - frame;
        Assert.True(growth > 40, "grown by " + growth);
        Assert.Equal(bar + growth, page.inputBottomBg.sizeDelta.Y, 0.5f);
        Assert.Equal(listBottom + growth, list.offsetMin.Y, 0.5f);

        page.inputField.text = "";
        // Compared exactly, so a remainder left by growing and shrinking would show.
        Assert.Equal((frame, bar, listBottom), (page.normal.sizeDelta.Y, page.inputBottomBg.sizeDelta.Y, list.offsetMin.Y));
    }

    /// <summary>
    /// Walks the panel in one sitting: locked call and video tip, an empty picture choice, an
    /// unlocked call, then closing. Each step must remove its tip or call page first, because these
    /// cover the page and would take the next click.
    /// </summary>
    [Fact]
    public void TheExpandPanelLiftsTheListAndItsButtonsTipPickAndCall()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        var list = (RectTransform)page.chatScroll!.transform;
        var bottom = list.offsetMin.Y;
        s.Click(page.btnExpand!);
        Assert.True(page.expand!.activeSelf && page.line!.activeSelf && page.btnExpandClose!.activeSelf);
        Assert.Equal(bottom + 380, list.offsetMin.Y, 0.5f);

        // Without a voice order the call is locked.
        Assert.Equal(0.5f, page.imgPhoneIcon!.color.a, 0.01f);
        Assert.True(page.imgPhoneLock!.activeSelf);
        s.Click(page.btnPhone!);
        Assert.Contains(GuardianChatNode.CallNeedsOrderTip, TipTexts());
        CloseTip(s);
        s.Click(page.btnVideo!);
        Assert.Contains(GuardianChatNode.VideoTip, TipTexts());
        CloseTip(s);

        // An empty picture path sends nothing.
        var count = s.Hub.messages.Count;
        s.Picked = "";
        s.Click(page.btnPhoto!);
        s.Settle(10);
        Assert.Equal(count, s.Hub.messages.Count);
        CloseTip(s);

        // With a voice order: the room is named after both accounts and the order.
        s.Hub.orderSkuType = SKUType.ChatVoiceUnit;
        page.FreshView();
        Assert.Equal(1f, page.imgPhoneIcon.color.a, 0.01f);
        Assert.False(page.imgPhoneLock.activeSelf);
        // The last part of the room name is the order id, or the evaluate id when the order id is
        // "0": 88 with 7 gives _0_88, and 0 with 7 gives _0_7.
        foreach (var (orderId, evaluateId, room) in new[] { ("88", "7", "_0_88"), ("0", "7", "_0_7") })
        {
            (s.Hub.orderId, s.Hub.evaluateId) = (orderId, evaluateId);
            // Cleared so that the second round cannot pass on the room requested in the first.
            s.Hub.requestedCall = null;
            s.Click(page.btnPhone!);
            Assert.Equal(s.Account + "_" + grd.Account + room, s.Hub.requestedCall!.Value.room);
            // The call page opened over the chat: it goes before the next press.
            if (s.Hub.callnode is { } call && call) call.EndCall(false);
            s.Settle(30);
            CloseTip(s);
        }

        s.Click(page.btnExpandClose);
        Assert.False(page.expand.activeSelf || page.line.activeSelf || page.btnExpandClose.activeSelf);
        Assert.Equal(bottom, list.offsetMin.Y, 0.5f);
    }

    /// <summary>
    /// Both ways to the microphone are tried without permission for it. The tip must appear, no
    /// call may be requested, the device must stay closed and the capture button must keep its
    /// resting text.
    /// </summary>
    [Fact]
    public void WithoutTheMicrophoneTheCallAndTheRecordingAskForItAndStartNothing()
    {
        using var s = new HubScene(standIn, microphone: false);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        // A voice order is in place, so the missing microphone is the only reason left to refuse
        // the call.
        s.Hub.orderSkuType = SKUType.ChatVoiceUnit;
        s.Click(page.btnExpand!);
        s.Click(page.btnPhone!);
        Assert.Contains(Lumo.App.Core.RuntimeTool.MicrophoneTip, TipTexts());
        Assert.Null(s.Hub.requestedCall);
        page.togAudioOrKeyboard!.SetIsOn(true);
        s.Click(page.btnCapture!, 1);
        Assert.Equal(0, s.Mic.OpenCount);
        Assert.Equal(GuardianChatNode.HoldToTalk, page.texCapture!.text);
    }

    /// <summary>
    /// The stored value is written under own account, peer account and the user cache key, and the
    /// id after its underscore, 4242, must become the hub's evaluateId and bring up the rating
    /// window. The page is opened once beforehand, closed, and opened again for the checks.
    /// </summary>
    [Fact]
    public void AUserWithAnEndedServiceIsAskedToRateIt()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Hub.OpenChatNode(HubScene.Simple(grd), null);
        // The pair's stored value names an order waiting for its rating.
        Lumo.App.Net.SyncDataManager.Instance.SetCache(new Lumo.App.Net.SyncData(s.Account + "_" + grd.Account + "_" + GrdChatManager.userCacheKey, "3_4242"), null);
        s.Settle(10);
        // The page is looked up again and may already be gone, hence the null-conditional call.
        s.Page?.Close();
        s.Settle(40);
        var page = s.OpenShown(grd);
        Assert.Equal("4242", s.Hub.evaluateId);
        Assert.True(s.Until(() => page.chatEvaluateWindow!.gameObject.activeSelf));
    }

    /// <summary>
    /// The user writes first, then the guardian greets. A second press without an answer only tips;
    /// after the user's reply a greeting goes out again. The layout checks come first, while the
    /// conversation is still untouched by the buttons.
    /// </summary>
    [Fact]
    public void AGuardiansPageLiftsItsListHidesTheUsersControlsAndGreetsOnceUntilTheUserAnswers()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        UserInfoModel.GuardianInfo.SayHi = "你好呀，我在";
        Assert.Equal(200, user.Text(s.Account, "在吗"));
        var page = s.OpenShown(user);
        var list = (RectTransform)page.chatScroll!.transform;
        Assert.Equal(150 + 160, list.offsetMin.Y, 0.5f);
        Assert.True(page.bottomBtns!.activeSelf);
        Assert.False(page.btnMore!.activeSelf || page.btnBuy!.activeSelf || page.btnPhone!.activeSelf || page.btnVideo!.activeSelf);
        Assert.Equal("", page.Hint);
        Assert.Equal(0, page.chatScroll.top);

        s.Click(page.btnGreet!);
        // The greeting must have arrived before the second press, so that press is judged against
        // a greeting already sent.
        Assert.True(s.Until(() => user.Received.Count == 1));
        s.Click(page.btnGreet!);
        Assert.Contains(GuardianChatNode.GreetTwiceTip, TipTexts());
        CloseTip(s);
        Assert.Single(user.Received);

        Assert.Equal(200, user.Text(s.Account, "谢谢"));
        // Index 0 is the newest message. Waiting for the reply here matters: pressed earlier, the
        // button could still count the user as silent.
        Assert.True(s.Until(() => s.Hub.messages[0] is NIMTextMessage { TextContent: "谢谢" }));
        s.Click(page.btnGreet!);
        Assert.True(s.Until(() => user.Received.Count == 2));
    }

    /// <summary>
    /// A finished order without a started service is what makes the page wait. It asks every two
    /// seconds, and once the server reports the service the timer must end by itself.
    /// </summary>
    [Fact]
    public void AGuardianWaitingForAPaidTextServicePollsEveryTwoSecondsUntilTheServerReportsIt()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        var now = standIn.Server.Days.NowMs;
        var sku = Lumo.App.Commerce.SKUManager.Instance.GetSKUTypeList(SKUType.ChatTextUnit).First().skuId;
        var order = standIn.Server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(s.UserId, user.UserId, sku, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), now));
        // Wraps the handler before the opening, while the baseline is read after it, so the
        // opening's own requests do not disturb the +1 and +2 below.
        var requests = Counter(s, ProtoId.RequestGuardianChatInfo);
        var page = s.OpenShown(user);
        Assert.True(page.isStartServiceTimerRun);
        var asked = requests();
        // Steps of 2.1 s pass one two-second tick each without reaching a second one.
        s.StepSeconds(2.1);
        Assert.True(s.Until(() => requests() == asked + 1));
        s.StepSeconds(2.1);
        Assert.True(s.Until(() => requests() == asked + 2));
        Assert.False(s.Hub.inService);

        standIn.Server.State.Guardians.StartGuardianService(order, now, now + 20 * 60_000);
        s.StepSeconds(2.1);
        Assert.True(s.Until(() => s.Hub.inService));
        // The hub knows of the service before the page's timer has ended, so one more tick is
        // allowed before the timer is checked.
        s.StepSeconds(2.1);
        s.Settle(10);
        Assert.False(page.isStartServiceTimerRun);
        var after = requests();
        // Covers two periods, in which a running timer would have asked twice.
        s.StepSeconds(4.2);
        Assert.Equal(after, requests());
    }

    /// <summary>
    /// The same kind of order message has a different effect on each side: the guardian's page
    /// starts waiting for the service, while the user's hub records the message as OsNormal and
    /// starts no wait.
    /// </summary>
    [Fact]
    public void AGuardianReceivingATextOrderStartsTheWaitAndAUserReceivingAnOrderMarksItNormal()
    {
        // Declared outside both scenes because the second one reuses the item looked up in the
        // first.
        var sku = 0;
        using (var s = new HubScene(standIn, guardian: true))
        using (var user = new HubPeer(standIn))
        {
            sku = Lumo.App.Commerce.SKUManager.Instance.GetSKUTypeList(SKUType.ChatTextUnit).First().skuId;
            var page = s.OpenShown(user);
            Assert.False(page.isStartServiceTimerRun);
            Assert.Equal(200, user.Send(new NIMCustomMessage { ReceiverID = s.Account, Body = OrderMessage.Marker, CustomAttachment = new OrderMessage { SkuId = sku, Num = 1, OrderTime = 1200, OrderUid = user.UserId }.ToJson() }));
            Assert.True(s.Until(() => page.isStartServiceTimerRun));
            Assert.True(page.chatScroll!.ShownRows[0].order!.gameObject.activeSelf);
        }
        using (var s = new HubScene(standIn))
        using (var grd = new HubPeer(standIn, guardian: true))
        {
            var page = s.OpenShown(grd);
            // The message id is chosen here, since the hub's order states are looked up by it.
            var id = Guid.NewGuid().ToString("D");
            Assert.Equal(200, grd.Send(new NIMCustomMessage { ReceiverID = s.Account, ClientMsgID = id, Body = OrderMessage.Marker, CustomAttachment = new OrderMessage { SkuId = sku, Num = 1, OrderTime = 1200 }.ToJson() }));
            Assert.True(s.Until(() => s.Hub.orderStatue.TryGetValue(id, out var st) && st == OrderStatusEnum.OsNormal));
            Assert.False(page.isStartServiceTimerRun);
        }
    }

    /// <summary>
    /// Closes the page in the middle of a recording. The three seconds held would be enough for a
    /// note, so an empty inbox shows that the closing dropped it, not its length.
    /// </summary>
    [Fact]
    public void AfterClosingLateCallbacksChangeNothing()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.OpenShown(grd);
        page.togAudioOrKeyboard!.SetIsOn(true);
        s.Press(page.btnCapture!);
        Assert.True(s.Until(() => page.sendAudioTips!.activeSelf));
        // Three seconds of samples at 16,000 a second, matching the three seconds stepped next.
        s.Mic.Push(new float[16000 * 3]);
        s.StepSeconds(3);
        page.Close();
        // The recording is stopped by the page's end, not sent.
        Lumo.App.IM.NIMManager.instance!.StopCapture();
        s.Settle(40);
        Assert.Empty(grd.Received);
        Assert.DoesNotContain(s.Hub.messages, m => m is NIMAudioMessage);
        Assert.Null(s.Hub.chatnode);
    }

    [Fact]
    public void OpeningAndClosingThePageLeavesNoObjectsBundlesOrHandlersBehind()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        ChatListTests.LogTexts(s, grd, 30);
        // Waits until the page is really gone, because objects still on their way out would spoil
        // the counts.
        void Cycle()
        {
            var page = s.Open(grd);
            s.Settle(3);
            page.Close();
            Assert.True(s.Until(() => s.Page is null));
            s.Settle(3);
        }
        // One round before measuring: whatever the first opening loads and keeps then belongs to
        // the baseline.
        Cycle();
        var objects = s.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;
        // Repeated 30 times so that even one object or bundle left behind per round adds up to a
        // clear difference.
        for (var i = 0; i < 30; i++) Cycle();
        Assert.Equal(objects, s.Host.Scene.LiveObjectCount);
        Assert.Equal(bundles, ResourceBundle.OpenCount);

        // One page's handlers only: a message reaches the list once, as one row.
        var page = s.OpenShown(grd);
        Assert.Equal(200, grd.Text(s.Account, "只一次"));
        Assert.True(s.Until(() => s.Hub.messages[0] is NIMTextMessage { TextContent: "只一次" }));
        // Allows time for a second delivery, which Assert.Single would then catch in the hub's
        // messages or in the rows.
        s.Settle(10);
        Assert.Single(s.Hub.messages, m => m is NIMTextMessage { TextContent: "只一次" });
        Assert.Single(page.chatScroll!.ShownRows, r => r.message is NIMTextMessage { TextContent: "只一次" });
    }
}
