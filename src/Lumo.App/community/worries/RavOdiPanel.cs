using Lumo.App.UI;

namespace Lumo.App.Community;

/// <summary>The worry tab: the worry community; its posts come with the community.</summary>
public sealed class RavOdiPanel : TabPanel
{
}
