using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A toolkit toggle group that remembers the page its tabs showed last.</summary>
public class TabGroup : ToggleGroup
{
    [NonSerialized] public SceneObject? currentActivityPage;
    [NonSerialized] public Tab? currentSelectTab;
}
