/*
 * Carries a share from a page to the WeChat or QQ plug-in and brings the result back. An opening
 * method stores the content and the continuation in the instance's fields and opens the share
 * sheet. One of the two Share overloads then reads those fields and calls the plug-in, whose
 * answer arrives as text in WechatCallBack or QQCallBack and ends in SendEvent. The fields
 * describe a single share, so opening another overwrites them. Where a method starts with a HotFix
 * check, a handler found there replaces the rest of its body.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Platform;

/// <summary>
/// Share to WeChat (friends or moments) or QQ: a page hands over the content, the share sheet lets the
/// user pick the target, and the plug-in's answer (on the object "ShareManager") becomes a tip, a result
/// for the page and, on success, a share report. One share is pending at a time.
/// </summary>
public sealed class ShareManager : HotFixBaseInheritMono
{
    /// <summary>
    /// Sent to the plug-in as its integer value, so the numbers are part of that contract.
    /// </summary>
    public enum WechatShareScene { Friend = 0, FriendRound = 1, Favorite = 2 }
    public enum SharePlatform { QQ = 0, Wechat = 1 }
    /// <summary>
    /// Decides which branch of Share runs. A screenshot is pending as Url, not Image, because its
    /// uploaded page is what gets sent.
    /// </summary>
    public enum ShareType { Image = 0, Url = 1, Text = 2 }
    /// <summary>
    /// The plug-in callbacks here yield the first three; UserCancel reaches SendEvent only from
    /// outside this class.
    /// </summary>
    public enum ShareResult { Success = 0, Failed = 1, Cancel = 2, UserCancel = 3 }

    public const string WeChatShareUtils = "wechat.ShareUtils";
    public const string QQShareUtils = "qq.ShareUtils";
    public const string NotInstalledText = "未安装微信/QQ，请安装后重试";
    public const string UserCancelText = "您已取消";
    public const string ThumbSpriteName = "common_share_thumb";
    public const int ThumbSize = 150;
    public const int ThumbQuality = 40;

    /// <summary>
    /// Gives the string a type of its own, by which GetService can find it. The property's getter
    /// and setter must reach the same instance, or a written page name would not be read back.
    /// </summary>
    private sealed class PageName
    {
        public string value = "";
    }

    /// <summary>The page that shares, carried by the next success report.</summary>
    public static string shareComponent
    {
        get => HostRuntime.Current.GetService(static _ => new PageName()).value;
        set => HostRuntime.Current.GetService(static _ => new PageName()).value = value;
    }

    /// <summary>
    /// Null when the sprite is not found; WeChat links then go out with a null thumbnail.
    /// </summary>
    public Texture2D? shareThumbIcon;
    /// <summary>
    /// Held until SendEvent takes it. Opening another share replaces it without calling it.
    /// </summary>
    public Action<ShareResult>? shareResultAction;
    public ShareType shareType;
    public Texture2D? shareImg;
    public string shareTitle = "";
    public string shareContent = "";
    public string shareUrl = "";
    /// <summary>The address of the last uploaded screenshot.</summary>
    public string imageName = "";
    /// <summary>The iOS build's last saved capture; unused on Android.</summary>
    public string _ios_just_saved_capture_path = "";

    public static ShareManager Instance => PersistentBridge.Get<ShareManager>();

    protected override void OnCreated()
    {
        // The registered name comes from nameof, so renaming the method also changes the name the
        // plug-in has to answer to.
        PersistentBridge.Answer<ShareManager>(nameof(WechatCallBack), static (m, a) => m.WechatCallBack(a));
        PersistentBridge.Answer<ShareManager>(nameof(QQCallBack), static (m, a) => m.QQCallBack(a));
        shareThumbIcon = BundleManager.Instance.GetSprite(ThumbSpriteName, BundleManager.commonCustomAb)?.texture;
    }

    /// <summary>
    /// Null in a build without the plug-in; the null-conditional calls below then send nothing.
    /// </summary>
    private static IAndroidPlugin? Plugin => PlatformBridges.Plugin;

    /// <summary>
    /// Accepts a text id or plain text: when no text is found for the input, the input itself is
    /// returned.
    /// </summary>
    private static string Text(string idOrText) => MultilingualManager.GetTextDescribeFromId(idOrText) ?? idOrText;

    private static ShareNode? OpenSheet() => NodeManager.OpenNode<ShareNode>(false, NodeManager.DefaultNodeDirectoryPath);

    // ---- entries ----

    public void OpenSharePanelForUrl(string pageName, string title, string url, string content, Action<ShareResult>? callback)
    {
        // The number equals this method's parameter count and the array lists the arguments in
        // order, so a changed signature needs both changed too.
        if (HotFixFor(5) is { } hf) { InvokeHotFix(hf, [pageName, title, url, content, callback]); return; }
        LogUtils.Log("<color=yellow>分享url:" + url + "</color>");
        var sheet = OpenSheet();
        // Leaving before the fields are written keeps an earlier pending share intact when the
        // sheet does not open; this callback is then not called.
        if (sheet is null) return;
        shareResultAction = callback;
        shareComponent = pageName;
        shareType = ShareType.Url;
        shareTitle = Text(title);
        shareContent = Text(content);
        shareUrl = url;
        sheet.ShowLink(shareTitle, shareContent, shareUrl, shareThumbIcon);
    }

    public void OpenSharePanelForImage(string pageName, Texture2D picture, Action<ShareResult>? callback) =>
        OpenSharePanelForImage(pageName, picture, null, callback, false);

    /// <summary>
    /// The picture parameter is what gets shared; pictureToSave serves only the sheet's save option
    /// and is ignored when showSave is false.
    /// </summary>
    public void OpenSharePanelForImage(string pageName, Texture2D picture, Texture2D? pictureToSave, Action<ShareResult>? callback, bool showSave)
    {
        if (HotFixFor(5) is { } hf) { InvokeHotFix(hf, [pageName, picture, pictureToSave, callback, showSave]); return; }
        var sheet = OpenSheet();
        if (sheet is null) return;
        shareImg = picture;
        shareResultAction = callback;
        shareComponent = pageName;
        shareType = ShareType.Image;
        sheet.ShowPicture(picture, local: false);
        if (showSave) sheet.ShowSave(pictureToSave);
    }

    public void OpenSharePanelForText(string pageName, string content, Action<ShareResult>? callback)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [pageName, content, callback]); return; }
        // The content is passed on through these fields alone: they are set before the sheet
        // opens, and no Show method follows.
        shareResultAction = callback;
        shareComponent = pageName;
        shareType = ShareType.Text;
        shareContent = Text(content);
        OpenSheet();
    }

    /// <summary>A screenshot of the whole screen (with the given objects shown for it), uploaded and shared as a link.</summary>
    public void OpenSharePanelForPrintScreen(string pageName, string title, string content, IReadOnlyList<SceneObject>? shown, Action<ShareResult>? callback, bool showSave)
    {
        if (HotFixFor(6) is { } hf) { InvokeHotFix(hf, [pageName, title, content, shown, callback, showSave]); return; }
        // Checked before any object is shown or any pixel captured; the alert is the only
        // response, with no result for the callback.
        if (!AnyTargetInstalled())
        {
            PlatformTips.Alert(NotInstalledText);
            return;
        }
        // Activated now because the capture waits for the next frame, which gives the objects a
        // frame to be drawn in.
        foreach (var o in shown ?? []) o.SetActive(true);
        UIUtils.PrintScreenNextFrame(shot =>
        {
            // The test skips an object destroyed while the capture was waiting. The others end up
            // inactive whatever their state was before, so pass only objects that may be hidden
            // afterwards.
            foreach (var o in shown ?? []) if (o) o.SetActive(false);
            ShareScreenshot(pageName, title, content, callback, showSave, shot, local: false);
        }, new Rect(0, 0, Screen.width, Screen.height), Vector2.Zero);
    }

    /// <summary>The same with a screenshot of the rect's screen area plus the borders.</summary>
    public void PrintScreenLocal(string pageName, string title, string content, Action<ShareResult>? callback, RectTransform rect, float borderX, float borderY, bool showSave)
    {
        if (HotFixFor(8) is { } hf) { InvokeHotFix(hf, [pageName, title, content, callback, rect, borderX, borderY, showSave]); return; }
        if (!AnyTargetInstalled())
        {
            PlatformTips.Alert(NotInstalledText);
            return;
        }
        UIUtils.PrintScreenLocal(rect, shot => ShareScreenshot(pageName, title, content, callback, showSave, shot, local: true), new Vector2(borderX, borderY));
    }

    /// <summary>
    /// Either app is enough, and a bridge not yet placed in the scene counts as nothing installed.
    /// </summary>
    private static bool AnyTargetInstalled() =>
        ThirdPartySdkManager.Instance is { } sdk && (sdk.IsWechatInstalled() || sdk.IsQQInstalled());

    /// <summary>
    /// The shared end of both screenshot entries: it fills the fields, uploads the JPG and opens
    /// the sheet only once the upload has answered, since the link is unknown until then.
    /// </summary>
    private void ShareScreenshot(string pageName, string title, string content, Action<ShareResult>? callback, bool showSave, Texture2D shot, bool local)
    {
        shareResultAction = callback;
        shareComponent = pageName;
        shareImg = shot;
        shareType = ShareType.Url;
        shareTitle = Text(title);
        shareContent = Text(content);
        // Each screenshot gets a name of its own, so one upload never replaces another's page.
        OSSUtils.UploadFileToOSS(shot.EncodeToJPG(), "Share/" + Guid.NewGuid().ToString("N") + ".jpg", UploadFileType.JPG, url =>
        {
            imageName = url;
            // The shared link is a page that receives the picture's address as its id: an upload
            // answering "X" gives SharePrintScreenUrl followed by "?id=X".
            shareUrl = UrlConfig.SharePrintScreenUrl + "?id=" + url;
            var sheet = OpenSheet();
            if (sheet is null) return;
            sheet.ShowPicture(shot, local);
            if (showSave) sheet.ShowSave(shot);
            sheet.ShowBg(true);
        });
    }

    // ---- sending ----

    /// <summary>To WeChat, by the pending share's type.</summary>
    public void Share(WechatShareScene scene)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [scene]); return; }
        switch (shareType)
        {
            case ShareType.Text: WechatShareText(scene, shareContent); break;
            case ShareType.Url: WechatShareUrl(scene, shareUrl, shareTitle, shareContent); break;
            // An Image share whose picture is null matches no case, so nothing is sent.
            case ShareType.Image when shareImg is not null: WechatShareImage(scene, shareImg); break;
        }
    }

    /// <summary>To QQ, by the pending share's type; a text is not shared to QQ.</summary>
    public void Share()
    {
        if (HotFix()) return;
        switch (shareType)
        {
            case ShareType.Url: QQShareUrl(shareUrl, shareTitle, shareContent, ""); break;
            case ShareType.Image when shareImg is not null: QQShareImage(shareImg); break;
        }
    }

    /// <summary>The 150 × 150 JPG (quality 40) WeChat shows beside a share.</summary>
    public static byte[] Thumbnail(Texture2D picture) =>
        MiscUtils.SizeTextureBilinear(picture, new Vector2(ThumbSize, ThumbSize)).EncodeToJPG(ThumbQuality);

    /// <summary>
    /// Sends the picture twice: whole as a JPG, and shrunk by Thumbnail for the preview.
    /// </summary>
    public void WechatShareImage(WechatShareScene scene, Texture2D picture) =>
        Plugin?.CallStatic(WeChatShareUtils, "ShareImage", (int)scene, picture.EncodeToJPG(), Thumbnail(picture));

    public void WechatShareText(WechatShareScene scene, string text) =>
        Plugin?.CallStatic(WeChatShareUtils, "ShareText", (int)scene, text);

    public void WechatShareUrl(WechatShareScene scene, string url, string title, string description) =>
        Plugin?.CallStatic(WeChatShareUtils, "ShareUrl", (int)scene, url, title, description, shareThumbIcon is null ? null : Thumbnail(shareThumbIcon));

    public void QQShareUrl(string url, string title, string summary, string imagePath)
    {
        // QQ is given a file path where WeChat gets bytes, so an empty path means the thumbnail
        // icon is first written to PrintScreenPath. Share passes "" and therefore takes this
        // branch.
        if (string.IsNullOrEmpty(imagePath))
        {
            imagePath = UrlConfig.PrintScreenPath;
            if (shareThumbIcon is not null) MiscUtils.CreateBytesFile(imagePath, shareThumbIcon.EncodeToJPG());
        }
        Plugin?.CallStatic(QQShareUtils, "QQShareUrl", title, summary, url, imagePath, ConstantUtils.ProductName);
    }

    public void QQShareImage(Texture2D picture)
    {
        var path = UrlConfig.PrintScreenPath;
        // The plug-in receives only the path, so the file has to be written first, and a false
        // result ends the share here. QQShareUrl writes its icon to the same path, so the later
        // write replaces the earlier.
        if (!MiscUtils.CreateBytesFile(path, picture.EncodeToJPG())) return;
        HostRuntime.Current.Log.Error("QQ分享图片：" + path);
        Plugin?.CallStatic(QQShareUtils, "QQShareImage", path, ConstantUtils.ProductName);
    }

    // ---- answers ----

    public void WechatCallBack(string? code)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [code]); return; }
        // Null, empty or non-numeric text counts as a failure.
        if (!int.TryParse(code, out var n))
        {
            SendEvent(ShareResult.Failed);
            return;
        }
        switch (n)
        {
            case 0:
                // Reported before SendEvent because the page's continuation runs there and may
                // open another share, which would change the shareComponent that the report reads.
                ShareBurialPoint();
                SendEvent(ShareResult.Success);
                break;
            case -2: SendEvent(ShareResult.Cancel); break;
            case -1 or -3 or -4 or -5 or -6: SendEvent(ShareResult.Failed); break;
        }
    }

    public void QQCallBack(string? code)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [code]); return; }
        // Compares text, and with other meanings than WeChat's codes: here "1" is a cancel and "2"
        // a failure, while WeChat cancels with -2.
        switch (code)
        {
            case "0":
                ShareBurialPoint();
                SendEvent(ShareResult.Success);
                break;
            case "1": SendEvent(ShareResult.Cancel); break;
            case "2": SendEvent(ShareResult.Failed); break;
        }
    }

    /// <summary>The share report; its answer is not read.</summary>
    public void ShareBurialPoint() =>
        MessageProcessor.Instance.SendMessage(new Msg_C2S { ProtoId = ProtoId.ReportShare, ReportShare = new ReportShare_C2S { PageName = shareComponent } });

    /// <summary>The result's tip, then the pending continuation once.</summary>
    public void SendEvent(ShareResult result)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [result]); return; }
        switch (result)
        {
            case ShareResult.Success: PlatformTips.SimpleId("450200001"); break;
            case ShareResult.Failed: PlatformTips.SimpleId("350200010"); break;
            case ShareResult.Cancel: PlatformTips.SimpleId("350200011"); break;
            case ShareResult.UserCancel: PlatformTips.Simple(UserCancelText); break;
        }
        // Cleared before the call, so a continuation that opens a new share keeps the callback it
        // has just stored, and a repeated answer finds nothing to invoke.
        var action = shareResultAction;
        shareResultAction = null;
        action?.Invoke(result);
    }

    /// <summary>A packaged share picture's path; "" when not asked to load.</summary>
    public string GetStreamingAssets(string path, bool load)
    {
        if (!load) return "";
        var full = HostRuntime.Current.Device.PackagedAssetsPath + "/LabShareImg/" + path;
        return HostRuntime.Current.Device.Platform == RuntimePlatform.IPhone ? "file://" + full : full;
    }
}
