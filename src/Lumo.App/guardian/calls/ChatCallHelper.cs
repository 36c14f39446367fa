using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// Binds the voice engine's events and the server's call alerts to whichever of the call page and its
/// floating window is showing. The engine calls back on its own threads: everything goes through the
/// main-thread queue.
/// </summary>
public sealed class ChatCallHelper : HotFixBase
{
    public const string CallFailedTip = "拨打失败";

    private readonly MainThreadQueue queue;
    private readonly Action<string, int> onJoin;
    private readonly Action<int> onLeave;
    private readonly Action<ulong> onUserJoined;
    private readonly Action<ulong, int> onUserLeft;
    private readonly Action<AlertFinishVoiceRoom_S2C?> onEnd;
    private readonly Action onQuit;
    private readonly Action<int> onCoins;
    private readonly Action<bool> onPause;
    private IRtcEngine? bound;

    private ChatCallHelper(HostRuntime runtime)
    {
        queue = runtime.MainThread;
        onJoin = OnJoinChannelHandler;
        onLeave = OnLeaveChannelHandler;
        onUserJoined = OnUserJoinedHandler;
        onUserLeft = OnUserLeftHandler;
        onEnd = OnRoomInvityEndAction;
        onQuit = EndCall;
        onCoins = AddLumoCoinAction;
        onPause = OnAppPause;
    }

    public static ChatCallHelper Instance => HostRuntime.Current.GetService(static r => new ChatCallHelper(r));

    /// <summary>The call type of the room being joined.</summary>
    public int type;

    private static GrdChatManager Hub => GrdChatManager.Instance;

    private static IRtcEngine Engine => NIMManager.instance?._rtcEngine ?? IRtcEngine.GetInstance();

    public void BindEvent()
    {
        if (HotFix()) return;
        UnBindEvent();
        var engine = bound = Engine;
        engine.OnJoinChannel = onJoin;
        engine.OnLeaveChannel = onLeave;
        engine.OnUserJoined = onUserJoined;
        engine.OnUserLeft = onUserLeft;
        var g = GlobalActionManager.Instance;
        g.AddRoomInvityEndAction(onEnd);
        g.onAppQuitListener.Add(onQuit);
        if (Hub.IsUserLive(type))
        {
            g.AddLumoCoin.Add(onCoins);
            g.onAppPauseListener.Add(onPause);
        }
    }

    public void UnBindEvent()
    {
        if (HotFix()) return;
        if (bound is { } engine)
        {
            engine.OnJoinChannel = null;
            engine.OnLeaveChannel = null;
            engine.OnUserJoined = null;
            engine.OnUserLeft = null;
            bound = null;
        }
        var g = GlobalActionManager.Instance;
        g.RemoveRoomInvityEndAction(onEnd);
        g.onAppQuitListener.Remove(onQuit);
        g.AddLumoCoin.Remove(onCoins);
        g.onAppPauseListener.Remove(onPause);
    }

    // ---- engine events (engine threads) ----

    public void OnJoinChannelHandler(string cid, int result) => queue.Post(() =>
    {
        LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "OnJoinChannel result - {0} cid - {1}", result, cid), true);
        var hub = Hub;
        if (hub.callnode is { } page && page) page.OnJoinRoom(result);
        if (hub.callsmallnode is { } small && small) small.OnJoinRoom(result);
    });

    public void OnLeaveChannelHandler(int result) =>
        queue.Post(() => LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "OnLeaveChannel result - {0}", result), true));

    public void OnUserJoinedHandler(ulong uid) => queue.Post(() =>
    {
        LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "OnUserJoined uid - {0},userName - {1}", uid, ""), true);
        var hub = Hub;
        if (hub.callnode is { } page && page) page.OnUserJoined();
        if (hub.callsmallnode is { } small && small) small.OnUserJoined();
    });

    public void OnUserLeftHandler(ulong uid, int reason) => queue.Post(() =>
    {
        LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "OnUserLeft uid - {0},reason - {1}", uid, reason), true);
        var hub = Hub;
        if (hub.callnode is { } page && page) page.OnUserLeaved();
        if (hub.callsmallnode is { } small && small) small.OnUserLeaved();
    });

    // ---- alerts ----

    /// <summary>
    /// The server ended a room. An alert for a room other than the call's own is someone else's
    /// business and changes nothing.
    /// </summary>
    public void OnRoomInvityEndAction(AlertFinishVoiceRoom_S2C? alert)
    {
        if (HotFix([alert])) return;
        if (alert is null) return;
        var hub = Hub;
        if (alert.RoomName != hub.roomName && alert.RoomName != OpenRoom()) return;
        if (alert.Reason is IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo or IMVoiceRoomFinishTypeEnum.ImvrfUnConnectTimeOut)
            hub.SendPhoneMessage(alert.Reason, 0, 0, "");
        EndCall(false);
    }

    private static string? OpenRoom()
    {
        var hub = Hub;
        if (hub.callnode is { } page && page) return page.room;
        if (hub.callsmallnode is { } small && small) return small.room;
        return null;
    }

    public void EndCall(bool request)
    {
        if (HotFix([request])) return;
        var hub = Hub;
        if (hub.callnode is { } page && page) page.EndCall(request);
        if (hub.callsmallnode is { } small && small) small.EndCall(request);
    }

    /// <summary>The app quits: the call ends by request.</summary>
    public void EndCall() => EndCall(true);

    /// <summary>Coins added during a live call buy more minutes at the guardian's price.</summary>
    public void AddLumoCoinAction(int num)
    {
        if (HotFix([num])) return;
        var hub = Hub;
        if (hub.endTime != 0)
        {
            if (hub.voiceUnitPrice > 0) hub.endTime += num / hub.voiceUnitPrice * 60_000L;
        }
        else if (hub.callnode is { } page && page) page.FreshUI();
    }

    /// <summary>Back from a pause the server's balance is read again.</summary>
    public void OnAppPause(bool pause)
    {
        if (HotFix([pause])) return;
        if (!pause) ReadBalance();
    }

    /// <summary>The balance as the server keeps it: one row of this month's ledger carries it.</summary>
    internal static void ReadBalance()
    {
        var now = ServerTimeManager.Instance.Now;
        MessageProcessor.Instance.RequestAppCoinChangeList(now.Year, now.Month, 1, 1, list => UserInfoModel.Instance.UpdateLumoCoin(list.AppCoin), null);
    }

    /// <summary>The tip of a call that could not be placed.</summary>
    internal static void CallFailed() =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, CallFailedTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
}
