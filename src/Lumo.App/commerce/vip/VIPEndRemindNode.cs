using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The reminder that a membership ends within 3 days; renewing opens the member centre.</summary>
public sealed class VIPEndRemindNode : Node
{
    public SceneObject? btnRenew;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        hideLastNode = false;
        // Closed before the centre opens: a node covered while closing would keep its place in the stack.
        if (btnRenew) PyxoEventListener.Get(btnRenew)!.onClick = _ =>
        {
            Close();
            NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
        };
    }
}
