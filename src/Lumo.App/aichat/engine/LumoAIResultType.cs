namespace Lumo.App.AIChat;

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
