using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The vertical video feed. Its layout and feed come with the relaxation content.</summary>
public sealed class VideoNode : Node
{
    [NonSerialized] public int curVideoId = -1;
}
