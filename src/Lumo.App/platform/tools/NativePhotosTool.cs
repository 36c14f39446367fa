using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// Pictures through the plug-in: the gallery picker and the camera (the picked file's path comes back as
/// <c>GetTakeImagePath</c>), and saving a picture to the gallery once storage may be written.
/// </summary>
public sealed class NativePhotosTool : Behaviour
{
    public const string PluginClass = "photos.CusAvatar";
    public const string NoCameraText = "设备没有配置摄像头，无法拍摄照片";

    private IAndroidPluginObject? plugin;

    /// <summary>Receives the path of the next picked or taken picture; kept after use.</summary>
    public Action<string>? SetHeadAct;
    /// <summary>The picture waiting for the storage permission to be saved.</summary>
    public Texture2D? tmpTexture;
    private string _ios_just_saved_capture_path = "";

    public static NativePhotosTool Instance => PersistentBridge.Get<NativePhotosTool>();

    protected override void OnCreated()
    {
        PersistentBridge.Answer<NativePhotosTool>(nameof(GetTakeImagePath), static (t, a) => t.GetTakeImagePath(a));
        PersistentBridge.Answer<NativePhotosTool>(nameof(LogMessage), static (t, a) => t.LogMessage(a));
        PersistentBridge.Answer<NativePhotosTool>(nameof(SavePhotosResult), static (t, a) => t.SavePhotosResult(a));
        PersistentBridge.Answer<NativePhotosTool>(nameof(SaveTexture), static (t, _) => t.SaveTexture());
    }

    public void Init() => plugin ??= PlatformBridges.Plugin?.GetInstance(PluginClass, gameObject.name);

    /// <summary>Storage (and the camera) granted already; otherwise the plug-in asks and nothing else happens now.</summary>
    public bool RequestPermission(bool isCamera)
    {
        List<PermissionCode> codes = [PermissionCode.WRITE_EXTERNAL_STORAGE];
        if (isCamera) codes.Add(PermissionCode.CAMERA);
        return NativePermissionTool.Instance.RequestPermission(codes, "", "");
    }

    public void PickSystemPhoto(Action<string>? callback)
    {
        if (plugin is null || !RequestPermission(false)) return;
        SetHeadAct = callback;
        plugin.Call("OpenPhoto");
    }

    /// <summary>The plug-in's picker that answers the whole picture (nothing in the app calls it).</summary>
    public void PickSystemHolePhoto(Action<string>? callback)
    {
        if (plugin is null || !RequestPermission(false)) return;
        SetHeadAct = callback;
        plugin.Call("OpenPhotoGetHolePic");
    }

    public void OpenSystemCamera(Action<string>? callback)
    {
        if (plugin is null) return;
        if (!IsHaveCamera())
        {
            PlatformTips.Simple(NoCameraText);
            return;
        }
        if (!RequestPermission(true)) return;
        SetHeadAct = callback;
        plugin.Call("OpenCamera");
    }

    public void GetPhotoTexture2D(Action<Texture2D?>? callback) => PickSystemPhoto(path => callback?.Invoke(GetTextureForPath(path)));

    public void GetPhotoTexture2D(Action<Texture2D?, string>? callback) => PickSystemPhoto(path => callback?.Invoke(GetTextureForPath(path), path));

    public void GetCameraTexutre2D(Action<Texture2D?>? callback) => OpenSystemCamera(path => callback?.Invoke(GetTextureForPath(path)));

    /// <summary>The picture file as a texture (it takes the picture's own size); null when it cannot be read.</summary>
    public Texture2D? GetTextureForPath(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogUtils.LogError("图片读取失败：" + path, false);
            return null;
        }
        var texture = new Texture2D(300, 300);
        return texture.LoadImage(bytes) ? texture : null;
    }

    /// <summary>True without the plug-in (nothing is asked then), else when the device reports a camera.</summary>
    public bool IsHaveCamera() => plugin is null || plugin.Call("HaveCameras") is int n && n > 0;

    public void SavePicture(Texture2D texture)
    {
        tmpTexture = texture;
        AccessPermission();
    }

    public void SaveSpriteForDCIM(Sprite sprite)
    {
        tmpTexture = MiscUtils.SpriteToTexture2D(sprite);
        AccessPermission();
    }

    /// <summary>The save runs when the plug-in sends SaveTexture, which it does once storage may be written.</summary>
    private void AccessPermission()
    {
        try { NativePermissionTool.Instance.RequestPermission(PermissionCode.WRITE_EXTERNAL_STORAGE, nameof(NativePhotosTool), nameof(SaveTexture)); }
        catch (Exception e) { LogUtils.Log("保存图片权限申请失败：" + e.Message); }
    }

    /// <summary>The plug-in's go-ahead: writes the waiting picture into the gallery folder.</summary>
    public void SaveTexture()
    {
        if (tmpTexture is null) return;
        var root = StorageRoot();
        var file = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/DCIM/Camera/{1}.jpg", root, Guid.NewGuid());
        if (MiscUtils.CreateBytesFile(file, tmpTexture.EncodeToJPG()))
        {
            RefreshGallery(root + "/DCIM/Camera");
            PlatformTips.Simple("保存成功");
        }
        else PlatformTips.Simple("保存失败");
    }

    /// <summary>The shared storage: the persistent folder up to its "Android" part (all of it where it has none).</summary>
    private static string StorageRoot()
    {
        var data = HostRuntime.Current.Device.PersistentDataPath;
        var cut = data.IndexOf("Android", StringComparison.Ordinal);
        return (cut >= 0 ? data[..cut] : data).TrimEnd('/', '\\');
    }

    /// <summary>Asks the system's media scanner (with the app's context, no types, no listener) to list the folder's new pictures.</summary>
    public void RefreshGallery(string path)
    {
        var bridge = PlatformBridges.Plugin;
        var context = bridge?.GetStaticField(AndroidClasses.HostPlayer, "currentActivity");
        bridge?.CallStatic(AndroidClasses.MediaScanner, "scanFile", context, new[] { path }, null, null);
    }

    /// <summary>
    /// Asks the host to write a picture of the current frame to fileName in the persistent data folder,
    /// runs callBack at once (before the file is written) and answers the file's path. No failure is reported.
    /// </summary>
    public string IOSCapture(string fileName, Action? callBack)
    {
        var runtime = HostRuntime.Current;
        ScreenCapture.CaptureScreenshot(fileName);
        callBack?.Invoke();
        return runtime.Device.PersistentDataPath + "/" + fileName;
    }

    public void SetIOSSaveCapturePath(string path) => _ios_just_saved_capture_path = path;

    /// <summary>The iOS gallery save; the Android build saves through <see cref="SaveTexture"/>.</summary>
    public void IOSSaveCapture(string path) { }

    public string IOSJustSavedCapturePath => _ios_just_saved_capture_path;

    // ---- answers of the plug-in ----

    public void GetTakeImagePath(string? path)
    {
        LogUtils.Log("Photo GetTakeImagePath,imagePath is " + path, true);
        if (string.IsNullOrEmpty(path) || path.Contains("Fail", StringComparison.Ordinal))
        {
            PlatformTips.Simple("");
            return;
        }
        SetHeadAct?.Invoke(path);
    }

    public void LogMessage(string? text) => LogUtils.Log("UnityAndroid Log :" + text, true);

    public void SavePhotosResult(string? success) =>
        PlatformTips.SimpleId(bool.TryParse(success, out var ok) && ok ? "800139201" : "800139202");
}
