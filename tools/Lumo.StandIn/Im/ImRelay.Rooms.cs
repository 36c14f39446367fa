using System.Collections.Concurrent;
using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

// The server's side of voice calls: who may get a room's token, the invitation the caller's join sends,
// the room's end on either side's word, and the live call's coins: the guardian's price at each
// minute's start from the guardian's join, counted only while both are connected, the room ended 3 s
// after the last paid minute (or after a voice-unit service's end). A live call's room its members left
// ends once they have stayed away past a short grace for a reconnect. Time is the feature clock tests advance.
public sealed partial class ImRelay
{
    public const int MinLiveMinutes = 5;
    public const long EndGraceMs = 3000;
    /// <summary>How long a live call's room waits for a dropped member to come back before it ends.</summary>
    public const long ReconnectGraceMs = 15_000;
    public const string InviteTitle = "语音通话邀请";
    public const string InviteText = "邀请你进行语音通话";
    public const string LiveCoinMark = "实时语音通话";

    private Timer? meter;
    private readonly object meterGate = new();

    // Since when each open live room has lacked a member it needs (the caller while ringing, both once joined).
    private readonly ConcurrentDictionary<string, long> apartSince = new(StringComparer.Ordinal);

    private long Now => server.Days.NowMs;

    /// <summary>
    /// A room's token goes only to a paid call: a user calling a guardian, about the pair's voice-unit
    /// order with time left (type 0: the named one, or any of the pair's when the name carries none) or
    /// the pair's live-call order with coins for five minutes (type 1).
    /// </summary>
    internal bool MayCall(string room) => PaidCall(room) is not null;

    /// <summary>The call a room name stands for, when it is a paid one: caller, callee, type and order.</summary>
    private (long caller, long callee, int type, long order)? PaidCall(string room)
    {
        var parts = room.Split('_');
        var state = server.State;
        if (parts.Length != 4 || state.Im.FindImAccount(parts[0]) is not { } caller || state.Im.FindImAccount(parts[1]) is not { } callee) return null;
        // An ended call stays ended: neither its room nor its order opens again.
        if (state.VoiceRooms.VoiceRoom(room) is { State: VoiceRoomStore.RoomEnded }) return null;
        if (state.Worries.MemberProfileOf(caller.userId).Guardian || !state.Worries.MemberProfileOf(callee.userId).Guardian) return null;
        switch (parts[2])
        {
            case "0":
                long? named = null;
                if (parts[3].Length > 0)
                {
                    if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
                    named = n;
                }
                var order = state.Guardians.VoiceUnitOrders(named, caller.userId, callee.userId, Now).Where(o => !state.VoiceRooms.CallOfOrderEnded(0, o)).Cast<long?>().FirstOrDefault();
                return order is long id ? (caller.userId, callee.userId, 0, id) : null;
            case "1":
                if (state.Commerce.FindOrder(parts[3]) is not { } live || live.SkuId != CommerceHandlers.MeteredVoiceSku || live.UserId != caller.userId || live.GuardianId != callee.userId)
                    return null;
                if (state.VoiceRooms.CallOfOrderEnded(1, live.Id)) return null;
                if (state.Commerce.Wallet(caller.userId).Coins < (long)MinLiveMinutes * state.Guardians.VoiceUnitPriceOf(callee.userId)) return null;
                return (caller.userId, callee.userId, 1, live.Id);
            default:
                return null;
        }
    }

    /// <summary>Someone got into a room's media: the caller rings the callee, the callee's join connects it.</summary>
    private void Joined(string room, ulong uid)
    {
        var state = server.State;
        var now = Now;
        var known = state.VoiceRooms.VoiceRoom(room);
        if (known is null && PaidCall(room) is { } call && (long)uid == call.caller)
        {
            if (!state.VoiceRooms.OpenVoiceRoom(room, call.caller, call.callee, call.type, call.order, now)) return;
            var who = state.Worries.MemberProfileOf(call.caller);
            state.Inbox.AddPendingAlert(call.callee, new Msg_S2C
            {
                ProtoId = ProtoId.AlertNewImMessage,
                Result = true,
                AlertNewIMMessage = new AlertNewIMMessage_S2C
                {
                    Type = IMMessageTypeEnum.ImteVoice, Avatar = who.Avatar, NickName = who.NickName, Title = InviteTitle, Content = InviteText,
                    AccId = room.Split('_')[0], FromGuardian = false, UId = call.caller, RoomName = room,
                },
            }, now);
        }
        else if (known is { State: VoiceRoomStore.RoomRinging } && (long)uid == known.CalleeId && state.VoiceRooms.JoinVoiceRoom(room, now) && known.Type == 1)
            Meter();
        else if (known is { State: VoiceRoomStore.RoomBoth, Type: 1 } && Together(known))
            Reunited(known, now);
        StartMeter();
    }

    /// <summary>Raised when a member's voice connection has left its room (tests wait for it).</summary>
    public event Action<string, ulong>? RtcMemberLeft;

    /// <summary>A member's voice connection left: a live call's room notes when it began to lack a member.</summary>
    private void Left(string room, ulong uid)
    {
        if (server.State.VoiceRooms.VoiceRoom(room) is { State: not VoiceRoomStore.RoomEnded, Type: 1 } r && !Present(r)) apartSince.TryAdd(room, Now);
        RtcMemberLeft?.Invoke(room, uid);
    }

