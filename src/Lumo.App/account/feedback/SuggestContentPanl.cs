/*
 * Checks the suggestion form, uploads its contents and reports them to the server. Submit
 * validates and calls FeedBackSendMessage, which uploads the text, the log if chosen and the
 * pictures; the picture upload's callback sends the report, and ShowFeedBackData handles the
 * answer. The screenshot slots fill from left to right and empty from the right, tracked by two
 * indices that move together. Each slot reports its changes through delegates that are attached on
 * the first frame and dropped on destruction.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The suggestion form: text, phone number, up to four screenshots and, by choice, the app log. The
/// files go to object storage first; the report leaves from the picture upload's callback. What the
/// user wrote stays until a submission succeeds.
/// </summary>
public sealed class SuggestContentPanl : HotFixBaseInheritMono
{
    public const string TooShortTip = "意见不能少于5个字哦~";
    public const string PhoneTip = "手机号格式错误请重新输入";
    public const string SentTip = "意见提交成功";
    public const string FailedTip = "意见提交失败";
    public const string CountFormat = "已添加{0}/4张截图";
    public const int MinLength = 5;

    // Digits here are the ASCII ones: the number is a mainland mobile number.
    public const string PhonePattern = @"^(13[0-9]|14[01456879]|15[0-35-9]|16[2567]|17[0-8]|18[0-9]|19[0-35-9])\d{8}$";

    public FeedBackNode? FeedBackNode;
    public InputField? options;
    public InputField? contact;
    public Button? confirmBtn;
    public SceneObject? btnUploadErrorLog;
    public SceneObject? btnUpload;
    public SceneObject? btnUploadNo;
    public PictureUploader?[] PictureUploaders = [];
    public Text? TextPictureCurCount;
    /// <summary>
    /// Index of the next empty slot, which equals the number of pictures; it stays one above
    /// curPicUli.
    /// </summary>
    [NonSerialized] public int curBlankUli;
    /// <summary>
    /// Index of the last filled slot, -1 when there is none.
    /// </summary>
    [NonSerialized] public int curPicUli = -1;

    /// <summary>The JPG encoder of the screenshots; a test swaps it.</summary>
    [NonSerialized] public Func<Texture2D, byte[]> EncodeJpg = t => t.EncodeToJPG();

    // The text and number of the submission under way, as they were when it was sent.
    [NonSerialized] private string sendingText = "", sendingPhone = "";

    protected override void OnFirstFrame()
    {
        ConfirmBtnClick();
        ClearContent();
        SetInitPictureUploader();
    }

    /// <summary>The whole text must be the number: "$" alone would also let a final line break through.</summary>
    public static bool IsPhone(string? text) =>
        text is not null && Regex.Match(text, PhonePattern, RegexOptions.ECMAScript) is { Success: true } m && m.Length == text.Length;

    public void ConfirmBtnClick()
    {
        if (HotFix()) return;
        // Only binds the handlers, despite the method's name; the sending happens in Submit.
        if (confirmBtn) confirmBtn!.onClick.AddListener(Submit);
        if (btnUploadErrorLog) PyxoEventListener.Get(btnUploadErrorLog!)!.onClick = _ =>
        {
            // The two objects are the ticked and unticked look of the log choice. ClearContent
            // starts them in opposite states, so flipping both keeps exactly one visible.
            if (btnUpload) btnUpload!.SetActive(!btnUpload.activeSelf);
            if (btnUploadNo) btnUploadNo!.SetActive(!btnUploadNo.activeSelf);
        };
    }

    private static void Tip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, "200000010", "200000012");

    public void Submit()
    {
        if (HotFix()) return;
        var text = options ? options!.text : "";
        // Counts characters as typed, spaces included: four are refused and five pass. A missing
        // input field counts as empty text.
        if (text.Length < MinLength)
        {
            Tip(TooShortTip);
            return;
        }
        if (!IsPhone(contact ? contact!.text : ""))
        {
            Tip(PhoneTip);
            return;
        }
        FeedBackSendMessage();
        // Keeps a second tap from sending the same report while this one is under way.
        if (confirmBtn) confirmBtn!.interactable = false;
    }

    public void ClearContent()
    {
        if (HotFix()) return;
        if (btnUpload) btnUpload!.SetActive(true);
        if (btnUploadNo) btnUploadNo!.SetActive(false);
        if (options) options!.text = "";
        if (contact) contact!.text = "";
    }

    public void SetInitPictureUploader()
    {
        if (HotFix()) return;
        for (var i = 0; i < PictureUploaders.Length; i++)
        {
            if (PictureUploaders[i] is not { } slot || !slot) continue;
            // Only the first slot is visible at the start; each filled slot reveals the next.
            slot.gameObject.SetActive(i == 0);
            slot.Clear();
            DelegateManager.AddDelegate(ref slot.uploadPicture, UploadPicture, true);
            DelegateManager.AddDelegate(ref slot.deletePicture, DeletePicture, true);
        }
        SetPicCountText(0);
    }

    public void SetPicCountText(int count)
    {
        if (TextPictureCurCount) TextPictureCurCount!.text = string.Format(CultureInfo.InvariantCulture, CountFormat, count);
    }

    /// <summary>
    /// Returns null for an index out of range and for an empty or destroyed slot, so callers can
    /// pass -1 or one past the end without checking.
    /// </summary>
    private PictureUploader? Slot(int i) => i >= 0 && i < PictureUploaders.Length && PictureUploaders[i] is { } s && s ? s : null;

    /// <summary>
    /// Runs once per newly filled slot. From no picture (0, -1) the first gives (1, 0): slot 1
    /// appears and the count reads 1. The second gives (2, 1): slot 0 is frozen, slot 2 appears and
    /// the count reads 2. Freezing the earlier slot leaves only the last picture open to change.
    /// </summary>
    public void UploadPicture()
    {
        if (!this) return;
        curBlankUli++;
        curPicUli++;
        if (curPicUli >= 1) Slot(curPicUli - 1)?.Freeze(true);
        if (curBlankUli < PictureUploaders.Length) Slot(curBlankUli)?.gameObject.SetActive(true);
        SetPicCountText(curPicUli + 1);
    }

    public void DeletePicture()
    {
        if (!this) return;
        // Before the decrement the last index equals the count that will remain: with pictures in
        // slots 0 and 1 it is 1, and one picture is left.
        SetPicCountText(curPicUli - 1 < 0 ? 0 : curPicUli);
        Slot(curPicUli)?.Clear();
        curBlankUli--;
        curPicUli--;
        // The picture before the deleted one is now the last, so it may be changed again.
        Slot(curPicUli)?.Freeze(false);
        // Hides the blank slot after the one just emptied. With four slots, deleting the fourth
        // picture leaves the blank index at 3, and there is no later slot to hide.
        if (curBlankUli < PictureUploaders.Length - 1) Slot(curBlankUli + 1)?.gameObject.SetActive(false);
    }

    public void ClearAllUploader()
    {
        if (HotFix()) return;
        for (var i = 0; i < PictureUploaders.Length; i++)
        {
            if (Slot(i) is not { } slot) continue;
            slot.gameObject.SetActive(i == 0);
            // Must come before Clear: unfreezing shows the delete button, and Clear then hides it.
            slot.Freeze(false);
            slot.Clear();
        }
        curBlankUli = 0;
        curPicUli = -1;
        SetPicCountText(0);
    }

    public void FeedBackSendMessage()
    {
        if (HotFix()) return;
        // The fields stay editable during the upload, so the report later uses these copies and
        // matches the uploaded text file.
        sendingText = options ? options!.text : "";
        sendingPhone = contact ? contact!.text : "";
        var pictures = new List<byte[]?>();
        // Slots without a picture are passed over, so the list holds just the encoded pictures, in
        // slot order.
        foreach (var slot in PictureUploaders)
            if (slot && slot!.LoadTexture is { } texture) pictures.Add(EncodeJpg(texture));
        // One folder name, taken from the clock to the second, keeps the files of a submission
        // together.
        var folder = "FeedBack/" + Time.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var feed = "电话:" + "\n" + sendingPhone + "\n" + "意见:" + "\n" + sendingText;
        OSSUtils.UploadFileToOSS(Encoding.UTF8.GetBytes(feed), folder + "/Feed.txt", UploadFileType.Text, null);
        // The visible tick is itself the stored choice: the log file is sent only while this
        // object is active.
        if (btnUpload && btnUpload!.activeSelf)
            OSSUtils.UploadFileToOSS(Encoding.UTF8.GetBytes(LogUtils.GetLogStr()), folder + "/Log.txt", UploadFileType.Text, null);
        LogUtils.UploadAllLog();
        // Passes the report on: it can leave only when this upload returns the addresses of the
        // pictures.
        OSSUtils.UploadFilesToOSS(pictures, folder + "/Image", "Feed", "jpg", UploadFileType.JPG, UploadJpg2ServerResult);
    }

    public void UploadJpg2ServerResult(List<string> urls)
    {
        if (HotFix([urls])) return;
        MessageProcessor.Instance.ReportFeedback(sendingText, urls, sendingPhone, FeedbackType.ProductProposal, ShowFeedBackData);
    }

    /// <summary>Success closes the page and empties the form; a failure keeps everything the user entered.</summary>
    public void ShowFeedBackData(bool ok)
    {
        if (HotFix([ok])) return;
        // Shown before the check on the panel, so the user learns the result even if the form is
        // gone by then.
        Tip(MultilingualManager.GetTextDescribeFromId(ok ? SentTip : FailedTip)!);
        if (!this) return;
        if (ok)
        {
            if (FeedBackNode) FeedBackNode!.Close();
            ClearContent();
            ClearAllUploader();
        }
        else if (confirmBtn) confirmBtn!.interactable = true;
    }

    /// <summary>
    /// Drops the delegates from the slots that still exist, so none can call back into the
    /// destroyed form.
    /// </summary>
    public void DestroyUploader()
    {
        foreach (var slot in PictureUploaders)
        {
            if (!slot) continue;
            slot!.uploadPicture = null;
            slot.deletePicture = null;
        }
    }

    protected override void OnDestroyed() => DestroyUploader();
}
