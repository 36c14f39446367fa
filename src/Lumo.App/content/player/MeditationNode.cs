using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The meditation player page. Its layout and playback come with the relaxation content.</summary>
public sealed class MeditationNode : Node
{
    [NonSerialized] public int curMeditationId = -1;
    [NonSerialized] public float seek;
    [NonSerialized] public bool m_IsOpenPlay;

    /// <summary>Opens the player on the item; a members-only item for a non-member opens the member centre.</summary>
    public static MeditationNode? OpenNode(int id, float seek, bool isOpenPlay)
    {
        var manager = MeditationManager.Instance;
        if (manager.GetRowForId(id) is null || manager.GateVipFor(id)) return null;
        var node = NodeManager.OpenNode<MeditationNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (node is null) return null;
        node.curMeditationId = id;
        node.seek = seek;
        node.m_IsOpenPlay = isOpenPlay;
        return node;
    }
}
