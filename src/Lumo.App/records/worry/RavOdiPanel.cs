using Lumo.App.UI;

namespace Lumo.App.Records;

/// <summary>The worry tab: the worry community; its posts come with the community.</summary>
public sealed class RavOdiPanel : TabPanel
{
}
