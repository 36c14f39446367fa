namespace Lumo.App.AIChat;

// The chat's in-memory records. Plain data with public fields in declaration order: the day cache
// serialises them by these names, enumerations as their numbers.

/// <summary>One script of a motif.</summary>
public sealed class LumoAIScriptData
{
    public int scriptId;
    public string? scriptName;
    public LumoAIScriptEnum type;
    public int motifyId;
}
