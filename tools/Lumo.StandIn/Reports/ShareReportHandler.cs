using Protocol;

namespace Lumo.StandIn;

/// <summary>REPORT_SHARE 10031: a share the app made, kept with the page that shared (and the user, when logged in).</summary>
internal static class ShareReportHandler
{
    public static void Register(StandInServer server) =>
        server.Gate.Handle(ProtoId.ReportShare, GateAccess.Open, request =>
        {
            if (request.Message.ReportShare is not { HasPageName: true } report) return ValueTask.FromResult(GateReplies.Failure(request.Id));
            request.Server.State.Service.AddShareReport(request.UserId, report.PageName);
            return ValueTask.FromResult(GateReplies.Success(request.Id));
        });
}
