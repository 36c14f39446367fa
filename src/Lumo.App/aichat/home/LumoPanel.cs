using Lumo.App.UI;

namespace Lumo.App.AIChat;

/// <summary>The companion tab: the AI companion's home; its chat entries come with the companion chat.</summary>
public sealed class LumoPanel : TabPanel
{
}
