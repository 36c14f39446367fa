using System.Globalization;
using System.Numerics;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The full-screen voice call: the peer's picture and name, the time left and talked, hang-up,
/// minimise, top-up, mute and loudspeaker. A call ends once; a minimised call lives on in the
/// floating window.
/// </summary>
public sealed class AudioVideoCallNode : Node
{
    public const string Connecting = "接通中...";
    public static Vector2 SmallWindowPosition => new(-152, 387);

    public SceneObject? btnClosed;
    public SceneObject? btnMinimize;
    public SceneObject? btnRenew;
    public ToggleChange? togMute;
    public ToggleChange? togLoudSpeaker;
    public RawImage? imgHeadIcon;
    /// <summary>The peer's picture cut to the round frame it sits in (the square one is the fallback).</summary>
    public CircleImage? imgHeadRound;
    public Text? texName;
    public Text? texRemainTime;
    public Text? texCallTime;
    public SceneObject? SmallWindow;

    [NonSerialized] public int type;
    [NonSerialized] public string avatar = "";
    [NonSerialized] public long uid;
    [NonSerialized] public long time;
    [NonSerialized] public long remaintime;
    [NonSerialized] public bool isTimerRun;
    [NonSerialized] public bool isCallEnd;
    [NonSerialized] public bool minimize;
    /// <summary>The room this page joined; the hub forgets its room when a service ends.</summary>
    [NonSerialized] public string room = "";
    /// <summary>When the peer joined this call (ms); the hub's stamp goes when a live service finishes first.</summary>
    [NonSerialized] public long joinedAt;

    private Routine? timer;
    private Action<bool>? pauseHandler;

