namespace Lumo.App.AIChat;

/// <summary>The state of the event that runs on a step.</summary>
public sealed class LumoAIEventData
{
    /// <summary>The event's current sub-step.</summary>
    public int stepId;
    /// <summary>The bubbles the event posted; the index is the sub-step number.</summary>
    public List<LumoAIEventStepData> stepDatas = new();
    /// <summary>The event's own resume point; -1 none.</summary>
    public int nextId = -1;
    /// <summary>False while the step's event runs.</summary>
    public bool isEnd = true;
}
