using Lumo.App.UI;

namespace Lumo.App.Account;

/// <summary>The me tab: the user's own page; its rows come with the profile screens.</summary>
public sealed class MainMyPanel : TabPanel
{
}
