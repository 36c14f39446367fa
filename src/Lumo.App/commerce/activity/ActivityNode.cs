using Lumo.App.UI;

namespace Lumo.App.Commerce;

/// <summary>The activity page; scripts give it its behaviour.</summary>
public sealed class ActivityNode : Node
{
}
