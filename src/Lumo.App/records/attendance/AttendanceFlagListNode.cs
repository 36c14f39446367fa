using Lumo.App.UI;

namespace Lumo.App.Records;

/// <summary>The check-in goal list. Its layout and goals come with the records screens.</summary>
public sealed class AttendanceFlagListNode : Node
{
}
