using Lumo.App.UI;

namespace Lumo.App.Commerce;

/// <summary>The member center page; the chat's VIP card opens it over the chat and closes it after a purchase.</summary>
public sealed class MemberCenterNode : Node
{
}
