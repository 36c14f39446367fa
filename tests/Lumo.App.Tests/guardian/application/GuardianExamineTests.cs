/*
 * Checks the guardian application form without a server: which page a state opens, how leaving and
 * drafts behave, the JSON form of the record, and the rules of the single steps. The user is
 * signed in by writing UserInfoModel directly, and a draft is sealed with the key store and kept
 * in the preferences. Tests set state and draft first, then open the node, since it reads both on
 * opening, and step the scene so that moves and tips finish. Two further classes compare rendered
 * pages with golden pictures and reopen a draft in a second scene over the same directory.
 */
using System.Text;
using Lumo.App.Account;
using Lumo.App.Guardian;
using Lumo.App.Platform;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Fixtures;
using Lumo.Platform.Desktop;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian.Application;

/// <summary>The guardian application's pages, its sealed per-user draft and the basic-information checks.</summary>
public sealed class GuardianExamineTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-examine-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenScene scene;

    public GuardianExamineTests()
    {
        scene = new ScreenScene(dataDir: dataDir, keepPreferences: true);
        // The keys lie under the scene's own data directory, so they are removed with it, and the
        // draft test can inspect them there.
        PlatformBridges.KeyStore = new DesktopKeyStore(HostRuntime.Current.Device.PersistentDataPath);
        SignIn("100001");
        scene.Step();
    }

    public void Dispose()
    {
        scene.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The examine state is static and tests change it, so signing in sets it explicitly, to normal
    /// unless told otherwise.
    /// </summary>
    private static void SignIn(string userId, GuardianStatusEnum state = GuardianStatusEnum.GsNormal)
    {
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = userId, nickName = "小柚" });
        UserInfoModel.GuardianExaminState = state;
    }

    /// <summary>
    /// State and draft have to be in place before this call. The second of stepping lets the
    /// opening finish before the pages are inspected.
    /// </summary>
    private GuardianExamineNode Open()
    {
        var node = NodeManager.OpenNode<GuardianExamineNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(1);
        return node;
    }

    private static string? TipText() => TipManager.Instance.curTip is { } t && t && t.gameObject.activeSelf ? t.describeTxt?.text : null;

    /// <summary>
    /// Enough for the basic information check to pass. The head picture is left unset because that
    /// check does not require it, and the media references are missing too.
    /// </summary>
    private static GuardianExamineData Filled() => new()
    {
        familyName = "张三", phoneNum = "13912345678", nickName = "小橙", sex = "女", sexType = Sex.Female,
        constellation = "天秤座", birthday = "1990-05", city = "北京", marry = "未婚", marryType = Marry.No,
        selfBrief = "倾听者", hellowWorld = "你好呀", idCard = "110101199005011234",
    };

    /// <summary>
    /// Page 0 is the form and page 1 the review, and editing is on exactly when the form shows. The
    /// review page has two contents, one shown at a time: GsFrozen waits just like GsExamine, while
    /// GsFailReedit and GsFail show the failed content.
    /// </summary>
    [Theory]
    [InlineData(GuardianStatusEnum.GsNormal, 0, false)]
    [InlineData(GuardianStatusEnum.GsWait, 0, false)]
    [InlineData(GuardianStatusEnum.GsExamine, 1, false)]
    [InlineData(GuardianStatusEnum.GsFailReedit, 1, true)]
    [InlineData(GuardianStatusEnum.GsFail, 1, true)]
    [InlineData(GuardianStatusEnum.GsFrozen, 1, false)]
    public void TheStateChoosesTheFormOrTheReviewPageAndOnlyRefusalsShowTheFailedContent(GuardianStatusEnum state, int page, bool failed)
    {
        UserInfoModel.GuardianExaminState = state;
        var node = Open();
        Assert.Equal(page, node.curIndex);
        Assert.Equal(page == 0, node.isEditorInfo);
        if (page == 1)
        {
            var review = (GuardianExaminePanel_Examine)node.panels[1];
            Assert.Equal(failed, review.failedContent!.activeSelf);
            Assert.Equal(!failed, review.waitContent!.activeSelf);
        }
    }

    [Fact]
    public void LeavingTheFormAsksAndSaveAndExitKeepsTheDraft()
    {
        var node = Open();
        // The name is changed only in the open node and not saved by the test, so finding it after
        // reopening proves that leaving wrote the draft.
        node.data.nickName = "小橙";
        // Close on the form only asks. Cancel keeps the node in the list; the confirm button saves
        // and then removes it.
        node.Close();
        scene.StepSeconds(0.5);
        Assert.Equal("确定退出填写吗", TipText());
        scene.Click(TipManager.Instance.curTip!.btnCancel!);
        scene.StepSeconds(1);
        Assert.Contains(node, NodeManager.nodes);

        node.Close();
        scene.StepSeconds(0.5);
        scene.Click(TipManager.Instance.curTip!.btnSure!);
        scene.StepSeconds(1.5);
        Assert.DoesNotContain(NodeManager.nodes, n => n is GuardianExamineNode);
        Assert.Equal("小橙", Open().data.nickName);
    }

    [Fact]
    public void TheReviewPageClosesWithoutAsking()
    {
        // With an application under review there is nothing unsaved to lose, so closing goes
        // through at once and no tip appears.
        UserInfoModel.GuardianExaminState = GuardianStatusEnum.GsExamine;
        var node = Open();
        node.Close();
        scene.StepSeconds(1.5);
        Assert.Null(TipText());
        Assert.DoesNotContain(NodeManager.nodes, n => n is GuardianExamineNode);
    }

    [Fact]
    public void TheDraftIsSealedPerUser()
    {
        var data = Filled();
        Assert.True(GuardianExamineDraft.Save("100001", data));
        // The file is read directly below, so pending preferences have to be written out first.
        HostRuntime.Current.Prefs.Flush();
        var stored = File.ReadAllText(Path.Combine(HostRuntime.Current.Device.PersistentDataPath, "prefs.json"));
        Assert.DoesNotContain("13912345678", stored);
        Assert.DoesNotContain("110101199005011234", stored);
        Assert.DoesNotContain("张三", stored);

        var back = GuardianExamineDraft.Load("100001")!;
        // Comparing the JSON texts compares the fields in one go, as the JSON carries the whole
        // record.
        Assert.Equal(data.ToJson(), back.ToJson());

        // File.GetUnixFileMode is not supported on Windows, so the permissions are checked only
        // elsewhere: 700 for the key directory and 600 for each file in it.
        if (!OperatingSystem.IsWindows())
        {
            var keys = Path.Combine(HostRuntime.Current.Device.PersistentDataPath, "keys");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
            // Without this check the loop below would pass on an empty directory.
            Assert.NotEmpty(Directory.GetFiles(keys));
            foreach (var f in Directory.GetFiles(keys)) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }

        // copied under another user's key it opens as no draft
        Preferences.SetString(GuardianExamineDraft.PrefKey("100002"), Preferences.GetString(GuardianExamineDraft.PrefKey("100001")));
        // Text and key store are unchanged and only the user differs, so the failure to open shows
        // that the sealed draft is bound to its user id.
        Assert.Null(GuardianExamineDraft.Load("100002"));
    }

    /// <summary>
    /// Three ways to be unreadable: not Base64, empty, and valid Base64 that holds no sealed draft.
    /// Each loads as null without an exception, and the form still opens with an empty record.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("")]
    [InlineData("AAAA")]
    public void ADraftThatDoesNotOpenIsNoDraft(string stored)
    {
        Preferences.SetString(GuardianExamineDraft.PrefKey("100001"), stored);
        Assert.Null(GuardianExamineDraft.Load("100001"));
        Assert.Null(Open().data.nickName);
    }

    [Fact]
    public void ATamperedDraftIsNoDraft()
    {
        GuardianExamineDraft.Save("100001", Filled());
        var bytes = Convert.FromBase64String(Preferences.GetString(GuardianExamineDraft.PrefKey("100001")));
        // Flips a single bit of the last byte. Length and Base64 stay valid, so only an integrity
        // check during opening can notice the change.
        bytes[^1] ^= 1;
        Preferences.SetString(GuardianExamineDraft.PrefKey("100001"), Convert.ToBase64String(bytes));
        Assert.Null(GuardianExamineDraft.Load("100001"));
    }

    [Fact]
    public void WithoutAKeyStoreNothingIsWritten()
    {
        // Without a key store the draft cannot be sealed. Save then reports false and leaves the
        // preference absent, so the personal data is not kept in plain form instead.
        PlatformBridges.KeyStore = null;
        Assert.False(GuardianExamineDraft.Save("100001", Filled()));
        Assert.False(Preferences.HasKey(GuardianExamineDraft.PrefKey("100001")));
    }

    [Fact]
    public void TheJsonFormHasEveryFieldInOrderWithNumbersForEnumerationsAndNullForUnsetTexts()
    {
        var d = new GuardianExamineData { nickName = "小橙", sexType = Sex.Female, birthdayTime = 641491200000 };
        d.customTags.Add(GuardianTagEnum.GaFamily);
        d.serviceFunction.Add(GuardianServiceParentTypeEnum.GsptText);
        using var doc = System.Text.Json.JsonDocument.Parse(d.ToJson());
        var o = doc.RootElement;
        // Compares names and order, so a field that is added, renamed or moved in the record has
        // to be changed here as well.
        Assert.Equal(
            ["headUrl", "familyName", "phoneNum", "nickName", "sexType", "sex", "constellation", "age", "birthday", "birthdayTime", "city", "marry", "marryType",
             "selfBrief", "hellowWorld", "customTags", "voiceBriefUrl", "voiceBriefLength", "serviceFunction", "idCard", "idcardFrontUrl", "idcardBackUrl",
             "idcardHandHoldUrl", "certificationUrl"],
            o.EnumerateObject().Select(p => p.Name));
        // An unset text is written as an explicit null, not left out, so the list of names is the
        // same for any record.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, o.GetProperty("headUrl").ValueKind);
        // The numbers are the enumeration values: Female is 1, and below GaFamily is 4 and
        // GsptText is 3. Renumbering an enumeration would change the meaning of stored drafts.
        Assert.Equal(1, o.GetProperty("sexType").GetInt32());
        Assert.Equal(641491200000, o.GetProperty("birthdayTime").GetInt64());
        Assert.Equal([4], o.GetProperty("customTags").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([3], o.GetProperty("serviceFunction").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(d.ToJson(), GuardianExamineData.FromJson(d.ToJson())!.ToJson());
    }

    /// <summary>
    /// Each case has a label, one change written as field=value, and the expected tip, where null
    /// means that the check passes.
    /// </summary>
    public static TheoryData<string, string, string?> BasicInfoCases => new()
    {
        { "everything", "", null },
        { "no greeting", "hellowWorld=", "必填项不可为空" },
        { "no head picture", "headUrl=", null },
        { "10-digit phone", "phoneNum=1391234567", "手机号格式有误" },
        { "12-digit phone", "phoneNum=139123456789", "手机号格式有误" },
        { "phone starting 2", "phoneNum=23912345678", "手机号格式有误" },
    };

    /// <summary>
    /// The label only names the case in the test results. Each case changes at most one field of a
    /// passing record, so the tip can be traced to that field.
    /// </summary>
    [Theory]
    [MemberData(nameof(BasicInfoCases))]
    public void TheBasicInformationChecksStopAtTheFirstFailure(string _, string change, string? tip)
    {
        var d = Filled();
        // Splitting an empty change gives a single part, so the pattern does not match and the
        // record stays complete. "hellowWorld=" gives a name and an empty value, which is set as
        // null. The field is found by reflection, so renaming it breaks the case only when the
        // test runs.
        if (change.Split('=') is [var field, var value])
            typeof(GuardianExamineData).GetField(field)!.SetValue(d, value.Length == 0 ? null : value);
        Assert.Equal(tip, GuardianExaminePanel_BasicInfo.CheckFailure(d));
    }

    /// <summary>
    /// Enters a step through the form's own move, from the index just before it, so the step is
    /// opened as it would be for a user. Single fails the test if the form has no such step or more
    /// than one.
    /// </summary>
    private T Step<T>(GuardianExamineNode node) where T : GuardianExaminePanelBase
    {
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        var step = form.panels.OfType<T>().Single();
        form.curIndex = step.index - 1;
        form.OnNextAction();
        scene.StepSeconds(1);
        return step;
    }

    /// <summary>
    /// Clears the current tip, if there is one, so that the next TipText cannot pick up an old
    /// message.
    /// </summary>
    private void CloseTip()
    {
        TipManager.Instance.curTip?.Close();
        scene.StepSeconds(0.5);
    }

    [Fact]
    public void TheLastServiceFormCannotBeTurnedOffAndTheRecordFollowsTheToggles()
    {
        var node = Open();
        var step = Step<GuardianExaminePanel_ServiceFunction>(node);
        // Nothing was chosen before, yet entering the step puts both service forms into the
        // record.
        Assert.Equal([GuardianServiceParentTypeEnum.GsptText, GuardianServiceParentTypeEnum.GsptVoice], node.data.serviceFunction);
        scene.Click(step.voiceToggle!.gameObject);
        scene.StepSeconds(0.3);
        Assert.Equal([GuardianServiceParentTypeEnum.GsptText], node.data.serviceFunction);
        // The second round shows that the refused click left the toggle working: it is still on,
        // and clicking it again brings a new tip.
        for (var i = 0; i < 2; i++)
        {
            scene.Click(step.wordToggle!.gameObject);
            scene.StepSeconds(0.3);
            Assert.Equal("至少选择一种服务方式", TipText());
            Assert.True(step.wordToggle.isOn);
            Assert.Equal([GuardianServiceParentTypeEnum.GsptText], node.data.serviceFunction);
            CloseTip();
        }
    }

    [Fact]
    public void TagsAreOneToFiveInChoiceOrder()
    {
        var node = Open();
        var step = Step<GuardianExaminePanel_CustomTag>(node);
        // Only the active items stand for tags that can be chosen.
        Assert.Equal(8, step.items.Count(i => i.gameObject.activeSelf));
        step.Next();
        scene.StepSeconds(0.3);
        Assert.Equal("至少要选一个", TipText());
        CloseTip();

        // Item 7 is clicked first and the record begins with its tag, GaMood, followed by those of
        // items 1, 0, 2 and 3. The record therefore follows the order of the clicks, not the order
        // on the page.
        foreach (var i in new[] { 7, 1, 0, 2, 3 }) { scene.Click(step.items[i].gameObject); scene.StepSeconds(0.2); }
        Assert.Equal([GuardianTagEnum.GaMood, GuardianTagEnum.GaFamily, GuardianTagEnum.GaEmotions, GuardianTagEnum.GaSelf, GuardianTagEnum.GaCampus], node.data.customTags);
        // This would be the sixth tag, so the item goes back to off and the record keeps its five.
        scene.Click(step.items[4].gameObject);
        scene.StepSeconds(0.2);
        Assert.Equal("最多只能选5个", TipText());
        Assert.False(step.items[4].isOn);
        Assert.Equal(5, node.data.customTags.Count);
        CloseTip();

        // Clicking a chosen item removes it, which leaves only item 7. The click on that one is
        // then refused, since one tag has to remain.
        foreach (var i in new[] { 1, 0, 2, 3 }) { scene.Click(step.items[i].gameObject); scene.StepSeconds(0.2); }
        Assert.Equal([GuardianTagEnum.GaMood], node.data.customTags);
        scene.Click(step.items[7].gameObject);
        scene.StepSeconds(0.2);
        Assert.Equal("至少要选一个", TipText());
        Assert.True(step.items[7].isOn);
        Assert.Equal([GuardianTagEnum.GaMood], node.data.customTags);
    }

    /// <summary>
    /// The first two cases have the three pictures, so only the number can fail; the last two have
    /// a full number, so only the pictures can.
    /// </summary>
    [Theory]
    [InlineData("11010119900501123", 3, "请输入真实有效的身份证号")]
    [InlineData("", 3, "请输入真实有效的身份证号")]
    [InlineData("110101199005011234", 2, "请补全身份信息")]
    [InlineData("110101199005011234", 0, "请补全身份信息")]
    public void TheIdentityStepAsksForAFullNumberAndThreePictures(string number, int pictures, string tip)
    {
        var node = Open();
        var step = Step<GuardianExaminePanel_IDCard>(node);
        var cards = new[] { step.idcardFront!, step.idcardBack!, step.idcardhandHold! };
        for (var i = 0; i < pictures; i++) cards[i].ShowTexture(new Texture2D(4, 4));
        step.idcardInput!.text = number;
        step.Next();
        scene.StepSeconds(0.3);
        Assert.Equal(tip, TipText());
        // The number reaches the record only after the checks pass, so a failed attempt leaves the
        // field unset.
        Assert.Null(node.data.idCard);
        Assert.Equal(tip, GuardianExaminePanel_IDCard.CheckFailure(number, cards));
    }

    [Fact]
    public void TheCertificateIsOptionalAndItsRemovalClearsTheField()
    {
        var node = Open();
        // The path points to no file, so the card has to come up without a picture and without
        // failing the step.
        node.data.certificationUrl = Path.Combine(dataDir, "missing.jpg");
        var step = Step<GuardianExaminePanel_Certification>(node);
        Assert.False(step.certification!.HasPicture);
        step.certification.ShowTexture(new Texture2D(4, 4));
        scene.Click(step.certification.btnRemove!);
        scene.StepSeconds(0.3);
        // Removal stores an empty text, not null, which tells it apart from a field that was never
        // set.
        Assert.Equal("", node.data.certificationUrl);
        Assert.False(step.certification.HasPicture);
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        // The log may already mention the certificate, so only lines written after this count are
        // searched below.
        var uploads = scene.Logs.Count;
        // passing without a picture uploads nothing and goes on to the submission, which without a
        // server fails and leaves the form on its last step
        step.Next();
        // The refused submission must have come back before the form's step is read.
        scene.StepSecondsSettled(0.3);
        Assert.Equal(form.panels.Count - 1, form.curIndex);
        Assert.DoesNotContain(scene.Logs.Skip(uploads), l => l.message.Contains("Certification", StringComparison.Ordinal));
    }

    [Fact]
    public void ABirthMonthStoresAgeMonthTextAndLocalMidnight()
    {
        var d = new GuardianExamineData();
        // The age is the difference of the years alone: 2024 less 1990 is 34. The month keeps its
        // leading zero, which gives "1990-05".
        Assert.True(GuardianExaminePanel_BasicInfo.ApplyBirthday(d, ["1990年", "05月"], 2024));
        Assert.Equal((34, "1990-05"), (d.age, d.birthday));
        // The kind has to be Unspecified, because ConvertTimeToUtc rejects a UTC time with another
        // source zone. Using the host clock's zone keeps the expected value right on a machine in
        // a different zone.
        var midnight = TimeZoneInfo.ConvertTimeToUtc(new DateTime(1990, 5, 1, 0, 0, 0, DateTimeKind.Unspecified), HostRuntime.Current.Clock.LocalZone);
        Assert.Equal(new DateTimeOffset(midnight).ToUnixTimeMilliseconds(), d.birthdayTime);

        var picker = GuardianExaminePanel_BasicInfo.BirthdayPicker(2026);
        Assert.Equal(("1953年", "2026年"), (picker.contents[0][0], picker.contents[0][^1]));
        Assert.Equal(("01月", "12月"), (picker.contents[1][0], picker.contents[1][^1]));
        // The preselected entries have the same text form that ApplyBirthday takes, a year and a
        // two-digit month with their suffixes.
        Assert.Equal(["2000年", "01月"], picker.selects);
    }
}

/// <summary>The application's pages as drawn.</summary>
public sealed class GuardianExamineGoldenTests : IDisposable
{
    /// <summary>
    /// Each test renders from its own empty directory, so only a draft it saved itself can show in
    /// the picture.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-examine-shot-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenScene scene;

    public GuardianExamineGoldenTests()
    {
        scene = new ScreenScene(render: true, dataDir: dataDir);
        PlatformBridges.KeyStore = new DesktopKeyStore(HostRuntime.Current.Device.PersistentDataPath);
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "100001", nickName = "小柚" });
        scene.Step();
    }

    public void Dispose()
    {
        scene.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Allows for small rendering differences: at most a share of 0.001, one part in a thousand,
    /// may differ by more than the tolerance of 8.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    private GuardianExamineNode Open(GuardianStatusEnum state)
    {
        // The node chooses its page from the state on opening, so the state is set first.
        UserInfoModel.GuardianExaminState = state;
        var node = NodeManager.OpenNode<GuardianExamineNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        // the page waits for the carousel to centre and the entry to end
        scene.StepSeconds(1.5);
        return node;
    }

    [Fact]
    public void TheBasicInformationStepWithAFilledDraft()
    {
        // The draft fills the form on opening, so the picture shows loaded values and not typed
        // ones.
        GuardianExamineDraft.Save("100001", new GuardianExamineData
        {
            familyName = "张三", phoneNum = "13912345678", nickName = "小橙", sex = "女", constellation = "天秤座",
            birthday = "1990-05", city = "北京", selfBrief = "倾听者",
        });
        Open(GuardianStatusEnum.GsNormal);
        Match(scene.Picture(), "guardian-examine-basic-info");
    }

    [Fact]
    public void TheIdentityStepWithTwoPictures()
    {
        var node = Open(GuardianStatusEnum.GsNormal);
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        var step = form.panels.OfType<GuardianExaminePanel_IDCard>().Single();
        form.curIndex = step.index - 1;
        form.OnNextAction();
        scene.StepSeconds(1.5);
        var picture = new Texture2D(8, 5);
        // Eight by five pixels make 40 entries. Red rises by 3 per pixel from 120 to 237, which
        // stays within a byte, and the gradient lets a flipped or wrongly scaled picture show up
        // in the comparison.
        var pixels = new Color32[40];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(120 + i * 3), 170, 220, 255);
        picture.SetPixels32(pixels);
        // Pixels set on a texture reach the drawn picture only after Apply.
        picture.Apply();
        // Only two of the three cards get a picture, so the golden picture covers filled cards and
        // an empty one together.
        step.idcardFront!.ShowTexture(picture);
        step.idcardBack!.ShowTexture(picture);
        step.idcardInput!.text = "110101199005011234";
        scene.StepSeconds(0.3);
        Match(scene.Picture(), "guardian-examine-id-card");
    }

    [Fact]
    public void TheVoiceStepBeforeARecording()
    {
        var node = Open(GuardianStatusEnum.GsNormal);
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        var step = form.panels.OfType<GuardianExaminePanel_VoiceBrief>().Single();
        form.curIndex = step.index - 1;
        form.OnNextAction();
        scene.StepSeconds(1.5);
        Match(scene.Picture(), "guardian-examine-voice");
    }

    [Theory]
    [InlineData(GuardianStatusEnum.GsExamine, "guardian-examine-waiting")]
    [InlineData(GuardianStatusEnum.GsFail, "guardian-examine-refused")]
    public void TheReviewPage(GuardianStatusEnum state, string golden)
    {
        // There is no server to ask, so the reply is put in place before the page opens. Both
        // cases carry the remark, but only the refused one shows the failed content.
        GuardianManager.Instance.examineStateData = new RequestGuardianExamineRecord_S2C { Status = state, Param = "身份证照片不清晰，请重新上传" };
        Open(state);
        Match(scene.Picture(), golden);
    }
}

