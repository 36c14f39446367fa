namespace Lumo.App.Core;

/// <summary>
/// The values handed to the outside SDKs. They are deployment settings, the same ones the SDK bridge
/// registers with, so a build never carries a key in its code.
/// </summary>
public static class SDKConfig
{
    public const string ALiPayAppIdSetting = "alipay.appId";

    public static string QQAppID => AppSettings.Get(Platform.ThirdPartySdkManager.QQAppIdSetting);
    public static string WXAppID => AppSettings.Get(Platform.ThirdPartySdkManager.WechatAppIdSetting);
    public static string WXAppSecret => AppSettings.Get(Platform.ThirdPartySdkManager.WechatAppSecretSetting);
    public static string ALiPayAppID => AppSettings.Get(ALiPayAppIdSetting);
}
