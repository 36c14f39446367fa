namespace Lumo.App.Core;

/// <summary>General constants and the app's own identifiers, from the deployment settings.</summary>
public static class ConstantUtils
{
    public const string PackageNameSetting = "app.packageName";
    public const string ProductNameSetting = "app.productName";
    public const string RecommendUrlSetting = "app.recommendUrl";

    public const string CommonResourcesFolderName = "CommonResources";
    public const string appName = "lumo";
    public const string MultilingualTagStart = "<L>";
    public const string MultilingualTagEnd = "</L>";
    public const string BundleInfoConfigName = "Bundle.txt";
    public const string DefaultHeadIconName = "common_default_head";
    public const string DefaultBoyHeadIconName = "common_boy";
    public const string DefaultGirlHeadIconName = "common_girl";
    public const string DefaultNormalIconName = "common_Normal";
    public const string CommonShareThumbIconName = "common_share_thumb";
    public const string ShareName = "Share";
    public const string SharePayCode = "二维码支付";
    public const string RecommendTitle = "柚宝同学APP";
    public const string RecommendContent = "给你推荐一款宝藏APP，快来下载试试吧！";

    /// <summary>The product's web page.</summary>
    public static string RecommendUrl => AppSettings.Get(RecommendUrlSetting);

    /// <summary>The app's package id (the market page, the push target).</summary>
    public static string OrvyPackageName => AppSettings.Get(PackageNameSetting);

    /// <summary>The name the app shows itself under in other apps (QQ shares).</summary>
    public static string ProductName => AppSettings.Get(ProductNameSetting, "Lumo");
}
