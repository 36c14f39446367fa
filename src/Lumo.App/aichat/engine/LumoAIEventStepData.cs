namespace Lumo.App.AIChat;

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
