using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Lumo.StandIn;

/// <summary>An order handed to a simulated payment provider.</summary>
public sealed record ProviderOrder(string Provider, IReadOnlyDictionary<string, string> Fields, string Verdict);

/// <summary>
/// The simulated WeChat, QQ and Alipay services the desktop plug-in talks to: sign-ins answer a profile
/// and a one-time code (recorded in the state, checked by the login), payments answer the verdict a test
/// scripted. Each sign-in account is derived from the app id and the device, so one desktop is one account.
/// </summary>
public sealed class StandInProviders
{
    public const string Wechat = "wechat";
    public const string QQ = "qq";
    public const string Apple = "apple";
    public const string Alipay = "alipay";

    /// <summary>A WeChat refusal to answer instead of a sign-in (an "errcode": "-2" cancel, "-4" denied ...); null signs in.</summary>
    public string? WechatRefusal { get; set; }

    /// <summary>The QQ user cancels instead of signing in.</summary>
    public bool QQCancel { get; set; }

    /// <summary>What WeChat Pay answers ("0" paid, "-1" failed, "-2" cancelled).</summary>
    public string WechatPayVerdict { get; set; } = "0";

    /// <summary>What Alipay answers ("true" paid, "false" not).</summary>
    public string AliPayVerdict { get; set; } = "true";

    public BoundedLog<ProviderOrder> Orders { get; } = new();

    public void Reset()
    {
        WechatRefusal = null;
        QQCancel = false;
        WechatPayVerdict = "0";
        AliPayVerdict = "true";
        Orders.Clear();
    }

    /// <summary>The provider's id of the account signed in on a device for an app.</summary>
    public static string OpenId(string provider, string appId, string device) =>
        provider + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(provider + "|" + appId + "|" + device)))[..24];
}
