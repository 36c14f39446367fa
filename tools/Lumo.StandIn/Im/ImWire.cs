using System.Net.WebSockets;
using Google.Protobuf;
using Protocol;

namespace Lumo.StandIn;

/// <summary>One ImFrame per binary WebSocket message.</summary>
internal static class ImWire
{
    /// <summary>Frames above this (an attachment upload included) end the connection.</summary>
    public const int MaxFrame = 16 * 1024 * 1024;

    public static async Task<ImFrame?> ReceiveAsync(WebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            message.Write(buffer, 0, r.Count);
            if (message.Length > MaxFrame) return null;
            if (r.EndOfMessage) break;
        }
        try { return ImFrame.Parser.ParseFrom(message.GetBuffer(), 0, (int)message.Length); }
        catch (InvalidProtocolBufferException) { return null; }
    }
}
