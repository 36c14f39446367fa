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
        if (btnJoin) PyxoEventListener.Get(btnJoin)!.onClick = _ => BtnJoin();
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

/// <summary>The QR code of our service account; saving puts a copy in the phone's album.</summary>
public sealed class GuardianServiceWindow : SecondaryWindow
{
    public SceneObject? btnSave;
    public Image? qrcode;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnSave) PyxoEventListener.Get(btnSave)!.onClick = _ => OnSaveQR();
    }

    public void OnSaveQR()
    {
        if (HotFix()) return;
        if (qrcode && qrcode!.sprite is { } sprite) Platform.NativePhotosTool.Instance.SaveSpriteForDCIM(sprite);
    }
}
