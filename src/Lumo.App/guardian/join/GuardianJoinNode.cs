using Lumo.App.UI;

namespace Lumo.App.Guardian;

/// <summary>The page that invites a user to become a guardian. Its pictures and layout come with the guardian pages.</summary>
public sealed class GuardianJoinNode : Node
{
}
