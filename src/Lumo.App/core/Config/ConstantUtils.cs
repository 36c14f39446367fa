namespace Lumo.App.Core;

/// <summary>The app's own identifiers, from the deployment settings.</summary>
public static class ConstantUtils
{
    public const string PackageNameSetting = "app.packageName";
    public const string ProductNameSetting = "app.productName";

    /// <summary>The app's package id (the market page, the push target).</summary>
    public static string OrvyPackageName => AppSettings.Get(PackageNameSetting);

    /// <summary>The name the app shows itself under in other apps (QQ shares).</summary>
    public static string ProductName => AppSettings.Get(ProductNameSetting, "Lumo");
}
