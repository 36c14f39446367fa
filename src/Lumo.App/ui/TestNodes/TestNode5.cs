using Lumo.Host;

namespace Lumo.App.UI;

public sealed class TestNode5 : TestNodeBase
{
    // The home node lives with the framework nodes.
    protected override void OpenNext() => NodeManager.OpenNode<Core.MainNode>(false, NodeManager.FrameWorkNodePath);
}
