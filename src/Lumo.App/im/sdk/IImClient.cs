namespace Lumo.App.IM;

/// <summary>
/// The IM and voice client behind the static SDK classes. Its answers and events come on its own
/// threads (the SDK threads); callers hand their work to the main thread.
/// </summary>
public interface IImClient
{
    bool Init(string dataFolder, string unused, NIMConfig config);
    void Login(string appKey, string account, string token, Action<NIMLoginResult> callback);
    /// <summary>Logs out without blocking: the connection is closed within <paramref name="waitSeconds"/>.</summary>
    void Logout(NIMLogoutType kind, int waitSeconds, Action<int>? done);
    void Cleanup();
    NIMLoginState LoginState { get; }
    void KickOtherClients(IReadOnlyList<string> deviceIds, Action<int, IReadOnlyList<string>> result);
    /// <summary>A voice-room token the relay signs for (room, uid).</summary>
    void RequestRtcToken(string room, ulong uid, Action<int, string> result);

    event Action? Disconnected;
    event Action<NIMLoginResult>? AutoRelogin;
    event Action<string>? MultiLogin;
    event Action<NIMKickoutResult>? Kickedout;

    void SendMessage(NIMIMMessage msg);
    event Action<NIMSendMessageAck>? SendMessageCompleted;
    event Action<NIMReceivedMessage>? MessageReceived;

    void QueryMsglogLocally(string accountId, NIMSessionType type, int limit, long anchorTime, Action<int, NIMQueryMsglogResult?> result);
    void WriteMsglog(string talkId, bool needUpdateSession, NIMIMMessage msg, Action<int>? done);
    void BatchDeleteMeglog(string accountId, NIMSessionType type, Action<int> result);
    void SendReceipt(NIMIMMessage msg, Action<int>? result);
    bool IsMessageBeReaded(NIMIMMessage msg);
    event Action<string>? MsglogStatusChanged;

    void QueryAllRecentSession(Action<int, NIMSessionInfoList?> result);
    void SetUnreadCountZero(NIMSessionType type, string id, Action<int, NIMSessionInfo?, int> result);
    event Action<int, NIMSessionInfo, int>? RecentSessionChanged;

    void QueryUserNameCardOnline(IReadOnlyList<string> accounts, Action<NIMUserNameCard[]?> result);

    bool InitAudioModule(string folder);
    void UninitAudioModule();
    IReadOnlyList<string> CaptureDevices { get; }
    bool StartCapture(int format, int volume, int loudness, string device);
    void StopCapture();
    void CancelCapture();
    bool PlayAudio(string path, int audioType);
    void StopPlayAudio();
    event Action<int>? CaptureStarted;
    event Action<NIMAudioCaptureResult>? CaptureStopped;
    event Action<int, string>? PlayStarted;
    event Action<int, string>? PlayStopped;
    event Action<int, string>? PlayEnded;

    IRtcEngine CreateRtcEngine();
}
