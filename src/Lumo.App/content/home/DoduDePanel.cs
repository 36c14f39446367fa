using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The relaxation tab: the hub of meditation, music and breathing; its catalogue comes with the relaxation content.</summary>
public sealed class DoduDePanel : TabPanel
{
}
