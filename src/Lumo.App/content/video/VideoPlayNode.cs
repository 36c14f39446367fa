using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The full-screen video player. Its layout and playback come with the relaxation content.</summary>
public sealed class VideoPlayNode : Node
{
    [NonSerialized] public string url = "";
    [NonSerialized] public bool isSpeed;
    [NonSerialized] public Action? playEndAction;

    /// <summary>Opens the player on the address; nothing plays for an empty one.</summary>
    public static VideoPlayNode? PlayMovieByUrl(string url, bool _isSpeed, Action? _playEndAction)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var node = NodeManager.OpenNode<VideoPlayNode>(false, NodeManager.FrameWorkNodePath);
        if (node is null) return null;
        node.url = url;
        node.isSpeed = _isSpeed;
        node.playEndAction = _playEndAction;
        return node;
    }
}
