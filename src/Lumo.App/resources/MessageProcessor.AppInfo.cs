using Lumo.App.Core;
using Protocol;

namespace Lumo.App.Net;

// The app-version query: the newest package published for this channel and platform.
public sealed partial class MessageProcessor
{
    /// <summary>REQUEST_APP_INFO: success with the answer when it holds one, else failure (no network, refused, no payload).</summary>
    public void RequestAppInfo(Action<RequestAppInfo_S2C>? success, Action? failure)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [success, failure]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestAppInfo,
            RequestAppInfo = new RequestAppInfo_C2S { Channel = MiscUtils.GetChannel(), Platform = MiscUtils.GetPlatform() },
        };
        SendHttpRequest(msg, reply =>
        {
            if (reply.Result && reply.RequestAppInfo is { } info) success?.Invoke(info);
            else failure?.Invoke();
        });
    }
}
