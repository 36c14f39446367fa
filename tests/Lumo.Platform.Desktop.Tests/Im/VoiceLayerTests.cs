/*
 * Exercises voice notes and voice rooms with microphones whose samples the test supplies, so that
 * what is recorded or heard can be checked by number. Peer makes a client, Room and Token get it a
 * paid room and the right to enter, and Engine wires a voice engine's callbacks into queues. Those
 * callbacks can come from other threads, so tests poll the queues with ImPeer.Until before they
 * assert. Audio time is counted in samples the microphone has produced, at 16 per millisecond, and
 * not in wall time.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Lumo.App.IM;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>Voice notes from a scripted microphone, and voice rooms between two clients through the relay.</summary>
// Real-time voice: a tone must be heard within a second of its own time, a margin a crowded process does not keep.
[Collection(AloneCollection.Name)]
public sealed class VoiceLayerTests : IClassFixture<DesktopStandIn>
{
    private readonly DesktopStandIn standIn;
    private static long nextUser = 9_000;

    public VoiceLayerTests(DesktopStandIn standIn)
    {
        this.standIn = standIn;
        // One test moves this clock ahead on the shared server; setting it here keeps a failure in
        // that test from spoiling the next one.
        standIn.Server.Im.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// Without a capture the peer has no microphone, which the test of the failing start relies on.
    /// </summary>
    private ImPeer Peer(ScriptedAudioCapture? capture = null) => new(standIn, Interlocked.Increment(ref nextUser), capture);

    [Fact]
    public void ARecordingBecomesA16kMonoWavAndACancelLeavesNoFile()
    {
        var mic = new ScriptedAudioCapture();
        using var p = Peer(mic);
        var started = new ConcurrentQueue<int>();
        var stopped = new ConcurrentQueue<NIMAudioCaptureResult>();
        p.Client.CaptureStarted += started.Enqueue;
        p.Client.CaptureStopped += stopped.Enqueue;

        Assert.True(p.Client.StartCapture(0, 180, 0, p.Client.CaptureDevices[0]));
        Assert.True(ImPeer.Until(() => started.Contains(200)));
        // 16,000 samples at 16 kHz are exactly one second of a 440 Hz tone at half of full scale.
        mic.Push(Enumerable.Range(0, 16000).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 16000)).ToArray());
        p.Client.StopCapture();
        Assert.True(ImPeer.Until(() => !stopped.IsEmpty));
        var r = stopped.Single();
        // One second of 16-bit mono is 16,000 × 2 = 32,000 bytes, plus the 44-byte WAV header; the
        // duration is in milliseconds.
        Assert.Equal((200, "wav", 44L + 32000, 1000), (r.Code, r.FileExtension, r.FileSize, r.Duration));
        var wav = File.ReadAllBytes(r.FilePath);
        // In the WAV header the channel count stands at byte 22, the sample rate at 24 and the
        // bits per sample at 34, little-endian.
        Assert.Equal((1, 16000, 16), (BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), (int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34))));
        Assert.Equal(0, mic.OpenCount);

        // The finished recording stays in the folder, so the cancelled one is judged by the count
        // returning to this number and not to zero.
        var files = Directory.GetFiles(Path.GetDirectoryName(r.FilePath)!).Length;
        Assert.True(p.Client.StartCapture(0, 180, 0, ""));
        mic.Push(new float[1600]);
        p.Client.CancelCapture();
        Assert.Equal(files, Directory.GetFiles(Path.GetDirectoryName(r.FilePath)!).Length);
        Assert.Equal(0, mic.OpenCount);
        // The cancelled capture must not have added a stop report to that of the first recording.
        Assert.Single(stopped);
    }

    [Fact]
    public void WithoutAMicrophoneTheCaptureFailsToStart()
    {
        using var p = Peer();
        var started = new ConcurrentQueue<int>();
        p.Client.CaptureStarted += started.Enqueue;
        Assert.False(p.Client.StartCapture(0, 180, 0, ""));
        // The failure is told twice: StartCapture returns false, and CaptureStarted carries the
        // NoDevice code.
        Assert.True(ImPeer.Until(() => !started.IsEmpty));
        Assert.Equal(ImClient.NoDevice, started.Single());
    }

    /// <summary>A room the relay lets its two sides into: a user calling a guardian about a paid voice-unit order.</summary>
    private string Room(ImPeer caller, ImPeer callee) => ImPeer.PaidRoom(caller, callee);

    private static (int code, string token) Token(ImPeer p, string room, ulong uid) => ImPeer.RtcToken(p, room, uid);

    /// <summary>
    /// The callbacks are set before the caller can join, so no early event is missed. In joins, 0
    /// is a successful join and another value is the refusal code.
    /// </summary>
    private static (RtcEngine engine, ConcurrentQueue<int> joins, ConcurrentQueue<ulong> joined, ConcurrentQueue<ulong> left) Engine(ImPeer p)
    {
        var e = (RtcEngine)p.Client.CreateRtcEngine();
        Assert.Equal(0, e.Initialize(new RtcEngineContext { appKey = p.Config.AppKey }));
        var joins = new ConcurrentQueue<int>();
        var joined = new ConcurrentQueue<ulong>();
        var left = new ConcurrentQueue<ulong>();
        e.OnJoinChannel = (_, code) => joins.Enqueue(code);
        e.OnUserJoined = joined.Enqueue;
        e.OnUserLeft = (uid, _) => left.Enqueue(uid);
        return (e, joins, joined, left);
    }

    /// <summary>A leave as the engine's thread connects or waits for the join's answer disposes the socket under it.</summary>
    [Fact]
    public void LeavingARoomWhileItsJoinIsUnderWayEndsTheJoinQuietlyAndTheEngineJoinsAgain()
    {
        using var a = Peer();
        using var b = Peer();
        Assert.Equal(200, a.Login());
        var room = Room(a, b);
        var (code, token) = Token(a, room, (ulong)a.UserId);
        Assert.Equal(200, code);
        var (e, joins, _, _) = Engine(a);
        // JoinChannel returns 0 once the join is under way and its outcome comes later through
        // OnJoinChannel. Twenty rounds let the leave fall at different points of the connecting.
        // The same token serves them all, so joining does not use it up.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(0, e.JoinChannel(token, room, (ulong)a.UserId));
            e.LeaveChannel();
        }
        Assert.Equal(0, e.JoinChannel(token, room, (ulong)a.UserId));
        Assert.True(ImPeer.Until(() => joins.Contains(0)), "the last join connects");
        e.LeaveChannel();
    }

    [Fact]
    public void OnlyTheCallerOrCalleeGetsATokenAndOnlyForItsRoomUidAndMinute()
    {
        using var a = Peer();
        using var b = Peer();
        using var c = Peer();
        // The outsider c logs in too, so its refusal below is about the room and not about a
        // missing login.
        foreach (var p in new[] { a, b, c }) Assert.Equal(200, p.Login());
        var room = Room(a, b);
        Assert.Equal(NIMResCode.Refused, Token(c, room, (ulong)c.UserId).code);
        Assert.Equal(NIMResCode.Refused, Token(a, "a_b_c", (ulong)a.UserId).code);
        var (code, token) = Token(a, room, (ulong)a.UserId);
        Assert.Equal(200, code);

        // Makes a fresh engine per attempt, so Single sees the outcome of this join alone and also
        // fails if the engine reports more than one.
        int Join(string t, string r, ulong uid)
        {
            var (e, joins, _, _) = Engine(a);
            Assert.Equal(0, e.JoinChannel(t, r, uid));
            Assert.True(ImPeer.Until(() => !joins.IsEmpty));
            e.LeaveChannel();
            return joins.Single();
        }
        Assert.Equal(NIMResCode.Refused, Join(token, Room(a, b), (ulong)a.UserId)); // another room
        Assert.Equal(NIMResCode.Refused, Join(token, room, (ulong)b.UserId));       // another uid
        Assert.Equal(NIMResCode.Refused, Join("", room, (ulong)a.UserId));
        // Keeps the token but for its last four characters, so a nearly right token is tried as
        // well as an empty one.
        Assert.Equal(NIMResCode.Refused, Join(token[..^4] + "AAA=", room, (ulong)a.UserId));
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The token was issued before now was read, so at 61,000 ms later it is more than a minute
        // old.
        standIn.Server.Im.Clock = () => now + 61_000;
        Assert.Equal(NIMResCode.Refused, Join(token, room, (ulong)a.UserId));
        standIn.Server.Im.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // With the clock back, the same token joins: the refusal before came from the time, and
        // the failed attempts did not spend the token.
        Assert.Equal(0, Join(token, room, (ulong)a.UserId));
    }

    [Fact]
    public void ATokenIsForTheAskersOwnUidAndAnEndedLiveCallNeverOpensAgain()
    {
        using var user = Peer();
        using var guardian = Peer();
        Assert.Equal(200, user.Login());
        Assert.Equal(200, guardian.Login());
        var state = standIn.Server.State;
        state.Worries.SetMemberProfile(new Lumo.StandIn.MemberProfile(guardian.UserId, "守护者", Guardian: true));
        // The balance is set to a known 300 so that the last assertion can show that nothing was
        // taken from it.
        state.Commerce.SetCoins(user.UserId, 300);
        var live = state.Commerce.CreateOrder(new Lumo.StandIn.NewOrder(user.UserId, 80001, 0, 0, 0, 1, 0, guardian.UserId, ""), standIn.Server.Days.NowMs)!;
        // The name ties the room to this order: the caller's account, the callee's account, 1 and
        // the order's id, joined by underscores.
        var room = user.Account + "_" + guardian.Account + "_1_" + live.OrderId;

        // Either side naming the other's uid is refused, while the call is good.
        Assert.Equal(NIMResCode.Refused, Token(guardian, room, (ulong)user.UserId).code);
        Assert.Equal(NIMResCode.Refused, Token(user, room, (ulong)guardian.UserId).code);
        var (code, early) = Token(user, room, (ulong)user.UserId);
        Assert.Equal(200, code);

        // The early token is first shown to work, so its refusal after EndRoom can only come from
        // the room having ended.
        var (e, joins, _, _) = Engine(user);
        Assert.Equal(0, e.JoinChannel(early, room, (ulong)user.UserId));
        Assert.True(ImPeer.Until(() => joins.Contains(0)));
        e.LeaveChannel();
        Assert.True(standIn.Server.Im.EndRoom(room, (int)Protocol.IMVoiceRoomFinishTypeEnum.ImvrfNormal));

        // Ended: no side gets a token, a token taken before can't join, the room stays ended and nothing is charged.
        foreach (var (p, uid) in new[] { (user, user.UserId), (guardian, guardian.UserId), (guardian, user.UserId) })
            Assert.Equal(NIMResCode.Refused, Token(p, room, (ulong)uid).code);
        var (again, joinsAgain, _, _) = Engine(user);
        // Starting the join still returns 0; the refusal arrives through the callback.
        Assert.Equal(0, again.JoinChannel(early, room, (ulong)user.UserId));
        Assert.True(ImPeer.Until(() => !joinsAgain.IsEmpty));
        Assert.Equal(NIMResCode.Refused, joinsAgain.Single());
        again.LeaveChannel();
        // Checked after the refused join, which must not have brought the room back to life.
        Assert.Equal(Lumo.StandIn.VoiceRoomStore.RoomEnded, state.VoiceRooms.VoiceRoom(room)!.State);
        Assert.Equal(300, state.Commerce.Wallet(user.UserId).Coins);
    }

    /// <summary>Power of one frequency in a block (Goertzel).</summary>
    private static double Power(ReadOnlySpan<float> x, double hz, int rate = 16000)
    {
        // Coefficient of the recurrence: 1000 Hz at 16 kHz gives 2·cos(π/8), about 1.848. The
        // result is not normalised and grows with level and length, so powers are comparable
        // within one block only.
        var k = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s = v + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    /// <summary>
    /// Asks for 440 Hz to be 100 times, or 20 dB, stronger than 1000 Hz. The 1e-9 floor keeps pure
    /// silence from passing, since 0 is not above 1e-7, and an empty block is not a tone.
    /// </summary>
    private static bool Tone(ReadOnlySpan<float> block) => block.Length > 0 && Power(block, 440) > 100 * Math.Max(Power(block, 1000), 1e-9);

    [Fact]
    public void A440HzToneOnOneSideIsHeardOnTheOtherMutedIsSilentAndALeaveReachesThePeer()
    {
        var micA = new ScriptedAudioCapture { Signal = i => 0.4f * MathF.Sin(2 * MathF.PI * 440 * i / 16000) };
        var micB = new ScriptedAudioCapture { Signal = _ => 0 };
        using var a = Peer(micA);
        using var b = Peer(micB);
        Assert.Equal(200, a.Login());
        Assert.Equal(200, b.Login());
        var room = Room(a, b);
        var (ea, joinsA, _, _) = Engine(a);
        var (eb, joinsB, joinedB, leftB) = Engine(b);
        Assert.Equal(0, ea.JoinChannel(Token(a, room, (ulong)a.UserId).token, room, (ulong)a.UserId));
        Assert.Equal(0, eb.JoinChannel(Token(b, room, (ulong)b.UserId).token, room, (ulong)b.UserId));
        Assert.True(ImPeer.Until(() => joinsA.Contains(0) && joinsB.Contains(0) && joinedB.Contains((ulong)a.UserId)));
        // Both sides are in the room by now, so the delay is counted from this sample.
        var atJoin = micA.Produced;

        // Heard soon after both joined: within a second of the tone's own time, so a busy machine's
        // scheduling is not taken for a relay that holds frames back.
        var heard = new List<float>();
        var block = new float[640];
        long? heardAt = null;
        Assert.True(ImPeer.Until(() =>
        {
            // A read may return less than a block, so samples are gathered and the latest 640 of
            // them, 40 ms, are tested.
            var n = b.Sink!.Read(block);
            heard.AddRange(block.AsSpan(0, n).ToArray());
            if (heard.Count >= 640 && Tone(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(heard)[^640..])) heardAt = micA.Produced;
            return heardAt is not null;
        }));
        // 1000 × 16 samples are one second of the microphone's own time.
        Assert.InRange(heardAt!.Value - atJoin, 0, 1000 * 16);

        ea.MuteLocalAudioStream(true);
        var muteAt = micA.Produced;
        // Gives the mute 200 ms of microphone time, 3,200 samples, to take hold before the signal
        // changes.
        Assert.True(ImPeer.Until(() => micA.Produced > muteAt + 200 * 16));
        // From here the microphone plays another tone. Frames sent before the mute may still be on their way
        // on a busy machine; nothing the muted side captures may reach the peer.
        micA.Signal = i => 0.4f * MathF.Sin(2 * MathF.PI * 1000 * i / 16000);
        var quietFrom = micA.Produced;
        Assert.True(ImPeer.Until(() => micA.Produced > quietFrom + 300 * 16));
        var after = new List<float>();
        // Empties what the sink holds; 440 Hz from before the mute may still be in it and is
        // allowed.
        int got;
        while ((got = b.Sink!.Read(block)) > 0) after.AddRange(block.AsSpan(0, got).ToArray());
        // Goes through in 20 ms pieces of 320 samples, so a short burst of the 1000 Hz tone is not
        // drowned by the rest. The test is Tone's with the two frequencies exchanged.
        for (var i = 0; i + 320 <= after.Count; i += 320)
        {
            var part = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(after).Slice(i, 320);
            Assert.False(Power(part, 1000) > 100 * Math.Max(Power(part, 440), 1e-9), "captured after the mute, heard at sample " + i);
        }

        ea.LeaveChannel();
        Assert.True(ImPeer.Until(() => leftB.Contains((ulong)a.UserId)));
        eb.LeaveChannel();
        // Leaving must also close both microphones; this is polled because it may happen after
        // LeaveChannel returns.
        Assert.True(ImPeer.Until(() => micA.OpenCount == 0 && micB.OpenCount == 0));
    }
}
