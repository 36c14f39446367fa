/*
 * Keeps a call going in a small window while the call page is closed. Init takes the call's type
 * and peer and starts the clock at once when the hub already has a phone start time; otherwise
 * StartService starts it, handed to CallClock as the callback for the peer's arrival. CallClock's
 * routine then drives OnTick, and OnTimeUp when the time is used up. The call finishes through
 * EndCall, while a tap hands its state to the call page and closes the window without ending the
 * call.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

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
            // Room and join time are handed over before StopTimer runs, because StopTimer passes
            // joinedAt by reference to RecordTalk, which may change it.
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
        CallClock.BeginService(type);
        StartTimer();
        Hub.StartServiceTimer();
    }

    public void StartTimer()
    {
        if (HotFix()) return;
        pauseHandler ??= OnAppPause;
        var pauses = GlobalActionManager.Instance.onAppPauseListener;
        // Init and a later StartService can both come here: Contains keeps the handler to one
        // entry in the pause list, and isTimerRun prevents a second tick routine.
        if (!pauses.Contains(pauseHandler)) pauses.Add(pauseHandler);
        if (isTimerRun) return;
        isTimerRun = true;
        timer = StartRoutine(CallClock.Ticks(() => type, OnTick, OnTimeUp));
    }

    private void OnTick(long now, long left)
    {
        remaintime = left;
        // CallClock gets joinedAt by reference and hands back both the label and time, the value
        // EndCall later reports.
        var text = CallClock.TalkedText(ref joinedAt, now, out time);
        if (swCallTimeTex) swCallTimeTex!.text = text;
    }

    private void OnTimeUp()
    {
        // The routine is on its last step, so its handle is dropped and StopTimer does not stop it
        // from within. isTimerRun stays true, so the talk is still recorded.
        timer = null;
        EndCall(true);
    }

    /// <summary>As the page's: the user's record of a talk unless the page takes the call back.</summary>
    public void StopTimer(bool magnify)
    {
        if (HotFix([magnify])) return;
        if (pauseHandler is not null) GlobalActionManager.Instance.onAppPauseListener.Remove(pauseHandler);
        // EndCall and OnClick stop the timer and then come here again through Close; this test
        // keeps that second pass from recording the talk twice.
        if (!isTimerRun) return;
        CallClock.RecordTalk(ref joinedAt, ref time, magnify);
        if (timer is not null) StopRoutine(timer);
        timer = null;
        isTimerRun = false;
    }

    public void Close(bool magnify)
    {
        if (HotFix([magnify])) return;
        StopTimer(magnify);
        // The hub's slot is cleared only while it still holds this window, so another window put
        // there stays registered.
        if (ReferenceEquals(Hub.callsmallnode, this)) Hub.callsmallnode = null;
        Destroy(gameObject);
    }

    public void EndCall(bool request)
    {
        if (HotFix([request])) return;
        if (isCallEnd) return;
        isCallEnd = true;
        // The timer stops before Ended is called, since RecordTalk takes time by reference and
        // Ended must report the value it leaves.
        StopTimer(false);
        CallClock.Ended(type, room, time, request);
        Close(false);
    }

    public void OnJoinRoom(int result)
    {
        if (HotFix([result])) return;
        CallClock.JoinResult(result, EndCall);
    }

    public void OnUserJoined()
    {
        if (HotFix()) return;
        CallClock.PeerJoined(type, StartService, onlyFirst: true, liveEnd: true);
        // Falls back to the hub's start time when joinedAt is still unset; it stays 0 while that
        // is 0 too.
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
        CallClock.ResumeCoins(type, pause);
    }
}
