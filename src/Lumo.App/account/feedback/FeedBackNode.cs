using Lumo.App.UI;

namespace Lumo.App.Account;

/// <summary>The feedback page. Its layout and form come with the account pages.</summary>
public sealed class FeedBackNode : Node
{
}
