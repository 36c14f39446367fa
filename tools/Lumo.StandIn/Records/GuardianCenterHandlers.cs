using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// A guardian's work center: the header figures (10165: whether orders are taken, the level, the earnings
/// of paid orders in all and today) and a profile save (10160: kinds and status; public texts without banned words).
/// </summary>
internal static class GuardianCenterHandlers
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
        return GateReplies.Success(r.Id);
    }
}
