/*
 * Continues the test chain: the inherited jump button opens TestNode3.
 */
using Lumo.Host;

namespace Lumo.App.UI;

public sealed class TestNode2 : TestNodeBase
{
    protected override void OpenNext() => NodeManager.OpenNode<TestNode3>(false, NodeManager.DefaultNodeDirectoryPath);
}
