namespace Lumo.App.AIChat;

/// <summary>One delivery of an answer to whoever asked.</summary>
public sealed class ThirdAIMessage
{
    public long msgId;
    public ThirdAIStatus status;
    private string text = "";
    private System.Text.StringBuilder? streamed;

    /// <summary>The text; for a stream in progress it is made from the pieces only when read.</summary>
    public string message
    {
        get => streamed is { } b ? text = b.ToString() : text;
        set
        {
            text = value ?? "";
            streamed = null;
        }
    }

    /// <summary>Follows the gathered pieces of a stream without copying them at each piece.</summary>
    internal void FollowStream(System.Text.StringBuilder pieces) => streamed = pieces;

    public int index;
    public int leftCount;
    public int toailCount;
    public long endTime;
    public bool isReviceEnd;
}
