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
        if (btnRenew) PyxoEventListener.Get(btnRenew)!.onClick = _ =>
        {
            NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
            Close();
        };
    }
}
