using Protocol;

namespace Lumo.App.Platform;

/// <summary>The answer of a QQ sign-in.</summary>
public sealed class QQCallBackData
{
    public string info = "";
    public bool isSuccess;
    public string nickName = "";
    public string avtar = "";
    public Sex sex = Sex.Default;
    public string openId = "";
    /// <summary>The provider's one-time authorisation code, which the server checks with the provider.</summary>
    public string authCode = "";
}
