using Lumo.App.UI;

namespace Lumo.App.AIChat;

/// <summary>The social-style test report. Its layout and scoring come with the test reports.</summary>
public sealed class SocialReportNode : Node
{
}
