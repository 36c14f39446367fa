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

/// <summary>The answer of Sign in with Apple.</summary>
public sealed class AppleIdCallBackData
{
    /// <summary>Room for the sign-in answer; never filled.</summary>
    public string info = "";
    public bool isSuccess;
    public string openId = "";
    /// <summary>The sign-in's one-time code: the server takes the login only with it.</summary>
    public string authCode = "";
}

/// <summary>An Alipay answer record (declared for the SDK's shape; payments answer a PayResultData).</summary>
public sealed class ALiCallBackData
{
    public string info = "";
    public bool isSuccess;
}

/// <summary>WeChat's result codes, by name or number.</summary>
public enum WechatErrorCode
{
    Success = 0,
    ErrorCommon = -1,
    ErrorUserCancel = -2,
    ErrorSentFail = -3,
    ErrorAuthDenied = -4,
    ErrorUnsupport = -5,
    ErrorBan = -6,
}
