using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>
/// Loads the picture the user picked for the head, refuses one too large, uploads it and records it on
/// the current user. A picture stays pending until its upload was recorded, so the next try sends it again.
/// </summary>
public sealed class PhotoPickTools : HotFixBaseInheritMono
{
    public const int MaxJpgBytes = 1572864; // 1.5 MB
    public const string TooLargeTip = "选择的图片太大了，选个小于1.5M的吧";

    [NonSerialized] public Texture2D? _headTexture;
    [NonSerialized] public bool _headFlag;
    [NonSerialized] public string _headUrl = "";
    [NonSerialized] public PersionalDataNode? PersionalDataNode;
    [NonSerialized] public string _headFileName = "";

    /// <summary>The JPG encoder; a test swaps it to try sizes around the limit.</summary>
    [NonSerialized] public Func<Texture2D, byte[]> EncodeJpg = t => t.EncodeToJPG();

    public static PhotoPickTools Instance => PersistentBridge.Get<PhotoPickTools>();

    public void Init() => BindMsgEvent();

    private void BindMsgEvent() { }

    public void GetIt() => PersionalDataNode = NodeManager.GetNode<PersionalDataNode>();

    public void CameraBtnClick() => NativePhotosTool.Instance.OpenSystemCamera(ProcessNewAvatarLocalPath);

    public void GalleryBtnClick() => NativePhotosTool.Instance.PickSystemPhoto(ProcessNewAvatarLocalPath);

    public void ProcessNewAvatarLocalPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        _headFlag = true;
        var texture = new Texture2D(300, 300);
        texture.LoadImage(File.ReadAllBytes(path));
        _headTexture = texture;
        UploadAndModifyAvatar();
    }

    public void UploadAndModifyAvatar() => SendMessageUpdateHeadUrl();

    public void SendMessageUpdateHeadUrl()
    {
        if (!_headFlag || _headTexture is null) return;
        var jpg = EncodeJpg(_headTexture);
        HostRuntime.Current.Log.Log(string.Format("_headTexture-width：{0}----_headTexture-height:{1}------_headTexture-size:{2}",
            _headTexture.width, _headTexture.height, jpg.Length));
        if (jpg.Length > MaxJpgBytes)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, TooLargeTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        var name = "Head/" + MiscUtils.MD5Encrypt32Small(DateTime.Now.ToString()) + ".jpg";
        OSSUtils.UploadFileToOSS(jpg, name, UploadFileType.JPG, UploadJpgResult);
        if (PersionalDataNode)
        {
            PersionalDataNode!.SetHeadImg(MiscUtils.TextureToSprite(_headTexture));
            PersionalDataNode.SetSomethingChangeStatus(true);
        }
    }

    public void UploadJpgResult(string url)
    {
        _headUrl = url;
        UserInfoModel.Instance.UpdateUserHeadIcon(MiscUtils.TextureToSprite(_headTexture), url);
        _headFlag = false;
        if (PersionalDataNode) PersionalDataNode!.SetSomethingChangeStatus(true);
        HostRuntime.Current.Log.Error("上传服务器路径：" + url);
    }

    public void CancelModifyHead()
    {
        _headFlag = false;
        HostObject.Destroy(gameObject);
    }

    public void UpdateHeadUrl(object? message) { }
}
