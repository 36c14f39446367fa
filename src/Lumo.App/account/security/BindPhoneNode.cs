/*
 * Takes a phone number and its SMS code through one or two steps, chosen by phoneType. A first
 * binding goes from SendVerCode, past the check that the number is not registered yet, to
 * BtnBindClick and the bind request. A change starts at BtnRetBindClick: the bound number's code
 * is checked, then NewBind empties the form for the new number, which follows the same way as a
 * first binding. BindLogicResult ends both by updating the user's data, refreshing the settings
 * screen and closing the page. Close hands a running countdown to BindPhoneManager, and Open takes
 * it back.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// Binding a first phone number, or changing it: the old number is verified by its SMS code before the
/// new one is bound. A countdown still running when the page closes resumes when it opens again.
/// </summary>
public sealed partial class BindPhoneNode : Node
{
    public const int CountdownSeconds = 60;

    public InputField? inputPhone;
    public InputField? inputVerificationCode;
    public SceneObject? btnGetVerCode;
    /// <summary>
    /// Takes the place of btnGetVerCode while the entry is not eleven characters long; Init
    /// attaches no click to it.
    /// </summary>
    public SceneObject? btnGetVerCodeNo;
    public SceneObject? closeBtn;
    public SceneObject? clearPhoneBtn;
    public SceneObject? btnReBind;
    public Button? btnBind;
    /// <summary>
    /// Shown and hidden through its parent object, whose active state is also the page's test for
    /// whether a countdown is running.
    /// </summary>
    public UI.Timer? countdownTimer;
    public Text? inputPhoneTitle;
    public SceneObject? inputConten;
    public SceneObject? unBindTextMark;
    public Text? bindTextMark;
    public Text? title;
    /// <summary>
    /// Decides what the shared buttons do: SendVerCode and BtnBindClick branch on it, and
    /// BindLogicResult picks its message by it. BtnRetBindClick and NewBind move it forward.
    /// </summary>
    [NonSerialized] public PhoneType phoneType = PhoneType.NoBind;
    /// <summary>
    /// The number sent with the bind request, kept because the answer comes later, when the input
    /// may hold something else.
    /// </summary>
    [NonSerialized] public string nowPhone = "";

    /// <summary>
    /// Not anchored, so it also finds eleven digits inside a longer text. MaskPhone turns
    /// "12345678901" into "123****8901"; a text with no such run comes back unchanged.
    /// </summary>
    private static readonly Regex ElevenDigits = new("[0-9]{11}", RegexOptions.CultureInvariant);

    /// <summary>
    /// A missing input reads as empty, so the length checks below treat it like a blank entry.
    /// </summary>
    private string Phone => inputPhone ? inputPhone!.text : "";
    private string Code => inputVerificationCode ? inputVerificationCode!.text : "";
    private SceneObject? CountdownParent => countdownTimer && countdownTimer!.transform.parent is { } p ? p.gameObject : null;

    public override void Init()
    {
        // When HotFix() returns true the rest of the method is skipped, the base call included.
        if (HotFix()) return;
        base.Init();
        // At zero the countdown gives its place back to the get-code control that fits the entry.
        if (countdownTimer) countdownTimer!.endAction = () => SetCountdownActiveState(false);
        JudgePhoneTextNull();
        LoginPages.Click(btnReBind, BtnRetBindClick);
        if (btnBind) LoginPages.Click(btnBind!.gameObject, BtnBindClick);
        LoginPages.Click(btnGetVerCode, SendVerCode);
        LoginPages.Click(closeBtn, Close);
        LoginPages.Click(clearPhoneBtn, () => { if (inputPhone) inputPhone!.text = ""; });
        if (inputPhone) inputPhone!.onValueChanged.AddListener(text =>
        {
            // While the countdown runs it stands where the get-code controls stand: they come back at its end.
            var counting = CountdownParent is { } parent && parent.activeSelf;
            // Counts characters, not digits. With ten characters btnGetVerCodeNo shows, with
            // eleven btnGetVerCode does, and while counting neither.
            var complete = text.Length == 11;
            LoginPages.Show(btnGetVerCode, complete && !counting);
            LoginPages.Show(btnGetVerCodeNo, !complete && !counting);
            JudgeLoginBtnStatus();
            JudgePhoneTextNull();
        });
        if (inputVerificationCode) inputVerificationCode!.onValueChanged.AddListener(_ => JudgeLoginBtnStatus());
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        InitTitle();
        // Back to the idle look first, then the remembered countdown on top of it. The other way
        // round, the reset would hide a countdown that had just resumed.
        SetCountdownActiveState(false);
        IsContinueCountDown();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        // With the countdown hidden, or its text not a whole number, nothing is recorded; an older
        // record stays and runs out by its own time.
        if (HotFix()) return;
        // The running countdown is remembered by what it shows: plain seconds.
        if (CountdownParent is { } parent && parent.activeSelf && countdownTimer!.curTimeText is { } shown
            && int.TryParse(shown.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
            BindPhoneManager.Instance.RecordTime(seconds);
        base.Close();
    }

    public void InitTitle()
    {
        if (HotFix()) return;
        // No user data and an empty number both count as not bound.
        var bound = UserInfoModel.Data?.phoneNum ?? "";
        var isBound = bound.Length > 0;
        LoginPages.Show(unBindTextMark, !isBound);
        // With a number bound the inputs stay hidden until BtnRetBindClick starts a change.
        LoginPages.Show(inputConten, !isBound);
        if (bindTextMark) bindTextMark!.gameObject.SetActive(isBound);
        LoginPages.Show(btnReBind, isBound);
        if (btnBind) btnBind!.interactable = isBound;
        SetButtonText("确定绑定");
        if (isBound) SetBindTextMark(string.Format(CultureInfo.InvariantCulture, "当前已绑定手机号：{0}", MaskPhone(bound)));
    }

    /// <summary>The first run of eleven digits shown as its first three, "****" and its last four.</summary>
    public static string MaskPhone(string phone) =>
        ElevenDigits.Replace(phone ?? "", m => m.Value[..3] + "****" + m.Value[^4..], 1);

    public void SetCountdownActiveState(bool isActivity)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isActivity]); return; }
        // Set up before it shows: showing the parent starts the timer.
        if (isActivity && countdownTimer) countdownTimer!.Init(-CountdownSeconds);
        // Without a timer or a parent only the get-code control below is switched.
        if (CountdownParent is { } parent) parent.SetActive(isActivity);
        // Only the control that fits the entry's length is touched; the input's listener swaps the
        // two when the length changes.
        LoginPages.Show(Phone.Length == 11 ? btnGetVerCode : btnGetVerCodeNo, !isActivity);
    }

    public void IsContinueCountDown()
    {
        if (HotFix()) return;
        // Closed with 40 shown at second 1000 and opened again at 1015, this gives 1000 + 40 -
        // 1015 = 25; from 1040 on it gives -1. With nothing recorded yet the stored time is 0,
        // which also gives -1.
        var remaining = BindPhoneManager.Instance.WhetherToCountDown();
        if (remaining == -1) return;
        // Set before the parent shows, because showing it starts the timer.
        if (countdownTimer) countdownTimer!.Init(-remaining);
        if (CountdownParent is { } parent) parent.SetActive(true);
        // Both controls go, whatever the entry's length, since the countdown stands in their
        // place.
        LoginPages.Show(btnGetVerCode, false);
        LoginPages.Show(btnGetVerCodeNo, false);
    }

    /// <summary>The confirm button takes a click once both the number and the code are filled in.</summary>
    public void JudgeLoginBtnStatus()
    {
        if (HotFix()) return;
        // Tests only that something is entered; whether the code is right is known from the answer
        // to the request.
        if (btnBind) btnBind!.interactable = Phone.Length > 0 && Code.Length > 0;
    }

    public void JudgePhoneTextNull()
    {
        if (HotFix()) return;
        LoginPages.Show(clearPhoneBtn, Phone.Length > 0);
    }

    /// <summary>
    /// A number to be bound, first or new, is checked for an existing registration before a code is
    /// requested. The old number in a change has to be the bound one, so it skips that check.
    /// </summary>
    public void SendVerCode()
    {
        if (HotFix()) return;
        var phone = Phone;
        if (phone.Length != 11)
        {
            Tip("请输入正确的手机号");
            return;
        }
        switch (phoneType)
        {
            case PhoneType.NoBind:
            case PhoneType.NewBindPhone:
                LogUtils.Log("新号注册！");
                RequestPhoneRegisteredStatusC2S();
                break;
            case PhoneType.ReBindPhone:
                // A missing bound number is compared as empty text, which eleven characters can't
                // equal, so the tip shows and no code is requested.
                if (phone != (UserInfoModel.Data?.phoneNum ?? "")) Tip("手机号有误");
                else CutDownAndRequestPhoneCode();
                break;
        }
    }

    public void RequestPhoneRegisteredStatusC2S()
    {
        if (HotFix()) return;
        MessageProcessor.Instance.RequestPhoneRegisteredStatus(Phone, registered =>
        {
            // The answer may come after the page is gone; then no tip and no code request follow.
            if (this) CheckNewPhoneIsRegistLogic(registered);
        });
    }

    public void CheckNewPhoneIsRegistLogic(bool isRegist)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isRegist]); return; }
        if (isRegist) Tip("该手机号已注册，请换一个绑定吧 ");
        else CutDownAndRequestPhoneCode();
    }

    /// <summary>The countdown starts whether or not the SMS goes out: the code request has no listener.</summary>
    public void CutDownAndRequestPhoneCode()
    {
        if (HotFix()) return;
        SetCountdownActiveState(true);
        RuntimeTool.RequestPhoneCodeC2S(Phone);
    }

    /// <summary>
    /// First step of a change. From here SendVerCode accepts only the bound number, and the confirm
    /// button checks the code instead of binding.
    /// </summary>
    public void BtnRetBindClick()
    {
        if (HotFix()) return;
        LoginPages.Show(inputConten, true);
        SetBindTextMark("更换绑定的号码，需要验证原手机号");
        if (inputPhoneTitle) inputPhoneTitle!.text = MultilingualManager.GetTextDescribeFromId("原手机号");
        LoginPages.Show(btnReBind, false);
        // Stays off until an edit of either input runs JudgeLoginBtnStatus and finds both filled.
        if (btnBind) btnBind!.interactable = false;
        SetButtonText("确定", translate: false);
        phoneType = PhoneType.ReBindPhone;
    }

    public void BtnBindClick()
    {
        if (HotFix()) return;
        switch (phoneType)
        {
            case PhoneType.ReBindPhone:
                RequestCheckPhoneCode();
                break;
            default:
                // Reached for a first number and for the new number of a change; in both the entry
                // is what gets bound.
                nowPhone = Phone;
                RequestBindThirdAccount();
                break;
        }
    }

    public void RequestCheckPhoneCode()
    {
        if (HotFix()) return;
        MessageProcessor.Instance.RequestCheckPhoneCode(Code, Phone, ok =>
        {
            if (!this) return;
            if (ok) BindChackPhoneCodeLogic();
            else Tip("验证码有误");
        });
    }

    public void BindChackPhoneCodeLogic()
    {
        if (HotFix()) return;
        // The mode is read when the answer arrives: a verified old number leads to the form for
        // the new one, other modes go straight to the bind request.
        if (phoneType == PhoneType.ReBindPhone) NewBind();
        else RequestBindThirdAccount();
    }

    public void NewBind()
    {
        if (HotFix()) return;
        LoginPages.Show(inputConten, true);
        SetBindTextMark("请填写要更换的新手机号");
        if (inputPhoneTitle) inputPhoneTitle!.text = "新手机号";
        LoginPages.Show(btnReBind, false);
        // The old number and its code are used up; the new number needs a code of its own.
        if (inputPhone) inputPhone!.text = "";
        if (inputVerificationCode) inputVerificationCode!.text = "";
        // Ends the old number's countdown, so a code for the new number can be requested without
        // waiting.
        SetCountdownActiveState(false);
        if (btnBind) btnBind!.interactable = false;
        SetButtonText("确定", translate: false);
        // From now on SendVerCode runs the registration check and BtnBindClick sends the bind
        // request.
        phoneType = PhoneType.NewBindPhone;
    }

    public void RequestBindThirdAccount()
    {
        if (HotFix()) return;
        MessageProcessor.Instance.RequestBindThirdAccount(BindAccountType.BindPhone, Phone, Code, BindLogicResult);
    }

    public void BindLogicResult(bool isSuccess)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isSuccess]); return; }
        // A refusal leaves the user's data, the entries and the mode as they are.
        if (!isSuccess) return;
        Tip(MultilingualManager.GetTextDescribeFromId(phoneType == PhoneType.NoBind ? "绑定成功" : " 换绑成功 "));
        // Comes before the refresh, which reads the user's data again.
        UserInfoModel.Instance.UpdatePhone(true, nowPhone);
        NodeManager.GetNode<SettingConsolidatedNode>()?.RefreshBindPhone();
        // The steps above run even if the page is gone by now; only closing needs it.
        if (this) Close();
    }

    public void SetBindTextMark(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        if (!bindTextMark) return;
        // InitTitle hides the label when no number is bound, so it is switched on along with its
        // text.
        bindTextMark!.gameObject.SetActive(true);
        bindTextMark.text = MultilingualManager.GetTextDescribeFromId(text);
    }

    /// <summary>Clears both inputs, refreshes the confirm button and stops the countdown.</summary>
    public void ReBind()
    {
        if (HotFix()) return;
        if (inputPhone) inputPhone!.text = "";
        if (inputVerificationCode) inputVerificationCode!.text = "";
        JudgeLoginBtnStatus();
        SetCountdownActiveState(false);
    }

    /// <summary>
    /// The text itself is the lookup key for the translation; with translate false it is written as
    /// given.
    /// </summary>
    private void SetButtonText(string text, bool translate = true)
    {
        if (btnBind && btnBind!.GetComponentInChildren<Text>() is { } label)
            label.text = translate ? MultilingualManager.GetTextDescribeFromId(text) : text;
    }

    /// <summary>
    /// Shared with BindWQNode and ConfirmLogoutContent. Both callbacks are null, so the tip only
    /// informs.
    /// </summary>
    internal static void Tip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
}
