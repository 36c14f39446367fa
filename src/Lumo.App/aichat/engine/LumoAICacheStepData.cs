namespace Lumo.App.AIChat;

/// <summary>One record of a day's chat history of a script.</summary>
public sealed class LumoAICacheStepData
{
    /// <summary>"yyyy-MM-dd" of the local day on which the record was added.</summary>
    public string? date;
    public LumoAIStepData stepData = new();
}
