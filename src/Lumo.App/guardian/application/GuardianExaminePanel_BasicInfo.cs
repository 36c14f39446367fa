/*
 * Collects the applicant's basic fields into the record held by the node, which is shared by the
 * steps of the form. Text fields write on each change, while choices and long texts go through the
 * node's scroll selector and text window, whose callbacks update the record and then call
 * RefreshView. Next lets the base class save the draft and move on only when CheckFailure finds
 * nothing. Captions and the codes derived from them are written together, so the two stay in step.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The applicant's basic information: legal name, phone, shown name and the profile choices.</summary>
public sealed class GuardianExaminePanel_BasicInfo : GuardianExaminePanelBase
{
    public const string Unchosen = "请选择", Untyped = "请输入";
    public static IReadOnlyList<string> Sexes => ["男", "女"];
    public static IReadOnlyList<string> Constellations => ["金牛座", "天秤座", "天蝎座", "摩羯座", "巨蟹座", "双鱼座", "水瓶座", "白羊座", "射手座", "狮子座", "处女座", "双子座"];
    public static IReadOnlyList<string> Marriages => ["未婚", "已婚", "不展示"];
    /// <summary>
    /// Both ends of the year column are included: for a current year of 2024 the count is 2024 -
    /// 1953 + 1 = 72, running from 1953 to 2024.
    /// </summary>
    public const int FirstBirthYear = 1953;

    public RawImage? headIcon;
    public SceneObject? btnHead;
    public InputField? nameInput, phoneInput, nickNameInput;
    public SceneObject? btnSex, btnConstellation, btnAge, btnCity, btnMarry, btnSelfBrief, btnHellowWorld;
    public Text? sexText, constellationText, ageText, cityText, marryText, selfBriefText, hellowWorldText;

    /// <summary>
    /// Read through the node on each use, so handlers bound once in Init follow a record the node
    /// has replaced since, as its Open does. The node must be set.
    /// </summary>
    private GuardianExamineData Data => node!.data;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // Named methods rather than lambdas, because OnDestroyed has to pass the same handlers to
        // RemoveListener.
        if (nameInput) nameInput!.onValueChanged.AddListener(OnNameInput);
        if (phoneInput) phoneInput!.onValueChanged.AddListener(OnPhoneInput);
        if (nickNameInput) nickNameInput!.onValueChanged.AddListener(OnNickNameInput);
        Bind(btnHead, OnBtnHead);
        Bind(btnSex, OnBtnSex);
        Bind(btnConstellation, OnBtnConstellation);
        Bind(btnAge, OnBtnAge);
        Bind(btnCity, OnBtnCity);
        Bind(btnMarry, OnBtnMarry);
        Bind(btnSelfBrief, OnBtnSelfBrief);
        Bind(btnHellowWorld, OnBtnHellowWorld);
    }

    protected override void OnDestroyed()
    {
        if (nameInput) nameInput!.onValueChanged.RemoveListener(OnNameInput);
        if (phoneInput) phoneInput!.onValueChanged.RemoveListener(OnPhoneInput);
        if (nickNameInput) nickNameInput!.onValueChanged.RemoveListener(OnNickNameInput);
        base.OnDestroyed();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // Without an address nothing is loaded and the icon keeps the texture it has.
        if (!string.IsNullOrEmpty(Data.headUrl))
            MiscUtils.DownloadTextureOrGetLocal(Data.headUrl!, t => { if (headIcon) headIcon!.texture = t; }, null);
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        var d = Data;
        if (nameInput) nameInput!.text = d.familyName ?? "";
        if (phoneInput) phoneInput!.text = d.phoneNum ?? "";
        if (nickNameInput) nickNameInput!.text = d.nickName ?? "";
        Show(sexText, d.sex, Unchosen);
        Show(constellationText, d.constellation, Unchosen);
        Show(ageText, d.birthday, Unchosen);
        Show(cityText, d.city, Unchosen);
        Show(marryText, d.marry, Unchosen);
        // The two long texts are not echoed on the page: the label carries the prompt while the
        // field is null and goes blank once an answer is stored.
        if (selfBriefText) selfBriefText!.text = d.selfBrief is null ? Untyped : "";
        if (hellowWorldText) hellowWorldText!.text = d.hellowWorld is null ? Untyped : "";
    }

    public override void Next()
    {
        if (HotFix()) return;
        // A failed check returns before base.Next, so neither the draft is saved nor the page
        // changed.
        if (CheckFailure(Data) is { } tip)
        {
            Tip(tip);
            return;
        }
        base.Next();
    }

    /// <summary>The first failed check's tip, in the order the form asks; null when the step passes. The head picture is optional.</summary>
    public static string? CheckFailure(GuardianExamineData d)
    {
        // Emptiness is tested for all ten fields first, so the content and phone checks below
        // receive text with at least one character. Only null and zero length count as empty here;
        // a single space gets past this test.
        string?[] required = [d.familyName, d.phoneNum, d.nickName, d.sex, d.constellation, d.birthday, d.city, d.marry, d.selfBrief, d.hellowWorld];
        if (required.Any(string.IsNullOrEmpty)) return "必填项不可为空";
        if (RuntimeTool.IsIllicitContent(d.familyName)) return "姓名填写不规范";
        if (!RuntimeTool.IsRightTelNum(d.phoneNum)) return "手机号格式有误";
        if (RuntimeTool.IsIllicitContent(d.nickName)) return "昵称不得包含违禁词";
        return null;
    }

    /// <summary>The birthday columns' answer ("1990年", "05月") into age, month text and local-midnight timestamp.</summary>
    public static bool ApplyBirthday(GuardianExamineData d, IReadOnlyList<string> answer, int currentYear)
    {
        // An unreadable answer leaves all three birthday fields as they were.
        if (!TryBirthMonth(answer, out var date)) return false;
        // Age is the difference of the years alone: 1990 picked in 2024 gives 34 whichever month
        // was chosen.
        d.age = currentYear - date.Year;
        d.birthday = date.ToString("yyyy-MM", CultureInfo.InvariantCulture);
        d.birthdayTime = RuntimeTool.DateTime2TimeStamp(date);
        return true;
    }

    /// <summary>
    /// Turns the two picker captions into the first of that month at local midnight: "1990年" and
    /// "05月" lose their suffixes, parse to 1990 and 5, and give 1 May 1990. Returns false with a
    /// default date when a column is missing, not a number or out of range.
    /// </summary>
    public static bool TryBirthMonth(IReadOnlyList<string> answer, out DateTime date)
    {
        date = default;
        if (answer.Count < 2) return false;
        if (!int.TryParse(answer[0].Replace("年", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var year)) return false;
        if (!int.TryParse(answer[1].Replace("月", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var month)) return false;
        // The DateTime constructor throws for year 0 or month 13, so such values are turned into a
        // false result first.
        if (year < 1 || month is < 1 or > 12) return false;
        date = new DateTime(year, month, 1, 0, 0, 0, DateTimeKind.Local);
        return true;
    }

    /// <summary>Every year from 1953 to this one as "{0}年", and the months as "{0:00}月".</summary>
    public static ScrollSelectData BirthdayPicker(int currentYear) => new()
    {
        title = "生日",
        contents =
        [
            Enumerable.Range(FirstBirthYear, currentYear - FirstBirthYear + 1).Select(y => y.ToString(CultureInfo.InvariantCulture) + "年").ToList(),
            Enumerable.Range(1, 12).Select(m => m.ToString("00", CultureInfo.InvariantCulture) + "月").ToList(),
        ],
        selects = ["2000年", "01月"],
    };

    /// <summary>
    /// Typing changes only the record in memory; it reaches the preference store when the node
    /// saves the draft, on a passed step or a confirmed exit.
    /// </summary>
    public void OnNameInput(string text) => Data.familyName = text;
    public void OnPhoneInput(string text) => Data.phoneNum = text;
    public void OnNickNameInput(string text) => Data.nickName = text;

    /// <summary>A gallery picture shows at once; its address is taken only once the upload succeeded.</summary>
    public void OnBtnHead()
    {
        if (HotFix()) return;
        NativePhotosTool.Instance.GetPhotoTexture2D((Texture2D? texture) =>
        {
            if (texture is null || !this || !node) return;
            if (headIcon) headIcon!.texture = texture;
            // The time to the second keeps successive uploads under separate names; UploadImage
            // adds the application's folder in front and ".jpg" behind.
            var name = "Head/head_" + HostRuntime.Current.Clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            // Opened before the upload starts and closed in both callbacks; a path that skipped
            // the close would leave the loading display up.
            LoadingManager.Instance.Open(1, 0);
            node!.UploadImage(texture, name, url =>
            {
                LoadingManager.Instance.Close();
                // On failure headUrl keeps its former value although the new picture is already on
                // screen; the step can still pass, since CheckFailure does not ask for a head
                // picture.
                if (node) node!.data.headUrl = url;
            }, () =>
            {
                LoadingManager.Instance.Close();
                Tip("上传失败，请重试");
            });
        });
    }

    public void OnBtnSex() => Pick("性别", Sexes, "男", a =>
    {
        // The caption is what RefreshView shows and CheckFailure tests; the code beside it is
        // looked up from the same caption, so both must change together.
        Data.sex = a;
        Data.sexType = GuardianManager.GetSexTypeForTitle(a);
    });

    public void OnBtnConstellation() => Pick("星座", Constellations, "天秤座", a => Data.constellation = a);

    public void OnBtnAge()
    {
        if (HotFix()) return;
        var year = HostRuntime.Current.Clock.Now.Year;
        node?.OpenScrollSelect(BirthdayPicker(year), answer =>
        {
            if (!node) return;
            // The result is not needed: after a refused answer the record is unchanged and
            // RefreshView simply shows the earlier birthday again.
            ApplyBirthday(Data, answer, HostRuntime.Current.Clock.Now.Year);
            RefreshView();
        });
    }

    public void OnBtnCity() => Pick("城市", node ? node!.citys : [], "北京", a => Data.city = a);

    public void OnBtnMarry() => Pick("婚姻状况", Marriages, "未婚", a =>
    {
        Data.marry = a;
        Data.marryType = GuardianManager.GetMarryTypeForTitle(a);
    });

    public void OnBtnSelfBrief()
    {
        if (HotFix()) return;
        node?.OpenInfoInputWindow("自我介绍", "介绍一下你的经验、特长等，让大家更了解你。信息将展示在个人主页，请认真填写。", Data.selfBrief ?? "", text =>
        {
            Data.selfBrief = text;
            RefreshView();
        });
    }

    public void OnBtnHellowWorld()
    {
        if (HotFix()) return;
        node?.OpenInfoInputWindow("打招呼消息", "设置你的打招呼消息内容，可以在聊天时一键发送给他人。", Data.hellowWorld ?? "", text =>
        {
            Data.hellowWorld = text;
            RefreshView();
        });
    }

    /// <summary>
    /// Common path of the single-column choices: offers the captions with one preselected, hands
    /// the first answer to apply, then redraws. The captions are copied into a new list, so the
    /// selector does not hold the caller's list, such as the node's citys.
    /// </summary>
    private void Pick(string title, IReadOnlyList<string> captions, string preselect, Action<string> apply)
    {
        if (!node) return;
        node!.OpenScrollSelect(new ScrollSelectData { title = title, contents = [captions.ToList()], selects = [preselect] }, answer =>
        {
            // An empty answer leaves the record alone, and the node is tested again because the
            // answer arrives after this method has returned.
            if (answer.Count == 0 || !node) return;
            apply(answer[0]);
            RefreshView();
        });
    }

    private static Color ChosenColor => new(0x2B / 255f, 0x2D / 255f, 0x33 / 255f, 1);
    private static Color UnsetColor => new(0xA5 / 255f, 0xAA / 255f, 0xB6 / 255f, 1);

    private static void Show(Text? text, string? value, string unset)
    {
        if (!text) return;
        var empty = string.IsNullOrEmpty(value);
        text!.text = empty ? unset : value!;
        text.color = empty ? UnsetColor : ChosenColor;
    }

    /// <summary>
    /// Assigning onClick replaces the earlier handler, so binding a button again does not make one
    /// click act twice.
    /// </summary>
    private static void Bind(SceneObject? button, Action action)
    {
        if (button) PyxoEventListener.Get(button!)!.onClick = _ => action();
    }

    internal static void Tip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, "200000010", "200000012");
}
