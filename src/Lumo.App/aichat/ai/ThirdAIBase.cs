namespace Lumo.App.AIChat;

/// <summary>One AI back end. The base bodies do nothing.</summary>
public abstract class ThirdAIBase
{
    public static IReadOnlyList<string> failMessage =>
    [
        "我没有听清你在说什么，能再说一遍吗？",
        "抱歉，我可能刚才走神了，你可以再说一遍？",
        "我可能没有听明白你的意思，可以再说一遍吗？",
    ];

    public virtual void Init() { }

    public abstract void SendChatMessage(string content, Action<string>? successCallback);

    public virtual void SendChatMessage(string content, Action<ThirdAIMessage>? successCallback) { }

    public virtual void SendChatMsgForStream(string content, Action<ThirdAIMessage>? action) { }

    public virtual void ResetChat() { }

    /// <summary>One of the fallback lines, picked uniformly.</summary>
    protected static string FailLine() => failMessage[ThirdAIManager.Instance.random.Next(failMessage.Count)];
}
