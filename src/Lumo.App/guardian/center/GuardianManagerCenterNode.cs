using Lumo.App.UI;

namespace Lumo.App.Guardian;

/// <summary>The approved guardian's work center. Its earnings, orders and layout come with the work center.</summary>
public sealed class GuardianManagerCenterNode : Node
{
}
