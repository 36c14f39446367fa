namespace Lumo.App.IM;

/// <summary>The IM client: start, login, logout, cleanup and the connection's notices.</summary>
public static class ClientAPI
{
    public static bool Init(string dataFolder, string unused, NIMConfig config) => ImSdk.Client?.Init(dataFolder, unused, config) ?? false;

    public static void Login(string appKey, string account, string token, Action<NIMLoginResult> callback)
    {
        if (ImSdk.Client is { } c) c.Login(appKey, account, token, callback);
        else callback(new NIMLoginResult(3, NIMResCode.Refused, false));
    }

    public static void Logout(NIMLogoutType kind, int waitSeconds = 10, Action<int>? done = null) => ImSdk.Client?.Logout(kind, waitSeconds, done);

    public static void Cleanup() => ImSdk.Client?.Cleanup();

    public static NIMLoginState GetLoginState() => ImSdk.Client?.LoginState ?? NIMLoginState.Unlogin;

    public static void KickOtherClients(IReadOnlyList<string> deviceIds, Action<int, IReadOnlyList<string>> result) => ImSdk.Client?.KickOtherClients(deviceIds, result);

    public static void RequestRtcToken(string room, ulong uid, Action<int, string> result)
    {
        if (ImSdk.Client is { } c) c.RequestRtcToken(room, uid, result);
        else result(NIMResCode.Offline, "");
    }

    public static void RegDisconnectedCb(Action cb) { if (ImSdk.Client is { } c) c.Disconnected += cb; }
    public static void RegAutoReloginCb(Action<NIMLoginResult> cb) { if (ImSdk.Client is { } c) c.AutoRelogin += cb; }
    public static void RegMultiSpotLoginNotifyCb(Action<string> cb) { if (ImSdk.Client is { } c) c.MultiLogin += cb; }
    public static void RegKickoutCb(Action<NIMKickoutResult> cb) { if (ImSdk.Client is { } c) c.Kickedout += cb; }
}

/// <summary>Sending and receiving messages.</summary>
public static class TalkAPI
{
    public static void SendMessage(NIMIMMessage msg) => ImSdk.Client?.SendMessage(msg);

    public static void AddSendMessageCompleted(Action<NIMSendMessageAck> h) { if (ImSdk.Client is { } c) c.SendMessageCompleted += h; }
    public static void RemoveSendMessageCompleted(Action<NIMSendMessageAck> h) { if (ImSdk.Client is { } c) c.SendMessageCompleted -= h; }
    public static void AddReceiveMessageHandler(Action<NIMReceivedMessage> h) { if (ImSdk.Client is { } c) c.MessageReceived += h; }
    public static void RemoveReceiveMessageHandler(Action<NIMReceivedMessage> h) { if (ImSdk.Client is { } c) c.MessageReceived -= h; }
}

/// <summary>The local message log and read receipts.</summary>
public static class MessagelogAPI
{
    public static void QueryMsglogLocally(string accountId, NIMSessionType type, int limit, long anchorTime, Action<int, NIMQueryMsglogResult?> result)
    {
        if (ImSdk.Client is { } c) c.QueryMsglogLocally(accountId, type, limit, anchorTime, result);
        else result(NIMResCode.Offline, null);
    }

    public static void WriteMsglog(string talkId, bool needUpdateSession, NIMIMMessage msg, Action<int>? done = null) =>
        ImSdk.Client?.WriteMsglog(talkId, needUpdateSession, msg, done);

    public static void BatchDeleteMeglog(string accountId, NIMSessionType type, Action<int> result)
    {
        if (ImSdk.Client is { } c) c.BatchDeleteMeglog(accountId, type, result);
        else result(NIMResCode.Offline);
    }

    public static void SendReceipt(NIMIMMessage msg, Action<int>? result = null) => ImSdk.Client?.SendReceipt(msg, result);

    public static bool IsMessageBeReaded(NIMIMMessage msg) => ImSdk.Client?.IsMessageBeReaded(msg) ?? false;

    public static void RegMsglogStatusChangedCb(Action<string> cb)
    {
        if (ImSdk.Client is not { } c) return;
        // One callback at a time, as registering again replaces the earlier.
        c.MsglogStatusChanged -= cb;
        c.MsglogStatusChanged += cb;
    }
}

/// <summary>Recent conversations.</summary>
public static class SessionAPI
{
    public static void QueryAllRecentSession(Action<int, NIMSessionInfoList?> result)
    {
        if (ImSdk.Client is { } c) c.QueryAllRecentSession(result);
        else result(0, null);
    }

    public static void SetUnreadCountZero(NIMSessionType type, string id, Action<int, NIMSessionInfo?, int> result)
    {
        if (ImSdk.Client is { } c) c.SetUnreadCountZero(type, id, result);
        else result(NIMResCode.Offline, null, 0);
    }

    public static void AddRecentSessionChangedHandler(Action<int, NIMSessionInfo, int> h) { if (ImSdk.Client is { } c) c.RecentSessionChanged += h; }
    public static void RemoveRecentSessionChangedHandler(Action<int, NIMSessionInfo, int> h) { if (ImSdk.Client is { } c) c.RecentSessionChanged -= h; }
}

/// <summary>Name cards.</summary>
public static class UserAPI
{
    public static void QueryUserNameCardOnline(IReadOnlyList<string> accounts, Action<NIMUserNameCard[]?> result)
    {
        if (ImSdk.Client is { } c) c.QueryUserNameCardOnline(accounts, result);
        else result(null);
    }
}

/// <summary>Voice notes: recording and playback.</summary>
public static class AudioAPI
{
    public static bool InitModule(string folder) => ImSdk.Client?.InitAudioModule(folder) ?? false;
    public static void UninitModule() => ImSdk.Client?.UninitAudioModule();
    public static IReadOnlyList<string> GetCaptureDevices() => ImSdk.Client?.CaptureDevices ?? Array.Empty<string>();
    public static bool StartCapture(int format, int volume, int loudness, string device) => ImSdk.Client?.StartCapture(format, volume, loudness, device) ?? false;
    public static void StopCapture() => ImSdk.Client?.StopCapture();
    public static void CancelCapture() => ImSdk.Client?.CancelCapture();
    public static bool PlayAudio(string path, int audioType) => ImSdk.Client?.PlayAudio(path, audioType) ?? false;
    public static void StopPlayAudio() => ImSdk.Client?.StopPlayAudio();
    public static void RegStartCaptureCb(Action<int> cb) { if (ImSdk.Client is { } c) c.CaptureStarted += cb; }
    public static void RegStopCaptureCb(Action<NIMAudioCaptureResult> cb) { if (ImSdk.Client is { } c) c.CaptureStopped += cb; }
    public static void RegStartPlayCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayStarted += cb; }
    public static void RegStopPlayCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayStopped += cb; }
    public static void RegPlayEndCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayEnded += cb; }
    // A page that registered removes its callbacks when it closes.
    public static void UnregStartCaptureCb(Action<int> cb) { if (ImSdk.Client is { } c) c.CaptureStarted -= cb; }
    public static void UnregStopCaptureCb(Action<NIMAudioCaptureResult> cb) { if (ImSdk.Client is { } c) c.CaptureStopped -= cb; }
    public static void UnregStartPlayCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayStarted -= cb; }
    public static void UnregStopPlayCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayStopped -= cb; }
    public static void UnregPlayEndCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayEnded -= cb; }
}
