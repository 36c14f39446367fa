using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The small random avatars of a hub card, filled one after another, never in parallel.</summary>
internal static class FellowIcons
{
    public static void Fill(Behaviour card, List<Image> icons, int index)
    {
        if (index >= icons.Count) return;
        RuntimeTool.GetHeadIconRandom(sprite =>
        {
            if (!card || index >= icons.Count || !icons[index]) return;
            icons[index].sprite = sprite;
            if (index + 1 < icons.Count) Fill(card, icons, index + 1);
        }, HubRandom.Current);
    }
}
