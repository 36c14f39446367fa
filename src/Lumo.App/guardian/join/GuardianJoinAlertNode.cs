using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The server's invitation to become a guardian; its confirm leads to the join page above it.</summary>
public sealed class GuardianJoinAlertNode : Node
{
    public SceneObject? btnOk;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnOk) PyxoEventListener.Get(btnOk!)!.onClick = _ => OnBtnOkClick();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    public void OnBtnOkClick()
    {
        if (HotFix()) return;
        NodeManager.OpenNode<GuardianJoinNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