    private static GrdChatManager Hub => GrdChatManager.Instance;
    private static long Now => GrdChatManager.ServerNowMs();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        Click(btnClosed, OnBtnClose);
        Click(btnMinimize, OnBtnMinimize);
        Click(btnRenew, OnBtnRenew);
        if (togMute) togMute!.onValueChanged.AddListener(OnTogMuteValueChanged);
        if (togLoudSpeaker) togLoudSpeaker!.onValueChanged.AddListener(OnTogLPValueChanged);
        if (SmallWindow) SmallWindow!.SetActive(false);
    }

    private static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go)!.onClick = _ => action();
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        StopTimer(minimize);
        if (togMute) togMute!.onValueChanged.RemoveListener(OnTogMuteValueChanged);
        if (togLoudSpeaker) togLoudSpeaker!.onValueChanged.RemoveListener(OnTogLPValueChanged);
        if (ReferenceEquals(Hub.callnode, this)) Hub.callnode = null;
    }

    public void JoinRoom(string roomName)
    {
        if (HotFix([roomName])) return;
        room = roomName ?? "";
        type = CallType(room);
        if (NIMManager.instance is not { } nim || !nim.InitRtcEngine()) return;
        nim.SetLoudSpeakerMode(false);
        var helper = ChatCallHelper.Instance;
        helper.type = type;
        helper.BindEvent();
        nim.JoinChannel(room);
    }

    /// <summary>Part 2 of a room name; 0 when it is no number.</summary>
    internal static int CallType(string roomName)
    {
        var parts = (roomName ?? "").Split('_');
        return parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
    }

    private void ShowHead(Texture2D? texture)
    {
        if (!this) return;
        if (imgHeadRound && MiscUtils.TextureToSprite(texture) is { } sprite)
        {
            imgHeadRound!.sprite = sprite;
            imgHeadRound.color = Color.white;
            return;
        }
        if (!imgHeadIcon) return;
        imgHeadIcon!.texture = texture;
        imgHeadIcon.color = Color.white;
    }

    public void SetUI(string nickName, string avatarUrl, long peerUid)
    {
        if (HotFix([nickName, avatarUrl, peerUid])) return;
        avatar = avatarUrl ?? "";
        uid = peerUid;
        if (!string.IsNullOrEmpty(avatar))
            MiscUtils.DownloadTextureOrGetLocal(avatar, ShowHead, null);
        if (texName) texName!.text = nickName ?? "";
        var hub = Hub;
        if (texRemainTime) texRemainTime!.gameObject.SetActive(!(hub.isGuardian && type == 1));
        if (btnRenew) btnRenew!.SetActive(!hub.isGuardian && type == 1);
        remaintime = SecondsLeft(type);
        ShowRemain();
        ShowCallTime();
        // A restored call is priced already; the balance has fallen since, so pricing it again would cut it short.
        if (hub.inService && backFromWindow) Hub.StartServiceTimer();
        else if (hub.inService) StartService();
    }

    /// <summary>Seconds left: to the end when there is one, else what the coins buy (live) or the order's length.</summary>
    internal static long SecondsLeft(int callType)
    {
        var hub = Hub;
        if (hub.endTime != 0) return (hub.endTime - Now) / 1000;
        return callType == 1 ? hub.LiveMinutes() * 60L : hub.orderTime / 1000;
    }

    /// <summary>The time-left line of a live or a voice-unit call.</summary>
    public static string RemainText(int callType, long seconds)
    {
        var hms = RuntimeTool.RevertToTime(seconds, 0, 1);
        return callType == 1 ? "柚光币将于 <color>" + hms + "</color> 后消耗完" : "当前剩余通话时长：<color>" + hms + "</color>";
    }

    /// <summary>Minutes and seconds, each at least two digits.</summary>
    public static string CallTimeText(long seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The time-left line as the call states it; the label shows its marked part in the accent colour.</summary>
    [NonSerialized] public string remainText = "";

    private void ShowRemain()
    {
        remainText = RemainText(type, remaintime);
        if (texRemainTime) texRemainTime!.text = remainText.Replace("<color>", "<color=#FF8A3D>", StringComparison.Ordinal);
    }

    private void ShowCallTime()
    {
        var text = CallClock.TalkedText(ref joinedAt, Now, out time);
        if (texCallTime) texCallTime!.text = text;
    }

    public void FreshUI()
    {
        if (HotFix()) return;
        SetUI(texName ? texName!.text : "", avatar, uid);
    }

    /// <summary>The page comes back from the floating window.</summary>
    public void BackRoom(int calltype)
    {
        if (HotFix([calltype])) return;
        type = calltype;
        backFromWindow = true;
        if (Hub.PhoneStartTime != 0) StartTimer();
    }

    /// <summary>The page took its call back from the floating window: the running service keeps its end.</summary>
    [NonSerialized] public bool backFromWindow;

    public void StartService()
    {
        if (HotFix()) return;
        CallClock.BeginService(type);
        Hub.StartServiceTimer();
        StartTimer();
    }

    public void StartTimer()
    {
        if (HotFix()) return;
        if (isTimerRun) return;
        pauseHandler ??= OnAppPause;
        GlobalActionManager.Instance.onAppPauseListener.Add(pauseHandler);
        isTimerRun = true;
        timer = StartRoutine(CallClock.Ticks(() => type, OnTick, OnTimeUp));
    }

    private void OnTick(long _, long left)
    {
        remaintime = left;
        ShowCallTime();
        ShowRemain();
    }

    private void OnTimeUp()
    {
        // The routine ends itself: the end must not stop it from inside.
        timer = null;
        EndCall(true);
    }

    /// <summary>
    /// Stops the call timer. The user's record of a talk is written here unless the page only
    /// minimises, and only once the peer joined: a hang-up before that is no talk.
    /// </summary>
    public void StopTimer(bool small)
    {
        if (HotFix([small])) return;
        if (pauseHandler is not null) GlobalActionManager.Instance.onAppPauseListener.Remove(pauseHandler);
        if (!isTimerRun) return;
        CallClock.RecordTalk(ref joinedAt, ref time, small);
        if (timer is not null) StopRoutine(timer);
        timer = null;
        isTimerRun = false;
    }

    public void EndCall(bool request)
    {
        if (HotFix([request])) return;
        if (isCallEnd) return;
        isCallEnd = true;
        StopTimer(false);
        CallClock.Ended(type, room, time, request);
        minimize = false;
        Close();
    }

    // ---- engine reactions ----

    public void OnJoinRoom(int result)
    {
        if (HotFix([result])) return;
        CallClock.JoinResult(result, EndCall);
    }

    public void OnUserJoined()
    {
        if (HotFix()) return;
        CallClock.PeerJoined(type, StartService, onlyFirst: false, liveEnd: false);
        joinedAt = Hub.PhoneStartTime;
    }

    public void OnUserLeaved()
    {
        if (HotFix()) return;
        EndCall(true);
    }

    /// <summary>Back from a pause the local balance is what the minutes left are worth; the server's follows.</summary>
    public new void OnAppPause(bool pause)
    {
        if (HotFix([pause])) return;
        CallClock.ResumeCoins(type, pause);
    }

    // ---- buttons ----

    public void OnBtnClose()
    {
        if (HotFix()) return;
        EndCall(true);
        if (time <= 0) Hub.SendPhoneMessage(IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromCreator, 0, 0, "");
    }

    public void OnBtnMinimize()
    {
        if (HotFix()) return;
        if (SmallWindow is not { } window || !window) return;
        var parent = transform.parent;
        window.transform.SetParent(parent, false);
        if (window.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = SmallWindowPosition;
        window.SetActive(true);
        var small = window.GetComponent<CallSmallVideo>();
        if (small is null) return;
        small.room = room;
        small.joinedAt = joinedAt;
        small.Init(type, avatar, texName ? texName!.text : "");
        Hub.callsmallnode = small;
        minimize = true;
        Close();
    }

    public void OnBtnRenew()
    {
        if (HotFix()) return;
        NodeManager.OpenNode<LumoCoinPayNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public void OnTogMuteValueChanged(bool on)
    {
        if (HotFix([on])) return;
        NIMManager.instance?.MuteLocalAudioStream(on);
    }

    public void OnTogLPValueChanged(bool on)
    {
        if (HotFix([on])) return;
        NIMManager.instance?.SetLoudSpeakerMode(on);
    }
}
