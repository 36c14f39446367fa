using Lumo.App.UI;

namespace Lumo.App.Guardian;

/// <summary>The guardian application. Its steps, draft and layout come with the application screens.</summary>
public sealed class GuardianExamineNode : Node
{
}
