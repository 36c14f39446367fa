using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.App.Resources;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian.Application;

/// <summary>The application's submission and review against the stand-in.</summary>
public sealed class GuardianExamineServerTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GateStandIn standIn;
    /// <summary>
    /// xUnit builds a new instance per test, so the fresh Guid gives each test its own directory
    /// and no draft or key carries over.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-examine-server-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenScene scene;
    private readonly long userId;

    public GuardianExamineServerTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        // The fixture is shared by the tests of this class, so the reset has to come before this
        // test's user and session are created in it.
        standIn.Reset();
        // The key store path and the audio capture below go through HostRuntime.Current, so the
        // scene is built first.
        scene = new ScreenScene(dataDir: dataDir);
        // The channel is the "Test" segment in the paths that Own and Private expect; changing one
        // without the other breaks the comparisons.
        MiscUtils.channel = "Test";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, standIn.Base);
        PlatformBridges.KeyStore = new DesktopKeyStore(HostRuntime.Current.Device.PersistentDataPath);
        // Next excludes its upper bound, so the suffix runs from 1000 to 9998 and the phone number
        // always has 11 digits.
        userId = standIn.Server.State.Accounts.FindOrCreateUser(Lumo.StandIn.AccountKey.Phone, "1380000" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture));
        // The session belongs to the user created on the line above, so the server files the
        // application under the same id that the tests look up.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + standIn.Server.State.Accounts.CreateSession(userId) + "\"}");
        // Both ids form the user's storage folder: user 42 has display id 842 and the folder
        // 42_842.
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = Id, displayId = "8" + Id, nickName = "小柚" });
        UserInfoModel.logining = true;
        AppSettings.Set(ObjectStorageClient.EndpointSetting, standIn.Server.Url("oss"));
        AppSettings.Set(ObjectStorageClient.BucketSetting, "lumo-app");
        AppSettings.Set(ObjectStorageClient.PublicBaseSetting, standIn.Server.Url("oss/lumo-app/"));
        AppSettings.Set(ObjectStorageClient.AccessKeyIdSetting, "standin-oss-key-id");
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, "standin-oss-key-secret");
        UploadLogin.ClockFollowsApp(standIn.Server, scene.Host.Clock);
        // With the permission query answering true, the recording tests reach the microphone
        // without a permission request in between.
        PlatformBridges.Plugin = new RecordingPlugin().Script("PermissionManager.HasPermission", _ => true);
        NativePermissionTool.Instance.Init();
        // Recordings now hear only what a test pushes into mic, which makes length and silence
        // exact.
        AudioSystem.Of(HostRuntime.Current).Capture = mic;
        scene.Step();
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so mic exists when the constructor hands
    /// it over, although it is declared further down.
    /// </summary>
    private readonly ScriptedAudioCapture mic = new();

    private string Id => userId.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        scene.Dispose();
        // The scene is disposed first so that it no longer uses the directory. An IOException,
        // which includes a directory that was never created, must not turn a passed test into a
        // failed one.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private string Own(string name) => standIn.Base + "/lumo/Test/User/" + Id + "_8" + Id + "/GuardianExamine/" + name;

    /// <summary>
    /// A private file is recorded as a reference without a host. What follows the "private:" prefix
    /// is the object's key in the private bucket.
    /// </summary>
    private string Private(string name) => "private:lumo/Test/User/" + Id + "_8" + Id + "/GuardianExamine/" + name;

    /// <summary>
    /// A record complete enough to submit straight from the last step: the media fields already
    /// hold references, so nothing has to be uploaded first. The birthday is in Unix milliseconds;
    /// 641491200000 is 16:00 UTC on 30 April 1990, which is midnight on 1 May at UTC+8.
    /// </summary>
    private GuardianExamineData Ready()
    {
        var d = new GuardianExamineData
        {
            familyName = "张三", phoneNum = "13912345678", nickName = "小橙", sex = "女", sexType = Sex.Female,
            constellation = "天秤座", birthday = "1990-05", birthdayTime = 641491200000, city = "北京", marry = "未婚", marryType = Marry.No,
            selfBrief = "倾听者", hellowWorld = "你好呀", idCard = "110101199005011234",
            idcardFrontUrl = Private("IDCard_0.jpg"), idcardBackUrl = Private("IDCard_1.jpg"), idcardHandHoldUrl = Private("IDCard_2.jpg"),
            voiceBriefUrl = Own("VoiceSelf/VoiceSelf_2026-01-01-10-01-00.wav"), voiceBriefLength = 3,
        };
        d.customTags.Add(GuardianTagEnum.GaFamily);
        d.serviceFunction.Add(GuardianServiceParentTypeEnum.GsptText);
        return d;
    }

    /// <summary>
    /// The node reads the draft when it opens, so a test that needs a filled form saves the draft
    /// before calling this.
    /// </summary>
    private GuardianExamineNode Open()
    {
        var node = NodeManager.OpenNode<GuardianExamineNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(1);
        return node;
    }

    /// <summary>
    /// Sets the index to the step before the last and lets OnNextAction make the move, so the last
    /// step is entered by the form's own path while the checks of the earlier steps are skipped.
    /// The reply is not awaited here; the caller has to do that.
    /// </summary>
    private void Submit(GuardianExamineNode node)
    {
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        var last = form.panels[^1];
        form.curIndex = last.index - 1;
        form.OnNextAction();
        scene.StepSeconds(1);
        last.Next();
    }

    [Fact]
    public void ASubmissionMovesToReviewOnlyOnceTheServerTookItAndARefusalShowsItsRemark()
    {
        GuardianExamineDraft.Save(Id, Ready());
        var node = Open();
        Submit(node);
        Assert.True(scene.Host.RunUntilSettled(() => node.curIndex == 1, 600), "review page");
        scene.StepSeconds(1); // the carousel's move to it
        Assert.Equal(GuardianStatusEnum.GsExamine, UserInfoModel.GuardianExaminState);
        Assert.False(node.isEditorInfo);
        var stored = standIn.Server.State.Guardians.FindGuardianApplication(userId)!.Application;
        // The picture is stored as its private reference, not as an address, and the birthday
        // passes through in milliseconds unchanged.
        Assert.Equal(("张三", Private("IDCard_2.jpg"), 641491200000L), (stored.RealName, stored.AdCardWithUser, stored.Birthday));
        // the draft stays after the submission
        Assert.Equal("13912345678", GuardianExamineDraft.Load(Id)!.phoneNum);

        // The refusal is made directly in the server's state, so the app learns of it only when
        // the review page is opened again below and asks.
        Assert.True(standIn.Server.State.Guardians.RejectGuardianApplication(userId, GuardianStatusEnum.GsFailReedit, "身份证照片不清晰"));
        var review = (GuardianExaminePanel_Examine)node.panels[1];
        review.Open();
        Assert.True(scene.Host.RunUntilSettled(() => review.failedContent!.activeSelf, 600), "refusal shown");
        Assert.Equal("身份证照片不清晰", review.failedText!.text);
        Assert.Equal(GuardianStatusEnum.GsFailReedit, UserInfoModel.GuardianExaminState);

        // amend brings the draft back on the form's first step
        scene.Click(review.btnAmend!);
        scene.StepSeconds(1);
        Assert.Equal((0, true), (node.curIndex, node.isEditorInfo));
        Assert.Equal("小橙", node.data.nickName);
    }

    [Fact]
    public void ARefusedSubmissionStaysOnTheLastStepAndSaysSo()
    {
        var d = Ready();
        // Seventeen digits instead of eighteen. Coming in through the draft, the number bypasses
        // the identity step's own check, so the refusal is the server's.
        d.idCard = "11010119900501123"; // the server refuses a short number
        GuardianExamineDraft.Save(Id, d);
        var node = Open();
        Submit(node);
        Assert.True(scene.Host.RunUntilSettled(() => TipManager.Instance.curTip is { } t && t && t.describeTxt!.text == "提交失败，请稍后再试", 600), "failure tip");
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        // A refusal leaves everything as before the attempt: same page, same last step, still
        // editing, state normal and nothing stored.
        Assert.Equal((0, form.panels.Count - 1, true), (node.curIndex, form.curIndex, node.isEditorInfo));
        Assert.Equal(GuardianStatusEnum.GsNormal, UserInfoModel.GuardianExaminState);
        Assert.Null(standIn.Server.State.Guardians.FindGuardianApplication(userId));
    }

    private GuardianExaminePanel_VoiceBrief VoiceStep(GuardianExamineNode node)
    {
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        var step = form.panels.OfType<GuardianExaminePanel_VoiceBrief>().Single();
        form.curIndex = step.index - 1;
        form.OnNextAction();
        scene.StepSeconds(1);
        return step;
    }

    /// <summary>
    /// Gives null when there is no tip, when the tip object's own bool conversion says it is gone,
    /// or when it is inactive, so a closed tip is not read as a current one.
    /// </summary>
    private static string? TipText() => TipManager.Instance.curTip is { } t && t && t.gameObject.activeSelf ? t.describeTxt?.text : null;

    [Fact]
    public void ARecordingFramedBySilenceIsCutUploadedAndPlayable()
    {
        var node = Open();
        var step = VoiceStep(node);
        step.Next();
        scene.StepSeconds(0.3);
        Assert.Equal(GuardianExaminePanel_VoiceBrief.NoClip, TipText());
        TipManager.Instance.curTip!.Close();
        scene.StepSeconds(0.5);

        scene.Click(step.btnRecode!);
        scene.StepSeconds(0.2);
        Assert.True(step.isRecoding);
        // play while recording does nothing
        step.OnBtnPlay();
        Assert.False(step.isPlayAnim);
        const int rate = GuardianExaminePanel_VoiceBrief.Rate;
        mic.Push(new float[rate]);
        // Three seconds of sound between two one-second silences, five seconds in total. The sine
        // reaches 0.5 and the alternating part adds 0.2, so samples stay within 0.7 and do not
        // clip. The length of 3 checked below shows that both silences were cut.
        mic.Push(Enumerable.Range(0, 3 * rate).Select(i => 0.5f * MathF.Sin(i * 0.2f) + (i % 2 == 0 ? 0.2f : -0.2f)).ToArray());
        mic.Push(new float[rate]);
        scene.Click(step.btnStopRecode!);
        // The recording flag drops only after the upload is through, so the address and length are
        // read after this wait.
        Assert.True(scene.Host.RunUntilSettled(() => !step.isRecoding, 600), "upload");
        Assert.Equal(3, node.data.voiceBriefLength);
        Assert.Contains("/GuardianExamine/VoiceSelf/VoiceSelf_", node.data.voiceBriefUrl);
        Assert.EndsWith(".wav", node.data.voiceBriefUrl);
        Assert.Equal(rate, step.audioSource!.clip!.frequency);
        Assert.True(step.btnPlay!.activeSelf);
        Assert.False(step.normal!.activeSelf);

        step.OnBtnPlay();
        scene.StepSeconds(0.1);
        Assert.True(step.isPlayAnim);
        // a new recording stops the playback and leaves every bar shown
        step.OnBtnRecode();
        Assert.False(step.isPlayAnim);
        Assert.All(step.Bars(), b => Assert.True(b.activeSelf));
    }

    [Fact]
    public void ARecordingLeftRunningStopsAtTheLimitAndOneThatHeardNothingKeepsNoClip()
    {
        var node = Open();
        var step = VoiceStep(node);
        scene.Click(step.btnRecode!);
        scene.StepSeconds(0.2);
        Assert.True(step.isRecoding);
        // With the 0.2 seconds above, 61.2 seconds pass without a stop click, which is beyond the
        // recording limit. Nothing was pushed into mic, so the stopped recording has no sound to
        // keep.
        scene.StepSeconds(61);
        Assert.False(step.isRecoding);
        Assert.False(step.btnStopRecode!.activeSelf);
        Assert.True(step.btnTryAgain!.activeSelf);
        Assert.Equal(GuardianExaminePanel_VoiceBrief.NothingHeard, TipText());
        Assert.Null(step.audioSource!.clip);
        Assert.Null(node.data.voiceBriefUrl);
    }

    [Fact]
    public void TheIdentityPicturesGoToThePrivateStoreAndOnlyTheirReferencesIntoTheRecord()
    {
        var node = Open();
        var form = (GuardianExaminePanel_InfoInput)node.panels[0];
        var step = form.panels.OfType<GuardianExaminePanel_IDCard>().Single();
        form.curIndex = step.index - 1;
        form.OnNextAction();
        scene.StepSeconds(1);
        foreach (var card in new[] { step.idcardFront!, step.idcardBack!, step.idcardhandHold! }) card.ShowTexture(new Texture2D(4, 4));
        step.idcardInput!.text = "110101199005011234";
        step.Next();
        // The form moves on only after the uploads, so reaching the next step means the references
        // are in the record.
        Assert.True(scene.Host.RunUntilSettled(() => form.curIndex == step.index + 1, 600), "uploaded and moved on");
        // The file numbers follow the cards: 0 is the front, 1 the back and 2 the hand-held
        // picture.
        Assert.Equal(new string?[] { Private("IDCard_0.jpg"), Private("IDCard_1.jpg"), Private("IDCard_2.jpg") }, new[] { node.data.idcardFrontUrl, node.data.idcardBackUrl, node.data.idcardHandHoldUrl });
        Assert.Equal("110101199005011234", node.data.idCard);
        var key = Private("IDCard_0.jpg")["private:".Length..];
        Assert.NotNull(standIn.Server.State.Objects.FindObject(standIn.Server.Options.PrivateBucket, key));
        // the reference names no address and the log holds none of it
        Assert.DoesNotContain(scene.Logs, l => l.message.Contains("IDCard_", StringComparison.Ordinal) || l.message.Contains("110101199005011234", StringComparison.Ordinal));

        // the owner gets a signed address, and the card shows the picture from it on reopening
        string? signed = null;
        // A null answer becomes an empty text, so the wait below ends and the failure shows in the
        // checks of the address, not as a timeout.
        OSSUtils.GetPrivateUrl(node.data.idcardFrontUrl!, u => signed = u ?? "");
        Assert.True(scene.Host.RunUntilSettled(() => signed is not null, 600), "signed");
        Assert.Contains("expires=", signed);
        Assert.Contains("signature=", signed);
        step.Open();
        Assert.True(scene.Host.RunUntilSettled(() => step.idcardFront!.HasPicture && step.idcardhandHold!.HasPicture, 600), "pictures back");
    }
}
