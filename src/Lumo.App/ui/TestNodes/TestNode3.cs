/*
 * Supplies the jump target TestNodeBase calls on click, here TestNode4.
 */
using Lumo.Host;

namespace Lumo.App.UI;

public sealed class TestNode3 : TestNodeBase
{
    protected override void OpenNext() => NodeManager.OpenNode<TestNode4>(false, NodeManager.DefaultNodeDirectoryPath);
}
