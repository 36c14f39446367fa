using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>One topic tag of a directory card.</summary>
public sealed class GuardianListTagItem : HotFixBaseInheritMono
{
    public Text? text;
}
