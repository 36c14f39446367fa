using Lumo.App.UI;

namespace Lumo.App.Guardian;

/// <summary>The prompt to order, shown in the chat page to a user whose free messages are used up.</summary>
public sealed class ChatOrderTipWindow : SecondaryWindow
{
}
