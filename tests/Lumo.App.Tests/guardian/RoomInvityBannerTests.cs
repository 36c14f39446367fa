using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The message and call banners from the server's alerts, on a stepped clock, reporting to the stand-in.</summary>
public sealed class RoomInvityBannerTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public RoomInvityBannerTests(GateStandIn standIn) => this.standIn = standIn;

    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Body keeping is switched on before any alert is raised, because Finished() reads the
        /// reports' contents from the journal. GuardianManager's Instance is read only for the
        /// effect of touching it.
        /// </summary>
        public Scene(GateStandIn standIn, bool render = false)
        {
            S = new HubScene(standIn, render: render);
            standIn.Server.Journal.KeepBodies = true;
            NativeShockTools.Instance.Init();
            _ = GuardianManager.Instance;
        }

        public HubScene S { get; }

        /// <summary>
        /// Raises the alert inside the app, without the server, so the banner is there as soon as
        /// the call returns. One title fills both the title and the nickname.
        /// </summary>
        public void Alert(IMMessageTypeEnum type, string room = "", long uid = 777, string title = "小满", string content = "发来一条消息") =>
            GlobalActionManager.Instance.InvokeRoomInvity(new AlertNewIMMessage_S2C
            {
                Type = type, RoomName = room, UId = uid, AccId = "im" + uid, Title = title, Content = content, NickName = title,
            });

        /// <summary>
        /// The banner layer is found under its panel key; the result is null while no such panel is
        /// registered.
        /// </summary>
        public RoomInvityPanel? Layer => LoadingManager.Instance.loadingPanels.GetValueOrDefault("LoadingPanel4") as RoomInvityPanel;

        /// <summary>
        /// Also finds a banner that has been hidden, since closing leaves it in the items list; use
        /// Shown() to learn whether the user can see it.
        /// </summary>
        public RoomInvityItem? Banner(IMMessageTypeEnum type) => Layer?.items.FirstOrDefault(b => b.data?.type == type);

        /// <summary>
        /// An active banner inside a hidden layer is not visible, so both must be active.
        /// </summary>
        public bool Shown(IMMessageTypeEnum type) => Layer is { } l && l.gameObject.activeSelf && Banner(type) is { } b && b.gameObject.activeSelf;

        /// <summary>
        /// True only while a sound object with the ring's name has a playing source, so other
        /// sounds do not count; with no sound parent yet, the answer is false.
        /// </summary>
        public bool Ringing => AudioManager.Instance.tempAudioParent is { } parent
            && Enumerable.Range(0, parent.childCount).Select(parent.GetChild).Any(c => c.gameObject.name == RoomInvityItem.RingSound && c.GetComponent<AudioSource>() is { isPlaying: true });

        public List<(string room, IMVoiceRoomFinishTypeEnum reason)> Finished() => S.StandIn.Server.Journal.Envelopes()
            .Where(m => m.ProtoId == ProtoId.RequestFinishVoiceRoom)
            .Select(m => (m.RequestFinishVoiceRoom.RoomName, m.RequestFinishVoiceRoom.Reason))
            .ToList();

        /// <summary>
        /// Counted at the native plugin, so this is the number of vibrations the app asked the
        /// platform for.
        /// </summary>
        public int Vibrations => S.Plugin.CallsTo("ShockTools.StartShock").Count();

        public void Dispose() => S.Dispose();
    }

    private static string Room() => "im1_im2_1_" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>
    /// Each row gives the way the call ends, the text shown and the reasons reported. The list is
    /// empty for a call the other side hung up, as the news came from the server and is not sent
    /// back.
    /// </summary>
    public static TheoryData<string, string, IMVoiceRoomFinishTypeEnum[]> CallEnds => new()
    {
        { "unanswered", RoomInvityItem.UnansweredText, [IMVoiceRoomFinishTypeEnum.ImvrfUnConnectTimeOut] },
        { "refused", RoomInvityItem.RefusedText, [IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo] },
        { "refused in the last second", RoomInvityItem.RefusedText, [IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo] },
        { "hung up", RoomInvityItem.HungUpText, [] },
        { "no buttons", RoomInvityItem.UnansweredText, [IMVoiceRoomFinishTypeEnum.ImvrfUnConnectTimeOut] },
    };

    [Theory]
    [MemberData(nameof(CallEnds))]
    public void ACallBannerEndsWithItsTextForTwoSecondsAndReportsOnce(string how, string endText, IMVoiceRoomFinishTypeEnum[] reasons)
    {
        using var sc = new Scene(standIn);
        var room = Room();
        // The "no buttons" case uses the normal type, whose banner neither rings nor offers accept
        // and refuse, yet runs out after the same minute.
        var type = how == "no buttons" ? IMMessageTypeEnum.ImteNormal : IMMessageTypeEnum.ImteVoice;
        sc.Alert(type, room);
        var banner = sc.Banner(type)!;
        Assert.True(sc.Shown(type));
        Assert.Equal(type == IMMessageTypeEnum.ImteVoice, banner.btnVoiceCancel!.activeSelf);
        Assert.Equal(type == IMMessageTypeEnum.ImteVoice, banner.btnVoiceOk1!.activeSelf);
        Assert.False(banner.btnChartOk!.activeSelf);
        Assert.Equal(type == IMMessageTypeEnum.ImteVoice, sc.Ringing);
        switch (how)
        {
            // 59.5 s is still inside the minute; another 0.6 s makes 60.1 s and crosses it.
            case "unanswered" or "no buttons":
                sc.S.StepSeconds(59.5);
                Assert.True(banner.main!.activeSelf);
                sc.S.StepSeconds(0.6);
                break;
            case "refused":
                sc.S.StepSeconds(3);
                sc.S.Click(banner.btnVoiceCancel);
                break;
            // Refusing at 59.5 s puts the ring's 60 s limit inside the two seconds of end text.
            // The later steps pass it, so a timer left running would change the text or add a
            // second report.
            case "refused in the last second":
                sc.S.StepSeconds(59.5);
                banner.OnBtnVoiceCancel();
                break;
            // The hang-up arrives as an alert for this banner's own room.
            default:
                sc.S.StepSeconds(3);
                GlobalActionManager.Instance.InvokeRoomInvityEnd(new AlertFinishVoiceRoom_S2C { RoomName = room, Reason = IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo });
                break;
        }
        Assert.Equal((false, true, endText), (banner.main!.activeSelf, banner.voiceMain!.activeSelf, banner.cancleText!.text));
        Assert.False(sc.Ringing);
        // The end text is still up after 1.8 s and gone after 2.2 s, which brackets its two
        // seconds without depending on one exact frame.
        sc.S.StepSeconds(1.8);
        Assert.True(banner.gameObject.activeSelf, "end text for 2 s");
        sc.S.StepSeconds(0.4);
        Assert.False(banner.gameObject.activeSelf);
        // Nothing more is reported once the banner has gone, however long it stays closed.
        sc.S.StepSeconds(62);
        // Comparing the whole list checks the room, the reason and the count together; for a
        // hang-up it must be empty.
        Assert.Equal(reasons.Select(r => (room, r)), sc.Finished());
    }

    [Fact]
    public void AMessageFromTheOpenChatsPeerShowsNoBannerAndAnyoneElsesShowsFiveSeconds()
    {
        using var sc = new Scene(standIn);
        using var peer = new HubPeer(standIn, guardian: true);
        // Opening the chat makes this peer the one on screen, which is what suppresses its banner;
        // the next id up stands for anyone else.
        sc.S.Open(peer);
        sc.Alert(IMMessageTypeEnum.ImteText, uid: peer.UserId);
        Assert.False(sc.Shown(IMMessageTypeEnum.ImteText));
        sc.Alert(IMMessageTypeEnum.ImteText, uid: peer.UserId + 1, content: "在吗");
        var banner = sc.Banner(IMMessageTypeEnum.ImteText)!;
        Assert.Equal(("在吗", true, false), (banner.desText!.text, banner.btnChartOk!.activeSelf, banner.btnVoiceCancel!.activeSelf));
        // Checked at 4.8 s and again at 5.2 s, either side of the five-second limit.
        sc.S.StepSeconds(4.8);
        Assert.True(sc.Shown(IMMessageTypeEnum.ImteText));
        sc.S.StepSeconds(0.4);
        Assert.False(banner.gameObject.activeSelf);
    }

    [Fact]
    public void TwoQuickMessagesShowOneBannerWithAFreshFiveSeconds()
    {
        using var sc = new Scene(standIn);
        sc.Alert(IMMessageTypeEnum.ImteText, content: "第一条");
        sc.S.StepSeconds(3);
        sc.Alert(IMMessageTypeEnum.ImteText, content: "第二条");
        // The second message reuses the banner of its type instead of adding another.
        Assert.Single(sc.Layer!.items);
        var banner = sc.Banner(IMMessageTypeEnum.ImteText)!;
        Assert.Equal("第二条", banner.desText!.text);
        // This point is 7.8 s after the first message but 4.8 s after the second. Had the first
        // countdown been kept, the banner would have gone at 5 s.
        sc.S.StepSeconds(4.8);
        Assert.True(banner.gameObject.activeSelf);
        sc.S.StepSeconds(0.4);
        Assert.False(banner.gameObject.activeSelf);
        // The banner is shared, but each message still vibrates once.
        Assert.Equal(2, sc.Vibrations);
    }

    [Fact]
    public void ANewCallDuringTheEndTextReplacesItAndTheOldEndActionNeverRuns()
    {
        using var sc = new Scene(standIn);
        var first = Room();
        var second = Room();
        sc.Alert(IMMessageTypeEnum.ImteVoice, first);
        sc.Banner(IMMessageTypeEnum.ImteVoice)!.OnBtnVoiceCancel();
        // One second in, the first call's end text has a second left, so its end action is still
        // waiting when the new call arrives.
        sc.S.StepSeconds(1);
        sc.Alert(IMMessageTypeEnum.ImteVoice, second, title: "青禾");
        var banner = sc.Banner(IMMessageTypeEnum.ImteVoice)!;
        // The banner object takes the name of the room it shows, which proves that it now belongs
        // to the second call.
        Assert.Equal((true, false, "青禾", second), (banner.main!.activeSelf, banner.voiceMain!.activeSelf, banner.nickNameText!.text, banner.gameObject.name));
        // Four seconds after the refusal, the old end action would have run at two seconds, hiding
        // the new call and stopping its ring.
        sc.S.StepSeconds(3);
        Assert.True(banner.gameObject.activeSelf && banner.main.activeSelf);
        Assert.True(sc.Ringing);
        // The refusal is reported only when the end text runs out, so replacing the banner early
        // means the first call is not reported.
        Assert.Empty(sc.Finished());
        Assert.Single(sc.Layer!.items);
    }

    [Fact]
    public void TheMendedRingEndedRoomAndOverlayRules()
    {
        using var sc = new Scene(standIn);
        var room = Room();
        // A busy overlay is opened first, so that closing it later can be told apart from closing
        // the banner layer.
        LoadingManager.Instance.Open(1, 0);
        var busy = LoadingManager.Instance.panel!;
        sc.Alert(IMMessageTypeEnum.ImteVoice, room);
        var call = sc.Banner(IMMessageTypeEnum.ImteVoice)!;
        // A message banner opening and closing leaves the ring alone.
        sc.Alert(IMMessageTypeEnum.ImteText);
        Assert.True(sc.Ringing);
        // 5.3 s is past the message banner's five seconds but well within the call's minute.
        sc.S.StepSeconds(5.3);
        Assert.False(sc.Banner(IMMessageTypeEnum.ImteText)!.gameObject.activeSelf);
        Assert.True(sc.Ringing);
        // Another room's end changes nothing, and the banner still hears its own.
        GlobalActionManager.Instance.InvokeRoomInvityEnd(new AlertFinishVoiceRoom_S2C { RoomName = room + "x" });
        Assert.True(call.main!.activeSelf);
        // A close meant for the busy overlay keeps the ringing banner.
        LoadingManager.Instance.Close();
        Assert.False(busy.gameObject.activeSelf);
        Assert.True(sc.Shown(IMMessageTypeEnum.ImteVoice));
        GlobalActionManager.Instance.InvokeRoomInvityEnd(new AlertFinishVoiceRoom_S2C { RoomName = room });
        Assert.Equal(RoomInvityItem.HungUpText, call.cancleText!.text);
        // One vibration for the call and one for the message; the end of a room adds none.
        Assert.Equal(2, sc.Vibrations);
    }

    [Fact]
    public void BackFromTheBackgroundAWaitingRoomRingsAFullMinuteAgain()
    {
        using var sc = new Scene(standIn);
        var room = Room();
        var caller = sc.S.UserId + 50_000;
        // The room is put straight into the server's state and no alert is raised, so the app can
        // find it only by asking when it returns to the foreground.
        Assert.True(standIn.Server.State.VoiceRooms.OpenVoiceRoom(room, caller, sc.S.UserId, 1, 0, standIn.Server.Days.NowMs));
        GuardianManager.Instance.OnAppPause(true);
        sc.S.Settle(10);
        // Going to the background asks for nothing; only the return does.
        Assert.Null(sc.Banner(IMMessageTypeEnum.ImteVoice));
        GuardianManager.Instance.OnAppPause(false);
        Assert.True(sc.S.Until(() => sc.Shown(IMMessageTypeEnum.ImteVoice)), "banner");
        var banner = sc.Banner(IMMessageTypeEnum.ImteVoice)!;
        Assert.Equal((room, caller), (banner.data!.roomName, banner.data.uId));
        sc.S.StepSeconds(30);
        GuardianManager.Instance.OnAppPause(false);
        // The timer counts down from 60. After 30 s it would stand near 30, so a value above 59
        // shows that the second return restarted it.
        Assert.True(sc.S.Until(() => banner.timer > 59), "starts over");
        Assert.True(sc.Ringing);
        Assert.Single(sc.Layer!.items);
        // 59 s after the restart the call still shows, about 89 s after it first rang.
        sc.S.StepSeconds(59);
        Assert.True(banner.main!.activeSelf);
        standIn.Server.State.VoiceRooms.EndVoiceRoom(room, 3);
    }

    [Fact]
    public void TheCallBannerAndItsEndLookAsAuthored()
    {
        using var sc = new Scene(standIn, render: true);
        sc.Alert(IMMessageTypeEnum.ImteVoice, Room(), title: "小满", content: "邀请你语音通话");
        sc.S.Settle(20);
        GoldenImage.AssertMatches(sc.S.Picture(), "guardian-call-banner", tolerance: 8, maxDifferingShare: 0.002);
        // The banner is refused so that the second picture shows the end text in place of the
        // buttons.
        sc.Banner(IMMessageTypeEnum.ImteVoice)!.OnBtnVoiceCancel();
        // The picture comes after the 0.3-s shrink and well before the 2-s end text runs out.
        sc.S.Settle(5);
        GoldenImage.AssertMatches(sc.S.Picture(), "guardian-call-banner-end", tolerance: 8, maxDifferingShare: 0.002);
    }
}
