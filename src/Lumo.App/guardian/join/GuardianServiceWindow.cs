using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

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
