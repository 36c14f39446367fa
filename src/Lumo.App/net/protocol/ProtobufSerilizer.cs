using Google.Protobuf;
using Lumo.App.Core;

namespace Lumo.App.Net;

/// <summary>Envelopes to bytes and back; failures are logged and answered with null, never thrown.</summary>
public sealed class ProtobufSerilizer
{
    public static byte[]? Serialize(IMessage? message)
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
            LogUtils.Log("序列化失败: " + e.Message, true);
            return null;
        }
    }

    public static T? DeSerialize<T>(byte[]? bytes) where T : class, IMessage<T>, new()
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
            LogUtils.Log("反序列化失败: " + e.Message, true);
            return null;
        }
    }
}
