/*
 * Guards account deletion with a typed statement. Each edit runs ConfirmLogoutBtnStatus, which
 * enables the confirm button once IsStatement accepts the text. ConfirmBtnClick checks the text
 * again and asks a last question, whose confirmation calls ConfirmLogoutId; on the test channel it
 * goes there directly. Only a successful deletion logs the user out.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>
/// The deletion statement panel: the account is deleted only after the statement is typed exactly (outside
/// the test channel) and a last question is confirmed; the deletion ends with a logout.
/// </summary>
public sealed class ConfirmLogoutContent : HotFixBaseInheritMono
{
    public const string Statement = "我已经阅读并了解声明内容并自愿永久性删除此账号";
    /// <summary>The same statement with 帐 for 账, accepted alike.</summary>
    public const string StatementVariant = "我已经阅读并了解声明内容并自愿永久性删除此帐号";
    public const string ConfirmQuestion = "确定注销柚宝同学账号？注销后账号将不能被找回";

    public InputField? inputField;
    public SceneObject? closeBtn;
    public Button? confirmBtn;
    public CommonAnimation? CommonAnimation;

    /// <summary>
    /// Compares the whole text exactly: an added space or a missing character fails, and so does
    /// null.
    /// </summary>
    public static bool IsStatement(string? text) => text is Statement or StatementVariant;

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        // Sets the button for the text present at the start, since the listener below reacts only
        // to later changes.
        ConfirmLogoutBtnStatus(inputField ? inputField!.text : "");
        LoginPages.Click(closeBtn, CloseClick);
        if (confirmBtn) LoginPages.Click(confirmBtn!.gameObject, ConfirmBtnClick);
        if (inputField) inputField!.onValueChanged.AddListener(ConfirmLogoutBtnStatus);
    }

    protected override void OnDisabled()
    {
        if (HotFix()) return;
        // The statement has to be typed anew each time the panel is shown.
        if (inputField) inputField!.text = "";
    }

    public void ConfirmLogoutBtnStatus(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        if (confirmBtn) confirmBtn!.interactable = RuntimeTool.IsTestChannel() || IsStatement(text);
    }

    public void ConfirmBtnClick()
    {
        if (HotFix()) return;
        if (RuntimeTool.IsTestChannel())
        {
            // The test channel skips both the statement and the last question.
            ConfirmLogoutId();
            return;
        }
        if (!IsStatement(inputField ? inputField!.text : ""))
        {
            BindPhoneNode.Tip("请正确的输入声明");
            return;
        }
        // The deletion request is the callback for OK; cancelling has none, so nothing is sent.
        TipManager.Instance.OpenTip(TipType.ChooseTip, ConfirmQuestion, 0, ConfirmLogoutId, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
        gameObject.SetActive(false);
    }

    public void ConfirmLogoutId()
    {
        if (HotFix()) return;
        MessageProcessor.Instance.ConfirmLogoutId(deleted =>
        {
            // If the deletion did not succeed, the user stays logged in.
            if (deleted) LoginManager.Instance.LoginOut();
        });
    }

    public void CloseClick()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        // The notice lies under this panel, so the back key has to close that next.
        SettingConsolidatedNode.CurrentSettingStatus = CurSettingStatus.LogoutId;
    }

    public void OpenAnim()
    {
        if (HotFix()) return;
        if (CommonAnimation)
        {
            CommonAnimation!.isFoward = true;
            CommonAnimation.Play();
        }
        gameObject.SetActive(true);
    }
}
