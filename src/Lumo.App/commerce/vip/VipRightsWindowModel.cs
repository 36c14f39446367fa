using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>What one membership right shows in its window.</summary>
public sealed class VipRightsWindowModel
{
    public Sprite? iconSprite;
    public string rightName = "";
    public string description = "";
}
