using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>
/// Loads the picture the user picked for the head, refuses one too large or unreadable, uploads it and,
/// once the upload succeeded, records it on the current user and shows it in the editor. A picture stays
/// pending until its upload was recorded, so the next try sends it again.
/// </summary>
public sealed class PhotoPickTools : HotFixBaseInheritMono
{
    public const int MaxJpgBytes = 1572864; // 1.5 MB
    public const string TooLargeTip = "选择的图片太大了，选个小于1.5M的吧";
    public const string UnreadableTip = "这张图片打不开，换一张试试吧";
    public const string UploadFailedTip = "头像上传失败，请稍后再试";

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
        var texture = new Texture2D(300, 300);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostRuntime.Current.Log.Log("头像图片读不出来：" + e.Message);
            bytes = [];
        }
        if (bytes.Length == 0 || !texture.LoadImage(bytes))
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, UnreadableTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        _headFlag = true;
        _headTexture = texture;
        pick++;
        UploadAndModifyAvatar();
    }

    public void UploadAndModifyAvatar() => SendMessageUpdateHeadUrl();

    /// <summary>An upload of a picked head picture is out; the editor's save waits for it.</summary>
    public bool Uploading => uploadingPick != 0;

    // Picks are numbered: only the newest one's upload is taken, with its own picture.
    [NonSerialized] private int pick;
    [NonSerialized] private int uploadingPick;

    public void SendMessageUpdateHeadUrl()
    {
        if (!_headFlag || _headTexture is null) return;
        // This picture is on its way already.
        if (uploadingPick == pick) return;
        var texture = _headTexture;
        var jpg = EncodeJpg(texture);
        HostRuntime.Current.Log.Log(string.Format("_headTexture-width：{0}----_headTexture-height:{1}------_headTexture-size:{2}",
            texture.width, texture.height, jpg.Length));
        if (jpg.Length > MaxJpgBytes)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, TooLargeTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        // A key of its own for every upload: two picks within one second must not share an object.
        var name = "Head/" + MiscUtils.MD5Encrypt32Small(Guid.NewGuid().ToString("N")) + ".jpg";
        var mine = pick;
        uploadingPick = mine;
        OSSUtils.UploadFileToOSS(jpg, name, UploadFileType.JPG, url => UploadEnded(mine, texture, url), () => UploadEnded(mine, texture, null));
    }

    private void UploadEnded(int mine, Texture2D texture, string? url)
    {
        // An older pick's answer: the newer pick decides what the head is.
        if (mine != pick) return;
        uploadingPick = 0;
        if (url is null)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, UploadFailedTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            if (PersionalDataNode) PersionalDataNode!.HeadUploadEnded();
            return;
        }
        _headTexture = texture;
        UploadJpgResult(url);
    }

    public void UploadJpgResult(string url)
    {
        _headUrl = url;
        var sprite = MiscUtils.TextureToSprite(_headTexture);
        UserInfoModel.Instance.UpdateUserHeadIcon(sprite, url);
        _headFlag = false;
        if (PersionalDataNode)
        {
            PersionalDataNode!.SetHeadImg(sprite);
            PersionalDataNode.SetSomethingChangeStatus(true);
            PersionalDataNode.HeadUploadEnded();
        }
        HostRuntime.Current.Log.Error("上传服务器路径：" + url);
    }

    public void CancelModifyHead()
    {
        _headFlag = false;
        HostObject.Destroy(gameObject);
    }

    public void UpdateHeadUrl(object? message) { }
}
