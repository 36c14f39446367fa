/*
 * Draws each login and consent page in a rendering ScreenScene and compares the picture with a
 * stored one. The constructor prepares the scene, channel and platform plugin; a test then stores
 * any preferences its page depends on, opens the page, steps 0.6 seconds and calls Match. Stepping
 * a set time makes each picture show the same moment.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The login pages and the consent pages as drawn, against committed goldens.</summary>
public sealed class LoginPageGoldenTests : IDisposable
{
    private readonly ScreenScene scene;

    public LoginPageGoldenTests()
    {
        scene = new ScreenScene(render: true);
        MiscUtils.channel = "Test";
        // WeChat and QQ count as installed: every way's button shows.
        PlatformBridges.Plugin = new DesktopPlugin(scene.Host.Runtime);
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        // A frame passes with the new component in place before a test opens its page.
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// One set of limits for all the pages: small colour differences pass, and so does a larger
    /// difference in a very small share of the picture.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    [Fact]
    public void TheLoginPageWithTheBadgeOnThePhoneButton()
    {
        // Stored before the page is opened: the badge marks the last login's way, and the empty
        // token leaves no session.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"isCache\":false,\"token\":\"\",\"loginType\":2,\"loginTime\":0,\"phoneNumber\":\"13800001111\",\"lastLoginDeviceCode\":null}");
        NodeManager.OpenNode<LoginNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "login-page");
    }

    [Fact]
    public void ThePhoneCodePageDuringTheCountdown()
    {
        Preferences.SetString(LoginManager.LoginDataKey, "{\"isCache\":false,\"token\":\"\",\"loginType\":4,\"loginTime\":0,\"phoneNumber\":\"13800001111\",\"lastLoginDeviceCode\":null}");
        // The countdown's start is kept in whole Unix seconds. Set 12 seconds back by the host's
        // clock, not the machine's, it puts the page at the same point of the countdown on each
        // run.
        Preferences.SetInt(PhoneCodeLoginNode.CutDownKey, (int)(scene.Host.Clock.UtcNow.ToUnixTimeMilliseconds() / 1000) - 12);
        var node = NodeManager.OpenNode<PhoneCodeLoginNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        // The picture includes the agreement toggle switched on.
        node.agreeToggle!.SetIsOn(true);
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "phone-code-login-page");
    }

    [Fact]
    public void TheConsentOverTheBootPage()
    {
        // Opened first, so that the consent has a page behind it.
        scene.OpenMainPage();
        StartAgreementNode.Open(() => { });
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "start-agreement");
    }

    [Fact]
    public void TheUserAgreement()
    {
        AgreementNode.ShowAgreement(AgreementNode.UserAgreementTitle, AgreementNode.UserAgreementContent, false, true);
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "user-agreement");
    }

    [Fact]
    public void TheSdkList()
    {
        NodeManager.OpenNode<ThirdPartySdkNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "third-party-sdks");
    }
}
