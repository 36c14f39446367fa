namespace Lumo.App.AIChat;

/// <summary>One piece of a bubble whose text arrives in pieces.</summary>
public sealed class LumoAIWaitData
{
    /// <summary>The bubble's record; its uiShowDes holds the text so far.</summary>
    public LumoAIStepData stepData = new();
    /// <summary>0 for the first piece, above 0 for later ones.</summary>
    public int index;
    public bool isEnd;
    public bool isCanTTS;
}
