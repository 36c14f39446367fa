using System.Buffers.Binary;
using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

// The HTTP gate road. A request sent with a listener of its own gets its own answer (or its failure
// reply) delivered to that listener, exactly once; a request without one is answered through the
// registry by protocol id, as alerts and socket messages are.
public sealed partial class MessageProcessor
{
    public const int GateTimeoutSeconds = 35;
    public const string GateFormField = "data";

    /// <summary>Sends an envelope holding only the id (no payload).</summary>
    public void SendMessage(ProtoId protoId)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [protoId]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = protoId });
    }

    /// <summary>Sends an envelope the caller built; its answer goes through the registry.</summary>
    public void SendMessage(Msg_C2S msg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [msg]); return; }
        SendHttpRequest(msg);
    }

    /// <summary>The gate road; the answer or the failure reply is dispatched through the registry by protocol id.</summary>
    public void SendHttpRequest(Msg_C2S msg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [msg]); return; }
        Post(msg, null);
    }

    /// <summary>
    /// The gate road for a request with a listener of its own: that listener receives this request's
    /// answer, or its failure reply (no network, transport failure, an answer that can't be used), once.
    /// The registry is not consulted, so overlapping requests of one id each get their own answer.
    /// </summary>
    public void SendHttpRequest(Msg_C2S msg, Action<Msg_S2C> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [msg, listener]); return; }
        Post(msg, listener);
    }

    /// <summary>The serialised envelope; with <paramref name="insertLength"/>, behind its 4-byte big-endian length (the socket's packet).</summary>
    public byte[] BuildPackage(IMessage msg, bool insertLength)
    {
        var body = ProtobufSerilizer.Serialize(msg) ?? [];
        if (!insertLength) return body;
        var packet = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(packet, body.Length);
        body.CopyTo(packet, 4);
        return packet;
    }

    private void Post(Msg_C2S msg, Action<Msg_S2C>? listener)
    {
        var id = msg.ProtoId;
        if (!MiscUtils.IsNetworkConnecting())
        {
            LogUtils.Log("无法连接到网络：" + ProtoNames.Of(id), true);
            Deliver(FailureReply(id), listener);
            return;
        }
        FillSender(msg);
        LogUtils.Log("<color=yellow>发送http请求：</color> protoId=" + ProtoNames.Of(id) + " " + NetWorkConfigUtils.HttpCommonUrl
            + " msg=\n" + EnvelopeLog.Request(msg) + "\n", true);
        var data = MiscUtils.EncodeBase64ToBytes(BuildPackage(msg, false));
        if (data is null)
        {
            // The serialiser has logged why; the caller still learns that the request failed.
            Deliver(FailureReply(id), listener);
            return;
        }
        if (Main.Instance is not { } main || !main || !main.gameObject.activeInHierarchy)
        {
            // The app object hosts every transfer: without it the request can't go, and the caller hears so.
            LogUtils.Log("应用对象未运行，请求未发送：" + ProtoNames.Of(id), true);
            Deliver(FailureReply(id), listener);
            return;
        }
        var form = new WebForm();
        form.AddField(GateFormField, data);
        MiscUtils.SendHttpPostRequest(NetWorkConfigUtils.HttpCommonUrl, form,
            request => OnGateAnswer(id, request?.downloadHandler.text, listener),
            request => OnGateFailure(id, request, listener),
            GateTimeoutSeconds, false);
    }

    /// <summary>The token of the stored login (left off before the first login) and the app's version.</summary>
    private static void FillSender(Msg_C2S msg)
    {
        var token = LoginManager.Instance.GetLoginData().token;
        if (string.IsNullOrEmpty(token)) msg.ClearToken();
        else msg.Token = token;
        msg.Version = MiscUtils.GetBigVersion();
    }

    private void OnGateAnswer(ProtoId sent, string? body, Action<Msg_S2C>? listener)
    {
        var reply = ReadAnswer(body);
        // Unreadable, or an id no listener can have (0 included): the request failed. A request with its
        // own listener also fails on an answer of another id, whose result says nothing about it.
        if (reply is null || !ProtoNames.IsMember(reply.ProtoId) || (listener is not null && reply.ProtoId != sent))
        {
            LogUtils.LogError("<color=red>无法读取http返回：</color>异常protoId:" + ProtoNames.Of(sent)
                + (reply is null ? "" : " 返回protoId:" + ProtoNames.Of(reply.ProtoId)), false);
            Deliver(FailureReply(sent), listener);
            return;
        }
        LogUtils.Log("<color=cyan>收到http返回：</color>protoId=" + ProtoNames.Of(reply.ProtoId) + "  msg=\n" + EnvelopeLog.Reply(reply) + "\n", true);
        Deliver(reply, listener);
    }

    private void OnGateFailure(ProtoId sent, WebRequest? request, Action<Msg_S2C>? listener)
    {
        LogUtils.LogError("<color=red>请求HTTP失败：</color>error:" + (request?.error ?? "") + "   异常protoId:" + ProtoNames.Of(sent), false);
        Deliver(FailureReply(sent), listener);
    }

    /// <summary>The envelope of an answer body (Base64, possibly in double quotes), or null when it has none with both required members.</summary>
    internal static Msg_S2C? ReadAnswer(string? body)
    {
        if (body is null) return null;
        byte[] bytes;
        try { bytes = MiscUtils.DecodeBase64ToBytes(body.Replace("\"", "", StringComparison.Ordinal)); }
        catch (FormatException) { return null; }
        var reply = ProtobufSerilizer.DeSerialize<Msg_S2C>(bytes);
        // The library reads an envelope without its required members; such an answer says nothing.
        return reply is { HasProtoId: true, HasResult: true } ? reply : null;
    }

    private void Deliver(Msg_S2C reply, Action<Msg_S2C>? listener)
    {
        if (listener is null) AnalysisMessage(reply);
        else AnalysisMessage(reply, listener);
    }
}
