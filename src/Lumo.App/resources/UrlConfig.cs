using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// The local folders the app writes under the persistent data folder, and the two bundle folders.
/// The persistent paths are worked out once per host (a test host has its own data folder); the
/// packaged bundle folder on each use.
/// </summary>
public static class UrlConfig
{
    public const string GuardianEditorExamineInfo = "GuardianEditorExamineInfo";
    public const string GuardianExamine = "GuardianExamine";

    private sealed record Paths(string Root)
    {
        public readonly string Sprite = Root + "/sprite/";
        public readonly string Archive = Root + "/archive/";
        public readonly string Apk = Root + "/apk/";
        public readonly string Audio = Root + "/audio/";
        public readonly string Json = Root + "/json/";
        public readonly string Texture = Root + "/Texture/";
        public readonly string Config = Root + "/config/";
        public readonly string AssetBundle = Root + "/AssetBundle/" + MiscUtils.GetCurrentPlatform() + "/";
        public readonly string PrintScreen = Root + "/PrintScreen/shareImg.jpg";
    }

    private static Paths P => HostRuntime.Current.GetService(static r => new Paths(r.Device.PersistentDataPath.TrimEnd('/')));

    /// <summary>Image download cache.</summary>
    public static string SpriteFolderPath => P.Sprite;
    /// <summary>Archived files, emptied by the settings' cache clearing.</summary>
    public static string ArchiveFolderPath => P.Archive;
    /// <summary>Downloaded app packages.</summary>
    public static string APKFolderPath => P.Apk;
    /// <summary>Audio download cache.</summary>
    public static string AudioFolderPath => P.Audio;
    /// <summary>JSON download cache.</summary>
    public static string JsonFolderPath => P.Json;
    /// <summary>Declared only: textures are cached with the pictures.</summary>
    public static string TextureFolderPath => P.Texture;
    /// <summary>Local configuration files.</summary>
    public static string ConfigFolderPath => P.Config;
    /// <summary>Bundles downloaded by the version update.</summary>
    public static string AssetBundleFolderPath => P.AssetBundle;
    /// <summary>The screenshot file handed to share.</summary>
    public static string PrintScreenPath => P.PrintScreen;

    /// <summary>Bundles packaged with the app: the packaged-assets folder + "/AssetBundle/" + platform + "/".</summary>
    public static string StreamingAssetBundleFolderPath => PackagedBundleFolder(HostRuntime.Current.Device.PackagedAssetsPath);

    /// <summary>The packaged bundles' folder below a packaged-assets folder.</summary>
    public static string PackagedBundleFolder(string packagedAssetsPath) =>
        packagedAssetsPath.TrimEnd('/') + "/AssetBundle/" + MiscUtils.GetCurrentPlatform() + "/";

    /// <summary>The share page's base address (a setting); a share id is appended.</summary>
    public static string SharePrintScreenUrl => AppSettings.Get("share.pageBase");
}
