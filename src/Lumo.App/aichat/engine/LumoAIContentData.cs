namespace Lumo.App.AIChat;

/// <summary>One row of a content pool (jokes, riddles, sleep tips…).</summary>
public sealed class LumoAIContentData
{
    public int id;
    public string? title;
    public string? content1;
    public string? content2;
}
