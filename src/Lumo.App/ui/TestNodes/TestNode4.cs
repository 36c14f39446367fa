/*
 * Opens TestNode5 on jump, the last test screen before MainNode.
 */
using Lumo.Host;

namespace Lumo.App.UI;

public sealed class TestNode4 : TestNodeBase
{
    protected override void OpenNext() => NodeManager.OpenNode<TestNode5>(false, NodeManager.DefaultNodeDirectoryPath);
}
