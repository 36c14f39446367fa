using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The join-group page: the group's QR code, saved to the phone's gallery on request.</summary>
public sealed class JoinWechatGroupNode : Node
{
    public Image? qRCode;
    public SceneObject? btnSaveCode;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnSaveCode) PyxoEventListener.Get(btnSaveCode!)!.onClick = _ => SaveCode();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    /// <summary>The pixels of the QR sprite's own area, as a picture of its size.</summary>
    public void SaveCode()
    {
        if (HotFix()) return;
        if (!qRCode || qRCode!.sprite is not { } sprite) return;
        NativePhotosTool.Instance.SavePicture(MiscUtils.SpriteToTexture2D(sprite));
    }
}
