using Lumo.App.UI;

namespace Lumo.App.Guardian;

/// <summary>The rating of a service that ended, shown to the user in the chat page.</summary>
public sealed class ChatEvaluateWindow : SecondaryWindow
{
}
