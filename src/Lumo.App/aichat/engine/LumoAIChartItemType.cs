namespace Lumo.App.AIChat;

/// <summary>The speaker of a bubble or record.</summary>
public enum LumoAIChartItemType
{
    Lumo = 0,
    USER = 1,
    System = 2,
}
