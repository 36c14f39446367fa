using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// A guardian's work center: the header figures (10165: whether orders are taken, the level, the earnings
/// of paid orders in all and today) and a profile save (10160: kinds and status; public texts without banned words).
/// </summary>
public static class GuardianCenterHandlers
{
    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        gate.Handle(ProtoId.RequestGuardianManager, GateAccess.LoggedIn, r => WorriesHandlers.Done(Manager(server, r)));
        gate.Handle(ProtoId.ReportEditGuardianInfo, GateAccess.LoggedIn, r => WorriesHandlers.Done(Edit(server, r)));
    }

    private static Msg_S2C Manager(StandInServer server, GateRequest r)
    {
        var state = server.State;
        var me = r.UserId!.Value;
        if (!state.Worries.MemberProfileOf(me).Guardian) return GateReplies.Failure(r.Id);
        var status = state.Guardians.ServiceSwitch(me);
        var level = state.Guardians.LevelOf(me);
        var paid = state.Guardians.PaidOrders(me);
        var today = DateTimeOffset.FromUnixTimeMilliseconds(server.Days.NowMs).ToOffset(StandInDays.Zone).Date;
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianManager = new RequestGuardianManager_S2C
        {
            Status = status, CurrentLevel = level,
            Money = paid.Sum(o => o.price).ToString("0.00", CultureInfo.InvariantCulture),
            TodayMoneyPlus = paid.Where(o => DateTimeOffset.FromUnixTimeMilliseconds(o.ms).ToOffset(StandInDays.Zone).Date == today).Sum(o => o.price).ToString("0.00", CultureInfo.InvariantCulture),
        };
        return reply;
    }

    private static Msg_S2C Edit(StandInServer server, GateRequest r)
    {
        var state = server.State;
        var me = r.UserId!.Value;
        if (r.Message.ReportEditGuardianInfo is not { } edit || !state.Worries.MemberProfileOf(me).Guardian) return GateReplies.Failure(r.Id);
        // Public texts of a profile carry no banned word.
        if (GuardianUnits.HasBannedWord(edit.NickName) || GuardianUnits.HasBannedWord(edit.Introduce) || GuardianUnits.HasBannedWord(edit.SayHi)) return GateReplies.Failure(r.Id);
        // A guardian offers at least one way of service.
        if (edit.PTypes.Count == 0 || edit.PTypes.Any(t => t is not (GuardianServiceParentTypeEnum.GsptVoice or GuardianServiceParentTypeEnum.GsptText))) return GateReplies.Failure(r.Id);
        var price = state.Guardians.VoiceUnitPriceOf(me);
        state.Guardians.SetGuardianChat(me, price, edit.PTypes.Distinct());
        if (edit.Status is GuardianServiceStatusConfigEnum.GssOpen or GuardianServiceStatusConfigEnum.GssClose)
            state.Guardians.SetServiceSwitch(me, edit.Status);
        // The profile users see waits for review ("审核通过后会展示在守护者主页中"); the page keeps the approved one meanwhile.
        state.Guardians.SubmitProfileEdit(me, edit, server.Days.NowMs);
        return GateReplies.Success(r.Id);
    }

    /// <summary>
    /// Review hook: approves the guardian's waiting profile edit, which the home page (10154) then shows: its page and
    /// card, and the name and head picture in the community and the relay's name card. False when none waits.
    /// </summary>
    public static bool ApproveProfileEdit(StandInServer server, long guardianId)
    {
        var state = server.State;
        if (state.Guardians.ApproveProfileEdit(guardianId) is not { } edit) return false;
        var member = state.Worries.MemberProfileOf(guardianId);
        var nick = edit.NickName.Length > 0 ? edit.NickName : member.NickName;
        var avatar = edit.Avatar.Length > 0 ? edit.Avatar : member.Avatar ?? "";
        state.Worries.SetMemberProfile(member with { NickName = nick, Avatar = avatar });
        if (state.Im.FindImProfile(guardianId) is { } im) state.Im.SetImProfile(guardianId, nick, avatar, im.Gender);
        return true;
    }
}
