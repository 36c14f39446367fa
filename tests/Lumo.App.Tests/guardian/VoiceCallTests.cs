using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.StandIn;
using Lumo.Fixtures;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>
/// A user's app calling a guardian (an IM client with its own voice engine) through the stand-in's relay:
/// the call page, its ends and records, the live call's coins and the relay's refusals.
/// </summary>
[Collection(AloneCollection.Name)] // real-time audio: the margins for what is on its way need a machine this suite does not crowd
public sealed class VoiceCallTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public VoiceCallTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>The user's app with a paid order with the guardian, ready to call.</summary>
    private sealed class Call : IDisposable
    {
        /// <summary>
        /// The order is set up twice, in the server's state, which decides whether a token is
        /// given, and in the hub, which works out the time left. Price, coins and order must agree
        /// on both sides, or the page and the relay would time the call differently.
        /// </summary>
        public Call(GateStandIn standIn, bool live, int coins = 10, int price = 2, bool render = false)
        {
            StandIn = standIn;
            S = new HubScene(standIn, render: render);
            Grd = new HubPeer(standIn, guardian: true, voice: true);
            var state = standIn.Server.State;
            var hub = S.Hub;
            var now = standIn.Server.Days.NowMs;
            state.Guardians.SetGuardianChat(Grd.UserId, price, [GuardianServiceParentTypeEnum.GsptVoice, GuardianServiceParentTypeEnum.GsptText]);
            hub.voiceUnitPrice = price;
            hub.orderGrdAccId = Grd.Account;
            hub.orderGrdId = Grd.UserId;
            string order;
            if (live)
            {
                // Coins are set at the server and in the app's own model, because the hub reckons
                // from the local balance while the relay charges the wallet.
                state.Commerce.SetCoins(S.UserId, coins);
                UserInfoModel.Instance.data!.appCoin = coins;
                order = state.Commerce.CreateOrder(new NewOrder(S.UserId, 80001, (int)SKUType.ChatVoiceOnline, (int)Payment.Pay12, 0, 1, 0, Grd.UserId, ""), now)!.OrderId;
                hub.orderSkuType = SKUType.ChatVoiceOnline;
            }
            else
            {
                // A call on units needs an order that is already paid but whose service has not
                // started; this one holds 15 minutes.
                order = state.Guardians.AddGuardianOrder(new GuardianOrderSeed(Grd.UserId, S.UserId, 90001, 1, false, 15, "9.90", "9.90", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), now))
                    .ToString(CultureInfo.InvariantCulture);
                hub.orderSkuType = SKUType.ChatVoiceUnit;
                hub.orderTime = 15 * 60_000;
            }
            hub.orderId = order;
            // The room name carries the payment: caller, callee, "1" for a live call or "0" for
            // units, then the order id. The refusal cases split it at the underscores and swap
            // parts, so their order matters.
            Room = S.Account + "_" + Grd.Account + "_" + (live ? "1" : "0") + "_" + order;
        }

        public GateStandIn StandIn { get; }
        public HubScene S { get; }
        public HubPeer Grd { get; }
        /// <summary>
        /// Settable so that a refusal case can swap in a name the relay must reject; Stored follows
        /// the new name.
        /// </summary>
        public string Room { get; set; }
        public IRtcEngine? GrdEngine { get; private set; }
        public GrdChatManager Hub => S.Hub;
        /// <summary>
        /// The second test on p uses the object's own truth value, so a page that was destroyed but
        /// is still referenced counts as none.
        /// </summary>
        public AudioVideoCallNode? Page => Hub.callnode is { } p && p ? p : null;
        /// <summary>
        /// Null when the server has no room of this name, which is how a refused call looks.
        /// </summary>
        public VoiceRoomRow? Stored => StandIn.Server.State.VoiceRooms.VoiceRoom(Room);

        /// <summary>Opens the call and waits until the relay rings it.</summary>
        public AudioVideoCallNode Dial()
        {
            Hub.OpenCallNode(Room, Grd.UserId, "守护者" + Grd.UserId, "");
            // Waiting for the ringing state means the app's own engine has got its token and
            // joined, so a test can end or answer the call from here.
            Assert.True(S.Until(() => Stored is { State: VoiceRoomStore.RoomRinging }), "ringing");
            return Page!;
        }

        /// <summary>The guardian's engine joins the room; the user's page starts its service.</summary>
        public void Answer()
        {
            // The guardian has no app here, only a client with an engine, so the steps an app
            // would take are done by hand: initialise, ask for a token, join.
            var engine = GrdEngine = Grd.Client.CreateRtcEngine();
            Assert.Equal(0, engine.Initialize(new RtcEngineContext { appKey = StandIn.Server.Im.AppKey }));
            // 0 means still waiting, 1 joined and -1 refused, so the wait below ends on failure
            // too instead of running into its time limit.
            var joined = 0;
            engine.OnJoinChannel = (_, r) => joined = r == 0 ? 1 : -1;
            Grd.Client.RequestRtcToken(Room, (ulong)Grd.UserId, (code, token) =>
            {
                if (code == NIMResCode.Success) engine.JoinChannel(token, Room, (ulong)Grd.UserId);
                else joined = -1;
            });
            Assert.True(SpinWait.SpinUntil(() => joined != 0, TimeSpan.FromSeconds(15)));
            Assert.Equal(1, joined);
            // The guardian's join is seen by the app only while it steps. The call counts as
            // connected when the page's timer runs and the hub has its start time.
            Assert.True(S.Until(() => Page is { isTimerRun: true } && Hub.PhoneStartTime != 0), "connected");
        }

        /// <summary>
        /// Picks the phone records out of the custom messages by their marker, as orders and other
        /// custom messages share the list.
        /// </summary>
        public PhoneMessage[] Records() => Hub.messages.OfType<NIMCustomMessage>().Where(m => m.Body == PhoneMessage.Marker)
            .Select(m => PhoneMessage.FromJson(m.CustomAttachment)!).ToArray();

        /// <summary>Whole seconds of stepped time, letting posted work run between them.</summary>
        public void Seconds(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // Work already handed to worker threads must finish before the clock moves, or its
                // result would land some stepped seconds late. Metering after each step lets the
                // relay see every second in turn instead of one jump.
                S.Host.Runtime.AwaitWorkers();
                S.Host.Step(1);
                StandIn.Server.Im.Meter();
            }
        }

        public void Dispose()
        {
            // The engine belongs to the guardian's client, so it is released before that client
            // goes; it is null when the call was not answered.
            GrdEngine?.Release(true);
            Grd.Dispose();
            S.Dispose();
        }
    }

    public enum Ending { HangUpBeforeJoin, HangUpAfter125s, PeerLeftThenHangUp, Quit, RefusedAlert, OtherRoomAlert, MinimiseRestoreThenHangUp }

    /// <summary>Record 0: none written; reason 0: the server hears nothing from this side.</summary>
    [Theory]
    [InlineData(Ending.HangUpBeforeJoin, 1, 0, 1)]
    [InlineData(Ending.HangUpAfter125s, 4, 125, 4)]
    [InlineData(Ending.PeerLeftThenHangUp, 4, 2, 4)]
    [InlineData(Ending.Quit, 0, 0, 1)]
    [InlineData(Ending.RefusedAlert, 2, 0, 0)]
    [InlineData(Ending.MinimiseRestoreThenHangUp, 4, 3, 4)]
    [InlineData(Ending.OtherRoomAlert, 0, 0, 0)]
    public void EachEndingWritesOneRecordAndTellsTheServerItsReason(Ending ending, int record, long seconds, int reason)
    {
        // Units rather than coins are used, so no ending is mixed up with a balance running out;
        // only the way the call ends differs.
        using var c = new Call(standIn, live: false);
        var page = c.Dial();
        Assert.Equal(AudioVideoCallNode.Connecting, page.texCallTime!.text);
        switch (ending)
        {
            case Ending.HangUpBeforeJoin:
                page.OnBtnClose();
                break;
            case Ending.HangUpAfter125s:
                c.Answer();
                c.Seconds(125);
                page.OnBtnClose();
                break;
            case Ending.PeerLeftThenHangUp:
                c.Answer();
                c.Seconds(2);
                // The page notices that the peer has left and ends the call itself. The hang-up
                // that follows closes the page and must not write a second record.
                c.GrdEngine!.LeaveChannel();
                Assert.True(c.S.Until(() => page.isCallEnd), "peer left");
                page.OnBtnClose();
                break;
            case Ending.Quit:
                // The listeners are copied first, since one may remove itself while it runs.
                // Quitting tells the server but leaves no record.
                foreach (var quit in GlobalActionManager.Instance.onAppQuitListener.ToArray()) quit();
                break;
            case Ending.RefusedAlert:
                // The alert is raised only inside the app, so the stored room stays ringing. That
                // shows the app sends nothing back for an end it was told of.
                GlobalActionManager.Instance.InvokeRoomInvityEnd(new AlertFinishVoiceRoom_S2C { RoomName = c.Room, Reason = IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo });
                break;
            case Ending.OtherRoomAlert:
                // The extra digit makes this another room's name, so the page must stay open and
                // the call must go on ringing.
                GlobalActionManager.Instance.InvokeRoomInvityEnd(new AlertFinishVoiceRoom_S2C { RoomName = c.Room + "9", Reason = IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo });
                break;
            // One second on the page, one in the floating window and one on the page again add up
            // to the three seconds the single record must hold.
            case Ending.MinimiseRestoreThenHangUp:
                c.Answer();
                c.Seconds(1);
                page.OnBtnMinimize();
                var small = c.Hub.callsmallnode!;
                // Minimising destroys the page and hands the call to the window, so no record may
                // be written at this point.
                Assert.True(c.S.Until(() => c.Page is null));
                c.Seconds(1);
                Assert.Empty(c.Records());
                small.OnClick();
                Assert.True(c.S.Until(() => c.Page is { isTimerRun: true }), "restored");
                Assert.Null(c.Hub.callsmallnode);
                Assert.Empty(c.Records());
                c.Seconds(1);
                // Restoring builds a new page; the variable still held the destroyed one.
                page = c.Page!;
                page.OnBtnClose();
                break;
        }
        c.S.Settle(10);
        var records = c.Records();
        if (ending == Ending.OtherRoomAlert)
        {
            Assert.Empty(records);
            Assert.Same(page, c.Page);
            Assert.Equal(VoiceRoomStore.RoomRinging, c.Stored!.State);
            return;
        }
        Assert.Null(c.Page);
        if (record == 0) Assert.Empty(records);
        else
        {
            Assert.Single(records);
            Assert.Equal(record, records[0].ClosePhoneStatue);
            // The upper bound allows one second more, because the waits between the counted
            // seconds also step the clock.
            Assert.InRange(records[0].PhoneTime, seconds, seconds + 1);
        }
        if (reason == 0)
        {
            Assert.Equal(VoiceRoomStore.RoomRinging, c.Stored!.State);
            return;
        }
        // The finish request travels to the server on its own, so its effect is waited for before
        // the reason is read.
        Assert.True(c.S.Until(() => c.Stored is { State: VoiceRoomStore.RoomEnded }), "ended at the server");
        Assert.Equal(reason, c.Stored!.Reason);
    }

    /// <summary>
    /// The live line comes from 10 coins at 2 a minute, which is five minutes; the other is the
    /// order's full 15 minutes, as no time has been used yet.
    /// </summary>
    [Theory]
    [InlineData(true, "柚光币将于 <color>00时05分00秒</color> 后消耗完")]
    [InlineData(false, "当前剩余通话时长：<color>00时15分00秒</color>")]
    public void BeforeTheJoinThePageShowsTheTimeTheCallMayTake(bool live, string line)
    {
        using var c = new Call(standIn, live);
        var page = c.Dial();
        Assert.Equal(AudioVideoCallNode.Connecting, page.texCallTime!.text);
        Assert.Equal(line, page.remainText);
        // Only a live call can be topped up with coins, so only it shows the renew button.
        Assert.Equal(live, page.btnRenew!.activeSelf);
        page.OnBtnMinimize();
        var window = c.Hub.callsmallnode!;
        Assert.Equal(AudioVideoCallNode.SmallWindowPosition, window.GetComponent<Lumo.Host.RectTransform>()!.anchoredPosition);
        Assert.Equal(AudioVideoCallNode.Connecting, window.swCallTimeTex!.text);
        // Ends the call from the window, as the page is no longer there to do it.
        window.EndCall(true);
    }

    /// <summary>The stand-in's time follows the app's stepped clock, so its minutes are the call's, until disposed.</summary>
    private sealed class FollowTheAppsClock : IDisposable
    {
        private readonly GateStandIn standIn;

        /// <summary>
        /// The server's time becomes its start time plus the seconds the app has been stepped
        /// since. After 60 one-second steps it reads one minute later, however little real time has
        /// passed.
        /// </summary>
        public FollowTheAppsClock(Call c)
        {
            standIn = c.StandIn;
            var start = standIn.Server.Days.Now();
            var stepped = c.S.Host.Runtime.Clock.unscaledTime;
            standIn.Server.Days.Now = () => start + TimeSpan.FromSeconds(c.S.Host.Runtime.Clock.unscaledTime - stepped);
        }

        public void Dispose() => standIn.Server.Days.Now = () => DateTimeOffset.UtcNow;
    }

    [Fact]
    public void TenCoinsAtTwoBuyFiveMinutesAndSevenMoreBuyThree()
    {
        using var c = new Call(standIn, live: true, coins: 10, price: 2);
        using var _ = new FollowTheAppsClock(c);
        var page = c.Dial();
        c.Answer();
        var hub = c.Hub;
        // 10 coins at 2 a minute pay for five whole minutes, counted from the moment the call
        // connected.
        Assert.Equal(hub.PhoneStartTime + 5 * 60_000, hub.endTime);
        c.Seconds(60);
        var before = hub.endTime;
        // Seven coins buy 7 / 2 = 3 whole minutes; the odd coin buys no time.
        foreach (var add in GlobalActionManager.Instance.AddLumoCoin.ToArray()) add(7);
        Assert.Equal(before + 3 * 60_000, hub.endTime);
        // The seven coins were announced only inside the app and the server's wallet never got
        // them, so the end is put back to the minute the relay will also stop at.
        hub.endTime = before;
        // Back from a pause the local balance is what the minutes left are worth.
        foreach (var pause in GlobalActionManager.Instance.onAppPauseListener.ToArray()) pause(false);
        // Whole minutes only: with a little under four minutes left, the division gives 3 and the
        // balance 2 × 3 = 6.
        Assert.Equal(2 * (int)((hub.endTime - GrdChatManager.ServerNowMs()) / 60_000), UserInfoModel.LumoCoin);
        // 60 + 236 = 296 s is still inside the 300 s paid for; six more make 302 and pass the end.
        c.Seconds(236);
        Assert.False(page.isCallEnd);
        c.Seconds(6);
        Assert.True(page.isCallEnd);
        Assert.True(c.S.Until(() => c.Stored is { State: VoiceRoomStore.RoomEnded }));
        // Five minutes at two coins use up all ten, so the wallet must be empty; a sixth minute
        // must not be charged.
        Assert.Equal(5, c.Stored!.PaidMinutes);
        Assert.Equal(0, standIn.Server.State.Commerce.Wallet(c.S.UserId).Coins);
        var record = Assert.Single(c.Records());
        Assert.Equal(4, record.ClosePhoneStatue);
        Assert.InRange(record.PhoneTime, 299, 302);
    }

    // The balance falls minute by minute during the call; coming back from the floating window must not price the call again from it.
    [Fact]
    public void MinimisingAndRestoringALiveCallKeepsItsEnd()
    {
        using var c = new Call(standIn, live: true, coins: 10, price: 2);
        using var _ = new FollowTheAppsClock(c);
        var page = c.Dial();
        c.Answer();
        var hub = c.Hub;
        var end = hub.PhoneStartTime + 5 * 60_000;
        Assert.Equal(end, hub.endTime);
        c.Seconds(130);
        // Guards the test itself: unless the balance has already fallen, pricing the call again
        // would give the same end and the checks below would prove nothing.
        Assert.True(UserInfoModel.LumoCoin < 10);
        page.OnBtnMinimize();
        var small = c.Hub.callsmallnode!;
        Assert.True(c.S.Until(() => c.Page is null));
        c.Seconds(1);
        Assert.Equal(end, hub.endTime);
        small.OnClick();
        Assert.True(c.S.Until(() => c.Page is { isTimerRun: true }), "restored");
        // The restored page must take over the end already set. Worked out anew from the lower
        // balance, it would come out earlier.
        Assert.Equal(end, hub.endTime);
        c.Seconds(1);
        Assert.False(c.Page!.isCallEnd);
        c.Page.OnBtnClose();
    }

    public enum Refusal { NoOrder, AnotherPairsOrder, UsedUpVoiceUnits, FourMinutesOfCoins, GuardianCallingAUser }

    [Theory]
    [InlineData(Refusal.NoOrder)]
    [InlineData(Refusal.AnotherPairsOrder)]
    [InlineData(Refusal.UsedUpVoiceUnits)]
    [InlineData(Refusal.FourMinutesOfCoins)]
    [InlineData(Refusal.GuardianCallingAUser)]
    public void AnUnpaidCallGetsNoTokenAndShowsTheFailure(Refusal refusal)
    {
        // Nine coins at two a minute cover only four whole minutes, one short of the five that ten
        // coins buy in the accepted calls.
        using var c = new Call(standIn, live: refusal == Refusal.FourMinutesOfCoins, coins: 9, price: 2);
        var state = standIn.Server.State;
        var parts = c.Room.Split('_');
        // Each case spoils one thing about a call that would otherwise be accepted. The coin case
        // has no branch, since its short balance was set when the call was built.
        switch (refusal)
        {
            case Refusal.NoOrder:
                c.Room = parts[0] + "_" + parts[1] + "_0_999999";
                break;
            case Refusal.AnotherPairsOrder:
                using (var other = new HubPeer(standIn, guardian: true))
                {
                    // This order is paid and unused but belongs to the same user and a different
                    // guardian, so only the pair is wrong.
                    var foreign = state.Guardians.AddGuardianOrder(new GuardianOrderSeed(other.UserId, c.S.UserId, 90001, 1, false, 15, "9.90", "9.90", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), standIn.Server.Days.NowMs));
                    c.Room = parts[0] + "_" + parts[1] + "_0_" + foreign.ToString(CultureInfo.InvariantCulture);
                    // The pair's own order is removed, leaving nothing else that could pay for the
                    // call.
                    state.Guardians.RemoveGuardianOrder(long.Parse(parts[3], CultureInfo.InvariantCulture));
                }
                break;
            case Refusal.UsedUpVoiceUnits:
                // The service began 900,000 ms ago, which is the order's full 15 minutes, and
                // ended one millisecond ago.
                state.Guardians.StartGuardianService(long.Parse(parts[3], CultureInfo.InvariantCulture), standIn.Server.Days.NowMs - 900_000, standIn.Server.Days.NowMs - 1);
                break;
            case Refusal.GuardianCallingAUser:
                // Swapping the first two parts names the guardian as the caller; the order itself
                // stays valid.
                c.Room = parts[1] + "_" + parts[0] + "_0_" + parts[3];
                break;
        }
        c.Hub.OpenCallNode(c.Room, c.Grd.UserId, "守护者", "");
        Assert.True(c.S.Until(() => NodeManager.GetNode<AudioVideoCallNode>() is null && TipShown()), "refused");
        // A refusal must leave no trace at the server: without a token, no room is made for the
        // other side to be rung by.
        Assert.Null(state.VoiceRooms.VoiceRoom(c.Room));
        Assert.True(c.S.Log.Contains("RtcEngine JoinChannel Failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AGuardiansLiveCallHasNoTimeLimitOfItsOwn()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        var state = standIn.Server.State;
        state.Commerce.SetCoins(user.UserId, 10);
        var order = state.Commerce.CreateOrder(new NewOrder(user.UserId, 80001, (int)SKUType.ChatVoiceOnline, (int)Payment.Pay12, 0, 1, 0, s.UserId, ""), standIn.Server.Days.NowMs)!.OrderId;
        var hub = s.Hub;
        hub.orderId = "0";
        hub.orderSkuType = SKUType.ChatVoiceOnline;
        // The user's account comes first in the room name, as the user is the caller even though
        // the guardian's app opens the page here.
        hub.OpenCallNode(user.Account + "_" + s.Account + "_1_" + order, user.UserId, "用户", "");
        Assert.True(s.Until(() => hub.callnode is { } p && p && s.Log.Contains("RtcEngine JoinChannel result : 0", StringComparison.Ordinal)), "joined");
        var page = hub.callnode!;
        Assert.False(page.texRemainTime!.gameObject.activeSelf);
        Assert.False(page.btnRenew!.activeSelf);
        // The user's peer has no voice engine in this test, so its joining is reported to the
        // handler directly.
        ChatCallHelper.Instance.OnUserJoinedHandler((ulong)user.UserId);
        Assert.True(s.Until(() => page.isTimerRun));
        // The largest long stands for no limit on this side; the user's side and the relay are
        // what stop a live call.
        Assert.Equal(long.MaxValue, hub.endTime);
        // Twenty minutes of stepped time pass without the guardian's page ending the call.
        for (var i = 0; i < 1200; i++) s.Host.Step(1);
        Assert.False(page.isCallEnd);
        // The hub started without an order user, so both values were filled in from the call
        // itself.
        Assert.Equal((user.Account, user.UserId), (hub.orderUserAccId, hub.orderUserId));
        page.OnBtnClose();
        // The guardian writes no record of a talk; the user's side does.
        Assert.DoesNotContain(hub.messages.OfType<NIMCustomMessage>(), m => m.Body == PhoneMessage.Marker);
    }

    [Fact]
    public void TheConnectedCallPageAndItsFloatingWindowLookFinished()
    {
        // 30 coins at 2 a minute give 15 minutes, so the call cannot run out while the pictures
        // are taken.
        using var c = new Call(standIn, live: true, coins: 30, price: 2, render: true);
        c.S.OpenShown(c.Grd);
        c.Dial();
        c.Answer();
        var page = c.Page!;
        // Connected at a whole second: the times shown do not depend on the frame the join landed in.
        c.Seconds(65);
        // 65 stepped seconds read as one minute and five seconds.
        Assert.Equal("01:05", page.texCallTime!.text);
        // The peer's picture sits round in its round frame, not square over it.
        page.SetUI(page.texName!.text, Lumo.App.Net.NetWorkConfigUtils.ContentCdnBase + "lumo/Assets/Music/Display/301.jpg", page.uid);
        // The picture loads while the app steps, so the comparison must wait until the sprite is
        // there.
        Assert.True(c.S.Until(() => page.imgHeadRound!.sprite is not null), "picture");
        // With the round picture shown, the square one is hidden by zero alpha, not by switching
        // it off.
        Assert.Equal(0, page.imgHeadIcon!.color.a);
        c.S.Settle(30);
        GoldenImage.AssertMatches(c.S.Picture(), "voice-call-page-connected", tolerance: 8, maxDifferingShare: 0.004);
        page.OnBtnMinimize();
        Assert.True(c.S.Until(() => c.Page is null), "minimised");
        var small = c.Hub.callsmallnode!;
        c.Seconds(1);
        // Only the minute is fixed: waiting for the page to go steps the clock by a varying number
        // of frames, so the seconds may differ.
        Assert.Matches(@"^01:\d\d$", small.swCallTimeTex!.text);
        c.S.Settle(30);
        GoldenImage.AssertMatches(c.S.Picture(), "voice-call-floating-window", tolerance: 8, maxDifferingShare: 0.004);
        small.EndCall(true);
    }

    /// <summary>A user (an IM client with its own engine) rings the guardian's app; the guardian's app then asks for the waiting room.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoomRingingForTheGuardianOpensItsCallOrIsEndedAsUnanswered(bool open)
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn, voice: true);
        var state = standIn.Server.State;
        var order = state.Guardians.AddGuardianOrder(new GuardianOrderSeed(s.UserId, user.UserId, 90001, 1, false, 15, "9.90", "9.90", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), standIn.Server.Days.NowMs));
        var room = user.Account + "_" + s.Account + "_0_" + order.ToString(CultureInfo.InvariantCulture);
        // The caller is a bare client here, so the test joins the room for it; the guardian's app
        // is the side under test.
        var engine = user.Client.CreateRtcEngine();
        try
        {
            Assert.Equal(0, engine.Initialize(new RtcEngineContext { appKey = standIn.Server.Im.AppKey }));
            user.Client.RequestRtcToken(room, (ulong)user.UserId, (code, token) => { if (code == NIMResCode.Success) engine.JoinChannel(token, room, (ulong)user.UserId); });
            Assert.True(SpinWait.SpinUntil(() => state.VoiceRooms.VoiceRoom(room) is { State: VoiceRoomStore.RoomRinging }, TimeSpan.FromSeconds(15)), "ringing");
            var hub = s.Hub;
            if (open)
            {
                // The app asks the server which room is waiting, so no alert has to be raised for
                // the call to open.
                GuardianManager.Instance.CheckInvityVoiceRoomAndOpen();
                Assert.True(s.Until(() => hub.callnode is { } p && p && p.isTimerRun), "answered");
                // The room name is the only thing the app was given, so the other account and the
                // order's user must have been taken from the waiting room.
                Assert.Equal((room, user.Account, user.UserId), (hub.callnode!.room, hub.callOtherAccId, hub.orderUserId));
                // Both sides are now in the room, so its state has moved on from ringing.
                Assert.Equal(VoiceRoomStore.RoomBoth, state.VoiceRooms.VoiceRoom(room)!.State);
                for (var i = 0; i < 3; i++) s.Host.Step(1);
                hub.callnode.OnBtnClose();
                Assert.True(s.Until(() => state.VoiceRooms.VoiceRoom(room) is { State: VoiceRoomStore.RoomEnded }));
                Assert.Equal(4, state.VoiceRooms.VoiceRoom(room)!.Reason);
            }
            else
            {
                // At the app's start: a call left ringing is ended as unanswered, and the caller hears so.
                GuardianManager.Instance.CheckInvityVoiceRoomAndDestroy();
                // No page may open in this case; the server ends the room, and the caller's inbox
                // holds the alert with the timeout reason.
                Assert.True(s.Until(() => state.VoiceRooms.VoiceRoom(room) is { State: VoiceRoomStore.RoomEnded }), "ended");
                Assert.Equal(3, state.VoiceRooms.VoiceRoom(room)!.Reason);
                Assert.Null(hub.callnode);
                Assert.Contains(state.Inbox.Alerts(user.UserId), a => a.Message.AlertFinishVoiceRoom is { Reason: IMVoiceRoomFinishTypeEnum.ImvrfUnConnectTimeOut } f && f.RoomName == room);
            }
        }
        finally { engine.Release(true); }
    }

    /// <summary>Power of one frequency in a block (Goertzel).</summary>
    private static double Power(ReadOnlySpan<float> x, double hz, int rate = 16000)
    {
        // For 1000 Hz at 16,000 samples a second the angle is 22.5 degrees, so k is about 1.85.
        // The loop keeps just its last two values, so one frequency is measured without a full
        // transform.
        var k = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s = v + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // The result grows with the square of both amplitude and length: a 0.4 tone over 640
        // samples gives about (0.4 × 320)² = 16,384, which puts the limits used below in scale.
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    [Fact]
    public void TheUsersVoiceReachesTheGuardianStopsOnMuteAndTheServersEndOfTheServiceEndsTheRoom()
    {
        using var c = new Call(standIn, live: false);
        // The microphone gives a steady 1000 Hz tone, so the test can tell by frequency alone what
        // was recorded when.
        c.S.Mic.Signal = i => 0.4f * MathF.Sin(2 * MathF.PI * 1000 * i / 16000);
        var page = c.Dial();
        // The guardian is rung: the invitation waits for it with the user's name and the room.
        AlertNewIMMessage_S2C? invite = null;
        Assert.True(SpinWait.SpinUntil(() => (invite = standIn.Server.State.Inbox.Alerts(c.Grd.UserId).Select(a => a.Message.AlertNewIMMessage).LastOrDefault(a => a is not null)) is not null,
            TimeSpan.FromSeconds(10)), "invited");
        Assert.Equal((IMMessageTypeEnum.ImteVoice, c.Room, c.S.Account, c.S.UserId), (invite!.Type, invite.RoomName, invite.AccId, invite.UId));
        c.Answer();
        // The cast reaches the desktop engine's output, from which the test reads what the
        // guardian would hear.
        var output = ((Lumo.Platform.Desktop.RtcEngine)c.GrdEngine!).Output!;
        // 640 samples are 40 ms, so frequencies 25 Hz apart fit a whole number of waves. The tones
        // at 600, 800 and 1000 Hz all do and hardly leak into one another.
        var block = new float[640];
        // Steps the app by a frame on every try, since its side of the call moves only then, and
        // judges only full blocks, as a short one would blur the frequencies.
        bool Heard(Func<double, double, bool> test) => SpinWait.SpinUntil(() =>
        {
            c.S.Host.Step(1.0 / 30);
            var n = output.Read(block);
            return n == block.Length && test(Power(block, 1000), Power(block, 600));
        }, TimeSpan.FromSeconds(15));
        // The tone must be a hundred times stronger than the other frequency; the tiny floor keeps
        // near-silence from passing.
        Assert.True(Heard((tone, other) => tone > 100 * Math.Max(other, 1e-9)), "the tone reaches the guardian");
        // What the microphone hears while muted never reaches the guardian. The relay keeps the frames' order, so
        // everything sent before the unmute plays before the first frame of the new tone, however late it arrives.
        var mic = c.S.Mic;
        page.OnTogMuteValueChanged(true);
        // A third frequency is used only while muted, so any trace of it at the guardian can have
        // come from nowhere else.
        mic.Signal = i => 0.4f * MathF.Sin(2 * MathF.PI * 800 * i / 16000);
        var mutedAt = mic.Produced;
        // At 16 samples a millisecond, this is 300 ms of sound recorded while muted.
        Assert.True(SpinWait.SpinUntil(() => mic.Produced > mutedAt + 300 * 16, TimeSpan.FromSeconds(10)));
        mic.Signal = i => 0.4f * MathF.Sin(2 * MathF.PI * 600 * i / 16000);
        var switchedAt = mic.Produced;
        // The new tone runs for 100 ms before the unmute, so that no 800 Hz sound is still waiting
        // at the microphone when sending resumes.
        Assert.True(SpinWait.SpinUntil(() => mic.Produced > switchedAt + 100 * 16, TimeSpan.FromSeconds(10)));
        page.OnTogMuteValueChanged(false);
        // Keeps everything the guardian hears from here on, since the muted stretch is searched
        // for afterwards and not only at the end.
        var after = new List<float>();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            c.S.Host.Step(1.0 / 30);
            int n;
            while ((n = output.Read(block)) > 0) after.AddRange(block.AsSpan(0, n).ToArray());
            if (after.Count < block.Length) return false;
            // Only the newest 40 ms decide whether the new tone has arrived; older sound may still
            // hold the first one.
            var tail = after.ToArray().AsSpan(after.Count - block.Length);
            return Power(tail, 600) > 100 * Math.Max(Power(tail, 1000), 1e-9);
        }, TimeSpan.FromSeconds(15)), "unmuted, the new tone reaches the guardian");
        var heard = after.ToArray();
        // Windows overlap by half, so a short burst across the edge of one lies nearer the middle
        // of the next.
        for (var at = 0; at + block.Length <= heard.Length; at += block.Length / 2)
        {
            var w = heard.AsSpan(at, block.Length);
            var muted = Power(w, 800);
            // Both limits must be passed: the fixed one ignores faint noise, and the relative one
            // ignores what the two permitted tones spill into 800 Hz.
            Assert.False(muted > 1000 && muted > 100 * Math.Max(Power(w, 1000), Power(w, 600)), $"muted sound heard at sample {at}");
        }

        // Only the server's clock passes the service's end: the relay ends the room for both.
        var real = standIn.Server.Days.Now;
        // Sixteen minutes go past the order's 15. The old function is called through its saved
        // copy, because reading the property here would make the new one call itself without end.
        standIn.Server.Days.Now = () => real() + TimeSpan.FromMinutes(16);
        try
        {
            // The app is not stepped during this wait, so its own timer cannot be what ends the
            // room.
            Assert.True(SpinWait.SpinUntil(() => c.Stored is { State: VoiceRoomStore.RoomEnded }, TimeSpan.FromSeconds(10)), "ended by the server");
            Assert.Equal((int)IMVoiceRoomFinishTypeEnum.ImvrfFinish, c.Stored!.Reason);
            AlertFinishVoiceRoom_S2C? told = null;
            Assert.True(SpinWait.SpinUntil(() => (told = standIn.Server.State.Inbox.Alerts(c.S.UserId).Select(a => a.Message.AlertFinishVoiceRoom).LastOrDefault(a => a is not null)) is not null,
                TimeSpan.FromSeconds(10)), "told");
            // Each side's alert is kept on its own: the guardian's may come a moment after the user's.
            Assert.True(SpinWait.SpinUntil(() => standIn.Server.State.Inbox.Alerts(c.Grd.UserId).Any(a => a.Message.AlertFinishVoiceRoom?.RoomName == c.Room),
                TimeSpan.FromSeconds(10)), "the guardian told");
            // The alert as the socket side hands it to the app.
            GlobalActionManager.Instance.InvokeRoomInvityEnd(told);
            Assert.True(c.S.Until(() => c.Page is null), "the page ends");
            // The page was told of the end rather than hung up, and still writes a single record
            // of a call that had connected.
            var record = Assert.Single(c.Records());
            Assert.Equal(4, record.ClosePhoneStatue);
        }
        finally { standIn.Server.Days.Now = real; }
    }

    /// <summary>
    /// Checks the tip's type as well as its text, so the same words shown in another kind of tip
    /// would not count.
    /// </summary>
    private static bool TipShown() => GateScene.Tips().Any(t => t.type == TipType.SimpleTip && t.text == ChatCallHelper.CallFailedTip);
}
