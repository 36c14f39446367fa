/*
 * Joins rows held in separate stores into one guardian page reply. Register binds the request to
 * Page for logged-in callers. Page turns away an id that is no guardian, fills the profile from
 * the IM, member, listing and page rows, then derives the service figures from feedback stars,
 * finished services and the status OnlineStatusHandlers works out.
 */
using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>A guardian's home page (10154): the profile, and the service record counted from the server's own rows.</summary>
internal static class GuardianPageHandlers
{
    public static void Register(StandInServer server) =>
        server.Gate.Handle(ProtoId.RequestGuardianPageInfo, GateAccess.LoggedIn, r => WorriesHandlers.Done(Page(server, r)));

    private static Msg_S2C Page(StandInServer server, GateRequest r)
    {
        var state = server.State;
        if (r.Message.RequestGuardianPageInfo is not { } ask) return GateReplies.Failure(r.Id);
        var id = ask.GuardianId;
        var member = state.Worries.MemberProfileOf(id);
        if (!member.Guardian) return GateReplies.Failure(r.Id);
        var listing = state.Guardians.GuardianListingOf(id);
        var page = state.Guardians.GuardianPageOf(id) ?? new GuardianPage(id, id.ToString(CultureInfo.InvariantCulture));
        var im = state.Im.FindImProfile(id);
        // Where rows overlap, the IM profile goes before the member profile for name, picture and
        // sex, and the listing goes before it for level.
        var info = new GuardianInfo
        {
            GuardianId = id,
            NickName = im?.Nick ?? member.NickName,
            Avatar = im?.Icon ?? member.Avatar,
            Sex = im is { } p ? (Sex)p.Gender : member.Sex,
            VoiceUrl = listing?.VoiceUrl ?? "",
            VoiceTime = page.VoiceTime,
            Level = listing is { } l ? (GuardianLevelEnum)l.Level : member.Level,
            Cert = page.Cert,
            Birthday = page.Birthday,
            City = page.City,
            Marry = page.Marry,
            Constellation = page.Constellation,
            Introduce = page.Introduce,
            AccId = state.Im.FindImAccountOf(id) ?? "",
            ShowId = page.ShowId,
        };
        // Pieces that don't parse as numbers are dropped: "3, x,,5" adds tags 3 and 5.
        foreach (var piece in (listing?.Tags ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag)) info.Tags.Add((GuardianTagEnum)tag);
        // The rate below is the share of stars at 4 or more: 5, 4, 3, 1 gives 2 / 4 = 0.5. An
        // empty list is set to 0, since 0 / 0f would be NaN.
        var stars = state.Guardians.GuardianFeedbacks(id).Select(f => f.star).ToList();
        var finished = state.Guardians.FinishedServices(id, server.Days.NowMs);
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianPageInfo = new RequestGuardianPageInfo_S2C
        {
            GuardianInfo = info,
            ServiceInfo = new GuardianServiceInfo
            {
                ServiceCount = finished,
                Rate = stars.Count == 0 ? 0 : stars.Count(s => s >= 4) / (float)stars.Count,
                Speed = state.Guardians.MeanReplySeconds(id),
                Status = OnlineStatusHandlers.StatusOf(server, id, asGuardian: true),
            },
            FeedbackCount = stars.Count,
        };
        return reply;
    }
}
