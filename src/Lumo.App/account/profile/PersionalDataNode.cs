/*
 * Shows the user's profile, lets it be edited in place and saves it on the way out. Init wires the
 * controls, and Open clears the flags and fills the labels through Refresh. Accepted edits go to
 * UserInfoModel and set isSomethingChange. Close waits for a running head-picture upload, closes
 * at once when nothing changed, and otherwise goes through SaveBtnClick and
 * SendMessageReserUserInfo; ResetUserInfoBack then receives the answer and closes on success. The
 * flags saving, closeAfterUpload and saveAfterUpload carry the state between these steps.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Protocol;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>
/// The profile page: every edit goes into the current-user model at once; leaving after an edit sends
/// the whole profile and closes when the server took it. A refused or failed save keeps the page open
/// with its changes and says why, so leaving again sends again.
/// </summary>
public sealed partial class PersionalDataNode : Node
{
    /// <summary>
    /// None means that no sheet is open. A picker must not use it, since PhysicalClose excludes
    /// that value.
    /// </summary>
    public enum CurPersonalData { None = 0, SelectSex = 1, Marriage = 2, Education = 3, Profession = 4, AgeSection = 5 }

    public SceneObject? headImgBtn, nickBtn, adressBtn, sexBtn, MarriageBtn, EducationBtn, ProffesionBtn, ageSectionBtn;
    public Image? headImg;
    public InputField? nickName;
    public InputField? address;
    public Text? sexText, marriageText, educationText, proffisionText, ageSectionText, cityText;

    public SceneObject? SelectSex, closeSex, confimBtnSex;
    /// <summary>
    /// Entry n of an option list has to be the text of pager item n, because ItemOf and
    /// ConfirmPicker use one index for both.
    /// </summary>
    public List<Text> sexTxt = new();
    public FScrollPage? sexFsroll;
    public UISwitchAnimation? sexAnim;
    public SceneObject? Marriage, cloesMarriage, confimBtnMarriage;
    public List<Text> marriageTxt = new();
    public FScrollPage? marriageFsroll;
    public UISwitchAnimation? marriageAnim;
    public SceneObject? education, closeEducation, confimBtnEducation;
    public List<Text> educationTxt = new();
    public FScrollPage? educationFsroll;
    public UISwitchAnimation? educationAnim;
    public SceneObject? proffesion, closeProffesion, confimBtnProffesion;
    public List<Text> proffisionTxt = new();
    public FScrollPage? proffesionFsroll;
    public UISwitchAnimation? proffesionAnim;
    public SceneObject? ageSection, closeAgeSection, confimBtnAgeSection;
    public List<Text> ageSectionTxt = new();
    public FScrollPage? ageSectionFscorll;
    public UISwitchAnimation? ageSectionAnim;

    public const int NickNameLimit = 15;
    public const int CityLimit = 20;
    public const string NickNameTip = "超出文本限制请保证在15个字符之内或者文本有敏感词汇！";
    public const string CityTip = "文本有敏感词汇，或字符数超过20";
    public const string SaveOkTip = "个人资料保存成功！";
    public const string SaveFailedTip = "个人资料保存失败，请稍后再试";
    public const string SaveRefusedTip = "昵称或城市不符合要求，请修改后再保存";
    public const string PleaseChoose = "请选择";
    /// <summary>
    /// Counted from the start of the exit animation; the panel is switched off after it, so the
    /// animation has to fit within this time to be seen whole.
    /// </summary>
    public const float PickerCloseDelay = 0.25f;
    public const float PagerMoveDelay = 0.15f;

    [NonSerialized] public CurPersonalData _curPersonalData;
    /// <summary>
    /// Decides in Close whether a save is needed. A failed save leaves it set, which is why leaving
    /// again sends again.
    /// </summary>
    [NonSerialized] public bool isSomethingChange;
    [NonSerialized] public bool isChangeHeadInfo;
    [NonSerialized] public bool isCanPlay;
    [NonSerialized] public long birthdayNum;
    [NonSerialized] private Routine? loopPlay;
    // Sent and not answered yet: another back press must not send again.
    [NonSerialized] private bool saving;
    /// <summary>
    /// The reason given for the latest failed save. It is emptied before each send so that an old
    /// reason is not told for a new failure.
    /// </summary>
    [NonSerialized] private ErrorCode? refusal;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (headImgBtn) PyxoEventListener.Get(headImgBtn!)!.onClick = _ => NodeManager.OpenNode<PhotoPickMenuNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (nickName) nickName!.onEndEdit.AddListener(NickNameEndEdit);
        if (address) address!.onEndEdit.AddListener(AddressEndEdit);
        foreach (var p in Pickers())
        {
            var picker = p;
            Tap(picker.OpenControl, () => OpenPicker(picker));
            Tap(picker.CloseControl, () => ClosePickerDelay(picker));
            // The dimmed area around the sheet closes it too.
            Tap(picker.Panel?.transform.Find("Mask")?.gameObject, () => ClosePickerDelay(picker));
            Tap(picker.ConfirmControl, () => ConfirmPicker(picker));
            if (picker.Pager) picker.Pager!.Init(0);
        }
    }

    private static void Tap(SceneObject? target, Action action)
    {
        // Controls that are not set are skipped. The handler is assigned, not added, so a target
        // has one action and a later Tap replaces it.
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // Flags from an earlier visit must not survive: a leftover saving would make
        // SendMessageReserUserInfo return without sending.
        isSomethingChange = false;
        saving = false;
        closeAfterUpload = saveAfterUpload = false;
        if (UserInfoModel.Data is { } data) Refresh(data);
        _curPersonalData = CurPersonalData.None;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    /// <summary>Fills every read-out from the record.</summary>
    public void Refresh(UserInfoData data)
    {
        if (HotFix([data])) return;
        if (!this) return;
        // The whole name: a width-cut text here would be saved as the new name once editing ends.
        if (nickName) nickName!.text = data.nickName;
        if (address) address!.text = data.city;
        SetHeadImg(data.avatar);
        SetSexText(data.sex);
        SetProfessDataValue(data.profession);
        SetEducationDataValue(data.education);
        // Taken from the model, not from the record passed in, unlike the other values.
        SetageSectionDataValue(UserInfoModel.AgeSection);
        SetMarryTxt(data.marry);
    }

    public void SetSomethingChangeStatus(bool changed) => isSomethingChange = changed;

    public void SetHeadImg(Sprite? sprite)
    {
        // Without a sprite the picture and the placeholder glyph stay as they are.
        if (!headImg || sprite is null) return;
        headImg!.sprite = sprite;
        headImg.color = Color.white;
        // The placeholder glyph sits on the empty disc only.
        if (headImg.transform.Find("Glyph") is { } glyph) glyph.gameObject.SetActive(false);
    }

    /// <summary>Shows the picture and, when asked, uploads it now and once more half a second later.</summary>
    public void SetHeadImg(Sprite? sprite, bool isChangeHeadInfo)
    {
        if (HotFix([sprite, isChangeHeadInfo])) return;
        SetHeadImg(sprite);
        this.isChangeHeadInfo = isChangeHeadInfo;
        isCanPlay = isChangeHeadInfo;
        if (!isChangeHeadInfo) return;
        PhotoPickTools.Instance.UploadAndModifyAvatar();
        // A second picture within the half second stops the pending repeat, so only the latest
        // one's repeat runs.
        if (loopPlay is not null) Main.Instance?.StopRoutine(loopPlay);
        loopPlay = Main.Instance?.StartRoutine(LoopPlay());
    }

    public IEnumerator LoopPlay()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        // Cleared before the page test, so the field does not keep a routine that is already
        // finishing.
        loopPlay = null;
        if (!this) yield break;
        PhotoPickTools.Instance.UploadAndModifyAvatar();
        isCanPlay = false;
    }

    public void SetBirthday(int year, int month, int day)
    {
        // The numbers are not padded: 1990, 1, 5 shows "1990-1-5". The age section is shown in
        // this same label, so whichever is written last is seen.
        if (ageSectionText) ageSectionText!.text = string.Format("{0}-{1}-{2}", year, month, day);
    }

    /// <summary>
    /// A text without an entry in the language table is shown as it stands.
    /// </summary>
    private static string Tx(string text) => MultilingualManager.GetTextDescribeFromId(text) ?? text;

    public void SetSexText(Sex sex)
    {
        var text = sex switch { Sex.Default => "保密", Sex.Female => "女", Sex.Male => "男", _ => null };
        // A value without a matching case is logged and the label keeps its former text.
        if (text is null) { LogUtils.Log("未匹配到性别！", true); return; }
        if (sexText) sexText!.text = Tx(text);
    }

    public void SetMarryTxt(Marry marry)
    {
        var text = marry switch { Marry.No => "未婚", Marry.Yes => "已婚", Marry.Love => "恋爱中", _ => null };
        if (text is null) { LogUtils.Log("未匹配到属性！", true); return; }
        if (marriageText) marriageText!.text = text;
    }

    public void SetProfessDataValue(string? text)
    {
        // Both an empty value and "0" mean that nothing was chosen yet, so the prompt is shown.
        if (proffisionText) proffisionText!.text = Tx(string.IsNullOrEmpty(text) || text == "0" ? PleaseChoose : text);
    }

    public void SetEducationDataValue(string? text)
    {
        if (educationText) educationText!.text = Tx(string.IsNullOrEmpty(text) || text == "0" ? PleaseChoose : text);
    }

    public void SetageSectionDataValue(string? text)
    {
        // Here the unset mark is the word "未设置", compared after translation; "0" is not treated as
        // unset as it is for profession and education.
        var shown = string.IsNullOrEmpty(text) || Tx(text) == "未设置" ? PleaseChoose : text;
        shown = Tx(shown);
        HostRuntime.Current.Log.Log(shown);
        if (ageSectionText) ageSectionText!.text = shown;
    }

    public void NickNameEndEdit(string text)
    {
        if (HotFix([text])) return;
        LogUtils.Log("nickName编辑结束： " + text, true);
        if (EndEdit(nickName, text, NickNameLimit, NickNameTip, UserInfoModel.NickName))
            UserInfoModel.Instance.UpdateNickName(text);
    }

    public void AddressEndEdit(string text)
    {
        if (HotFix([text])) return;
        LogUtils.Log(text, true);
        if (EndEdit(address, text, CityLimit, CityTip, UserInfoModel.City))
            UserInfoModel.Instance.UpdateUserAddress(text);
    }

    /// <summary>True when the text may replace the model's value; a refused text is cut in the input and not stored.</summary>
    private bool EndEdit(InputField? input, string text, int limit, string tip, string current)
    {
        text ??= "";
        // Written without notification, so that setting the text does not raise the input's own
        // change event.
        if (input) input!.SetTextWithoutNotify(text);
        // Length counts UTF-16 units, so many emoji take two. With a limit of 15, a text of 15
        // passes and one of 16 is refused.
        if (RuntimeTool.IsIllicitContent(text) || text.Length > limit)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, tip, 0, null, null, "200000010", "200000012");
            // An 18-character name is cut to its first 15; a text refused only for its words stays
            // in full. Either way the input may now differ from the model.
            if (input) input!.SetTextWithoutNotify(text.Length > limit ? text[..limit] : text);
            return false;
        }
        // Ending an edit without a change must not set the flag, or leaving would send a profile
        // that is the same.
        if (text == current) return false;
        SetSomethingChangeStatus(true);
        return true;
    }

    /// <summary>
    /// Expects the wording of the option sheet. The shorter "男" and "女" that SetSexText displays
    /// would both give Sex.Default.
    /// </summary>
    public static Sex getSex(string text) => text switch
    {
        "男生" => Sex.Male,
        "女生" => Sex.Female,
        _ => Sex.Default,
    };

    /// <summary>
    /// Matches the option texts exactly; other wording becomes Marry.Default.
    /// </summary>
    public static Marry getMarray(string text) => text switch
    {
        "已婚" => Marry.Yes,
        "未婚" => Marry.No,
        "恋爱中" => Marry.Love,
        _ => Marry.Default,
    };

    // ---- leaving ------------------------------------------------------------------------

    public override void PhysicalClose()
    {
        if (HotFix()) return;
        // While a sheet is open, back closes only the sheet. During the close delay the state is
        // still set, so a press then is also taken by the sheet.
        if (Pickers().FirstOrDefault(p => p.State == _curPersonalData && p.State != CurPersonalData.None) is { } open)
        {
            ClosePickerDelay(open);
            return;
        }
        base.PhysicalClose();
    }

    public override void Close()
    {
        if (HotFix()) return;
        // A head picture on its way may still change the profile: leaving waits for its answer.
        if (HeadUploading)
        {
            closeAfterUpload = true;
            return;
        }
        // Nothing to send, so base.Close is called directly and no request is made.
        if (!isSomethingChange)
        {
            base.Close();
            return;
        }
        // The page does not close here; ResetUserInfoBack does that once the server has accepted
        // the profile.
        SaveBtnClick();
    }

    /// <summary>The head picture's upload answered (either way): a leave or a save that waited for it goes on.</summary>
    public void HeadUploadEnded()
    {
        if (!this) return;
        // A waiting leave comes before a waiting save, because Close sends the profile itself when
        // something changed. The flags are cleared first, since Close may set closeAfterUpload
        // again if another upload is running.
        if (closeAfterUpload)
        {
            closeAfterUpload = saveAfterUpload = false;
            Close();
        }
        else if (saveAfterUpload)
        {
            saveAfterUpload = false;
            SendMessageReserUserInfo();
        }
    }

    /// <summary>
    /// Requests parked while a head picture is uploading: Close sets the first,
    /// SendMessageReserUserInfo the second. HeadUploadEnded carries them out, and Open drops them.
    /// </summary>
    [NonSerialized] private bool closeAfterUpload, saveAfterUpload;

    /// <summary>
    /// No existing PhotoPickTools counts as no upload.
    /// </summary>
    private static bool HeadUploading => PersistentBridge.Find<PhotoPickTools>() is { } tools && tools && tools.Uploading;

    public void SaveBtnClick()
    {
        if (HotFix()) return;
        // With an empty name in the input nothing is sent, and as Close ends here too, the page
        // stays open.
        if (nickName && string.IsNullOrEmpty(nickName!.text)) return;
        SendMessageReserUserInfo();
    }

    public void SendMessageReserUserInfo()
    {
        if (HotFix()) return;
        if (saving || UserInfoModel.Data is not { } data) return;
        // The record gets the new head's address only with the upload's answer.
        if (HeadUploading)
        {
            saveAfterUpload = true;
            return;
        }
        // The input is tested, not the model, because EndEdit leaves a refused text standing there
        // without storing it. Such a text holds back the save until it is changed.
        if (RuntimeTool.IsIllicitContent(nickName ? nickName!.text : data.nickName)) return;
        isChangeHeadInfo = false;
        // Set before the request goes out, so that an answer arriving during the call would still
        // be the last to write it.
        saving = true;
        refusal = null;
        // The reason arrives through a callback of its own and has to be in refusal before
        // ResetUserInfoBack runs, or the general failure text is shown.
        MessageProcessor.Instance.ReportReserUserInfo(data, ResetUserInfoBack, code => refusal = code);
    }

    public void ResetUserInfoBack(bool ok)
    {
        if (HotFix([ok])) return;
        // Cleared for either answer; otherwise no further save could be sent after a failure.
        saving = false;
        if (!ok)
        {
            // The page stays with its changes; the server's reason, when it gave one, is told.
            TipManager.Instance.OpenTip(TipType.SimpleTip, RefusalText(refusal), 0, null, null, "200000010", "200000012");
            return;
        }
        TipManager.Instance.OpenTip(TipType.SimpleTip, SaveOkTip, 0, null, null, "200000010", "200000012");
        isSomethingChange = false;
        // Goes to base.Close because this class's own Close would check for uploads and changes
        // again. The success tip above appears even if the page is already gone.
        if (this) base.Close();
    }

    /// <summary>What a refused or failed save says: a profile the server's rules refuse, or a save that did not get through.</summary>
    public static string RefusalText(ErrorCode? code) => code is ErrorCode.ErrorParamError or ErrorCode.ErrorProtoParamNotEnough ? SaveRefusedTip : SaveFailedTip;
}
