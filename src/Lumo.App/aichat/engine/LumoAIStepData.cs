namespace Lumo.App.AIChat;

/// <summary>One step of a script and, once posted, one bubble or record.</summary>
public sealed class LumoAIStepData
{
    public int stepId = 1;
    public int scriptId;
    public string? scriptName;
    /// <summary>When the bubble was posted: decimal Unix milliseconds of the phone's clock.</summary>
    public string? createTime;
    public LumoAIChartItemType addressorType;
    public LumoAIResultType resultType;
    public string resultDes = "";
    /// <summary>The step's "EventId" cell: ids separated by "/".</summary>
    public string? eventIds;
    /// <summary>The step's "NextId" cell: ids separated by "/".</summary>
    public string? nextStepIds;
    public int skip = -1;
    public int eventId;
    /// <summary>The step that follows; -1 ends the script.</summary>
    public int nextId;
    /// <summary>What the bubble shows: a text id or text, the user's answer, or an entrance's item id.</summary>
    public string uiShowDes = "";
    /// <summary>The raw option token of a single-choice answer.</summary>
    public string uiShowDesId = "";
    /// <summary>The event state of this step; a new one per record, never absent.</summary>
    public LumoAIEventData eventStepData = new();
}
