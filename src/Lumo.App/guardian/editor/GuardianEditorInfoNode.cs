/*
 * Lets an approved guardian edit the profile one field at a time. OpenNode stores the profile and
 * opens the page; Init binds the buttons and prepares the windows. Each button opens a window,
 * picker or photo chooser whose callback, after an upload where a picture is involved, ends in
 * Change. Change edits a copy, makes it the current profile and calls Report, which sends the
 * whole of it. The page shows a new value at once, and a refusal puts the earlier profile back
 * unless a later change has replaced it.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// An approved guardian's profile editor: every change goes to the server at once with the whole
/// profile, and is kept only once the server took it.
/// </summary>
public sealed class GuardianEditorInfoNode : Node
{
    /// <summary>
    /// Saved tells the user that a change appears on the public page only after review, so the
    /// server's yes means accepted and not yet published.
    /// </summary>
    public const string Saved = "修改成功，审核通过后会展示在守护者主页中", NotSaved = "修改失败，请稍后再试";
    public const string NoCertificate = "立即认证", Certified = "心理咨询师";

    /// <summary>
    /// Keeps the profile as a service of the current host runtime, so it outlives the page, and an
    /// answer that comes after the page is gone can still roll it back.
    /// </summary>
    private sealed class Slot { public GuardianEditorData data = new(); }

    /// <summary>The profile being edited, set by <see cref="OpenNode"/> before the page opens.</summary>
    public static GuardianEditorData data
    {
        get => HostRuntime.Current.GetService(static _ => new Slot()).data;
        set => HostRuntime.Current.GetService(static _ => new Slot()).data = value;
    }

    public ScrollSelect? scrollSelect;
    public GuardianEditorInfo_CustomTagWindow? customTagWindow;
    public GuardianEditorInfo_CertificationWindow? certificationWindow;
    /// <summary>
    /// Refilled by InitConfig. Pick copies it for each opening, so the picker does not share this
    /// list.
    /// </summary>
    [NonSerialized] public readonly List<string> citys = new();
    public RawImage? headIcon;
    public SceneObject? btnHead, btnNickName, btnConstellation, btnBirthday, btnCity, btnMarry, btnCustomTag, btnVoiceSelf, btnSelfBrief, btnHellowWorld, btnCertification;
    public Text? nickNameText, constellationText, birthdayText, cityText, marryText, certificationText;
    /// <summary>The shared text and voice windows, made under the page when it is set up.</summary>
    [NonSerialized] public InfoInputWindow? infoInputWindow;
    [NonSerialized] public GuradianEditorInfo_VoiceSelfWindow? voiceBriefWindow;

    public static void OpenNode(GuardianInfo profile)
    {
        // The profile must be in place first, because the page's Open reads headUrl from it.
        data = GuardianManager.CoverData(profile);
        NodeManager.OpenNode<GuardianEditorInfoNode>(false, DefaultNodeDirectoryPath);
    }

    private const string DefaultNodeDirectoryPath = NodeManager.DefaultNodeDirectoryPath;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        Bind(btnHead, OnBtnHead);
        Bind(btnNickName, OnBtnNickName);
        Bind(btnConstellation, OnBtnConstellation);
        Bind(btnBirthday, OnBtnAge);
        Bind(btnCity, OnBtnCity);
        Bind(btnMarry, OnBtnMarry);
        Bind(btnCustomTag, OnBtnCustomTag);
        Bind(btnVoiceSelf, OnBtnVoiceBrief);
        Bind(btnSelfBrief, OnBtnSelfBrief);
        Bind(btnHellowWorld, OnBtnHellowWorld);
        Bind(btnCertification, OnBtnCertification);
        if (scrollSelect) scrollSelect!.Init();
        if (customTagWindow) { customTagWindow!.node = this; customTagWindow.Init(); }
        // The certificate window uploads through node; without this link its save button would
        // send nothing.
        if (certificationWindow) { certificationWindow!.node = this; certificationWindow.Init(); }
        infoInputWindow = InfoInputWindow.Load(rectTransform);
        // Null when the layout cannot be loaded; OpenVoiceBriefWindow then does nothing and the
        // rest of the page still works.
        voiceBriefWindow = GuradianEditorInfo_VoiceSelfWindow.Load(rectTransform);
        InitConfig();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // A profile with no picture address leaves the icon as the layout has it.
        if (!string.IsNullOrEmpty(data.headUrl))
            MiscUtils.DownloadTextureOrGetLocal(data.headUrl, ShowHead, null);
    }

    /// <summary>
    /// Writes the captions from data, so it has to run after data is replaced: Report calls it for
    /// the new value and again after a refusal.
    /// </summary>
    public override void RefreshView()
    {
        if (HotFix()) return;
        var d = data;
        Show(nickNameText, d.nickName, GuardianExaminePanel_BasicInfo.Untyped);
        Show(marryText, d.marry, GuardianExaminePanel_BasicInfo.Unchosen);
        Show(constellationText, d.constellation, GuardianExaminePanel_BasicInfo.Unchosen);
        Show(birthdayText, d.birthday, GuardianExaminePanel_BasicInfo.Unchosen);
        Show(cityText, d.city, GuardianExaminePanel_BasicInfo.Unchosen);
        // The stored reference alone decides the caption: an empty one invites the user to
        // certify, any other shows the counsellor title.
        if (certificationText) certificationText!.text = string.IsNullOrEmpty(d.certificationUrl) ? NoCertificate : Certified;
    }

    /// <summary>
    /// Sends the whole profile after a change; a refusal puts <paramref name="before"/> back.
    /// The success tip waits for the server's answer.
    /// </summary>
    public void Report(GuardianEditorData before)
    {
        // The number is this method's parameter count and the array repeats the parameters in
        // order, as in the other HotFixFor calls here; a changed signature needs both changed.
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [before]); return; }
        RefreshView();
        // Remembers which object was sent, so that the answer can tell whether it is still the
        // current profile.
        var sent = data;
        MessageProcessor.Instance.ReportEditGuardianInfo(sent, ok =>
        {
            if (ok)
            {
                GuardianExaminePanel_BasicInfo.Tip(Saved);
                return;
            }
            // Suppose A was changed to B and then to C while B was still being judged. A refusal
            // of B finds C in data and leaves it there; had B still been current, A would come
            // back.
            if (ReferenceEquals(data, sent)) data = before;
            // Only the redraw needs a living page. The rollback and the tip happen without one,
            // since the profile is not the page's own.
            if (this) RefreshView();
            GuardianExaminePanel_BasicInfo.Tip(NotSaved);
        });
    }

    /// <summary>Applies a change to a copy, which becomes the profile and is reported.</summary>
    public void Change(Action<GuardianEditorData> change)
    {
        // Report needs the earlier object unaltered as its way back, so the change is applied to a
        // copy; editing data in place would leave nothing to restore.
        var before = data;
        var next = Copy(before);
        change(next);
        data = next;
        Report(before);
    }

    /// <summary>
    /// Every field has to be listed here: one added to GuardianEditorData but not copied would fall
    /// back to its default at the next edit of any field and be sent that way. Both lists are
    /// duplicated, so a change to the copy's tags cannot reach the earlier profile.
    /// </summary>
    public static GuardianEditorData Copy(GuardianEditorData d) => new()
    {
        nickName = d.nickName, headUrl = d.headUrl, birthdayTime = d.birthdayTime, city = d.city, marryType = d.marryType,
        constellation = d.constellation, selfBrief = d.selfBrief, voiceBriefUrl = d.voiceBriefUrl, voiceBriefLength = d.voiceBriefLength,
        certificationUrl = d.certificationUrl, hellowWorld = d.hellowWorld, customTags = [.. d.customTags], serviceFunction = [.. d.serviceFunction],
        serviceStaus = d.serviceStaus, age = d.age, birthday = d.birthday, marry = d.marry,
    };

    public void OnBtnHead()
    {
        if (HotFix()) return;
        NativePhotosTool.Instance.GetPhotoTexture2D((Texture2D? texture) =>
        {
            // No texture means there is nothing to upload, and the page may have been destroyed
            // while the user was choosing.
            if (texture is null || !this) return;
            ShowHead(texture);
            // The time down to the second keeps pictures taken at different seconds apart.
            // UploadImage adds the folder in front and ".jpg" behind, so the name carries neither.
            UploadImage(texture, "Head/head_" + HostRuntime.Current.Clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture),
                url => Change(d => d.headUrl = url));
        });
    }

    public void OnBtnNickName() => OpenInfoInputWindow("昵称", "", data.nickName, text => Change(d => d.nickName = text));

    public void OnBtnConstellation() => Pick("星座", GuardianExaminePanel_BasicInfo.Constellations, "天秤座", a => Change(d => d.constellation = a));

    public void OnBtnCity() => Pick("城市", citys, "北京", a => Change(d => d.city = a));

    public void OnBtnMarry() => Pick("婚姻状况", GuardianExaminePanel_BasicInfo.Marriages, "未婚", a => Change(d =>
    {
        // The caption and its type describe the same answer and are set in one change, so the text
        // on the page and the type sent to the server agree.
        d.marry = a;
        d.marryType = GuardianManager.GetMarryTypeForTitle(a);
    }));

    /// <summary>The birthday picker; the age shown stays as the profile was built.</summary>
    public void OnBtnAge()
    {
        if (HotFix()) return;
        OpenScrollSelect(GuardianExaminePanel_BasicInfo.BirthdayPicker(HostRuntime.Current.Clock.Now.Year), answer =>
        {
            // An answer that gives no valid birth month ends here, with nothing changed and
            // nothing sent.
            if (!GuardianExaminePanel_BasicInfo.TryBirthMonth(answer, out var date)) return;
            Change(d =>
            {
                // The text keeps year and month only, while the timestamp comes from the full date
                // value; both are set from the same date so they cannot disagree.
                d.birthday = date.ToString("yyyy-MM", CultureInfo.InvariantCulture);
                d.birthdayTime = RuntimeTool.DateTime2TimeStamp(date);
            });
        });
    }

    public void OnBtnCustomTag()
    {
        if (HotFix()) return;
        OpenCustomTagWindow(data.customTags, tags => Change(d => d.customTags = tags));
    }

    /// <summary>The voice window answers with the address and the length in seconds; saving without a new recording returns what it was given.</summary>
    public void OnBtnVoiceBrief()
    {
        if (HotFix()) return;
        OpenVoiceBriefWindow(data.voiceBriefUrl, data.voiceBriefLength, answer =>
        {
            // Expects the address first and whole seconds second, such as "12" for twelve seconds.
            // A shorter answer or one that is not a number is dropped before the profile is
            // touched.
            if (answer.Count < 2 || !int.TryParse(answer[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return;
            Change(d =>
            {
                d.voiceBriefUrl = answer[0];
                d.voiceBriefLength = seconds;
            });
        });
    }

    /// <summary>
    /// RefreshView has no caption for this field; the saved text is seen again when the window is
    /// next opened with it.
    /// </summary>
    public void OnBtnSelfBrief() => OpenInfoInputWindow("自我介绍", "介绍一下你的经验、特长等，让大家更了解你。信息将展示在个人主页，请认真填写。", data.selfBrief,
        text => Change(d => d.selfBrief = text));

    public void OnBtnHellowWorld() => OpenInfoInputWindow("打招呼消息", "设置你的打招呼消息内容，可以在聊天时一键发送给他人。", data.hellowWorld,
        text => Change(d => d.hellowWorld = text));

    public void OnBtnCertification()
    {
        if (HotFix()) return;
        // The value that comes back is the private store's reference, and storing it is what
        // switches the page's caption to certified.
        OpenCertificationWindow(data.certificationUrl, url => Change(d => d.certificationUrl = url));
    }

    public void OpenInfoInputWindow(string title, string describe, string? text, Action<string> callback)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [title, describe, text, callback]); return; }
        if (!infoInputWindow) return;
        // One window serves the nickname, the introduction and the greeting, so its data and
        // action are both replaced before Open; a leftover action would write the text into
        // another field.
        infoInputWindow!.data = new InfoInputData { title = title, des = describe, inputValue = text ?? "" };
        infoInputWindow.action = callback;
        // Moves the window behind its siblings in order, which draws it on top of them.
        infoInputWindow.transform.SetAsLastSibling();
        infoInputWindow.Open();
    }

    public void OpenVoiceBriefWindow(string? url, int length, Action<List<string>> callback)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [url, length, callback]); return; }
        if (!voiceBriefWindow) return;
        // Set before Open, which starts loading the sound from url. A missing address becomes
        // empty, and the window then loads nothing.
        voiceBriefWindow!.url = url ?? "";
        voiceBriefWindow.length = length;
        voiceBriefWindow.action = callback;
        voiceBriefWindow.transform.SetAsLastSibling();
        voiceBriefWindow.Open();
    }

    public void OpenScrollSelect(ScrollSelectData selectData, Action<List<string>> callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [selectData, callback]); return; }
        if (!scrollSelect) return;
        // Constellation, city, marriage and birthday share this picker, so data and callback must
        // change together before it opens.
        scrollSelect!.data = selectData;
        scrollSelect.selectAction = callback;
        scrollSelect.Open();
    }

    public void OpenCustomTagWindow(List<GuardianTagEnum> current, Action<List<GuardianTagEnum>> callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [current, callback]); return; }
        if (!customTagWindow) return;
        // The window gets its own list, so nothing it does can alter the profile before a save.
        customTagWindow!.current = [.. current];
        customTagWindow.selectAction = callback;
        customTagWindow.gameObject.SetActive(true);
        customTagWindow.Open();
    }

    public void OpenCertificationWindow(string? url, Action<string> callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [url, callback]); return; }
        if (!certificationWindow) return;
        certificationWindow!.url = url;
        certificationWindow.action = callback;
        certificationWindow.gameObject.SetActive(true);
        certificationWindow.Open();
    }

    public void InitConfig()
    {
        if (HotFix()) return;
        // Emptied first so that running this again does not list the cities twice.
        citys.Clear();
        citys.AddRange(CityConfig.Cities());
    }

    /// <summary>A picture as JPG under the editor's folder; the callback gets its address, <paramref name="failed"/> runs on failure.</summary>
    public void UploadImage(Texture2D texture, string name, Action<string>? callback, Action? failed = null)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [texture, name, callback, failed]); return; }
        // Covers the page during the upload. Both callbacks must close it, and they do so before
        // anything else, so a callback that opens something is not hidden under it.
        LoadingManager.Instance.Open(1, 0);
        Resources.OSSUtils.UploadFileToOSS(texture.EncodeToJPG(), "GuardianEditorExamineInfo/" + name + ".jpg", Resources.UploadFileType.JPG, url =>
        {
            LoadingManager.Instance.Close();
            callback?.Invoke(url);
        }, () =>
        {
            LoadingManager.Instance.Close();
            GuardianExaminePanel_BasicInfo.Tip(GuardianExaminePanel_IDCard.UploadFailed);
            failed?.Invoke();
        });
    }

    /// <summary>A certificate as JPG to the private store under the editor's folder; the callback gets its reference.</summary>
    public void UploadPrivateImage(Texture2D texture, string name, Action<string>? callback)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [texture, name, callback]); return; }
        LoadingManager.Instance.Open(1, 0);
        // Differs from UploadImage in the store used and in what comes back: a reference, not a
        // public address. After a failure only the tip is shown and the callback does not run, so
        // the caller's state stays as it was.
        Resources.OSSUtils.UploadPrivateFileToOSS(texture.EncodeToJPG(), "GuardianEditorExamineInfo/" + name + ".jpg", Resources.UploadFileType.JPG, reference =>
        {
            LoadingManager.Instance.Close();
            callback?.Invoke(reference);
        }, () =>
        {
            LoadingManager.Instance.Close();
            GuardianExaminePanel_BasicInfo.Tip(GuardianExaminePanel_IDCard.UploadFailed);
        });
    }

    private void ShowHead(Texture2D texture)
    {
        if (!headIcon) return;
        headIcon!.texture = texture;
        // White is the neutral tint; another colour set in the layout would discolour the photo.
        headIcon.color = Color.white;
    }

    /// <summary>
    /// Opens the picker with a single column, so the chosen caption is the answer's first entry. An
    /// empty answer applies nothing and sends nothing.
    /// </summary>
    private void Pick(string title, IReadOnlyList<string> captions, string preselect, Action<string> apply) =>
        OpenScrollSelect(new ScrollSelectData { title = title, contents = [captions.ToList()], selects = [preselect] }, answer =>
        {
            if (answer.Count > 0) apply(answer[0]);
        });

    private static void Show(Text? text, string? value, string unset)
    {
        if (text) text!.text = string.IsNullOrEmpty(value) ? unset : value!;
    }

    private static void Bind(SceneObject? button, Action action)
    {
        // Assigning the handler replaces an earlier one, so binding again does not make one click
        // act twice. A button the layout lacks is skipped.
        if (button) PyxoEventListener.Get(button!)!.onClick = _ => action();
    }
}
