using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// How the call page and its floating window time, record and end a call. A call moves between the
/// two, so both keep one set of rules here.
/// </summary>
internal static class CallClock
{
    private static GrdChatManager Hub => GrdChatManager.Instance;
    private static long Now => GrdChatManager.ServerNowMs();

    /// <summary>The service is on; a user's live call runs until the coins are spent.</summary>
    internal static void BeginService(int callType)
    {
        var hub = Hub;
        hub.inService = true;
        if (hub.IsUserLive(callType)) hub.endTime = hub.PhoneStartTime + hub.LiveMinutes() * 60_000L;
    }

    /// <summary>
    /// The once-a-second call timer: <paramref name="tick"/> gets the time and the seconds left,
    /// <paramref name="end"/> runs once the end is a second past. The type is read each tick: the
    /// page may take the call back under another type.
    /// </summary>
    internal static IEnumerator Ticks(Func<int> callType, Action<long, long> tick, Action end)
    {
        var first = true;
        while (true)
        {
            var hub = Hub;
            var now = Now;
            // The coins go at the clock's minute boundaries; a tick that misses the boundary second takes none.
            if (!first && hub.IsUserLive(callType()) && now / 1000 % 60 == 0) UserInfoModel.Instance.ReduceLumoCoin(hub.voiceUnitPrice);
            first = false;
            if (hub.endTime - now <= -1000)
            {
                end();
                yield break;
            }
            tick(now, (hub.endTime - now) / 1000);
            yield return new WaitForSecondsRealtime(1);
        }
    }

    /// <summary>The talked-time line: minutes and seconds once the peer joined, the connecting line before.</summary>
    internal static string TalkedText(ref long joinedAt, long now, out long talked)
    {
        if (joinedAt == 0) joinedAt = Hub.PhoneStartTime;
        if (joinedAt == 0)
        {
            talked = 0;
            return AudioVideoCallNode.Connecting;
        }
        talked = (now - joinedAt) / 1000;
        return AudioVideoCallNode.CallTimeText(talked);
    }

    /// <summary>
    /// The user's record of a talk, written when the call stops for good (not when it only moves
    /// between page and window) and only once the peer joined: a hang-up before that is no talk.
    /// </summary>
    internal static void RecordTalk(ref long joinedAt, ref long talked, bool movesOn)
    {
        var hub = Hub;
        if (joinedAt == 0) joinedAt = hub.PhoneStartTime;
        if (hub.isGuardian || movesOn || joinedAt == 0) return;
        talked = (Now - joinedAt) / 1000;
        hub.SendPhoneMessage(IMVoiceRoomFinishTypeEnum.ImvrfFinish, talked, 0, "");
    }

    /// <summary>The room is left and, for a live call, its service finished.</summary>
    internal static void Ended(int callType, string roomName, long talked, bool request)
    {
        var hub = Hub;
        hub.PhoneStartTime = 0;
        var nim = NIMManager.instance;
        nim?.LeaveChannel();
        nim?.DestoryChannel(roomName);
        if (request)
            GuardianManager.Instance.RequestFinishVoiceRoom(roomName, talked != 0 ? IMVoiceRoomFinishTypeEnum.ImvrfFinish : IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromCreator);
        if (callType == 1)
        {
            hub.endTime = 0;
            if (hub.inService)
            {
                hub.RequestFinishService();
                if (!hub.isGuardian)
                {
                    ChatCallHelper.ReadBalance();
                    hub.StopServiceTimer();
                }
            }
        }
        ChatCallHelper.Instance.UnBindEvent();
        nim?.ReleaseSDK();
    }

    /// <summary>The peer is in the room: the service starts (the user's side asks the server first).</summary>
    internal static void PeerJoined(int callType, Action startService, bool onlyFirst, bool liveEnd)
    {
        var hub = Hub;
        var now = Now;
        if (!onlyFirst || hub.PhoneStartTime == 0) hub.PhoneStartTime = now;
        if (hub.inService)
        {
            startService();
            return;
        }
        if (hub.isGuardian)
        {
            hub.endTime = callType == 1 ? long.MaxValue : now + hub.orderTime;
            startService();
            return;
        }
        if (!long.TryParse(hub.orderId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var order)) order = 0;
        hub.RequestStartService(order, () =>
        {
            if (liveEnd && callType == 1) hub.endTime = Now + hub.LiveMinutes() * 60_000L;
            startService();
        });
    }

    /// <summary>Back from a pause the local balance is what the minutes left are worth; the server's follows.</summary>
    internal static void ResumeCoins(int callType, bool pause)
    {
        var hub = Hub;
        if (pause || !hub.IsUserLive(callType) || hub.endTime == 0) return;
        UserInfoModel.Instance.UpdateLumoCoin((int)(hub.voiceUnitPrice * Math.Max(0, (hub.endTime - Now) / 60_000)));
    }

    /// <summary>The engine could not join the room: the call ends and says so.</summary>
    internal static void JoinResult(int result, Action<bool> endCall)
    {
        if (result == 0) return;
        endCall(true);
        ChatCallHelper.CallFailed();
    }
}
