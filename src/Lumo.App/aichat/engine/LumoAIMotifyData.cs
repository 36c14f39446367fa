namespace Lumo.App.AIChat;

/// <summary>One motif: a chat theme of the companion tab.</summary>
public sealed class LumoAIMotifyData
{
    public int motifyId;
    /// <summary>Text id of the title.</summary>
    public string? title;
    /// <summary>Text id of the subtitle.</summary>
    public string? des;
    /// <summary>The persona's head picture for the motif, once downloaded; kept in memory only.</summary>
    public Lumo.Host.Sprite? lumoHeadIcon;
}
