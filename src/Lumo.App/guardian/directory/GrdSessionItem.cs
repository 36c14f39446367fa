using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Guardian;

/// <summary>One conversation row of the companion tab: the hub's record it shows and its red dot.</summary>
public sealed class GrdSessionItem : HotFixBaseInheritMono
{
    public SessionData? data;
    public RedItem? redItem;
}
