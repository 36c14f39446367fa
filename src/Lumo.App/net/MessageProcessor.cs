using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

/// <summary>
/// The app's single entry to the server: carries envelopes to the HTTP gate (and to the socket's send
/// queue) and passes every envelope that comes back, by whatever road, through one analysis step:
/// the error code first, then the listener. Main thread only.
/// </summary>
public sealed partial class MessageProcessor : HotFixBase
{
    public static MessageProcessor Instance => HostRuntime.Current.GetService(static _ => new MessageProcessor());

    private MessageProcessor() { }

    /// <summary>
    /// The reply a request gets when it was not completed (no network, a transport error, an answer that
    /// can't be used): the request's id, result false, error code 1000 and no payload.
    /// </summary>
    public static Msg_S2C FailureReply(ProtoId protoId) => new() { ProtoId = protoId, Result = false, ErrorCode = ErrorCode.ErrorNormal };

    /// <summary>The single entry of every received envelope without a listener of its own: error handling, then the registry.</summary>
    public void AnalysisMessage(Msg_S2C msg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [msg]); return; }
        try
        {
            SystemError(msg.ErrorCode);
            MessageEventPoolManager.ExecuteTargetListener(msg);
        }
        catch (Exception e)
        {
            // Nothing a tip or a listener throws may reach the road that brought the envelope.
            LogUtils.LogError(e.ToString(), false);
        }
    }

    /// <summary>
    /// The answer of a request that brought its own listener: error handling, then that listener alone.
    /// Each runs under its own catch, so a failing tip never costs the caller its callback.
    /// </summary>
    private void AnalysisMessage(Msg_S2C msg, Action<Msg_S2C> listener)
    {
        try { SystemError(msg.ErrorCode); }
        catch (Exception e) { LogUtils.LogError(e.ToString(), false); }
        try { listener(msg); }
        catch (Exception e) { LogUtils.LogError(e.ToString(), false); }
    }

    /// <summary>Acts on the error code of a received envelope: 1000 nothing, 1003 a new login, any other its tip.</summary>
    public void SystemError(ErrorCode errorCode)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [errorCode]); return; }
        switch (errorCode)
        {
            case ErrorCode.ErrorNormal:
                return;
            case ErrorCode.ErrorLoginTokenExpired:
                HostRuntime.Current.Log.Error(ProtoNames.Of(errorCode));
                LoginManager.Instance.TokenExpired();
                return;
            default:
                RuntimeTool.AnalyisErrorCode((int)errorCode);
                return;
        }
    }

    /// <summary>Registers the permanent listeners that turn server alerts into events of the global hub; once, at start-up.</summary>
    public void Init()
    {
        if (HotFix()) return;
        var hub = GlobalActionManager.Instance;
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertNewVip, m => hub.InvokeNewVipAlert(m.AlertNewVip));
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertVipExpired, m => hub.InvokeVipExpired(m.AlertVipExpired));
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertFinishBuySku, m => hub.InvokeFinishBuySKU(m.AlertFinishBuySKU));
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertFinishBuy, m => hub.InvokeFinishBuy(m.AlertFinishBuy));
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertNewMessage, m => hub.InvokeNewMessage(m.AlertNewMessage));
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertGuardian, m => hub.InvokeJoinGuardian(m.AlertGuardian));
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertBanGuardian, m => hub.InvokeBanAccountForGuardian(m.AlertBanGuardian));
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertNewImMessage, m => hub.InvokeRoomInvity(m.AlertNewIMMessage));
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertFinishVoiceRoom, m => hub.InvokeRoomInvityEnd(m.AlertFinishVoiceRoom));
    }
}
