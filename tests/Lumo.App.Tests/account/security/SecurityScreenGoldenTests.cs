/*
 * Draws the account-security pages and the server picker in a rendering scene and compares what
 * comes out with stored golden pictures. A test sets the user through User where its page needs
 * one, opens a node, steps the scene until the page has settled and passes scene.Picture() to
 * Match. The user model, the node manager, the phone countdown and the channel are reached through
 * static members, so the constructor builds the scene and sets the channel before a test touches
 * them, and Dispose ends the scene afterwards.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The account-security screens and the server picker as drawn, against committed goldens.</summary>
public sealed class SecurityScreenGoldenTests : IDisposable
{
    private readonly ScreenScene scene;

    public SecurityScreenGoldenTests()
    {
        scene = new ScreenScene(render: true);
        // The channel is static and the picker test changes it to "Test", so it is set again
        // before each test.
        MiscUtils.channel = "Online";
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    /// <summary>
    /// finishBindPhone follows from the number, so the two cannot disagree: "" gives false,
    /// "13812345678" gives true.
    /// </summary>
    private static void User(string phone, bool wechat = false, bool qq = false) =>
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData
        {
            userId = "100001", phoneNum = phone, finishBindPhone = phone.Length > 0, finishBindWechat = wechat, finishBindQQ = qq,
        });

    [Fact]
    public void TheAccountScreenWithANumberAndWechatBound()
    {
        User("13812345678", wechat: true);
        NodeManager.OpenNode<SettingConsolidatedNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "account-security");
    }

    [Fact]
    public void TheDeletionNoticeAndItsStatementPanel()
    {
        User("13812345678");
        var node = NodeManager.OpenNode<SettingConsolidatedNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        scene.Click(node.mLogoutIdItem!);
        scene.Step(2);
        Match(scene.Picture(), "account-deletion-notice");
        scene.Click(node.confirmLogoutIdBtn!);
        scene.StepSeconds(0.4);
        // The sentence is put straight into the field, so the picture shows the panel with its
        // statement filled in.
        node.logoutContent!.inputField!.text = "我已经阅读并了解声明内容";
        scene.Step(2);
        Match(scene.Picture(), "account-deletion-statement");
    }

    [Fact]
    public void ThePhonePageOfAFirstNumberDuringTheCountdown()
    {
        User("");
        // Recorded before the page opens, so the page finds the countdown already running.
        BindPhoneManager.Instance.RecordTime(42);
        var node = NodeManager.OpenNode<BindPhoneNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        node.inputPhone!.text = "13912345678";
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "bind-phone-first");
    }

    [Fact]
    public void ThePhonePageOfABoundNumber()
    {
        User("13812345678");
        NodeManager.OpenNode<BindPhoneNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "bind-phone-bound");
    }

    [Fact]
    public void TheWechatQQPageAtBothSteps()
    {
        User("13812345678", qq: true);
        var node = NodeManager.OpenNode<BindWQNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "bind-wq-verify");
        // Switches to the second step directly, with no verification code entered, so one opened
        // page serves both pictures.
        node.ObjShowStatus(true);
        scene.Step(2);
        Match(scene.Picture(), "bind-wq-accounts");
    }

    [Fact]
    public void ThePickerWithItsListOpenOverTheBootPage()
    {
        // Replaces the constructor's "Online" before the main page and the picker are opened.
        MiscUtils.channel = "Test";
        scene.OpenMainPage();
        TestNetChange.Open();
        var picker = TestNetChange.Instance!;
        // Opened again with a seeded chance: the colours and the sweep start over from it.
        picker.random = new Random(7);
        TestNetChange.Open();
        scene.StepSeconds(1);
        scene.Click(picker.btnChange!.gameObject);
        scene.Step(2);
        Match(scene.Picture(), "server-picker");
    }
}
