using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The breathing exercise page. Its layout and exercise come with the relaxation content.</summary>
public sealed class BreatheNode : Node
{
    [NonSerialized] public int breatheId = -1;
    [NonSerialized] public MusicHoverData? musicHoverData;

    public static BreatheNode? OpenNode(int breatheId, MusicHoverData? musicHoverData)
    {
        var node = NodeManager.OpenNode<BreatheNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (node is null) return null;
        node.breatheId = breatheId;
        node.musicHoverData = musicHoverData;
        return node;
    }
}
