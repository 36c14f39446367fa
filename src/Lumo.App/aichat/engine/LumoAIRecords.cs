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

/// <summary>One bubble posted by an event: the scalar fields of <see cref="LumoAIStepData"/>.</summary>
public sealed class LumoAIEventStepData
{
    public int stepId = 1;
    public int scriptId;
    public string? scriptName;
    public string? createTime;
    public LumoAIChartItemType addressorType;
    public LumoAIResultType resultType;
    public string resultDes = "";
    public string? eventIds;
    public string? nextStepIds;
    public int skip = -1;
    public int eventId;
    public int nextId;
    public string uiShowDes = "";
    public string uiShowDesId = "";
}

/// <summary>One record of a day's chat history of a script.</summary>
public sealed class LumoAICacheStepData
{
    /// <summary>"yyyy-MM-dd" of the local day on which the record was added.</summary>
    public string? date;
    public LumoAIStepData stepData = new();
}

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

/// <summary>One row of a content pool (jokes, riddles, sleep tips…).</summary>
public sealed class LumoAIContentData
{
    public int id;
    public string? title;
    public string? content1;
    public string? content2;
}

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
