/*
 * Routes the app's IM and voice calls to the static SDK classes and the voice engine, and brings
 * their answers back to the main thread. OnCreated must run first, because it sets the queue, app
 * key and engine that the other methods rely on. Init then starts the client, binds the event
 * handlers and logs in; HandleLoginResult ends the attempt, loads the sessions and refreshes the
 * chat page. Answers to queries pass through Post, while event handlers that callers add are
 * handed on unwrapped. Voice rooms follow their own path: InitRtcEngine, JoinChannel,
 * LeaveChannel, then ReleaseSDK.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.Host;

namespace Lumo.App.IM;

/// <summary>
/// The app's one gateway to the IM and voice layer: starts the client, logs in with the hub's account,
/// binds the hub to the message events and hands every answer the callers asked for to the main thread.
/// </summary>
public sealed class NIMManager : HotFixBaseInheritMono
{
    public const string AppKeySetting = "im.appKey";
    public const string RelayBaseSetting = "im.relayBase";
    public const string FileBaseSetting = "im.fileBase";

    /// <summary>
    /// A holder kept as the host's service, so the adapter inside it can be replaced or set to null
    /// while the service stays registered.
    /// </summary>
    private sealed class Slot { public NIMManager? instance; }

    private static Slot S => HostRuntime.Current.GetService(static _ => new Slot());

    /// <summary>The one adapter of the running host.</summary>
    public static NIMManager? instance => HostRuntime.HasCurrent ? S.instance : null;

    public string APP_KEY = "";
    /// <summary>
    /// True from DoLogin until the result with login step 3 has been handled on the main thread, or
    /// until LogOut.
    /// </summary>
    public bool _isLogining;
    /// <summary>Set by the companion tab while it exists; run after each successful IM login.</summary>
    public Action? RefreshChatUI;
    /// <summary>
    /// Fetched in OnCreated; the methods below fetch it again with ??= if it is null, so they do
    /// not depend on InitRtcEngine having run.
    /// </summary>
    public IRtcEngine? _rtcEngine;
    /// <summary>
    /// The mode as last read by GetLoudSpeakerMode; SetLoudSpeakerMode does not update it.
    /// </summary>
    public bool isLoudSpeaker;

    // The client is started and the hub bound once per run: a second app entry must not double the handlers.
    private bool _sdkInited;
    /// <summary>
    /// Null until OnCreated; Post and LogFrom use it without a check, so neither may run before
    /// that.
    /// </summary>
    private MainThreadQueue? queue;

    protected override void OnCreated()
    {
        S.instance = this;
        queue = HostRuntime.Current.MainThread;
        APP_KEY = AppSettings.Get(AppKeySetting);
        _rtcEngine = IRtcEngine.GetInstance();
    }

    protected override void OnDestroyed()
    {
        // S goes through HostRuntime.Current, so without a host there is no slot to clear.
        if (!HostRuntime.HasCurrent) return;
        // Clears the slot only if it still holds this object; an adapter created later has already
        // put itself there and must stay.
        if (ReferenceEquals(S.instance, this)) S.instance = null;
    }

    private void Post(Action a) => queue!.Post(a);

    /// <summary>
    /// InitSDK also answers true when the client was started earlier, so a second call skips the
    /// start but still tries to log in.
    /// </summary>
    public void Init()
    {
        if (HotFix()) return;
        if (InitSDK()) DoLogin();
    }

    public bool InitSDK()
    {
        // When HotFix returns true it has replaced the body, and its r is the method's answer.
        if (HotFix(out var r)) return (bool)r!;
        if (_sdkInited) return true;
        var config = new NIMConfig
        {
            AppKey = APP_KEY,
            RelayBase = AppSettings.Get(RelayBaseSetting),
            FileBase = AppSettings.Get(FileBaseSetting),
            MaxLoginRetry = 5,
            PreDownloadAttachmentThumbnail = true,
            PreloadImageQuality = 1,
            PreloadImageResize = "100x100",
            SyncSessionAck = true,
            CustomTimeout = 15,
            PushCertName = "",
        };
        var folder = Path.Join(HostRuntime.Current.Device.PersistentDataPath, "Sample");
        // False covers both a refused start and a missing client. _sdkInited then stays false, so
        // a later call tries the whole start again.
        if (!ClientAPI.Init(folder, "", config))
        {
            LogUtils.Log("NIM.ClientAPI.Init failed", true);
            return false;
        }
        LogUtils.Log("NIM.ClientAPI.Init success!!", true);
        AudioAPI.InitModule(folder);
        // Must follow a successful Init: ClientAPI's Reg methods attach to the current client and
        // do nothing when there is none.
        BindEvents();
        _sdkInited = true;
        return true;
    }

    private void BindEvents()
    {
        var hub = GrdChatManager.Instance;
        // The hub's two methods are attached directly, not through Post, so they run on the thread
        // that raises the event and have to move to the main thread themselves.
        TalkAPI.AddReceiveMessageHandler(hub.OnMessageReceived);
        TalkAPI.AddSendMessageCompleted(hub.OnSendMessageResult);
        // These only log, from the layer's thread; the log takes its own lock.
        var log = LogFrom();
        ClientAPI.RegDisconnectedCb(() => log("OnDisconnected"));
        ClientAPI.RegAutoReloginCb(r => log("OnAutoRelogin result ： " + System.Text.Json.JsonSerializer.Serialize(new { r.LoginStep, r.Code, r.IsRelogin })));
        ClientAPI.RegMultiSpotLoginNotifyCb(json => log("OnMultiLogin result : " + json));
        ClientAPI.RegKickoutCb(k => log(string.Format(CultureInfo.InvariantCulture, "OnKickedoutCallback ： ClientType - {0}, KickReason - {1}", k.ClientType, k.KickReason)));
    }

    /// <summary>A log call usable from the layer's threads: the line goes into this host's buffer on the main thread.</summary>
    private Action<string> LogFrom()
    {
        var q = queue!;
        return text => q.Post(() => LogUtils.Log(text, true));
    }

    public void DoLogin()
    {
        if (HotFix()) return;
        var hub = GrdChatManager.Instance;
        // Both the account and its token must be in the hub before a login. If either is missing,
        // nothing is sent and _isLogining keeps its value.
        if (string.IsNullOrEmpty(hub.userAccId) || string.IsNullOrEmpty(hub.userAccToken))
        {
            LogUtils.Log("You should input account and password", true);
            return;
        }
        // Set before the call because, without a client, Login runs the callback before it
        // returns; the reset must be queued after this line.
        _isLogining = true;
        LogUtils.Log("IM 登录：" + hub.userAccId, true);
        ClientAPI.Login(APP_KEY, hub.userAccId, hub.userAccToken, HandleLoginResult);
    }

    public void ReLogin()
    {
        if (HotFix()) return;
        // Any state other than Logined starts a login. Without a client the state reads Unlogin,
        // so DoLogin runs and gets a Refused result.
        if (GetLoginState() != NIMLoginState.Logined) DoLogin();
    }

    public NIMLoginState GetLoginState() => ClientAPI.GetLoginState();

    private void HandleLoginResult(NIMLoginResult result)
    {
        // The text is built on the calling thread; the log write, the flag and the follow-up work
        // wait for the main thread.
        var line = string.Format(CultureInfo.InvariantCulture, "HandleLoginResult IsRelogin: {0} ,{1} , {2}", result.IsRelogin, result.LoginStep, result.Code);
        Post(() =>
        {
            LogUtils.Log(line, true);
            // Steps before 3 are progress reports and are only logged. Step 3 ends the attempt,
            // for success and failure alike: a result of (3, Refused) clears the flag and logs the
            // failure, but loads no sessions.
            if (result.LoginStep != 3) return;
            _isLogining = false;
            if (result.Code == NIMResCode.Success)
            {
                LogUtils.Log("HandleLoginResult Login success", true);
                GrdChatManager.Instance.GetSessionData(null);
                RefreshChatUI?.Invoke();
            }
            else LogUtils.Log("HandleLoginResult Login failed for " + result.Code.ToString(CultureInfo.InvariantCulture), true);
        });
    }

    /// <summary>User logout: the IM account is left (account change), the connection closed within 10 s.</summary>
    public void LogOut()
    {
        if (HotFix()) return;
        _isLogining = false;
        ClientAPI.Logout(NIMLogoutType.ChangeAccount, 10);
    }

    /// <summary>At quit (after the app's quit event): leave IM as an app exit and release the layer.</summary>
    protected override void OnAppQuit()
    {
        if (HotFix()) return;
        // Logout and the audio release both need the client, so they come before Cleanup. Clearing
        // _sdkInited afterwards lets InitSDK do a full start again.
        ClientAPI.Logout(NIMLogoutType.Exit, 10);
        AudioAPI.UninitModule();
        ClientAPI.Cleanup();
        _sdkInited = false;
    }

    /// <summary>
    /// A null answer becomes an empty list, so the callback can go through it without a check.
    /// </summary>
    public void QueryUserNameCardOnline(List<string> accountIdList, Action<List<NIMUserNameCard>> action) =>
        UserAPI.QueryUserNameCardOnline(accountIdList, cards => Post(() => action(cards?.ToList() ?? new List<NIMUserNameCard>())));

    /// <summary>
    /// The result code is dropped and the list may be null, which the callback has to handle.
    /// </summary>
    public void QueryAllRecentSession(Action<NIMSessionInfoList?> action) =>
        SessionAPI.QueryAllRecentSession((_, list) => Post(() => action(list)));

    /// <summary>
    /// The handler goes on without Post, so it runs on the thread that raises the event. Pass the
    /// same delegate to the Remove method.
    /// </summary>
    public void AddRecentSessionChangedHandler(Action<int, NIMSessionInfo, int> handler) => SessionAPI.AddRecentSessionChangedHandler(handler);
    public void RemoveRecentSessionChangedHandler(Action<int, NIMSessionInfo, int> handler) => SessionAPI.RemoveRecentSessionChangedHandler(handler);

    /// <summary>
    /// The callback's three values are dropped: action learns only that the call has answered, not
    /// whether it succeeded.
    /// </summary>
    public void SetUnreadCountZero(NIMSessionType sessionType, string id, Action? action) =>
        SessionAPI.SetUnreadCountZero(sessionType, id, (_, _, _) => Post(() => action?.Invoke()));

    public void AddReceiveMessageHandler(Action<NIMReceivedMessage> handler) => TalkAPI.AddReceiveMessageHandler(handler);
    public void RemoveReceiveMessageHandler(Action<NIMReceivedMessage> handler) => TalkAPI.RemoveReceiveMessageHandler(handler);
    public void AddSendMessageCompleted(Action<NIMSendMessageAck> handler) => TalkAPI.AddSendMessageCompleted(handler);
    public void RemoveSendMessageCompleted(Action<NIMSendMessageAck> handler) => TalkAPI.RemoveSendMessageCompleted(handler);

    public void RegStartCaptureCb(Action<int> cb) => AudioAPI.RegStartCaptureCb(cb);
    public void RegStopCaptureCb(Action<NIMAudioCaptureResult> cb) => AudioAPI.RegStopCaptureCb(cb);
    public void RegStartPlayCb(Action<int, string> cb) => AudioAPI.RegStartPlayCb(cb);
    public void RegStopPlayCb(Action<int, string> cb) => AudioAPI.RegStopPlayCb(cb);
    public void RegPlayEndCb(Action<int, string> cb) => AudioAPI.RegPlayEndCb(cb);
    public void UnregStartCaptureCb(Action<int> cb) => AudioAPI.UnregStartCaptureCb(cb);
    public void UnregStopCaptureCb(Action<NIMAudioCaptureResult> cb) => AudioAPI.UnregStopCaptureCb(cb);
    public void UnregStartPlayCb(Action<int, string> cb) => AudioAPI.UnregStartPlayCb(cb);
    public void UnregStopPlayCb(Action<int, string> cb) => AudioAPI.UnregStopPlayCb(cb);
    public void UnregPlayEndCb(Action<int, string> cb) => AudioAPI.UnregPlayEndCb(cb);

    /// <summary>
    /// The delegate registered is the wrapper that posts to the main thread, not action itself.
    /// </summary>
    public void RegMsglogStatusChangedCb(Action<string> action) => MessagelogAPI.RegMsglogStatusChangedCb(json => Post(() => action(json)));

    public void SendReceipt(NIMIMMessage msg) => MessagelogAPI.SendReceipt(msg);

    /// <summary>
    /// The callback gets the code and a result that may be null, so check both before reading
    /// messages.
    /// </summary>
    public void QueryMsglogLocally(string id, NIMSessionType sessionType, int limit, long time, Action<int, NIMQueryMsglogResult?> action) =>
        MessagelogAPI.QueryMsglogLocally(id, sessionType, limit, time, (code, result) => Post(() => action(code, result)));

    public void BatchDeleteMeglog(string id, NIMSessionType sessionType, Action<int> act) =>
        MessagelogAPI.BatchDeleteMeglog(id, sessionType, code => Post(() => act(code)));

    public void SendMessage(NIMIMMessage msg) => TalkAPI.SendMessage(msg);

    public void WriteMsglog(string id, NIMIMMessage msg) => MessagelogAPI.WriteMsglog(id, false, msg);

    public void PlayAudio(string path, int audioType) => AudioAPI.PlayAudio(path, audioType);
    public void StopPlayAudio() => AudioAPI.StopPlayAudio();

    public void StartCapture()
    {
        // Takes the first device listed. With no devices, or without a client, the list is empty
        // and the device name is "".
        var devices = AudioAPI.GetCaptureDevices();
        AudioAPI.StartCapture(0, 180, 0, devices.Count > 0 ? devices[0] : "");
    }

    public void StopCapture() => AudioAPI.StopCapture();
    public void CancelCapture() => AudioAPI.CancelCapture();

    public bool InitRtcEngine()
    {
        if (HotFix(out var r)) return (bool)r!;
        // The engine needs APP_KEY, which OnCreated reads. Audio and video are enabled only after
        // Initialize returns 0; any other code is logged and gives false.
        var engine = _rtcEngine ??= IRtcEngine.GetInstance();
        var code = engine.Initialize(new RtcEngineContext { appKey = APP_KEY, logPath = HostRuntime.Current.Device.PersistentDataPath, context = null });
        if (code != 0)
        {
            LogUtils.Log("RtcEngine Initialize Failed : " + code.ToString(CultureInfo.InvariantCulture), true);
            return false;
        }
        LogUtils.Log("RtcEngine Initialize Success", true);
        engine.EnableLocalAudio(true);
        engine.EnableLocalVideo(true);
        return true;
    }

    /// <summary>Joins a voice room with the token the relay signs for it; the outcome arrives by the engine's join event.</summary>
    public void JoinChannel(string channalName)
    {
        if (HotFix([channalName])) return;
        // Kept in a local so that the token request and the later join on the main thread use the
        // same engine, even if the field changes in between.
        var engine = _rtcEngine ??= IRtcEngine.GetInstance();
        ulong.TryParse(UserInfoModel.UserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var uid);
        ClientAPI.RequestRtcToken(channalName, uid, (code, token) => Post(() =>
        {
            if (code != NIMResCode.Success)
            {
                LogUtils.Log("RtcEngine JoinChannel Failed : " + code.ToString(CultureInfo.InvariantCulture), true);
                // Without a token the engine is never asked to join and would raise no event, so
                // the event is raised here with the failure code. Without a client, for example,
                // the code is Offline.
                engine.OnJoinChannel?.Invoke(channalName, code);
                return;
            }
            // A non-zero return is only logged here; it does not raise OnJoinChannel.
            var ret = engine.JoinChannel(token, channalName, uid);
            LogUtils.Log((ret != 0 ? "RtcEngine JoinChannel Failed : " : "RtcEngine JoinChannel result : ") + ret.ToString(CultureInfo.InvariantCulture), true);
        }));
    }

    public void LeaveChannel()
    {
        var ret = (_rtcEngine ??= IRtcEngine.GetInstance()).LeaveChannel();
        LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "Leave channel with ret{0}", ret), true);
    }

    /// <summary>Does nothing: leaving is LeaveChannel followed by ReleaseSDK.</summary>
    public void DestoryChannel(string channalName) { }

    public void ReleaseSDK() => (_rtcEngine ??= IRtcEngine.GetInstance()).Release(true);

    public void SetLoudSpeakerMode(bool enable)
    {
        var ret = (_rtcEngine ??= IRtcEngine.GetInstance()).SetLoudSpeakerMode(enable);
        LogUtils.Log("SetLoudSpeakerMode ret " + ret.ToString(CultureInfo.InvariantCulture), true);
    }

    public void MuteLocalAudioStream(bool mute) => (_rtcEngine ??= IRtcEngine.GetInstance()).MuteLocalAudioStream(mute);

    /// <summary>
    /// Returns nothing: it copies the engine's current mode into isLoudSpeaker, which the caller
    /// reads afterwards.
    /// </summary>
    public void GetLoudSpeakerMode() => isLoudSpeaker = (_rtcEngine ??= IRtcEngine.GetInstance()).IsLoudSpeakerMode;

    public void DoKickOtherClients(List<string> info)
    {
        var log = LogFrom();
        // The answer may come on the layer's thread, so it is logged through LogFrom. Code 200
        // with ids a and b gives "操作结果:200,a ; b ; ".
        ClientAPI.KickOtherClients(info, (code, ids) =>
            log(string.Format(CultureInfo.InvariantCulture, "操作结果:{0},{1}", code, string.Concat(ids.Select(i => i + " ; ")))));
    }
}
