using System.Net.WebSockets;
using Google.Protobuf;
using Protocol;

namespace Lumo.StandIn;

/// <summary>One ImFrame per binary WebSocket message.</summary>
internal static class ImWire
{
    /// <summary>Frames above this (an attachment upload included) end the connection.</summary>
    public const int MaxFrame = 16 * 1024 * 1024;

    /// <summary>What one connection receives into, kept for its life: a frame is read without a fresh buffer each time.</summary>
    public static byte[] Buffer() => new byte[16 * 1024];

    public static Task<ImFrame?> ReceiveAsync(WebSocket ws, CancellationToken ct) => ReceiveAsync(ws, Buffer(), ct);

    public static async Task<ImFrame?> ReceiveAsync(WebSocket ws, byte[] buffer, CancellationToken ct)
    {
        MemoryStream? message = null;
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), ct).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                // A frame that came whole needs no copy.
                if (r.EndOfMessage && message is null) return Parse(buffer, r.Count);
                message ??= new MemoryStream();
                message.Write(buffer, 0, r.Count);
                if (message.Length > MaxFrame) return null;
                if (r.EndOfMessage) return Parse(message.GetBuffer(), (int)message.Length);
            }
        }
        finally { message?.Dispose(); }
    }

    private static ImFrame? Parse(byte[] bytes, int length)
    {
        try { return ImFrame.Parser.ParseFrom(bytes, 0, length); }
        catch (InvalidProtocolBufferException) { return null; }
    }
}
