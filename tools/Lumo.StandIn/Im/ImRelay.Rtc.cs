using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Lumo.App.IM;
using Microsoft.AspNetCore.Http;
using Protocol;

namespace Lumo.StandIn;

// Voice rooms: tokens signed for (room, uid) over the IM connection, and "/rtc/ws", which lets in only
// a valid, unexpired token for the room and uid it names, and relays audio frames to the other member.
public sealed partial class ImRelay
{
    public const string RtcWsPath = "/rtc/ws";
    public const long RtcTokenLifeMs = 60_000;

    private readonly ConcurrentDictionary<string, ConcurrentDictionary<ulong, Connection>> rooms = new(StringComparer.Ordinal);

    /// <summary>Voice rooms someone is in now.</summary>
    public int RoomCount => rooms.Count;

    /// <summary>Made at start; tokens of an earlier run are worthless.</summary>
    private byte[] RtcKey { get; }

    /// <summary>
    /// A room name is caller "_" callee "_" type "_" order: only the caller or the callee gets its token,
    /// only for their own uid, and never for a room that has ended.
    /// </summary>
    private ImFrame RtcToken(Connection conn, ImFrame f)
    {
        var answer = new ImFrame { Kind = ImKind.ImRtcToken, Seq = f.Seq, Room = f.Room, Uid = f.Uid };
        var parts = f.Room.Split('_');
        if (parts.Length != 4 || (parts[0] != conn.account && parts[1] != conn.account) || f.Uid == 0
            || server.State.Im.FindImAccount(conn.account) is not { } me || (long)f.Uid != me.userId || !MayCall(f.Room))
        {
            answer.Code = NIMResCode.Refused;
            return answer;
        }
        answer.Code = NIMResCode.Success;
        answer.Token = IssueRtcToken(f.Room, f.Uid, Clock() + RtcTokenLifeMs);
        return answer;
    }

    /// <summary>Test hook: a voice token for the room and uid, good for a minute.</summary>
    public string RtcTokenFor(string room, ulong uid) => IssueRtcToken(room, uid, Clock() + RtcTokenLifeMs);

    internal string IssueRtcToken(string room, ulong uid, long expiresMs)
    {
        var payload = Encoding.UTF8.GetBytes(room + "|" + uid.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + Num(expiresMs));
        return Convert.ToBase64String(payload) + "." + Convert.ToBase64String(HMACSHA256.HashData(RtcKey, payload));
    }

    private bool CheckRtcToken(string token, string room, ulong uid)
    {
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0) return false;
        byte[] payload, mac;
        try
        {
            payload = Convert.FromBase64String(token[..dot]);
            mac = Convert.FromBase64String(token[(dot + 1)..]);
        }
        catch (FormatException) { return false; }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(RtcKey, payload))) return false;
        var fields = Encoding.UTF8.GetString(payload).Split('|');
        return fields.Length == 3 && fields[0] == room
            && fields[1] == uid.ToString(System.Globalization.CultureInfo.InvariantCulture)
            && long.TryParse(fields[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var expires)
            && Clock() <= expires;
    }

    private async Task AcceptRtc(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var conn = Open(ws);
        var ct = ctx.RequestAborted;
        string? room = null;
        ulong uid = 0;
        try
        {
            var join = await ImWire.ReceiveAsync(ws, ct).ConfigureAwait(false);
            if (join is not { Kind: ImKind.RtcJoin }) return;
            // The check comes before any room entry: a refused join leaves nothing behind.
            var ok = CheckRtcToken(join.Token, join.Room, join.Uid) && MayJoin(join.Uid) && server.State.VoiceRooms.VoiceRoom(join.Room) is not { State: VoiceRoomStore.RoomEnded };
            ConcurrentDictionary<ulong, Connection>? members = null;
            if (ok)
            {
                members = rooms.GetOrAdd(join.Room, _ => new());
                ok = members.ContainsKey(join.Uid) || members.Count < 2;
            }
            await conn.SendAsync(new ImFrame { Kind = ImKind.RtcJoin, Room = join.Room, Uid = join.Uid, Code = ok ? 0 : NIMResCode.Refused }).ConfigureAwait(false);
            if (!ok || members is null) return;
            room = join.Room;
            uid = join.Uid;
            conn.LoggedIn = true;
            if (members.TryGetValue(uid, out var older)) older.Abort();
            members[uid] = conn;
            Joined(room, uid);
            foreach (var (other, c) in members)
            {
                if (other == uid) continue;
                await c.SendAsync(new ImFrame { Kind = ImKind.RtcUserJoined, Uid = uid }).ConfigureAwait(false);
                await conn.SendAsync(new ImFrame { Kind = ImKind.RtcUserJoined, Uid = other }).ConfigureAwait(false);
            }
            while (ws.State == WebSocketState.Open)
            {
                var f = await ImWire.ReceiveAsync(ws, ct).ConfigureAwait(false);
                if (f is null || f.Kind == ImKind.RtcLeave) break;
                if (f.Kind != ImKind.RtcAudio) continue;
                var relay = new ImFrame { Kind = ImKind.RtcAudio, Uid = uid, Stamp = f.Stamp, Data = f.Data };
                foreach (var (other, c) in members)
                    if (other != uid) await c.SendAsync(relay).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            connections.TryRemove(conn, out _);
            if (room is not null && rooms.TryGetValue(room, out var members) && members.TryRemove(new KeyValuePair<ulong, Connection>(uid, conn)))
            {
                foreach (var (_, c) in members) await c.SendAsync(new ImFrame { Kind = ImKind.RtcUserLeft, Uid = uid }).ConfigureAwait(false);
                if (members.IsEmpty) rooms.TryRemove(new KeyValuePair<string, ConcurrentDictionary<ulong, Connection>>(room, members));
                Left(room, uid);
            }
            await conn.FinishAsync().ConfigureAwait(false);
            try
            {
                if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        }
    }

    /// <summary>Whether the uid's account may still be in a room: a token taken before a ban or a deletion opens none.</summary>
    private bool MayJoin(ulong uid) =>
        uid <= long.MaxValue && server.State.Im.FindImAccountOf((long)uid) is not null
        && !server.State.Accounts.IsBanned((long)uid, server.Clock().ToUnixTimeMilliseconds());

    /// <summary>Cuts the uid's connections to every room it is in (the others are told it left).</summary>
    private void LeaveRooms(ulong uid)
    {
        foreach (var members in rooms.Values)
            if (members.TryGetValue(uid, out var c)) c.Abort();
    }

    private void StopRtc()
    {
        StopMeter();
        foreach (var members in rooms.Values)
            foreach (var c in members.Values) c.Abort();
        rooms.Clear();
    }
}
