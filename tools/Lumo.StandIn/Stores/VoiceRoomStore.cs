using System.Globalization;

namespace Lumo.StandIn;

/// <summary>A voice room: 0 ringing, 1 both in, 2 ended (with its reason).</summary>
public sealed record VoiceRoomRow(string Name, long CallerId, long CalleeId, int Type, long OrderId, int State, long OpenedMs, long JoinedMs, int PaidMinutes, int Reason);

/// <summary>The voice rooms of calls between users and guardians: ringing, both in, ended.</summary>
public sealed class VoiceRoomStore(StandInDb db)
{
    public const int RoomRinging = 0, RoomBoth = 1, RoomEnded = 2;

    private const string RoomColumns = "room_name, caller_id, callee_id, type, order_id, state, opened_ms, joined_ms, paid_minutes, reason";

    private static VoiceRoomRow ReadRoom(Microsoft.Data.Sqlite.SqliteDataReader x) =>
        new(x.Text("room_name"), x.Long("caller_id"), x.Long("callee_id"), x.Int("type"), x.Long("order_id"), x.Int("state"), x.Long("opened_ms"), x.Long("joined_ms"), x.Int("paid_minutes"), x.Int("reason"));

    /// <summary>The caller's join opens a room once; an ended room never rings again. True when it now rings.</summary>
    public bool OpenVoiceRoom(string name, long caller, long callee, int type, long orderId, long nowMs) =>
        db.Execute($"""
            INSERT INTO voice_rooms ({RoomColumns}) VALUES ($n, $c, $e, $t, $o, 0, $ms, 0, 0, 0)
            ON CONFLICT (room_name) DO NOTHING;
            """, ("$n", name), ("$c", caller), ("$e", callee), ("$t", type), ("$o", orderId), ("$ms", nowMs)) > 0;

    /// <summary>Whether a call about this order (of the room type given) has already ended.</summary>
    public bool CallOfOrderEnded(int type, long orderId) =>
        db.Scalar("SELECT 1 FROM voice_rooms WHERE type = $t AND order_id = $o AND state = 2 LIMIT 1;", ("$t", type), ("$o", orderId)) is not null;

    public VoiceRoomRow? VoiceRoom(string name) =>
        db.Query($"SELECT {RoomColumns} FROM voice_rooms WHERE room_name = $n;", ReadRoom, ("$n", name)).FirstOrDefault();

    /// <summary>The callee joined a ringing room.</summary>
    public bool JoinVoiceRoom(string name, long nowMs) =>
        db.Execute("UPDATE voice_rooms SET state = 1, joined_ms = $ms WHERE room_name = $n AND state = 0;", ("$n", name), ("$ms", nowMs)) > 0;

    /// <summary>Ends a room once; false when it had ended already.</summary>
    public bool EndVoiceRoom(string name, int reason) =>
        db.Execute("UPDATE voice_rooms SET state = 2, reason = $r WHERE room_name = $n AND state <> 2;", ("$n", name), ("$r", reason)) > 0;

    /// <summary>Moves a joined room's start on by the time its members were apart, which its minutes do not count.</summary>
    public void ShiftJoined(string name, long ms) =>
        db.Execute("UPDATE voice_rooms SET joined_ms = joined_ms + $d WHERE room_name = $n AND state = 1;", ("$n", name), ("$d", Math.Max(0, ms)));

    public void SetPaidMinutes(string name, int minutes) =>
        db.Execute("UPDATE voice_rooms SET paid_minutes = $m WHERE room_name = $n;", ("$n", name), ("$m", minutes));

    /// <summary>The newest room ringing for a callee.</summary>
    public VoiceRoomRow? RingingRoomFor(long callee) =>
        db.Query($"SELECT {RoomColumns} FROM voice_rooms WHERE callee_id = $e AND state = 0 ORDER BY opened_ms DESC LIMIT 1;", ReadRoom, ("$e", callee)).FirstOrDefault();

    public IReadOnlyList<VoiceRoomRow> OpenVoiceRooms() =>
        db.Query($"SELECT {RoomColumns} FROM voice_rooms WHERE state <> 2;", ReadRoom);
}