    private bool In(string room, long uid) => rooms.TryGetValue(room, out var members) && members.ContainsKey((ulong)uid);

    private bool Together(VoiceRoomRow r) => In(r.Name, r.CallerId) && In(r.Name, r.CalleeId);

    // A ringing room needs its caller; a joined one both.
    private bool Present(VoiceRoomRow r) => r.State == VoiceRoomStore.RoomRinging ? In(r.Name, r.CallerId) : Together(r);

    /// <summary>Both are back within the grace: the minutes go on from where they stopped, the time apart (since the join) unpaid.</summary>
    private VoiceRoomRow Reunited(VoiceRoomRow r, long now)
    {
        if (!apartSince.TryRemove(r.Name, out var since) || r.State != VoiceRoomStore.RoomBoth) return r;
        var apart = Math.Max(0, now - Math.Max(since, r.JoinedMs));
        server.State.VoiceRooms.ShiftJoined(r.Name, apart);
        return r with { JoinedMs = r.JoinedMs + apart };
    }

    /// <summary>Ends a room whose members stayed away past the grace; the reason names who left (both: a time-out; a ringing room's caller).</summary>
    private bool EndDeserted(ref VoiceRoomRow r, long now)
    {
        if (Present(r))
        {
            r = Reunited(r, now);
            return false;
        }
        // First seen apart here (a server that restarted with the room open): the grace starts now.
        if (now - apartSince.GetOrAdd(r.Name, now) < ReconnectGraceMs) return true;
        var (caller, callee) = (In(r.Name, r.CallerId), In(r.Name, r.CalleeId));
        var reason = r.State == VoiceRoomStore.RoomRinging ? IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromCreator
            : !caller && !callee ? IMVoiceRoomFinishTypeEnum.ImvrfUnConnectTimeOut
            : !caller ? IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromCreator : IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo;
        EndRoom(r.Name, (int)reason, r.CallerId, r.CalleeId);
        return true;
    }

    /// <summary>Ends a room: its media closes and each side named hears why.</summary>
    public bool EndRoom(string room, int reason, params long[] tell)
    {
        if (!server.State.VoiceRooms.EndVoiceRoom(room, reason)) return false;
        apartSince.TryRemove(room, out _);
        // A live call's service ends with its room.
        server.State.Guardians.FinishLiveService(room);
        if (rooms.TryRemove(room, out var members))
            foreach (var c in members.Values) c.Abort();
        foreach (var user in tell.Distinct())
            server.State.Inbox.AddPendingAlert(user, new Msg_S2C
            {
                ProtoId = ProtoId.AlertFinishVoiceRoom,
                Result = true,
                AlertFinishVoiceRoom = new AlertFinishVoiceRoom_S2C { RoomName = room, Reason = (IMVoiceRoomFinishTypeEnum)reason },
            }, Now);
        return true;
    }

    /// <summary>Starts the 20 ms metering timer; the first join into a room starts it.</summary>
    public void StartMeter()
    {
        lock (meterGate) meter ??= new Timer(_ => Meter(wait: false), null, 20, 20);
    }

    /// <summary>
    /// Charges each connected live room's minutes due and ends the rooms whose paid time is over or whose
    /// members stayed away. A timer runs it every 20 ms; tests that step the clock faster run it themselves
    /// (and wait for a pass of the timer's under way).
    /// </summary>
    public void Meter() => Meter(wait: true);

    private void Meter(bool wait)
    {
        if (wait) Monitor.Enter(meterGate);
        else if (!Monitor.TryEnter(meterGate)) return;
        try
        {
            var state = server.State;
            var now = Now;
            foreach (var open in state.VoiceRooms.OpenVoiceRooms())
            {
                var r = open;
                // Nobody pays for a live room its members left, and one they stay away from ends. A voice-unit
                // call's room stays for a redial within its paid time, and ends with it.
                if ((r.Type == 1 && EndDeserted(ref r, now)) || r.State != VoiceRoomStore.RoomBoth) continue;
                if (r.Type == 1)
                {
                    var due = (int)((now - r.JoinedMs) / 60_000) + 1;
                    var paid = r.PaidMinutes;
                    var price = state.Guardians.VoiceUnitPriceOf(r.CalleeId);
                    while (paid < due && state.Commerce.ChargeCoins(r.CallerId, price, LiveCoinMark, now)) paid++;
                    if (paid != r.PaidMinutes) state.VoiceRooms.SetPaidMinutes(r.Name, paid);
                    if (paid < due && now >= r.JoinedMs + paid * 60_000L + EndGraceMs)
                        EndRoom(r.Name, (int)IMVoiceRoomFinishTypeEnum.ImvrfFinish, r.CallerId, r.CalleeId);
                }
                else if (state.Guardians.ServiceEnd(r.OrderId) is long end
                         && end > 0 && now >= end + EndGraceMs)
                    EndRoom(r.Name, (int)IMVoiceRoomFinishTypeEnum.ImvrfFinish, r.CallerId, r.CalleeId);
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException) { }
        finally { Monitor.Exit(meterGate); }
    }

    private void StopMeter()
    {
        lock (meterGate)
        {
            meter?.Dispose();
            meter = null;
        }
    }
}
