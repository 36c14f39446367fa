/*
 * Binds a WeChat or QQ account in two steps on one page. SendVerCodeClick requests a code for the
 * bound number, and RequestCheckPhoneCode has it checked; a right code makes ObjShowStatus swap
 * the verification step for the provider buttons. QQBind or WechatBind then starts the provider's
 * sign-in, whose callback passes Authorised, sets nowBindType and sends the ids.
 * RequestBindThirdAccountResult uses nowBindType to mark the right account as bound, refreshes the
 * settings screen and closes the page.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// Binding WeChat or QQ: the bound phone number is verified by its SMS code first, then the provider's
/// sign-in names the account to bind.
/// </summary>
public sealed class BindWQNode : Node
{
    public InputField? inputPhone;
    public InputField? inputVerificationCode;
    public SceneObject? btnGetVerCode;
    public SceneObject? clearPhoneBtn;
    public Button? bindBtn;
    public UI.Timer? countdownTimer;
    public SceneObject? verifyPhoneObj;
    public SceneObject? directBindObj;
    public SceneObject? wechatBtn;
    public SceneObject? QQBtn;
    public SceneObject? wechatBtnBind;
    public SceneObject? QQBtnBind;
    /// <summary>
    /// Optional on-screen log; AppendLog does nothing when it is missing.
    /// </summary>
    public Text? TestLog;
    /// <summary>
    /// The bind result is only a bool, so this remembers which provider it belongs to. Set by the
    /// sign-in callbacks before their request goes out.
    /// </summary>
    [NonSerialized] public BindAccountType nowBindType = BindAccountType.BindWechat;

    private string Phone => inputPhone ? inputPhone!.text : "";
    private string Code => inputVerificationCode ? inputVerificationCode!.text : "";

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // When the countdown ends, the get-code button comes back.
        if (countdownTimer) countdownTimer!.endAction = () => SetCountdownActiveState(false);
        LoginPages.Click(QQBtn, QQBind);
        LoginPages.Click(wechatBtn, WechatBind);
        LoginPages.Click(btnGetVerCode, SendVerCodeClick);
        if (bindBtn) LoginPages.Click(bindBtn!.gameObject, RequestCheckPhoneCode);
        LoginPages.Click(clearPhoneBtn, () => { if (inputPhone) inputPhone!.text = ""; });
        if (inputPhone) inputPhone!.onValueChanged.AddListener(_ => BtnStatus());
        if (inputVerificationCode) inputVerificationCode!.onValueChanged.AddListener(_ => BtnStatus());
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        BtnStatus();
        DefaultStatus(UserInfoModel.Data);
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        // Emptied on closing, so the next opening doesn't start with the last number and code.
        if (inputPhone) inputPhone!.text = "";
        if (inputVerificationCode) inputVerificationCode!.text = "";
    }

    public void BtnStatus()
    {
        if (HotFix()) return;
        // Needs only some text in both inputs; SendVerCodeClick compares the number, and the code
        // is judged by the answer to RequestCheckPhoneCode.
        if (bindBtn) bindBtn!.interactable = Phone.Length > 0 && Code.Length > 0;
        LoginPages.Show(clearPhoneBtn, Phone.Length > 0);
    }

    /// <summary>
    /// For each provider just one of the two objects shows: the sign-in button or its bound mark.
    /// With QQ bound and WeChat not, QQBtnBind and wechatBtn are visible; null data counts as
    /// neither bound.
    /// </summary>
    public void DefaultStatus(UserInfoData? data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        var qq = data?.finishBindQQ ?? false;
        var wechat = data?.finishBindWechat ?? false;
        LoginPages.Show(QQBtn, !qq);
        LoginPages.Show(QQBtnBind, qq);
        LoginPages.Show(wechatBtn, !wechat);
        LoginPages.Show(wechatBtnBind, wechat);
    }

    /// <summary>Shows the WeChat/QQ step in place of the verification step (or back).</summary>
    public void ObjShowStatus(bool isVerified)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isVerified]); return; }
        LoginPages.Show(verifyPhoneObj, !isVerified);
        LoginPages.Show(directBindObj, isVerified);
    }

    /// <summary>Only the number already bound gets a code here.</summary>
    public void SendVerCodeClick()
    {
        if (HotFix()) return;
        var phone = Phone;
        // The length test matters when no number is bound: an empty entry would equal the empty
        // fallback, and only its length of 0 gets it refused.
        if (phone.Length != 11 || phone != (UserInfoModel.Data?.phoneNum ?? ""))
        {
            BindPhoneNode.Tip("请输入正确的手机号");
            return;
        }
        // Starts before the answer is in. The callback only reports success and leaves the
        // countdown running either way.
        SetCountdownActiveState(true);
        MessageProcessor.Instance.RequestPhoneCode(phone, sent =>
        {
            if (sent) BindPhoneNode.Tip("验证码发送成功");
        });
    }

    public void SetCountdownActiveState(bool isActivity)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isActivity]); return; }
        // The timer is shown and hidden through its parent, and the get-code button always takes
        // the opposite state.
        if (countdownTimer && countdownTimer!.transform.parent is { } parent) parent.gameObject.SetActive(isActivity);
        LoginPages.Show(btnGetVerCode, !isActivity);
    }

    public void RequestCheckPhoneCode()
    {
        if (HotFix()) return;
        MessageProcessor.Instance.RequestCheckPhoneCode(Code, Phone, ok =>
        {
            // The page may be gone when the answer arrives; its objects must not be touched then.
            if (!this) return;
            if (ok) ObjShowStatus(true);
            else BindPhoneNode.Tip("验证码不正确");
        });
    }

    private void QQBind()
    {
        LogUtils.Log("QQ");
        // Without an SDK manager the click ends here: no sign-in starts and no callback comes.
        ThirdPartySdkManager.Instance?.QQLogin(QQLoginCallBack);
    }

    private void WechatBind()
    {
        LogUtils.Log("wx");
        LogUtils.Log("WX");
        ThirdPartySdkManager.Instance?.WechatLogin(WeiXinLoginCallBack);
    }

    public void QQLoginCallBack(QQCallBackData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        // A sign-in that did not succeed stops here, before nowBindType changes or anything is
        // sent.
        if (!Authorised(data, data.isSuccess, data.info)) return;
        nowBindType = BindAccountType.BindQq;
        // QQ is identified by its open id alone, while WeChat sends a union id as well. A missing
        // id goes out as empty text rather than null.
        RequestBindThirdAccount(new RequestBindThirdAccount_C2S { BindType = BindAccountType.BindQq, OpenId = data.openId ?? "" });
    }

    public void WeiXinLoginCallBack(WechatCallBackData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        if (!Authorised(data, data.isSuccess, data.info)) return;
        nowBindType = BindAccountType.BindWechat;
        RequestBindThirdAccount(new RequestBindThirdAccount_C2S { BindType = BindAccountType.BindWechat, OpenId = data.openId ?? "", UnionId = data.unionId ?? "" });
    }

    /// <summary>
    /// A cancelled or failed authorisation ends here with the provider's text, if any: a bind request
    /// with empty ids could only be refused.
    /// </summary>
    private bool Authorised(object record, bool isSuccess, string? info)
    {
        // Logs the record's type name and the outcome, not the ids it carries.
        LogUtils.Log(record.GetType().Name + " isSuccess=" + isSuccess);
        AppendLog(record.GetType().Name);
        if (isSuccess) return true;
        // Without a text from the provider the page stays as it is and shows no tip.
        if (!string.IsNullOrEmpty(info)) BindPhoneNode.Tip(info);
        return false;
    }

    /// <summary>
    /// Both providers' callbacks meet here, and the answer goes to RequestBindThirdAccountResult.
    /// </summary>
    public void RequestBindThirdAccount(RequestBindThirdAccount_C2S c2S)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [c2S]); return; }
        MessageProcessor.Instance.RequestBindThirdAccountWithQQWX(RequestBindThirdAccountResult, c2S);
    }

    public void RequestBindThirdAccountResult(bool isSuccess)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isSuccess]); return; }
        AppendLog(isSuccess ? "True" : "False");
        if (!isSuccess)
        {
            // The page stays open with the provider buttons, so the sign-in can be tried again.
            BindPhoneNode.Tip("绑定失败");
            return;
        }
        BindPhoneNode.Tip("绑定成功");
        // The user's data is updated before the refresh below, which reads the bound flags from
        // it.
        if (nowBindType == BindAccountType.BindWechat) UserInfoModel.Instance.UpdateBindWechat(true);
        else if (nowBindType == BindAccountType.BindQq) UserInfoModel.Instance.UpdateBindQQ(true);
        NodeManager.GetNode<SettingConsolidatedNode>()?.RefreshBindWQStatus();
        // The answer may outlast the page: the data and the settings screen are still updated,
        // only the closing is skipped.
        if (this) Close();
    }

    private void AppendLog(string line)
    {
        if (TestLog) TestLog!.text += line + "\n";
    }
}
