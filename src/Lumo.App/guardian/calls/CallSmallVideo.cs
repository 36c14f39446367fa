using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The minimised call: it keeps the call timing and ending; a tap brings the call page back.</summary>
public sealed class CallSmallVideo : HotFixBaseInheritMono
{
    public Text? swCallTimeTex;

    [NonSerialized] public int type;
    [NonSerialized] public string avatar = "";
    [NonSerialized] public string username = "";
    [NonSerialized] public long time;
    [NonSerialized] public long remaintime;
    [NonSerialized] public bool isTimerRun;
    [NonSerialized] public bool isCallEnd;
    [NonSerialized] public string room = "";
    /// <summary>When the peer joined this call (ms), 0 before.</summary>
    [NonSerialized] public long joinedAt;

    private Routine? timer;
    private Action<bool>? pauseHandler;

    private static GrdChatManager Hub => GrdChatManager.Instance;
    private static long Now => GrdChatManager.ServerNowMs();

    public void Init(int calltype, string avatarurl, string name)
    {
        if (HotFix([calltype, avatarurl, name])) return;
        type = calltype;
        avatar = avatarurl ?? "";
        username = name ?? "";
        if (Hub.PhoneStartTime != 0) StartTimer();
        else if (swCallTimeTex) swCallTimeTex!.text = AudioVideoCallNode.Connecting;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClick();
    }

    /// <summary>The call page again, over what is open; the window goes without a record.</summary>
    public void OnClick()
    {
        if (HotFix()) return;
        var hub = Hub;
        var page = NodeManager.OpenNode<AudioVideoCallNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (page is not null)
        {
            page.room = room;
            page.joinedAt = joinedAt;
            page.BackRoom(type);
            page.SetUI(username, avatar, 0);
            hub.callnode = page;
        }
        StopTimer(true);
        Close(true);
    }

    public void StartService()
    {
        if (HotFix()) return;
        var hub = Hub;
        hub.inService = true;
        if (hub.IsUserLive(type)) hub.endTime = hub.PhoneStartTime + hub.LiveMinutes() * 60_000L;
        StartTimer();
        hub.StartServiceTimer();
    }

    public void StartTimer()
    {
        if (HotFix()) return;
        pauseHandler ??= OnAppPause;
        var pauses = GlobalActionManager.Instance.onAppPauseListener;
        if (!pauses.Contains(pauseHandler)) pauses.Add(pauseHandler);
        if (isTimerRun) return;
        isTimerRun = true;
        timer = StartRoutine(CallTimer());
    }

    private IEnumerator CallTimer()
    {
        var first = true;
        while (true)
        {
            var hub = Hub;
            var now = Now;
            if (!first && hub.IsUserLive(type) && now / 1000 % 60 == 0) Lumo.App.Account.UserInfoModel.Instance.ReduceLumoCoin(hub.voiceUnitPrice);
            first = false;
            if (hub.endTime - now <= -1000)
            {
                timer = null;
                EndCall(true);
                yield break;
            }
            remaintime = (hub.endTime - now) / 1000;
            if (joinedAt == 0) joinedAt = hub.PhoneStartTime;
            if (joinedAt != 0)
            {
                time = (now - joinedAt) / 1000;
                if (swCallTimeTex) swCallTimeTex!.text = AudioVideoCallNode.CallTimeText(time);
            }
            else
            {
                time = 0;
                if (swCallTimeTex) swCallTimeTex!.text = AudioVideoCallNode.Connecting;
            }
            yield return new WaitForSecondsRealtime(1);
        }
    }

    /// <summary>As the page's: the user's record of a talk unless the page takes the call back.</summary>
    public void StopTimer(bool magnify)
    {
        if (HotFix([magnify])) return;
        if (pauseHandler is not null) GlobalActionManager.Instance.onAppPauseListener.Remove(pauseHandler);
        if (!isTimerRun) return;
        var hub = Hub;
        if (joinedAt == 0) joinedAt = hub.PhoneStartTime;
        if (!hub.isGuardian && !magnify && joinedAt != 0)
        {
            time = (Now - joinedAt) / 1000;
            hub.SendPhoneMessage(IMVoiceRoomFinishTypeEnum.ImvrfFinish, time, 0, "");
        }
        if (timer is not null) StopRoutine(timer);
        timer = null;
        isTimerRun = false;
    }

    public void Close(bool magnify)
    {
        if (HotFix([magnify])) return;
        StopTimer(magnify);
        if (ReferenceEquals(Hub.callsmallnode, this)) Hub.callsmallnode = null;
        Destroy(gameObject);
    }

    public void EndCall(bool request)
    {
        if (HotFix([request])) return;
        if (isCallEnd) return;
        isCallEnd = true;
        StopTimer(false);
        AudioVideoCallNode.Ended(type, room, time, request);
        Close(false);
    }

    public void OnJoinRoom(int result)
    {
        if (HotFix([result])) return;
        if (result == 0) return;
        EndCall(true);
        ChatCallHelper.CallFailed();
    }

    public void OnUserJoined()
    {
        if (HotFix()) return;
        AudioVideoCallNode.PeerJoined(type, StartService, onlyFirst: true, liveEnd: true);
        if (joinedAt == 0) joinedAt = Hub.PhoneStartTime;
    }

    public void OnUserLeaved()
    {
        if (HotFix()) return;
        EndCall(true);
    }

    public new void OnAppPause(bool pause)
    {
        if (HotFix([pause])) return;
        AudioVideoCallNode.ResumeCoins(type, pause);
    }
}