/// <summary>The draft across a restart of the app on the same device.</summary>
public sealed class GuardianExamineDraftRestartTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-examine-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void ASavedDraftIsBackAfterARestartAndOnlyForItsUser()
    {
        // The first scene is fully disposed at the end of this block, before the second one opens
        // the same directory, so the draft can only come back from disk.
        using (var first = new ScreenScene(dataDir: dataDir, keepPreferences: true))
        {
            PlatformBridges.KeyStore = new DesktopKeyStore(HostRuntime.Current.Device.PersistentDataPath);
            Assert.True(GuardianExamineDraft.Save("100001", new GuardianExamineData { nickName = "小橙", idCard = "110101199005011234" }));
            // The draft has to be on disk before the first scene ends.
            HostRuntime.Current.Prefs.Flush();
        }
        using var second = new ScreenScene(dataDir: dataDir, keepPreferences: true);
        // A new key store object over the same path stands for the restarted app: it has to find
        // the key that the first one left there.
        PlatformBridges.KeyStore = new DesktopKeyStore(HostRuntime.Current.Device.PersistentDataPath);
        var back = GuardianExamineDraft.Load("100001");
        // The null-conditional reads make a missing draft fail as a plain comparison with nulls
        // instead of a null reference exception.
        Assert.Equal(("小橙", "110101199005011234"), (back?.nickName, back?.idCard));
        Assert.Null(GuardianExamineDraft.Load("100002"));
    }
}
