using System.Globalization;

namespace Lumo.StandIn;

/// <summary>A voice room: 0 ringing, 1 both in, 2 ended (with its reason).</summary>
public sealed record VoiceRoomRow(string Name, long CallerId, long CalleeId, int Type, long OrderId, int State, long OpenedMs, long JoinedMs, int PaidMinutes, int Reason);

/// <summary>What a guardian's name card and the directory show of them.</summary>
public sealed record GuardianListing(long GuardianId, string Tags, int Level, int ServiceTimes, string FavorableRate, bool MindCert, string VoiceUrl, int RecommendRank = 0);

public sealed partial class StandInState
{
    public const int RoomRinging = 0, RoomBoth = 1, RoomEnded = 2;

    private const string RoomColumns = "room_name, caller_id, callee_id, type, order_id, state, opened_ms, joined_ms, paid_minutes, reason";

    private static VoiceRoomRow ReadRoom(Microsoft.Data.Sqlite.SqliteDataReader x) =>
        new(x.GetString(0), x.GetInt64(1), x.GetInt64(2), x.GetInt32(3), x.GetInt64(4), x.GetInt32(5), x.GetInt64(6), x.GetInt64(7), x.GetInt32(8), x.GetInt32(9));

    /// <summary>The caller's join opens a room once; an ended room never rings again. True when it now rings.</summary>
    public bool OpenVoiceRoom(string name, long caller, long callee, int type, long orderId, long nowMs) =>
        Execute($"""
            INSERT INTO voice_rooms ({RoomColumns}) VALUES ($n, $c, $e, $t, $o, 0, $ms, 0, 0, 0)
            ON CONFLICT (room_name) DO NOTHING;
            """, ("$n", name), ("$c", caller), ("$e", callee), ("$t", type), ("$o", orderId), ("$ms", nowMs)) > 0;

    /// <summary>Whether a call about this order (of the room type given) has already ended.</summary>
    public bool CallOfOrderEnded(int type, long orderId) =>
        Scalar("SELECT 1 FROM voice_rooms WHERE type = $t AND order_id = $o AND state = 2 LIMIT 1;", ("$t", type), ("$o", orderId)) is not null;

    public VoiceRoomRow? VoiceRoom(string name) =>
        Query($"SELECT {RoomColumns} FROM voice_rooms WHERE room_name = $n;", ReadRoom, ("$n", name)).FirstOrDefault();

    /// <summary>The callee joined a ringing room.</summary>
    public bool JoinVoiceRoom(string name, long nowMs) =>
        Execute("UPDATE voice_rooms SET state = 1, joined_ms = $ms WHERE room_name = $n AND state = 0;", ("$n", name), ("$ms", nowMs)) > 0;

    /// <summary>Ends a room once; false when it had ended already.</summary>
    public bool EndVoiceRoom(string name, int reason) =>
        Execute("UPDATE voice_rooms SET state = 2, reason = $r WHERE room_name = $n AND state <> 2;", ("$n", name), ("$r", reason)) > 0;

    public void SetPaidMinutes(string name, int minutes) =>
        Execute("UPDATE voice_rooms SET paid_minutes = $m WHERE room_name = $n;", ("$n", name), ("$m", minutes));

    /// <summary>The newest room ringing for a callee.</summary>
    public VoiceRoomRow? RingingRoomFor(long callee) =>
        Query($"SELECT {RoomColumns} FROM voice_rooms WHERE callee_id = $e AND state = 0 ORDER BY opened_ms DESC LIMIT 1;", ReadRoom, ("$e", callee)).FirstOrDefault();

    public IReadOnlyList<VoiceRoomRow> OpenVoiceRooms() =>
        Query($"SELECT {RoomColumns} FROM voice_rooms WHERE state <> 2;", ReadRoom);

    /// <summary>A guardian's price per minute of a live call.</summary>
    public int VoiceUnitPriceOf(long guardianId) =>
        Scalar("SELECT voice_unit_price FROM guardian_chat_settings WHERE guardian_id = $g;", ("$g", guardianId)) is long p ? (int)p : GuardianOrderHandlers.DefaultVoiceUnitPrice;

    // ---- the directory ----

