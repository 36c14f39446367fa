using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// REQUEST_APP_INFO: the newest package published for the caller's channel and platform. Open to
/// callers that are not logged in (the check runs before login). Without a publication the caller's
/// own version is the newest, as a server answers an up-to-date app.
/// </summary>
internal static class AppInfoHandlers
{
    public static void Register(GateRouter gate) => gate.Handle(ProtoId.RequestAppInfo, GateAccess.Open, Answer);

    private static ValueTask<Msg_S2C> Answer(GateRequest request)
    {
        var ask = request.Message.RequestAppInfo;
        if (ask is null || !ask.HasChannel || ask.Channel.Length == 0 || !ask.HasPlatform || !Enum.IsDefined(ask.Platform))
            return ValueTask.FromResult(GateReplies.Failure(request.Id));
        var release = request.Server.State.Service.FindRelease(ask.Channel, (int)ask.Platform);
        var reply = GateReplies.Success(request.Id);
        reply.RequestAppInfo = release is null
            ? new RequestAppInfo_S2C { Version = request.Message.HasVersion ? request.Message.Version : "", Size = "0", ForceUpdate = false }
            : new RequestAppInfo_S2C { Version = release.Version, Size = release.Size, ForceUpdate = release.ForceUpdate, UpdateInfo = release.UpdateInfo };
        return ValueTask.FromResult(reply);
    }
}
