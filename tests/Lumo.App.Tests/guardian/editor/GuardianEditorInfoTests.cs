using System.Globalization;
using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian.Editor;

/// <summary>The guardian profile editor: one whole report per change, kept only once the server took it.</summary>
public sealed class GuardianEditorInfoTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GateStandIn standIn;
    private readonly ScreenScene scene;
    /// <summary>
    /// Filled inside the gate's hook and counted by the test, so both take the lock. Tests index it
    /// only after `Answered` has seen the expected count.
    /// </summary>
    private readonly List<ReportEditGuardianInfo_C2S> reports = new();
    /// <summary>
    /// Read at the moment a report is answered, so a test that wants a refusal must clear it before
    /// it makes the change.
    /// </summary>
    private bool accept = true;

    public GuardianEditorInfoTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        // xUnit builds a new test object per test but shares the fixture within the class, so the
        // server is reset before anything is set up on it.
        standIn.Reset();
        scene = new ScreenScene();
        MiscUtils.channel = "Test";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, standIn.Base);
        // Seven fixed digits and a random tail from 1000 to 9998 make an eleven-digit phone
        // number, which makes it unlikely that two tests get the same account.
        var id = standIn.Server.State.Accounts.FindOrCreateUser(Lumo.StandIn.AccountKey.Phone, "1350000" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture));
        // The token comes from a session the server itself created for this id, so the stored
        // login data and the server's state agree.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + standIn.Server.State.Accounts.CreateSession(id) + "\"}");
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = id.ToString(CultureInfo.InvariantCulture), displayId = "8" + id.ToString(CultureInfo.InvariantCulture), nickName = "小柚" });
        UserInfoModel.logining = true;
        // the review desk's answer to a profile change, as the test decides
        standIn.Server.Gate.RawAnswers = m =>
        {
            // Other messages get null, so the hook makes up an answer for profile reports alone.
            if (m.ProtoId != ProtoId.ReportEditGuardianInfo) return null;
            // Recorded before the answer is returned: the count rises while the app is still
            // waiting, which is why `Answered` also looks for the tip.
            lock (reports) reports.Add(m.ReportEditGuardianInfo);
            return Convert.ToBase64String(new Msg_S2C { ProtoId = ProtoId.ReportEditGuardianInfo, Result = accept }.ToByteArray());
        };
        scene.Step();
    }

    public void Dispose()
    {
        // The server outlives this object, and the hook holds on to this test's `reports` and
        // `accept`, so it must be taken off again.
        standIn.Server.Gate.RawAnswers = null;
        scene.Dispose();
    }

    /// <summary>
    /// The starting values the tests compare against. There is one tag, no introduction text and no
    /// certificate address, which is why the self-introduction window opens empty and the
    /// certificate row reads `NoCertificate`.
    /// </summary>
    private static GuardianInfo Profile()
    {
        var p = new GuardianInfo { GuardianId = 7, NickName = "小橙", City = "上海", Constellation = "天秤座", Birthday = 641491200000, Marry = Marry.No, SayHi = "你好", VoiceUrl = "v.wav", VoiceTime = 3 };
        p.Tags.Add(GuardianTagEnum.GaFamily);
        p.PTypes.Add(GuardianServiceParentTypeEnum.GsptText);
        return p;
    }

    /// <summary>
    /// `OpenNode` returns nothing usable here, so the node is looked up after a second of frames.
    /// It throws no error itself if the node is missing; the caller would fail on first use.
    /// </summary>
    private GuardianEditorInfoNode Open()
    {
        GuardianEditorInfoNode.OpenNode(Profile());
        scene.StepSeconds(1);
        return NodeManager.GetNode<GuardianEditorInfoNode>()!;
    }

    /// <summary>
    /// Gives null unless a tip exists, passes its own truth test and is active, so a closed tip
    /// left in `curTip` does not count as showing.
    /// </summary>
    private static string? TipText() => TipManager.Instance.curTip is { } t && t && t.gameObject.activeSelf ? t.describeTxt?.text : null;

    private int Reports() { lock (reports) return reports.Count; }

    /// <summary>
    /// The count must match exactly: one report too many fails the wait just as a missing one does.
    /// A tip left open from an earlier change would satisfy the second half at once, so close it
    /// before the next change.
    /// </summary>
    private void Answered(int count) => Assert.True(scene.Host.RunUntilSettled(() => Reports() == count && TipText() is not null, 600), "answer " + count);

    [Fact]
    public void EachChangeEvenToTheSameValueSendsOneWholeProfileAndTheSuccessTipWaitsForTheAnswer()
    {
        var node = Open();
        Assert.Equal(GuardianEditorInfoNode.NoCertificate, node.certificationText!.text);
        // Kept from before the changes, to show below that a new birthday does not recompute it.
        var age = GuardianEditorInfoNode.data.age;
        // The profile's city is already 上海, so both rounds choose the value that is there. The
        // count still goes to 1 and then 2, which shows that equal values are not filtered out.
        for (var i = 0; i < 2; i++)
        {
            node.OnBtnCity();
            // Calls the selector's callback directly with the chosen column texts instead of
            // scrolling the columns.
            node.scrollSelect!.selectAction!(["上海"]);
            Answered(i + 1);
            Assert.Equal(GuardianEditorInfoNode.Saved, TipText());
            TipManager.Instance.curTip!.Close();
            scene.StepSeconds(0.5);
        }
        // Only the city row was touched, yet the name, constellation, greeting, voice note, tags
        // and service types must all be in the report with their starting values.
        var sent = reports[^1];
        Assert.Equal(("小橙", "上海", "天秤座", "你好", "v.wav", 3), (sent.NickName, sent.City, sent.Constellation, sent.SayHi, sent.VoiceUrl, sent.VoiceTime));
        Assert.Equal([GuardianTagEnum.GaFamily], sent.Tags);
        Assert.Equal([GuardianServiceParentTypeEnum.GsptText], sent.PTypes);

        // a birthday change sends the new month and leaves the age as built
        node.OnBtnAge();
        // Two columns, year and month: "1995年" and "03月" become the stored text "1995-03".
        node.scrollSelect!.selectAction!(["1995年", "03月"]);
        Answered(3);
        Assert.Equal(("1995-03", age), (GuardianEditorInfoNode.data.birthday, GuardianEditorInfoNode.data.age));
        // The time kept in the data must be the very value sent, and the next check makes sure it
        // is no longer the starting one.
        Assert.Equal(GuardianEditorInfoNode.data.birthdayTime, reports[^1].Birthday);
        Assert.NotEqual(641491200000, reports[^1].Birthday);
    }

    [Fact]
    public void ARefusedChangeIsPutBack()
    {
        // Set before the editor opens, so the first report is already refused.
        accept = false;
        var node = Open();
        node.OnBtnNickName();
        node.infoInputWindow!.input!.text = "新名字";
        node.infoInputWindow.OnBtnOk();
        Answered(1);
        Assert.Equal(GuardianEditorInfoNode.NotSaved, TipText());
        // The server did receive the new name; the data and the label go back to the old one once
        // the refusal arrives.
        Assert.Equal("新名字", reports[0].NickName);
        Assert.Equal("小橙", GuardianEditorInfoNode.data.nickName);
        Assert.Equal("小橙", node.nickNameText!.text);
    }

    /// <summary>Each text row opens the shared text window with its own set-up; what is typed is sent as typed.</summary>
    [Theory]
    [InlineData("NickName", "昵称", "", "小橙")]
    [InlineData("SelfBrief", "自我介绍", "介绍一下你的经验、特长等，让大家更了解你。信息将展示在个人主页，请认真填写。", "")]
    [InlineData("HellowWorld", "打招呼消息", "设置你的打招呼消息内容，可以在聊天时一键发送给他人。", "你好")]
    public void ATextRowOpensTheSharedTextWindowAndSendsWhatWasTyped(string row, string title, string describe, string prefilled)
    {
        // The three cases differ in title, hint and prefilled text. The last argument is the
        // profile's current value: empty for the introduction, because `Profile` sets none.
        var node = Open();
        scene.Click(node.transform.Find("Main/Rows/" + row)!.gameObject);
        scene.StepSeconds(0.5);
        var window = node.infoInputWindow!;
        Assert.True(window.gameObject.activeInHierarchy, row);
        // The window must hang directly under this editor's own node.
        Assert.Same(node.transform, window.transform.parent);
        Assert.Equal((title, describe, prefilled), (window.titleText!.text, window.desText!.text, window.input!.text));
        // Makes a text that differs per row, such as 新的昵称 for the name row, so a value sent in the
        // wrong field would be noticed.
        window.input.text = "新的" + title;
        scene.Click(window.btnOk!);
        Answered(1);
        var sent = reports[0];
        // Picks the report field that belongs to the row: SelfBrief goes out as `Introduce`,
        // HellowWorld as `SayHi`.
        Assert.Equal("新的" + title, row switch { "NickName" => sent.NickName, "SelfBrief" => sent.Introduce, _ => sent.SayHi });
        scene.StepSeconds(0.5);
        Assert.False(window.gameObject.activeSelf);
    }

    /// <summary>
    /// The voice row opens the shared voice window with the profile's introduction; a new recording is sent
    /// with its address and length, and saving it again unchanged sends the same two.
    /// </summary>
    [Fact]
    public void TheVoiceRowRecordsThroughTheSharedWindowAndSendsTheAddressAndLength()
    {
        AppSettings.Set(Lumo.App.Resources.ObjectStorageClient.EndpointSetting, standIn.Server.Url("oss"));
        AppSettings.Set(Lumo.App.Resources.ObjectStorageClient.BucketSetting, "lumo-app");
        AppSettings.Set(Lumo.App.Resources.ObjectStorageClient.PublicBaseSetting, standIn.Server.Url("oss/lumo-app/"));
        AppSettings.Set(Lumo.App.Resources.ObjectStorageClient.AccessKeyIdSetting, "standin-oss-key-id");
        AppSettings.Set(Lumo.App.Resources.ObjectStorageClient.AccessKeySecretSetting, "standin-oss-key-secret");
        UploadLogin.ClockFollowsApp(standIn.Server, scene.Host.Clock);
        // The scripted plugin grants the permission question, and it is in place before the
        // permission tool is initialised.
        Lumo.App.Platform.PlatformBridges.Plugin = new Lumo.Fixtures.App.RecordingPlugin().Script("PermissionManager.HasPermission", true);
        Lumo.App.Platform.NativePermissionTool.Instance.Init();
        // Replaces the microphone, so the window records exactly the samples the test pushes.
        var mic = new ScriptedAudioCapture();
        AudioSystem.Of(scene.Host.Runtime).Capture = mic;

        var node = Open();
        scene.Click(node.btnVoiceSelf!);
        scene.StepSeconds(0.5);
        var window = node.voiceBriefWindow!;
        Assert.True(window.gameObject.activeInHierarchy);
        Assert.Equal(("v.wav", 3), (window.url, window.length));

        window.OnBtnRecode();
        Assert.True(window.isRecoding);
        var rate = GuradianEditorInfo_VoiceSelfWindow.Rate;
        // Four seconds of samples, of which the first and last half second stay silent. The 440 Hz
        // tone fills the three seconds between, and 3 is the length expected in the report.
        var tone = new float[rate * 4];
        for (var i = rate / 2; i < tone.Length - rate / 2; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        mic.Push(tone);
        window.StopRecode();
        // The address is what tells the new recording from the old, since the length is 3 for
        // both.
        Assert.True(scene.Host.RunUntilSettled(() => !window.isUploading && window.url != "v.wav", 600), "uploaded");
        // Uploading alone reports nothing; the profile is sent when the window is saved.
        Assert.Equal(0, Reports());
        window.OnBtnSave();
        Answered(1);
        Assert.Equal((window.url, 3), (reports[0].VoiceUrl, reports[0].VoiceTime));
        Assert.Equal((window.url, 3), (GuardianEditorInfoNode.data.voiceBriefUrl, GuardianEditorInfoNode.data.voiceBriefLength));

        // opened again, the window plays the stored introduction back and saving sends it unchanged
        TipManager.Instance.curTip!.Close();
        window.Close();
        scene.StepSeconds(0.5);
        var url = window.url;
        // Blanked so that the address in the second report has to come from the stored profile,
        // not from what the window still held.
        window.url = "";
        node.OnBtnVoiceBrief();
        Assert.True(scene.Host.RunUntilSettled(() => window.btnPlay!.activeSelf, 600), "played back");
        window.OnBtnSave();
        Answered(2);
        Assert.Equal((url, 3), (reports[1].VoiceUrl, reports[1].VoiceTime));
    }

    [Fact]
    public void TagsAreSavedInChoiceOrderAndTheWindowKeepsOneToFive()
    {
        var node = Open();
        node.OnBtnCustomTag();
        scene.StepSeconds(0.6);
        var window = node.customTagWindow!;
        // 家庭 is the profile's single tag, `GaFamily`, shown at index 1.
        Assert.Equal(["家庭"], window.selectTags);
        scene.Click(window.items[1].gameObject); // 家庭 off: the only one
        scene.StepSeconds(0.2);
        Assert.Equal(GuardianExaminePanel_CustomTag.TooFew, TipText());
        Assert.True(window.items[1].isOn);
        // With index 1 still on, these four bring the choice to five, the upper limit, so the
        // click on index 6 is turned down.
        foreach (var i in new[] { 7, 0, 3, 5 }) { scene.Click(window.items[i].gameObject); scene.StepSeconds(0.2); }
        scene.Click(window.items[6].gameObject);
        scene.StepSeconds(0.2);
        Assert.Equal(GuardianExaminePanel_CustomTag.TooMany, TipText());
        Assert.False(window.items[6].isOn);
        Assert.Equal(0, Reports()); // nothing is sent while toggling
        scene.Click(window.items[1].gameObject); // 家庭 off again, now allowed
        scene.StepSeconds(0.2);
        window.OnBtnSave();
        Answered(1);
        // The order is that of the clicks 7, 0, 3, 5, not that of the items on screen.
        Assert.Equal([GuardianTagEnum.GaMood, GuardianTagEnum.GaEmotions, GuardianTagEnum.GaCampus, GuardianTagEnum.GaSocial], reports[0].Tags);
        Assert.Equal(reports[0].Tags, GuardianEditorInfoNode.data.customTags);
    }

    [Fact]
    public void SavingTheCertificateWindowWithoutAPictureSendsNothing()
    {
        var node = Open();
        node.OnBtnCertification();
        scene.StepSeconds(0.6);
        node.certificationWindow!.OnBtnSave();
        scene.StepSeconds(0.5);
        Assert.Equal(GuardianEditorInfo_CertificationWindow.NoPicture, TipText());
        // Gives a late report another second to turn up before the count is checked.
        scene.StepSeconds(1);
        Assert.Equal(0, Reports());
        Assert.Equal(GuardianEditorInfoNode.NoCertificate, node.certificationText!.text);

        // a certificate address turns the row into the badge's name
        GuardianEditorInfoNode.data.certificationUrl = "c.jpg";
        // The address is written straight into the data, so the row has to be redrawn by hand; no
        // report is involved.
        node.RefreshView();
        Assert.Equal(GuardianEditorInfoNode.Certified, node.certificationText.text);
    }
}

/// <summary>The profile editor as drawn.</summary>
public sealed class GuardianEditorInfoGoldenTests : IDisposable
{
    /// <summary>
    /// Drawing is switched on because the test needs a picture. No gate is set up, as it opens the
    /// editor and changes nothing.
    /// </summary>
    private readonly ScreenScene scene = new(render: true);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void TheEditorWithAProfile()
    {
        var p = new GuardianInfo { GuardianId = 7, NickName = "小橙", City = "上海", Constellation = "天秤座", Birthday = 641491200000, Marry = Marry.No };
        p.Tags.Add(GuardianTagEnum.GaFamily);
        GuardianEditorInfoNode.OpenNode(p);
        scene.StepSeconds(1.5);
        // Small drawing differences pass: a share of 0.001 lets one pixel in a thousand fall
        // outside the tolerance.
        GoldenImage.AssertMatches(scene.Picture(), "guardian-editor", tolerance: 8, maxDifferingShare: 0.001);
    }
}