    public void SetGuardianListing(GuardianListing g) =>
        Execute("INSERT OR REPLACE INTO guardian_listings VALUES ($g, $t, $l, $s, $r, $m, $v, $k);",
            ("$g", g.GuardianId), ("$t", g.Tags), ("$l", g.Level), ("$s", g.ServiceTimes), ("$r", g.FavorableRate), ("$m", g.MindCert ? 1 : 0), ("$v", g.VoiceUrl), ("$k", g.RecommendRank));

    public GuardianListing? GuardianListingOf(long guardianId) =>
        Query("SELECT guardian_id, tags, level, service_times, favorable_rate, mind_cert, voice_url, recommend_rank FROM guardian_listings WHERE guardian_id = $g;",
            x => new GuardianListing(x.GetInt64(0), x.GetString(1), x.GetInt32(2), x.GetInt32(3), x.GetString(4), x.GetInt32(5) != 0, x.GetString(6), x.GetInt32(7)),
            ("$g", guardianId)).FirstOrDefault();

    /// <summary>Every listing with the guardian's offered service kinds ("1,3" by default).</summary>
    public IReadOnlyList<(GuardianListing listing, string pTypes)> GuardianListings() =>
        Query("SELECT l.guardian_id, l.tags, l.level, l.service_times, l.favorable_rate, l.mind_cert, l.voice_url, l.recommend_rank, COALESCE(s.p_types, '1,3') "
            + "FROM guardian_listings l LEFT JOIN guardian_chat_settings s ON s.guardian_id = l.guardian_id;",
            x => (new GuardianListing(x.GetInt64(0), x.GetString(1), x.GetInt32(2), x.GetInt32(3), x.GetString(4), x.GetInt32(5) != 0, x.GetString(6), x.GetInt32(7)), x.GetString(8)));

    /// <summary>Users who are no guardians, newest first (the guardians' greeting list).</summary>
    public IReadOnlyList<MemberProfile> RecentUsers(long except, int limit) =>
        Query("SELECT user_id FROM member_profiles WHERE guardian = 0 AND user_id <> $me ORDER BY user_id DESC LIMIT $n;", x => x.GetInt64(0), ("$me", except), ("$n", limit))
            .Select(MemberProfileOf).ToList();
}

public sealed partial class StandInState
{
    /// <summary>Test hook: an order the server no longer knows.</summary>
    public void RemoveGuardianOrder(long orderId) => Execute("DELETE FROM guardian_orders WHERE order_id = $o;", ("$o", orderId));
}

public sealed partial class StandInState
{
    /// <summary>Test hook: the directory lists no one.</summary>
    public void ClearGuardianListings() => Execute("DELETE FROM guardian_listings;");
}

public sealed partial class StandInState
{
    /// <summary>
    /// The demo's guardians for an empty directory: confirmed guardians with IM profiles, listings and
    /// the seed's pictures and clips.
    /// </summary>
    public void SeedDemoGuardians()
    {
        if (Convert.ToInt64(Scalar("SELECT COUNT(*) FROM guardian_listings;"), CultureInfo.InvariantCulture) > 0) return;
        (long id, string name, string tags, int level, int times, string rate, bool cert, int rank)[] demo =
        [
            (9_100_001, "安然", "2,3,5", 3, 128, "0.98", true, 3),
            (9_100_002, "小满", "4,6", 2, 46, "0.95", false, 2),
            (9_100_003, "青禾", "7,8,2", 1, 9, "1", false, 1),
        ];
        var i = 0;
        foreach (var g in demo)
        {
            SetMemberProfile(new MemberProfile(g.id, g.name, Guardian: true));
            ImAccountFor(g.id);
            ConfirmImGuardian(g.id, g.id);
            var picture = "lumo/Assets/Music/Display/" + (301 + i).ToString(CultureInfo.InvariantCulture) + ".jpg";
            SetImProfile(g.id, g.name, picture, 1);
            SetGuardianListing(new GuardianListing(g.id, g.tags, g.level, g.times, g.rate, g.cert,
                "lumo/Assets/Breathe/MusicLibrary/" + (1 + i).ToString(CultureInfo.InvariantCulture) + ".mp3", g.rank));
            i++;
        }
    }
}
