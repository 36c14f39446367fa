namespace Lumo.App.AIChat;

/// <summary>The speaker of a bubble or record.</summary>
public enum LumoAIChartItemType
{
    Lumo = 0,
    USER = 1,
    System = 2,
}

/// <summary>The type of a step.</summary>
public enum LumoAIResultType
{
    Text = 0,
    Image = 1,
    ImgAndText = 2,
    Input = 3,
    SingleSelect = 4,
    MultiSelect = 5,
    Event = 6,
    Entrance = 7,
}

/// <summary>The kind of a script: a trial of a VIP motif, a first-time script, or a regular one.</summary>
public enum LumoAIScriptEnum
{
    Experience = 0,
    NewUser = 1,
    Official = 2,
}
