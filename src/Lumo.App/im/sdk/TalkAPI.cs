/*
 * Forwards sending and the two message events to the host's current IM client; without one,
 * messages are dropped and handlers are not kept, so the client must be installed before anything
 * subscribes.
 */
namespace Lumo.App.IM;

/// <summary>Sending and receiving messages.</summary>
public static class TalkAPI
{
    public static void SendMessage(NIMIMMessage msg) => ImSdk.Client?.SendMessage(msg);

    public static void AddSendMessageCompleted(Action<NIMSendMessageAck> h) { if (ImSdk.Client is { } c) c.SendMessageCompleted += h; }
    public static void RemoveSendMessageCompleted(Action<NIMSendMessageAck> h) { if (ImSdk.Client is { } c) c.SendMessageCompleted -= h; }
    public static void AddReceiveMessageHandler(Action<NIMReceivedMessage> h) { if (ImSdk.Client is { } c) c.MessageReceived += h; }
    public static void RemoveReceiveMessageHandler(Action<NIMReceivedMessage> h) { if (ImSdk.Client is { } c) c.MessageReceived -= h; }
}
