/*
 * Sends questions to the app server in two ways: as a single request that carries the rolling
 * history, or as a stream whose pieces are gathered into one growing text. Successful single
 * answers are added to the history, which is trimmed before the next request. Quota counts pass
 * between the server's answers, the user record and the delivered message, and failures also reach
 * the caller as a message, with fallback or partial text.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>The back end that asks the app server's language model, with a short rolling history.</summary>
public sealed class ThirdAIOpenAI : ThirdAIBase
{
    public const int HistoryLimit = 6;

    internal List<AiMessageHistory> _chatHistory = new();

    public IReadOnlyList<AiMessageHistory> ChatHistory => _chatHistory;

    public override void Init() => _chatHistory = new List<AiMessageHistory>();

    public override void ResetChat() => _chatHistory.Clear();

    // Drops the oldest pair first, so a request carries at most five earlier pairs.
    private void TrimHistory()
    {
        // Runs before a request, not after an answer: with six pairs stored, one is dropped, five
        // are sent, and the new answer brings the list back to six.
        if (_chatHistory.Count >= HistoryLimit) _chatHistory.RemoveAt(0);
    }

    public override void SendChatMessage(string content, Action<string>? successCallback)
    {
        TrimHistory();
        MessageProcessor.Instance.RequestOpenAI(_chatHistory, content, answer =>
        {
            // Only an answered question enters the history, so a failed one is not sent again as
            // context.
            _chatHistory.Add(new AiMessageHistory { Question = content ?? "", Answer = answer.AiResult });
            successCallback?.Invoke(answer.AiResult);
            LogUtils.Log("【OpenAI回复】：" + ThirdAIManager.Masked(answer.AiResult), true);
        }, _ => successCallback?.Invoke(FailLine()));
    }

    public override void SendChatMessage(string content, Action<ThirdAIMessage>? successCallback)
    {
        TrimHistory();
        MessageProcessor.Instance.RequestOpenAI(_chatHistory, content, answer =>
        {
            _chatHistory.Add(new AiMessageHistory { Question = content ?? "", Answer = answer.AiResult });
            // The record is updated before the callback, so a receiver that reads it already finds
            // the new counts.
            UserInfoModel.Instance.UpdateAIChatStatus(answer.AiTimes, answer.AiLeftTimes, answer.AiEndTime);
            successCallback?.Invoke(new ThirdAIMessage
            {
                status = ThirdAIStatus.Normal, message = answer.AiResult, leftCount = answer.AiLeftTimes, toailCount = answer.AiTimes, isReviceEnd = true,
            });
            LogUtils.Log("【OpenAI回复】：" + ThirdAIManager.Masked(answer.AiResult), true);
        }, code =>
        {
            // A refusal brings only an error code, so the counts start from the user record.
            var result = FromRecord();
            result.isReviceEnd = true;
            ApplyRefusal(result, code, "");
            successCallback?.Invoke(result);
        });
    }

    /// <summary>
    /// The stream neither reads nor extends _chatHistory; the request carries the question alone.
    /// </summary>
    public override void SendChatMsgForStream(string content, Action<ThirdAIMessage>? action)
    {
        // Each stream gathers into its own buffer, so a stopped one cannot run into the next.
        var gathered = new System.Text.StringBuilder();
        // One message object serves every delivery of this stream. A receiver that keeps the
        // reference sees it change with the next piece.
        var result = new ThirdAIMessage();
        ThirdAIManager.Instance.RequestOpenAIForStream(content, piece =>
        {
            LogUtils.Log("收到回复：msgId:" + piece.MsgId + "  content:" + ThirdAIManager.Masked(piece.Content) + " isEnd:" + piece.FinishSend);
            gathered.Append(piece.Content);
            result.FollowStream(gathered);
            result.msgId = piece.MsgId;
            result.isReviceEnd = piece.FinishSend;
            // Index of the last character gathered so far: "你好" gives 1, and a following "吗" gives
            // 2. The lower bound keeps it at 0 while nothing has arrived.
            result.index = Math.Max(0, gathered.Length - 1);
            LogUtils.Log("【OpenAI回复】：" + ThirdAIManager.Masked(piece.Content), true);
            if (!piece.FinishSend)
            {
                action?.Invoke(result);
                return;
            }
            var text = gathered.ToString();
            // Setting the text detaches the message from the buffer. Without this, clearing the
            // buffer below would empty the message as well.
            result.message = text;
            // The final delivery waits for the quota read, which calls back on success and on
            // failure alike, so the end of the stream is still reported when that read fails.
            ThirdAIManager.Instance.GetAIChatStatus(_ =>
            {
                var record = FromRecord();
                result.status = ThirdAIStatus.Normal;
                result.message = text;
                result.leftCount = record.leftCount;
                result.toailCount = record.toailCount;
                result.endTime = record.endTime;
                action?.Invoke(result);
            });
            gathered.Clear();
        }, code =>
        {
            var record = FromRecord();
            result.leftCount = record.leftCount;
            result.toailCount = record.toailCount;
            result.endTime = record.endTime;
            result.isReviceEnd = true;
            // Text already streamed survives an error: a quota refusal passes it on as the kept
            // text, other codes deliver it as it stands, and a fallback line appears only if
            // nothing had arrived.
            if (code is ErrorCode.ErrorChatTime or ErrorCode.ErrorChatTimes) ApplyRefusal(result, code, gathered.ToString());
            else
            {
                result.status = ThirdAIStatus.Default;
                if (gathered.Length == 0)
                {
                    result.index = 0;
                    result.message = FailLine();
                }
                else
                {
                    result.index = gathered.Length - 1;
                    result.message = gathered.ToString();
                }
                UserInfoModel.Instance.UpdateAIChatStatus(result.toailCount, result.leftCount, result.endTime);
            }
            action?.Invoke(result);
        });
    }

    // 1035 and 1034 answer empty text; any other code a fallback line. The counts go back to the user record.
    private static void ApplyRefusal(ThirdAIMessage result, ErrorCode code, string keptText)
    {
        // The kept text is the partial answer for a stream and empty for a single request. Running
        // out of times also forces leftCount to 0, so a record that still said 2 is corrected by
        // the write below.
        switch (code)
        {
            case ErrorCode.ErrorChatTime:
                result.status = ThirdAIStatus.NoTime;
                result.message = keptText;
                break;
            case ErrorCode.ErrorChatTimes:
                result.status = ThirdAIStatus.NoCount;
                result.leftCount = 0;
                result.message = keptText;
                break;
            default:
                result.status = ThirdAIStatus.Default;
                result.message = FailLine();
                break;
        }
        UserInfoModel.Instance.UpdateAIChatStatus(result.toailCount, result.leftCount, result.endTime);
    }

    private static ThirdAIMessage FromRecord()
    {
        // Without a user record the counts and the end time are all 0.
        var d = UserInfoModel.Instance.data;
        return new ThirdAIMessage { leftCount = d?.aiLeftCount ?? 0, toailCount = d?.aiTotilCount ?? 0, endTime = d?.aiEndTime ?? 0 };
    }
}
