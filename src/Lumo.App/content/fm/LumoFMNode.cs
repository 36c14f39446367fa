using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The FM player. Its layout and channels come with the relaxation content.</summary>
public sealed class LumoFMNode : Node
{
    [NonSerialized] public int playIndex = -1, channelIndex = -1;

    /// <summary>Opens the player; -1, -1 is a fresh opening.</summary>
    public static LumoFMNode? OpenNode(int playIndex, int channelIndex)
    {
        var node = NodeManager.OpenNode<LumoFMNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (node is null) return null;
        node.playIndex = playIndex;
        node.channelIndex = channelIndex;
        return node;
    }
}
