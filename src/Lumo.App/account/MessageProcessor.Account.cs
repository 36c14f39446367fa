using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Net;

// The account family: login, profile resets, SMS codes, phone checks, binds and account deletion.
// Each wrapper gets its own answer, so two overlapping requests of one id each hear their own.
public sealed partial class MessageProcessor
{
    public const string EnterPhoneText = "请输入手机号";
    public const string WrongPhoneText = "手机号不正确";

    /// <summary>REQUEST_LOGIN: the answer's payload on success, else the failure callback (no payload counts as failure).</summary>
    public void RequestLogin(RequestLogin_C2S data, Action<RequestLogin_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [data, action, failedAction]); return; }
        ArgumentNullException.ThrowIfNull(data);
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestLogin, RequestLogin = data }, reply =>
        {
            if (reply.Result && reply.RequestLogin is { } answer) action?.Invoke(answer);
            else failedAction?.Invoke();
        });
    }

    /// <summary>
    /// REQUEST_PHONE_CODE after checking the number: an empty or malformed one shows its tip and sends
    /// nothing (the callback is never called); otherwise <paramref name="action"/> gets the result.
    /// </summary>
    public void RequestPhoneCode(string phoneNumber, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [phoneNumber, action]); return; }
        if (string.IsNullOrEmpty(phoneNumber))
        {
            SimpleTip(EnterPhoneText);
            return;
        }
        if (!RuntimeTool.IsRightTelNum(phoneNumber))
        {
            SimpleTip(WrongPhoneText);
            return;
        }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestPhoneCode, RequestPhoneCode = new RequestPhoneCode_C2S { PhoneNum = phoneNumber } };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>REQUEST_BIND_THIRD_ACCOUNT with a WeChat or QQ account the caller filled in.</summary>
    public void RequestBindThirdAccountWithQQWX(Action<bool>? action, RequestBindThirdAccount_C2S c2S)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, c2S]); return; }
        ArgumentNullException.ThrowIfNull(c2S);
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestBindThirdAccount, RequestBindThirdAccount = c2S }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>REQUEST_BIND_THIRD_ACCOUNT of a phone number and its code.</summary>
    public void RequestBindThirdAccount(BindAccountType type, string phone, string code, Action<bool>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [type, phone, code, action]); return; }
        var request = new RequestBindThirdAccount_C2S { BindType = type, Phone = phone ?? "", Code = code ?? "" };
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestBindThirdAccount, RequestBindThirdAccount = request }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>
    /// REQUEST_RESET_USER_INFO with the whole profile of <paramref name="data"/>. Only an answer with result
    /// true and no error makes the record current (and reports true); anything else keeps the current user.
    /// </summary>
    public void ReportReserUserInfo(UserInfoData data, Action<bool>? action) => ReportReserUserInfo(data, action, null);

    /// <summary>As above; <paramref name="refused"/> also hears the server's error code of a refusal (a failed transfer has none).</summary>
    public void ReportReserUserInfo(UserInfoData data, Action<bool>? action, Action<ErrorCode>? refused)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [data, action, refused]); return; }
        ArgumentNullException.ThrowIfNull(data);
        var info = new SimpleUserInfo
        {
            UserId = data.userId,
            Avatar = data.avatarUrl,
            UserAgeSection = data.userAgeSection,
            Birthday = data.birthday,
            City = data.city,
            CreateTime = data.createTime,
            CurrentStatus = data.curStatus,
            Education = data.education,
            Hobby = data.hobby,
            Marry = data.marry,
            NickName = data.nickName,
            Profession = data.profession,
            SerialNumber = data.displayId,
            Sex = data.sex,
            Target = data.curTarget,
        };
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestResetUserInfo, RequestResetUserInfo = new RequestResetUserInfo_C2S { SimpleInfo = info } };
        SendHttpRequest(msg, reply =>
        {
            if (reply.Result && reply.ErrorCode == ErrorCode.ErrorNormal)
            {
                UserInfoModel.Instance.InitUserInfoData(data);
                action?.Invoke(true);
                return;
            }
            if (reply.ErrorCode != ErrorCode.ErrorNormal) refused?.Invoke(reply.ErrorCode);
            action?.Invoke(false);
        });
    }

    /// <summary>REQUEST_RESET_USER_INFO of the id and a new avatar; after the answer, REQUEST_USER_INFO (the id alone) whose answer no one reads.</summary>
    public void ReportUserHeadIcon(string url, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [url, action]); return; }
        var info = new SimpleUserInfo { UserId = UserInfoModel.UserId, Avatar = url ?? "" };
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestResetUserInfo, RequestResetUserInfo = new RequestResetUserInfo_C2S { SimpleInfo = info } };
        SendHttpRequest(msg, reply =>
        {
            action?.Invoke(reply.Result);
            SendMessage(ProtoId.RequestUserInfo);
        });
    }

    /// <summary>REQUEST_PHONE_REGISTERED_STATUS: whether an account has the number; nothing is called back for an answer without its payload.</summary>
    public void RequestPhoneRegisteredStatus(string phoneNum, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [phoneNum, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestPhoneRegisteredStatus, RequestPhoneRegisteredStatus = new RequestPhoneRegisteredStatus_C2S { Phone = phoneNum ?? "" } };
        SendHttpRequest(msg, reply =>
        {
            if (reply.RequestPhoneRegisteredStatus is { } status) action?.Invoke(status.FinishRegistered);
        });
    }

    /// <summary>REQUEST_CHECK_PHONE_CODE: whether the code matches the number.</summary>
    public void RequestCheckPhoneCode(string code, string phone, Action<bool>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [code, phone, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestCheckPhoneCode, RequestCheckPhoneCode = new RequestCheckPhoneCode_C2S { Phone = phone ?? "", Code = code ?? "" } };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>REQUEST_CANCEL_ACCOUNT, the id alone: whether the account was deleted.</summary>
    public void ConfirmLogoutId(Action<bool>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestCancelAccount }, reply => action?.Invoke(reply.Result));
    }

    private static void SimpleTip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
}
