using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>App markets and the WeChat and QQ apps, through the plug-in.</summary>
public sealed class NativeMarketTools : Behaviour
{
    public const string PluginClass = "MarketTool";
    public const string MarketUrlPrefix = "market://details?id=";

    private IAndroidPluginObject? plugin;

    public static NativeMarketTools Instance => PersistentBridge.Get<NativeMarketTools>();

    public void Init() => plugin ??= PlatformBridges.Plugin?.GetInstance(PluginClass, gameObject.name);

    /// <summary>How many app markets are installed; 0 without the plug-in.</summary>
    public int HasAnyMarket() => plugin?.Call("hasAnyMarketInstalled") is int n ? n : 0;

    /// <summary>The package's page in a market; an empty package is the app's own. Nothing without a market.</summary>
    public void OpenMarket(string androidPackage, string iosId)
    {
        if (string.IsNullOrEmpty(androidPackage)) androidPackage = ConstantUtils.OrvyPackageName;
        var url = MarketUrlPrefix + androidPackage;
        if (plugin is null || HasAnyMarket() <= 0) return;
        plugin.Call("OpenMarket", url, "");
    }

    public bool Go2Wechat()
    {
        if (!ThirdPartySdkManager.Instance?.IsWechatInstalled() is true)
        {
            PlatformTips.SimpleId("24041038");
            return false;
        }
        plugin?.Call("OpenWeChat");
        return true;
    }

    public bool GotoQQ()
    {
        if (!ThirdPartySdkManager.Instance?.IsQQInstalled() is true)
        {
            PlatformTips.SimpleId("24041039");
            return false;
        }
        plugin?.Call("OpenQQ");
        return true;
    }

    /// <summary>The iOS build's browser; nothing here.</summary>
    public void OpenUrlWithSafari(string url) { }

    public void IOSCancelSubscribe() { }
}
