using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The full-size picture viewer of a chat: the thumbnail shown at once and the address of the large picture.</summary>
public sealed class LumoAIOptionSeeHDImg : SecondaryWindow
{
    /// <summary>The thumbnail already on screen; set by the opener before <see cref="BaseUI.Open"/>.</summary>
    public Sprite? normal;
    /// <summary>Address of the high-resolution picture.</summary>
    public string url = "";
}
