/*
 * Init wires the poster's two buttons: one opens the service window held by this page, the other
 * opens GuardianJoinNode, where the sign-up itself starts.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The landing poster of the guardian service: join, or ask us through the QR code window.</summary>
public sealed class GuardianLandNode : GuardianPosterNode
{
    public SceneObject? btnTalkOut;
    public GuardianServiceWindow? guardianServiceWindow;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnTalkOut) PyxoEventListener.Get(btnTalkOut)!.onClick = _ => OpenWindow();
        // The same inherited button opens the mini program in GuardianJoinNode; here it only leads
        // to that page.
        if (btnJoin) PyxoEventListener.Get(btnJoin)!.onClick = _ => BtnJoin();
        // Attaches the window's save handler before a tap can open it.
        if (guardianServiceWindow) guardianServiceWindow!.Init();
    }

    public void OpenWindow()
    {
        if (HotFix()) return;
        if (guardianServiceWindow) guardianServiceWindow!.Open();
    }

    public void BtnJoin()
    {
        if (HotFix()) return;
        NodeManager.OpenNode<GuardianJoinNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
