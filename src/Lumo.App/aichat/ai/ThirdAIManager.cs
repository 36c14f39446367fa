using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>
/// The free-chat facade: one back end, the quota kept in the user record and broadcast on
/// <see cref="updateAIStatusEvent"/>, and the streamed answer with its stop.
/// </summary>
public sealed class ThirdAIManager : HotFixBase
{
    /// <summary>The AI-status event: one quota snapshot.</summary>
    public sealed class AIStatusEvent : UIEvent<AIChatStatus> { }

    public static ThirdAIManager Instance => HostRuntime.Current.GetService(static _ => new ThirdAIManager());

    private ThirdAIManager() { }

    public ThirdAIBase? _thirdAI;
    public AIStatusEvent updateAIStatusEvent = new();
    public long msgStreamId = -1;
    public Action? stopAction;
    public Random random = HostRuntime.RandomOrShared;

    /// <summary>Question and answer texts stay out of logs and the uploaded buffer.</summary>
    public static string Masked(string? text) => "[len " + (text?.Length ?? 0) + "]";

    public void Init()
    {
        if (HotFix()) return;
        _thirdAI = new ThirdAIOpenAI();
        _thirdAI.Init();
        updateAIStatusEvent = new AIStatusEvent();
        var infoEvent = GlobalActionManager.Instance.updateInfoEvent;
        infoEvent.RemoveListener(UpdateAIChatStatus);
        infoEvent.AddListener(UpdateAIChatStatus);
    }

    private ThirdAIBase Back => _thirdAI ??= CreateDefault();

    private static ThirdAIBase CreateDefault()
    {
        var ai = new ThirdAIOpenAI();
        ai.Init();
        return ai;
    }

    public void SendChatMessage(string content, Action<ThirdAIMessage>? callback)
    {
        LogUtils.Log("【发送聊天】：" + Masked(content), true);
        Back.SendChatMessage(content, callback);
    }

    /// <summary>The back end answers failures through <paramref name="callback"/> itself; <paramref name="failCallback"/> is kept for callers.</summary>
    public void SendChatMessage(string content, Action<string>? callback, Action? failCallback)
    {
        LogUtils.Log("【发送聊天】：" + Masked(content), true);
        Back.SendChatMessage(content, callback);
    }

    public void SendChatMsgForStream(string question, Action<ThirdAIMessage>? action)
    {
        LogUtils.Log("【发送聊天】：" + Masked(question), true);
        Back.SendChatMsgForStream(question, action);
    }

    public void ResetChat() => Back.ResetChat();

    private static long Now() => HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The user-info-updated handler: refreshes the quota and broadcasts it; a failure changes nothing.</summary>
    public void UpdateAIChatStatus(UserInfoData data)
    {
        MessageProcessor.Instance.RequestAIChatStatus(answer =>
        {
            UserInfoModel.Instance.UpdateAIChatStatus(answer.AiTimes, answer.AiLeftTimes, answer.AiEndTime);
            updateAIStatusEvent.Invoke(new AIChatStatus
            {
                leftCount = answer.AiLeftTimes, todayCount = answer.AiTimes, endTime = answer.AiEndTime,
                leftTime = answer.AiEndTime != 0 ? answer.AiEndTime - Now() : -1,
            });
        }, null);
    }

    /// <summary>One quota read; a failure answers from the user record. Raises no event.</summary>
    public void GetAIChatStatus(Action<AIChatStatus>? action)
    {
        MessageProcessor.Instance.RequestAIChatStatus(answer =>
        {
            UserInfoModel.Instance.UpdateAIChatStatus(answer.AiTimes, answer.AiLeftTimes, answer.AiEndTime);
            action?.Invoke(Snapshot(answer.AiLeftTimes, answer.AiTimes, answer.AiEndTime));
        }, _ =>
        {
            var d = UserInfoModel.Instance.data;
            action?.Invoke(Snapshot(d?.aiLeftCount ?? 0, d?.aiTotilCount ?? 0, d?.aiEndTime ?? 0));
        });
    }

    private static AIChatStatus Snapshot(int left, int today, long end) => new()
    {
        leftCount = left, todayCount = today, endTime = end, leftTime = end != 0 ? Math.Max(0, end - Now()) : -1,
    };

    /// <summary>Starts a streamed answer; each piece goes to <paramref name="action"/>, and a stop's final piece too.</summary>
    public void RequestOpenAIForStream(string question, Action<RequestOpenAISocket_S2C>? action, Action<ErrorCode>? failedAction)
    {
        msgStreamId = -1;
        var caller = action;
        MessageProcessor.Instance.RequestOpenAIForStream(question, piece =>
        {
            msgStreamId = piece.FinishSend ? -1 : piece.MsgId;
            caller?.Invoke(piece);
            var id = piece.MsgId;
            stopAction = () =>
            {
                // The final piece of a stop carries no content, so the text gathered so far is not doubled.
                msgStreamId = -1;
                caller?.Invoke(new RequestOpenAISocket_S2C { MsgId = id, Content = "", FinishSend = true });
                caller = null;
            };
        }, failedAction);
    }

    /// <summary>Stops the running stream; without one, answers false at once.</summary>
    public void RequestStopOpenAIForStream(Action<bool>? action)
    {
        if (msgStreamId > 0)
        {
            MessageProcessor.Instance.RequestStopOpenAISocket(msgStreamId, _ => stopAction?.Invoke());
            return;
        }
        action?.Invoke(false);
    }
}
