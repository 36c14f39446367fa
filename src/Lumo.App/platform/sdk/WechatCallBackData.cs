using Protocol;

namespace Lumo.App.Platform;

/// <summary>The answer of a WeChat sign-in.</summary>
public sealed class WechatCallBackData
{
    /// <summary>Shown on failure.</summary>
    public string info = "";
    public bool isSuccess;
    public string nickName = "";
    public string avtar = "";
    public Sex sex = Sex.Default;
    public string openId = "";
    public string unionId = "";
    /// <summary>The provider's one-time authorisation code, which the server checks with the provider.</summary>
    public string authCode = "";
}
