using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The music player page. Its layout and playback come with the relaxation content.</summary>
public sealed class MusicNode : Node
{
    [NonSerialized] public int curMusicId = -1;
    [NonSerialized] public float seek;
    [NonSerialized] public bool m_IsOpenPlay;

    /// <summary>Opens the player on the item; a members-only item for a non-member opens the member centre.</summary>
    public static MusicNode? OpenNode(int id, float seek, bool isOpenPlay)
    {
        var manager = MusicManager.Instance;
        if (manager.GetRowForId(id) is null || manager.GateVipFor(id)) return null;
        var node = NodeManager.OpenNode<MusicNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (node is null) return null;
        node.curMusicId = id;
        node.seek = seek;
        node.m_IsOpenPlay = isOpenPlay;
        return node;
    }
}
