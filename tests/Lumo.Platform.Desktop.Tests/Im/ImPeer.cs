using System.Collections.Concurrent;
using Lumo.App.IM;
using Lumo.Fixtures;
using Lumo.StandIn;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>One IM client of a stand-in user, outside any host, with everything it raised collected.</summary>
internal sealed class ImPeer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    /// <param name="folder">The data folder of an earlier client of the same user to start again over.</param>
    public ImPeer(DesktopStandIn standIn, long userId, ScriptedAudioCapture? capture = null, Action<NIMConfig>? configure = null, string? folder = null)
    {
        StandIn = standIn;
        UserId = userId;
        (Account, Token) = standIn.Server.Im.For(userId);
        // A fresh GUID keeps peers apart on disk; passing another peer's Folder reuses its data
        // instead.
        Folder = folder ?? Path.Combine(standIn.Root, "peer-" + Guid.NewGuid().ToString("N"), "Sample");
        Capture = capture;
        // Sink stays null until the client asks for a voice sink, and each further request
        // replaces it with a new source.
        Client = new ImClient(new ImClientOptions { Capture = capture, Log = Logged.Enqueue, VoiceSink = () => Sink = new Lumo.Host.AudioStreamSource(RtcEngine.Rate, 30) });
        Config = new NIMConfig { AppKey = standIn.Server.Im.AppKey, RelayBase = standIn.Server.Im.RelayBase, FileBase = standIn.Server.Im.FileBase };
        // Runs before Init, so a test's changes to the config are in place when the client reads
        // it.
        configure?.Invoke(Config);
        if (!Client.Init(Folder, "", Config)) throw new InvalidOperationException("init");
        Client.MessageReceived += Received.Enqueue;
        Client.SendMessageCompleted += Acks.Enqueue;
        Client.MsglogStatusChanged += Statuses.Enqueue;
        Client.RecentSessionChanged += (_, s, total) => Sessions.Enqueue((s, total));
        Client.Kickedout += k => Kicked.Enqueue(k);
        Client.InitAudioModule(Path.Combine(Folder, "voice"));
    }

    public DesktopStandIn StandIn { get; }
    public long UserId { get; }
    public string Account { get; }
    public string Token { get; }
    public string Folder { get; }
    public NIMConfig Config { get; }
    public ImClient Client { get; }
    public ScriptedAudioCapture? Capture { get; }
    public Lumo.Host.AudioStreamSource? Sink { get; private set; }
    public ConcurrentQueue<NIMReceivedMessage> Received { get; } = new();
    public ConcurrentQueue<NIMSendMessageAck> Acks { get; } = new();
    public ConcurrentQueue<string> Statuses { get; } = new();
    public ConcurrentQueue<(NIMSessionInfo, int)> Sessions { get; } = new();
    public ConcurrentQueue<NIMKickoutResult> Kicked { get; } = new();
    public ConcurrentQueue<string> Logged { get; } = new();
    public ConcurrentQueue<NIMLoginResult> Steps { get; } = new();

    /// <summary>
    /// Returns false on timeout rather than throwing, so callers must check the result.
    /// </summary>
    public static bool Until(Func<bool> condition) => SpinWait.SpinUntil(condition, Wait);

    /// <summary>Logs in and answers the final step's code.</summary>
    public int Login(string? token = null)
    {
        // Every step is queued in Steps, but only step 3 ends the wait. A refused login returns
        // its code; only silence throws.
        NIMLoginResult? final = null;
        Client.Login(Config.AppKey, Account, token ?? Token, r =>
        {
            Steps.Enqueue(r);
            if (r.LoginStep == 3) final = r;
        });
        if (!Until(() => final is not null)) throw new TimeoutException("no login answer");
        return final!.Code;
    }

    /// <summary>
    /// Each call makes a new ClientMsgID, which Send relies on to find the matching result.
    /// </summary>
    public NIMTextMessage Text(ImPeer to, string text, string ext = "") => new()
    {
        ReceiverID = to.Account, ClientMsgID = Guid.NewGuid().ToString("D"), TextContent = text, ServerExtension = ext,
        TimeStamp = 1, Roaming = true, SavedOffline = true, ServerHistory = true,
    };

    /// <summary>Sends and waits for its result.</summary>
    public NIMSendMessageAck Send(NIMIMMessage msg)
    {
        Client.SendMessage(msg);
        NIMSendMessageAck? ack = null;
        // Acks are searched, not dequeued, so results stay available to tests, and reusing a
        // ClientMsgID would match the earliest one.
        if (!Until(() => (ack = Acks.FirstOrDefault(a => a.MsgID == msg.ClientMsgID)) is not null)) throw new TimeoutException("no send result");
        return ack!;
    }

    public NIMIMMessage[] Query(ImPeer peer, long anchor, int limit = 20)
    {
        NIMQueryMsglogResult? result = null;
        var code = -1;
        Client.QueryMsglogLocally(peer.Account, NIMSessionType.P2P, limit, anchor, (c, r) => { code = c; result = r; });
        // Nothing waits here: the callback must have run before QueryMsglogLocally returns, or
        // code is still -1.
        Assert.Equal(NIMResCode.Success, code);
        return result!.MsglogCollection.ToArray();
    }

    public NIMSessionInfoList Sessions_()
    {
        NIMSessionInfoList? list = null;
        var done = false;
        // The list is stored before done is set, so the waiter never sees done without its result.
        Client.QueryAllRecentSession((_, l) => { list = l; done = true; });
        Assert.True(Until(() => done));
        return list!;
    }

    /// <summary>A room the relay lets its two sides into: a user calling a guardian about a paid voice-unit order.</summary>
    public static string PaidRoom(ImPeer caller, ImPeer callee)
    {
        var server = caller.StandIn.Server;
        server.State.Worries.SetMemberProfile(new MemberProfile(callee.UserId, "守护者", Guardian: true));
        var order = server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(callee.UserId, caller.UserId, 90001, 1, false, 15, "9.90", "9.90",
            Protocol.OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), server.Days.NowMs));
        // Caller comes first: accounts a and b with order 7 give "a_b_0_7".
        return caller.Account + "_" + callee.Account + "_0_" + order.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The relay's answer to the peer's ask for a room token.</summary>
    public static (int code, string token) RtcToken(ImPeer p, string room, ulong uid)
    {
        (int, string)? got = null;
        // A refusal is returned through its code; only a missing answer fails the assertion.
        p.Client.RequestRtcToken(room, uid, (c, t) => got = (c, t));
        Assert.True(Until(() => got is not null));
        return got!.Value;
    }

    /// <summary>
    /// Leaves Folder on disk, so a later peer can be started over it.
    /// </summary>
    public void Dispose() => Client.Dispose();
}
