using Lumo.App.UI;

namespace Lumo.App.Guardian;

/// <summary>The order sheet of the chat page: a user buys, a guardian composes an order for the user.</summary>
public sealed class ChatOrderWindow : SecondaryWindow
{
}
