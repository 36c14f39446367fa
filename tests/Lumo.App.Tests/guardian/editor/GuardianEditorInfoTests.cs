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
    private readonly List<ReportEditGuardianInfo_C2S> reports = new();
    private bool accept = true;

    public GuardianEditorInfoTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
        scene = new ScreenScene();
        MiscUtils.channel = "Test";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, standIn.Base);
        var id = standIn.Server.State.Accounts.FindOrCreateUser(Lumo.StandIn.AccountKey.Phone, "1350000" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture));
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + standIn.Server.State.Accounts.CreateSession(id) + "\"}");
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = id.ToString(CultureInfo.InvariantCulture), nickName = "小柚" });
        UserInfoModel.logining = true;
        // the review desk's answer to a profile change, as the test decides
        standIn.Server.Gate.RawAnswers = m =>
        {
            if (m.ProtoId != ProtoId.ReportEditGuardianInfo) return null;
            lock (reports) reports.Add(m.ReportEditGuardianInfo);
            return Convert.ToBase64String(new Msg_S2C { ProtoId = ProtoId.ReportEditGuardianInfo, Result = accept }.ToByteArray());
        };
        scene.Step();
    }

    public void Dispose()
    {
        standIn.Server.Gate.RawAnswers = null;
        scene.Dispose();
    }

    private static GuardianInfo Profile()
    {
        var p = new GuardianInfo { GuardianId = 7, NickName = "小橙", City = "上海", Constellation = "天秤座", Birthday = 641491200000, Marry = Marry.No, SayHi = "你好", VoiceUrl = "v.wav", VoiceTime = 3 };
        p.Tags.Add(GuardianTagEnum.GaFamily);
        p.PTypes.Add(GuardianServiceParentTypeEnum.GsptText);
        return p;
    }

    private GuardianEditorInfoNode Open()
    {
        GuardianEditorInfoNode.OpenNode(Profile());
        scene.StepSeconds(1);
        return NodeManager.GetNode<GuardianEditorInfoNode>()!;
    }

    private static string? TipText() => TipManager.Instance.curTip is { } t && t && t.gameObject.activeSelf ? t.describeTxt?.text : null;

    private int Reports() { lock (reports) return reports.Count; }

    private void Answered(int count) => Assert.True(scene.Host.RunUntilSettled(() => Reports() == count && TipText() is not null, 600), "answer " + count);

    [Fact]
    public void EachChangeEvenToTheSameValueSendsOneWholeProfileAndTheSuccessTipWaitsForTheAnswer()
    {
        var node = Open();
        Assert.Equal(GuardianEditorInfoNode.NoCertificate, node.certificationText!.text);
        var age = GuardianEditorInfoNode.data.age;
        for (var i = 0; i < 2; i++)
        {
            node.OnBtnCity();
            node.scrollSelect!.selectAction!(["上海"]);
            Answered(i + 1);
            Assert.Equal(GuardianEditorInfoNode.Saved, TipText());
            TipManager.Instance.curTip!.Close();
            scene.StepSeconds(0.5);
        }
        var sent = reports[^1];
        Assert.Equal(("小橙", "上海", "天秤座", "你好", "v.wav", 3), (sent.NickName, sent.City, sent.Constellation, sent.SayHi, sent.VoiceUrl, sent.VoiceTime));
        Assert.Equal([GuardianTagEnum.GaFamily], sent.Tags);
        Assert.Equal([GuardianServiceParentTypeEnum.GsptText], sent.PTypes);

        // a birthday change sends the new month and leaves the age as built
        node.OnBtnAge();
        node.scrollSelect!.selectAction!(["1995年", "03月"]);
        Answered(3);
        Assert.Equal(("1995-03", age), (GuardianEditorInfoNode.data.birthday, GuardianEditorInfoNode.data.age));
        Assert.Equal(GuardianEditorInfoNode.data.birthdayTime, reports[^1].Birthday);
        Assert.NotEqual(641491200000, reports[^1].Birthday);
    }

    [Fact]
    public void ARefusedChangeIsPutBack()
    {
        accept = false;
        var node = Open();
        node.OnBtnNickName();
        node.infoInputField!.text = "新名字";
        node.OnInfoInputOk();
        Answered(1);
        Assert.Equal(GuardianEditorInfoNode.NotSaved, TipText());
        Assert.Equal("新名字", reports[0].NickName);
        Assert.Equal("小橙", GuardianEditorInfoNode.data.nickName);
        Assert.Equal("小橙", node.nickNameText!.text);
    }

    [Fact]
    public void TagsAreSavedInChoiceOrderAndTheWindowKeepsOneToFive()
    {
        var node = Open();
        node.OnBtnCustomTag();
        scene.StepSeconds(0.6);
        var window = node.customTagWindow!;
        Assert.Equal(["家庭"], window.selectTags);
        scene.Click(window.items[1].gameObject); // 家庭 off: the only one
        scene.StepSeconds(0.2);
        Assert.Equal(GuardianExaminePanel_CustomTag.TooFew, TipText());
        Assert.True(window.items[1].isOn);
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
        scene.StepSeconds(1);
        Assert.Equal(0, Reports());
        Assert.Equal(GuardianEditorInfoNode.NoCertificate, node.certificationText!.text);

        // a certificate address turns the row into the badge's name
        GuardianEditorInfoNode.data.certificationUrl = "c.jpg";
        node.RefreshView();
        Assert.Equal(GuardianEditorInfoNode.Certified, node.certificationText.text);
    }
}

/// <summary>The profile editor as drawn.</summary>
public sealed class GuardianEditorInfoGoldenTests : IDisposable
{
    private readonly ScreenScene scene = new(render: true);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void TheEditorWithAProfile()
    {
        var p = new GuardianInfo { GuardianId = 7, NickName = "小橙", City = "上海", Constellation = "天秤座", Birthday = 641491200000, Marry = Marry.No };
        p.Tags.Add(GuardianTagEnum.GaFamily);
        GuardianEditorInfoNode.OpenNode(p);
        scene.StepSeconds(1.5);
        GoldenImage.AssertMatches(scene.Picture(), "guardian-editor", tolerance: 8, maxDifferingShare: 0.001);
    }
}
