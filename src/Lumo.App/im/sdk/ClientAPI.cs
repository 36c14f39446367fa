/*
 * Forwards connection calls to the client in ImSdk.Client and covers the case where there is none.
 * Login and RequestRtcToken then answer with a failure themselves, while Logout and
 * KickOtherClients never call back. Notice handlers attach only to a client that already exists.
 */
namespace Lumo.App.IM;

/// <summary>The IM client: start, login, logout, cleanup and the connection's notices.</summary>
public static class ClientAPI
{
    public static bool Init(string dataFolder, string unused, NIMConfig config) => ImSdk.Client?.Init(dataFolder, unused, config) ?? false;

    public static void Login(string appKey, string account, string token, Action<NIMLoginResult> callback)
    {
        // The refusal runs on the caller's thread before Login returns. It carries step 3, which
        // NIMManager treats as the end of an attempt.
        if (ImSdk.Client is { } c) c.Login(appKey, account, token, callback);
        else callback(new NIMLoginResult(3, NIMResCode.Refused, false));
    }

    public static void Logout(NIMLogoutType kind, int waitSeconds = 10, Action<int>? done = null) => ImSdk.Client?.Logout(kind, waitSeconds, done);

    public static void Cleanup() => ImSdk.Client?.Cleanup();

    public static NIMLoginState GetLoginState() => ImSdk.Client?.LoginState ?? NIMLoginState.Unlogin;

    public static void KickOtherClients(IReadOnlyList<string> deviceIds, Action<int, IReadOnlyList<string>> result) => ImSdk.Client?.KickOtherClients(deviceIds, result);

    public static void RequestRtcToken(string room, ulong uid, Action<int, string> result)
    {
        // Answers at once with an empty token, so callers must check the code before using it.
        if (ImSdk.Client is { } c) c.RequestRtcToken(room, uid, result);
        else result(NIMResCode.Offline, "");
    }

    public static void RegDisconnectedCb(Action cb) { if (ImSdk.Client is { } c) c.Disconnected += cb; }
    public static void RegAutoReloginCb(Action<NIMLoginResult> cb) { if (ImSdk.Client is { } c) c.AutoRelogin += cb; }
    public static void RegMultiSpotLoginNotifyCb(Action<string> cb) { if (ImSdk.Client is { } c) c.MultiLogin += cb; }
    public static void RegKickoutCb(Action<NIMKickoutResult> cb) { if (ImSdk.Client is { } c) c.Kickedout += cb; }
}
