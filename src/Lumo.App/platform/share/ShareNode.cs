/*
 * Init wires the buttons and hides the optional parts; Open then refreshes the share buttons and
 * starts the opening animation. ShareManager fills the content through the Show methods, which
 * must run after Init or their result is hidden again. Choosing a target or saving closes the
 * sheet directly, while the close button runs the animation the other way first and then reports
 * UserCancel. Init, Open and the button handlers return early when a hot fix takes the call.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// The share sheet: WeChat friends, WeChat moments and QQ (each shown only when its app is installed),
/// an optional save button and the picture being shared. Closing it by its close button cancels the share.
/// </summary>
public sealed class ShareNode : Node
{
    public CommonAnimation? CommonAnimation;
    public SceneObject? btnWechat;
    public SceneObject? btnWechatRound;
    public SceneObject? btnQQ;
    public SceneObject? btnSave;
    public Image? shareImage;
    public RawImage? localShareImg;
    public RawImage? sharePicture;
    public SceneObject? bg;
    public RawImage? bgThumb;
    public Text? bgTitle;
    public Text? bgContent;
    public Text? bgUrl;
    [NonSerialized] public Texture2D? saveTexture;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        hideLastNode = false;
        Click(btnWechat, () => Share(ShareManager.SharePlatform.Wechat, ShareManager.WechatShareScene.Friend));
        Click(btnWechatRound, () => Share(ShareManager.SharePlatform.Wechat, ShareManager.WechatShareScene.FriendRound));
        Click(btnQQ, () => Share(ShareManager.SharePlatform.QQ, ShareManager.WechatShareScene.Friend));
        Click(btnClose, CloseClick);
        Click(btnSave, SavePhotoClick);
        if (btnSave) btnSave!.SetActive(false);
        if (bg) bg!.SetActive(false);
        if (shareImage) shareImage!.gameObject.SetActive(false);
        if (localShareImg) localShareImg!.gameObject.SetActive(false);
    }

    /// <summary>
    /// A button absent from the layout is skipped. The handler is assigned, not added, so wiring a
    /// target again replaces its earlier action.
    /// </summary>
    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // Without an SDK manager both flags are false and all three share buttons are hidden.
        var sdk = ThirdPartySdkManager.Instance;
        var wechat = sdk is not null && sdk.IsWechatInstalled();
        var qq = sdk is not null && sdk.IsQQInstalled();
        if (btnWechat) btnWechat!.SetActive(wechat);
        if (btnWechatRound) btnWechatRound!.SetActive(wechat);
        if (btnQQ) btnQQ!.SetActive(qq);
        if (CommonAnimation)
        {
            CommonAnimation!.isFoward = true;
            // CloseClick leaves its callback here; if it stayed, the end of the opening animation
            // would close the sheet and report a cancel.
            CommonAnimation.lastEndAction = null;
            CommonAnimation.Play();
        }
    }

    /// <summary>
    /// The scene matters for Wechat only; the other branch drops it, so the Friend passed for QQ
    /// has no effect.
    /// </summary>
    public void Share(ShareManager.SharePlatform platform, ShareManager.WechatShareScene scene)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [platform, scene]); return; }
        if (platform == ShareManager.SharePlatform.Wechat) ShareManager.Instance.Share(scene);
        else ShareManager.Instance.Share();
        Close();
    }

    public void SavePhotoClick()
    {
        if (HotFix()) return;
        if (saveTexture is null) return;
        // The photo tool holds this texture until the storage permission is granted, so it must
        // stay valid after the sheet closes.
        NativePhotosTool.Instance.SavePicture(saveTexture);
        Close();
    }

    /// <summary>The sheet slides away, then closes and tells the page the user cancelled.</summary>
    public void CloseClick()
    {
        if (HotFix()) return;
        if (!CommonAnimation) return;
        CommonAnimation!.isFoward = false;
        CommonAnimation.pointDelayTime = 0;
        // Set before Play, so the callback is in place whenever the animation ends.
        CommonAnimation.lastEndAction = () =>
        {
            Close();
            ShareManager.Instance.SendEvent(ShareManager.ShareResult.UserCancel);
        };
        CommonAnimation.Play();
    }

    // ---- filled by ShareManager ----

    public void ShowBg(bool show)
    {
        if (bg) bg!.SetActive(show);
    }

    /// <summary>The link's card: its thumbnail, title, text and address.</summary>
    public void ShowLink(string title, string content, string url, Texture2D? thumb)
    {
        ShowBg(true);
        if (bgTitle) bgTitle!.text = title;
        if (bgContent) bgContent!.text = content;
        if (bgUrl) bgUrl!.text = url;
        if (bgThumb) bgThumb!.texture = thumb;
    }

    /// <summary>The picture above the sheet: a full-screen shot in shareImage's place, or the local area in localShareImg.</summary>
    public void ShowPicture(Texture2D picture, bool local)
    {
        if (shareImage) shareImage!.gameObject.SetActive(!local);
        if (localShareImg) localShareImg!.gameObject.SetActive(local);
        // The full-screen picture is drawn in sharePicture while shareImage is only switched on or
        // off; localShareImg does both jobs.
        var target = local ? localShareImg : sharePicture;
        if (target) target!.texture = picture;
    }

    /// <summary>
    /// Null hides the button and also drops the earlier texture, so SavePhotoClick has nothing to
    /// save.
    /// </summary>
    public void ShowSave(Texture2D? picture)
    {
        saveTexture = picture;
        if (btnSave) btnSave!.SetActive(picture is not null);
    }
}
