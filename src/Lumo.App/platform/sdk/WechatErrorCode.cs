using Protocol;

namespace Lumo.App.Platform;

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
