using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The small random avatars of a hub card, filled one after another, never in parallel.</summary>
internal static class FellowIcons
{
    /// <summary>
    /// Fills the images from index on. The card takes one draw of the hub's source now and picks its heads from
    /// that: cards load side by side, and heads drawn as each load lands would follow the loads' order.
    /// </summary>
    public static void Fill(Behaviour card, List<Image> icons, int index)
    {
        if (index >= icons.Count) return;
        Fill(card, icons, index, new Random(HubRandom.Current.Next()));
    }

    private static void Fill(Behaviour card, List<Image> icons, int index, Random heads)
    {
        if (index >= icons.Count) return;
        RuntimeTool.GetHeadIconRandom(sprite =>
        {
            if (!card || index >= icons.Count || !icons[index]) return;
            icons[index].sprite = sprite;
            Fill(card, icons, index + 1, heads);
        }, heads);
    }
}
