using Lumo.App.Net;

namespace Lumo.App.AIChat;

/// <summary>Addresses of the chat's pictures on the content CDN.</summary>
public static class ChartAssets
{
    public const string PictureLibraryPath = "LumoAIChart/PictureLibrary/Battle/";
    public const string ExpressionLibraryPath = "LumoAIChart/PictureLibrary/Expression/";
    public const string DefaultPicture = "researchbasis";
    public const string Suffix = ".png";

    public static string PictureLibrary => NetWorkConfigUtils.ContentAssetsUrl + PictureLibraryPath;
    public static string ExpressionLibrary => NetWorkConfigUtils.ContentAssetsUrl + ExpressionLibraryPath;

    public static string MotifyHeadIconUrl(int motifyId) => NetWorkConfigUtils.ContentAssetsUrl + "LumoAIChart/Motify/HeadIcon/" + motifyId + Suffix;

    /// <summary>The high-resolution variant of a picture: its folder + "HD/" + name + "_HD.png".</summary>
    public static string HDUrl(string folder, string name) => folder + "HD/" + name + "_HD" + Suffix;
}
