/*
 * Offers camera and gallery as sources for a new head picture and passes the choice to
 * PhotoPickTools. One CommonAnimation serves both directions: Open plays it forward, and Close
 * plays it backward and leaves the real closing to its end action.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The head-picture menu over the profile page: take a photo or pick one from the gallery.</summary>
public sealed class PhotoPickMenuNode : Node
{
    public SceneObject? cameraBtn;
    public SceneObject? galleryBtn;
    public SceneObject? NormalBtn;
    public CommonAnimation? CommonAnimation;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        hideLastNode = false;
        Click(cameraBtn, CameraBtnClick);
        Click(galleryBtn, GalleryBtnClick);
        Click(NormalBtn, NormalBtnClick);
        PhotoPickTools.Instance.GetIt();
    }

    private static void Click(SceneObject? target, Action action)
    {
        // A button that is not set is left out without an error.
        if (target) PyxoEventListener.Get(target)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (!CommonAnimation) return;
        CommonAnimation!.isFoward = true;
        // Removes the end action that an earlier Close left behind; otherwise the opening
        // animation would close the menu when it ends.
        CommonAnimation.lastEndAction = null;
        CommonAnimation.Play();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public void CameraBtnClick()
    {
        if (HotFix()) return;
        // The picking is started before Close, so it does not wait for the sheet to slide away.
        PhotoPickTools.Instance.CameraBtnClick();
        Close();
    }

    public void GalleryBtnClick()
    {
        if (HotFix()) return;
        PhotoPickTools.Instance.GalleryBtnClick();
        Close();
    }

    public void NormalBtnClick()
    {
        if (HotFix()) return;
    }

    /// <summary>The sheet slides away first; without its animation the menu stays.</summary>
    public override void Close()
    {
        if (HotFix()) return;
        if (!CommonAnimation) return;
        CommonAnimation!.isFoward = false;
        CommonAnimation.pointDelayTime = 0;
        // Must be set before Play. Calling base.Close directly would remove the menu before the
        // backward animation is seen.
        CommonAnimation.lastEndAction = () => base.Close();
        CommonAnimation.Play();
    }
}
