namespace Lumo.App.AIChat;

/// <summary>A snapshot of the AI quota; <c>leftTime</c> is -1 without a package.</summary>
public sealed class AIChatStatus
{
    public int leftCount;
    public int todayCount;
    public long endTime;
    public long leftTime;
}
