/*
 * Makes the jump button inherited from TestNodeBase open TestNode2.
 */
using Lumo.Host;

namespace Lumo.App.UI;

public sealed class TestNode1 : TestNodeBase
{
    protected override void OpenNext() => NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath);
}
