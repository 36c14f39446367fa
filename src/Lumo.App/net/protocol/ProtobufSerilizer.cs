using Google.Protobuf;
using Lumo.App.Core;

namespace Lumo.App.Net;

/// <summary>Envelopes to bytes and back; failures are logged and answered with null, never thrown.</summary>
public sealed class ProtobufSerilizer
{
    /// <summary>The bytes of a message; <paramref name="log"/> takes the failure line in place of the app log (worker threads).</summary>
    public static byte[]? Serialize(IMessage? message, Action<string>? log = null)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(message);
            using var ms = new MemoryStream();
            message.WriteTo(ms);
            return ms.ToArray();
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidOperationException or ArgumentException or IOException)
        {
            var line = "序列化失败: " + e.Message;
            if (log is null) LogUtils.Log(line, true);
            else log(line);
            return null;
        }
    }

    public static T? DeSerialize<T>(byte[]? bytes, Action<string>? log = null) where T : class, IMessage<T>, new()
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            var message = new T();
            message.MergeFrom(bytes);
            return message;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidOperationException or ArgumentException or IOException)
        {
            var line = "反序列化失败: " + e.Message;
            if (log is null) LogUtils.Log(line, true);
            else log(line);
            return null;
        }
    }
}
