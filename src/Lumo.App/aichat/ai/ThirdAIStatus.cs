namespace Lumo.App.AIChat;

/// <summary>How one question ended.</summary>
public enum ThirdAIStatus
{
    Default = 0,
    Normal = 1,
    NoCount = 2,
    NoTime = 3,
}
