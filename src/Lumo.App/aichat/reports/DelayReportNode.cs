using Lumo.App.UI;

namespace Lumo.App.AIChat;

/// <summary>The procrastination test report. Its layout and scoring come with the test reports.</summary>
public sealed class DelayReportNode : Node
{
}
