using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Platform;

/// <summary>
/// Turns an arriving push into a server message for the normal dispatch road. Only server alerts travel
/// this road: a push can never stand in for the answer of a request. A notification that arrives and is
/// later opened is dispatched once (handled message ids are remembered).
/// </summary>
public sealed class PushMsgAnalyticManager : HotFixBase
{
    public const int ProtoPayloadType = 1;
    private const int RememberedIds = 256;

    private readonly HashSet<string> handledIds = new(StringComparer.Ordinal);
    private readonly Queue<string> handledOrder = new();

    private PushMsgAnalyticManager() { }

    public static PushMsgAnalyticManager Instance => HostRuntime.Current.GetService(static _ => new PushMsgAnalyticManager());

    public void OnMsgCallBack(string json)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [json]); return; }
        LogUtils.Log("收到推送数据开始解析....数据:" + json);
        var data = PushCallBackData.Read(json);
        if (data is null) return;
        switch ((PushAction)data.action)
        {
            case PushAction.CoutomMessage: OnCoutomMsg(data.result); break;
            case PushAction.MessageRecvice: OnMsgRecive(data.result); break;
            case PushAction.MessageOpened: OnMsgOpended(data.result); break;
        }
    }

    public void OnCoutomMsg(PushCallBackData_Result? result)
    {
        LogUtils.Log("CoutomMessage");
        Analytic(result);
    }

    public void OnMsgRecive(PushCallBackData_Result? result)
    {
        LogUtils.Log("MessageRecvice");
        Analytic(result);
    }

    public void OnMsgOpended(PushCallBackData_Result? result)
    {
        LogUtils.Log("MessageOpened");
        Analytic(result);
    }

    public void Analytic(PushCallBackData_Result? result)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [result]); return; }
        var extras = result?.extrasMap;
        if (extras is null || !int.TryParse(extras.type, out var type) || type != ProtoPayloadType) return;
        var id = result!.messageId;
        if (!string.IsNullOrEmpty(id) && handledIds.Contains(id)) return;
        if (AnalyticProtoMsg(extras.data) && !string.IsNullOrEmpty(id)) Remember(id);
    }

    /// <summary>Decodes the envelope (double quotes removed) and dispatches it when it is a server alert; true when dispatched.</summary>
    public bool AnalyticProtoMsg(string? data)
    {
        if (string.IsNullOrEmpty(data)) return false;
        byte[] bytes;
        try { bytes = MiscUtils.DecodeBase64ToBytes(data.Replace("\"", "", StringComparison.Ordinal)); }
        catch (FormatException) { return false; }
        var msg = ProtobufSerilizer.DeSerialize<Msg_S2C>(bytes);
        if (msg is null || msg.ProtoId == 0) return false;
        var name = ProtoNames.Of(msg.ProtoId);
        if (!name.StartsWith("ALERT_", StringComparison.Ordinal))
        {
            LogUtils.Log("推送数据不是服务器通知，已忽略：protoId=" + name, true);
            return false;
        }
        LogUtils.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "<color=#00FF60>收到Push返回：</color>protoId={0}  msg=\n{1}\n", name, EnvelopeLog.Reply(msg)), true);
        MessageProcessor.Instance.AnalysisMessage(msg);
        return true;
    }

    private void Remember(string id)
    {
        handledIds.Add(id);
        handledOrder.Enqueue(id);
        if (handledOrder.Count > RememberedIds) handledIds.Remove(handledOrder.Dequeue());
    }
}
