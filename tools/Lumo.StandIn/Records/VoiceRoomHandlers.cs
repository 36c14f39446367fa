/*
 * Answers four logged-in requests about voice calls and guardians from the stores under the
 * server's State. Register ties each request id to a private method that builds a complete reply,
 * which WorriesHandlers.Done wraps for the gate. The methods keep no state of their own between
 * requests. Ending a room goes through server.Im, whose result decides between success and
 * failure.
 */
using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The caller's waiting room (10185), a room's end (10188) and the guardian directory's list (10149) and
/// a guardian's recommended users (10161).
/// </summary>
internal static class VoiceRoomHandlers
{
    public const int MaxListPage = 50;
    public const int RecommendedUsers = 20;

    /// <summary>
    /// The handlers below read UserId with a null-forgiving operator, so they depend on being
    /// registered with GateAccess.LoggedIn.
    /// </summary>
    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        gate.Handle(ProtoId.RequestInVoiceRoom, GateAccess.LoggedIn, r => WorriesHandlers.Done(Waiting(server, r)));
        gate.Handle(ProtoId.RequestFinishVoiceRoom, GateAccess.LoggedIn, r => WorriesHandlers.Done(Finish(server, r)));
        gate.Handle(ProtoId.RequestGuardianList, GateAccess.LoggedIn, r => WorriesHandlers.Done(List(server, r)));
        gate.Handle(ProtoId.RequestRecommendedUserList, GateAccess.LoggedIn, r => WorriesHandlers.Done(Recommended(server, r)));
    }

    /// <summary>
    /// Having no ringing room is a success with HasRoom false, not a failure. The avatar and
    /// nickname come from the room's caller, while the title and content are the fixed invite texts
    /// of ImRelay.
    /// </summary>
    private static Msg_S2C Waiting(StandInServer server, GateRequest r)
    {
        var state = server.State;
        var reply = GateReplies.Success(r.Id);
        var answer = reply.RequestInVoiceRoom = new RequestInVoiceRoom_S2C { HasRoom = false };
        if (state.VoiceRooms.RingingRoomFor(r.UserId!.Value) is { } room)
        {
            var caller = state.Worries.MemberProfileOf(room.CallerId);
            answer.HasRoom = true;
            answer.RoomName = room.Name;
            answer.Avatar = caller.Avatar;
            answer.NickName = caller.NickName;
            answer.Title = ImRelay.InviteTitle;
            answer.Content = ImRelay.InviteText;
            answer.GuardianId = room.CalleeId;
            answer.UserId = room.CallerId;
        }
        return reply;
    }

    /// <summary>Either side ends its room once; the other side hears the reason.</summary>
    private static Msg_S2C Finish(StandInServer server, GateRequest r)
    {
        var me = r.UserId!.Value;
        // The request must carry a body, name a known room and come from one of its two sides. The
        // reasons ImvrfNormal and ImvrfOther are refused too, before the room is touched.
        if (r.Message.RequestFinishVoiceRoom is not { } ask || server.State.VoiceRooms.VoiceRoom(ask.RoomName) is not { } room || (room.CallerId != me && room.CalleeId != me)
            || ask.Reason is IMVoiceRoomFinishTypeEnum.ImvrfNormal or IMVoiceRoomFinishTypeEnum.ImvrfOther)
            return GateReplies.Failure(r.Id);
        var other = room.CallerId == me ? room.CalleeId : room.CallerId;
        return server.Im.EndRoom(room.Name, (int)ask.Reason, other) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C List(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestGuardianList is not { } ask) return GateReplies.Failure(r.Id);
        // Page numbers start at 1 and out-of-range values are pulled in: Page 3 with PageCount 20
        // skips 40 rows, Page 0 reads as 1, and PageCount 500 becomes 50.
        var size = Math.Clamp(ask.PageCount, 1, MaxListPage);
        var offset = (Math.Max(ask.Page, 1) - 1) * size;
        // GaAll and GaNormal do not narrow the search, so a request with just those leaves the set
        // empty, which the filter below takes as any area.
        var areas = ask.Tags.Where(t => t is not (GuardianTagEnum.GaAll or GuardianTagEnum.GaNormal)).Select(t => (int)t).ToHashSet();
        var types = ask.Type.Where(t => t is GuardianTypeEnum.GtText or GuardianTypeEnum.GtVoice).ToList();
        // Area and type must both match, but within each one shared value is enough.
        var rows = server.State.Guardians.GuardianListings().Where(g =>
        {
            var tags = Numbers(g.listing.Tags);
            var offered = Numbers(g.pTypes);
            return (areas.Count == 0 || tags.Overlaps(areas))
                && (types.Count == 0 || types.Any(t => offered.Contains(t == GuardianTypeEnum.GtText ? (int)GuardianServiceParentTypeEnum.GsptText : (int)GuardianServiceParentTypeEnum.GsptVoice)));
        });
        var sorted = ask.Sort switch
        {
            GuardianSortEnum.GseLevel => rows.OrderByDescending(g => g.listing.Level).ThenByDescending(g => g.listing.ServiceTimes),
            GuardianSortEnum.GseHot => rows.OrderByDescending(g => g.listing.ServiceTimes).ThenByDescending(g => g.listing.Level),
            _ => rows.OrderByDescending(g => g.listing.RecommendRank).ThenByDescending(g => g.listing.Level).ThenByDescending(g => g.listing.ServiceTimes),
        };
        // The id breaks remaining ties, so equal ranks keep one order from page to page.
        var all = sorted.ThenBy(g => g.listing.GuardianId).ToList();
        // Count is the number of matches before paging, not the number of entries sent.
        var list = new RequestGuardianList_S2C { Count = all.Count };
        foreach (var (g, _) in all.Skip(offset).Take(size))
        {
            // Guardians without an IM account are dropped after the page is cut, so a page of 20
            // with 3 such guardians carries 17 entries and is not refilled.
            if (server.State.Im.FindImAccountOf(g.GuardianId) is not { } account) continue;
            list.GuardianList.Add(new GuardianSimpleInfo { GuardianId = g.GuardianId, AccId = account, Status = OnlineStatusHandlers.StatusOf(server, g.GuardianId, true) });
        }
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianList = list;
        return reply;
    }

    /// <summary>
    /// Parses a comma-separated list leniently: unparsable parts become -1 and go out with the
    /// negatives, so "3, x,,5" gives 3 and 5.
    /// </summary>
    private static HashSet<int> Numbers(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1).Where(n => n >= 0).ToHashSet();

    private static Msg_S2C Recommended(StandInServer server, GateRequest r)
    {
        var me = r.UserId!.Value;
        var state = server.State;
        // The profile's Guardian flag is checked here because the gate registration asks just for
        // a login. Unlike in List, a user without an IM account stays in the answer, with an empty
        // AccId.
        if (!state.Worries.MemberProfileOf(me).Guardian) return GateReplies.Failure(r.Id);
        var answer = new RequestRecommendedUserList_S2C();
        foreach (var u in state.Worries.RecentUsers(me, RecommendedUsers))
            answer.Users.Add(new RecommendedUser
            {
                UserId = u.UserId, NickName = u.NickName, Sex = u.Sex, RecommendReason = "新用户", Avatar = u.Avatar, AccId = state.Im.FindImAccountOf(u.UserId) ?? "",
            });
        var reply = GateReplies.Success(r.Id);
        reply.RequestRecommendedUserList = answer;
        return reply;
    }
}
