/*
 * Checks what LoginManager.LoginOut does and what it leaves behind. The first test replaces the
 * hooked steps with recorders through ScriptDomain, so it sees their order but not their effects;
 * the second lets the real steps run and reads the stored login, the state flags and the next
 * start. Both need a LoginScene first, because the logout works on nodes, socket and plug-in. The
 * file test stands apart: it saves a login through a HeadlessHost of its own and looks at the
 * preference file on disk.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The logout: its steps in their order and with their conditions, and what it leaves stored.</summary>
public sealed class LogoutTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public LogoutTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// A complete record of a phone login (loginType 2), so a test can see which fields the logout
    /// blanks and which it keeps.
    /// </summary>
    private static void Store(string token) =>
        Preferences.SetString(LoginManager.LoginDataKey,
            "{\"isCache\":false,\"token\":\"" + token + "\",\"loginType\":2,\"loginTime\":1700000000000,\"phoneNumber\":\"13900005555\",\"lastLoginDeviceCode\":\"dev\"}");

    /// <summary>Records the hooked steps of the logout in the order they run (their bodies are taken over).</summary>
    private static List<string> RecordSteps()
    {
        var calls = new List<string>();
        // A call is matched by class name, method name and number of arguments: for SocketClient
        // the class is VorpHotFix.SocketClientHotFix.
        ScriptClass Recorder(string cls, string method, int args) =>
            new ScriptClass("VorpHotFix." + cls + "HotFix").Method(method, args, (_, _) => { calls.Add(cls + "." + method); return null; });
        var domain = new ScriptDomain();
        domain.Add(Recorder("SocketClient", "DestroySocket", 0));
        domain.Add(Recorder("LoginManager", "ClearLoginState", 0));
        domain.Add(Recorder("TrainRemindManager", "ClearAll", 1));
        domain.Add(Recorder("NIMManager", "LogOut", 0));
        domain.Add(Recorder("TestNetChange", "Open", 0));
        // The hooks take effect from here on. The list is returned still empty and fills as the
        // steps run, so it must be read after the logout.
        ScriptDomain.Current = domain;
        return calls;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStepsRunInTheirOrderAndTheNodesGoUnlessTheLoginPageIsOpen(bool loginPageOpen)
    {
        using var s = new LoginScene(standIn);
        // The IM adapter lives on a kept object of the launch scene.
        new SceneObject("NIMManager").AddComponent<Lumo.App.IM.NIMManager>();
        // A second page that stands for the rest of the stack: whether it survives shows if the
        // nodes were destroyed.
        var other = NodeManager.OpenNode<ThirdPartySdkNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        var login = loginPageOpen ? NodeManager.OpenNode<LoginNode>(false, NodeManager.DefaultNodeDirectoryPath) : null;
        s.Screen.Step();
        // Installed only after the pages are open and a frame has passed, so the list holds the
        // logout's calls alone.
        var calls = RecordSteps();

        LoginManager.Instance.LoginOut();
        s.Screen.Step();

        Assert.Equal(["SocketClient.DestroySocket", "LoginManager.ClearLoginState", "TrainRemindManager.ClearAll", "NIMManager.LogOut", "TestNetChange.Open"], calls);
        Assert.Contains("退出登录", LogUtils.GetLogStr());
        // Every node destroyed, then the login page opened; an open login page keeps the stack as it is.
        Assert.Equal(loginPageOpen, (bool)other);
        Assert.NotNull(NodeManager.GetNode<LoginNode>());
        if (loginPageOpen) Assert.Same(login, NodeManager.GetNode<LoginNode>());
        // The background-music service is released through the plug-in.
        Assert.Contains(s.Plugin.Calls, c => c.Method == "UnBindService");
        Assert.NotNull(LoginManager.Instance.successAction);
    }

    [Fact]
    public void LogoutBlanksTheTokenAndTimeKeepsTheWayAndNumberAndTheNextStartOpensTheLoginPage()
    {
        using var s = new LoginScene(standIn);
        Store("tok-1");
        UserInfoModel.logining = true;
        // Cleared first, so that the action found at the end can only have been set by the logout.
        LoginManager.Instance.successAction = null;

        LoginManager.Instance.LoginOut();
        s.Screen.Step();

        var stored = s.Stored;
        Assert.Equal(("", 0L, LoginType.LoginByPhoneCode, "13900005555"), (stored.token, stored.loginTime, stored.loginType, stored.phoneNumber));
        Assert.False(UserInfoModel.logining);
        Assert.False(SocketClient.HasInstance);
        // The next login enters the app as at start-up.
        Assert.NotNull(LoginManager.Instance.successAction);

        // Clears away the login page the logout opened; otherwise the check below would find that
        // one and prove nothing about TryTokenLogin.
        NodeManager.DestoryAllNode();
        s.Screen.Step();
        LoginManager.Instance.TryTokenLogin();
        Assert.NotNull(NodeManager.GetNode<LoginNode>());
        Assert.DoesNotContain(ProtoId.RequestLogin, s.PostedIds());
    }
}

/// <summary>Where the stored login lives on disk.</summary>
public sealed class StoredLoginFileTests
{
    [Fact]
    public void TheStoredLoginIsInThePreferenceFileWhichOnlyItsOwnerMayRead()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "lumo-login-file-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host is disposed at the end of this block, before the finally clause deletes the
            // directory it writes to.
            using (var host = new HeadlessHost(new HostOptions { DataDir = dir }))
            {
                LoginManager.Instance.SaveCurLoginData(new LoginData { token = "tok-file", loginType = LoginType.LoginByGuest });
                host.Step();
                // Preferences are written in the background; reading the file before the write has
                // ended could miss the token.
                Assert.True(host.Runtime.Prefs.WaitForWrites(TimeSpan.FromSeconds(30)));
                var file = host.Runtime.Prefs.FilePath!;
                Assert.Contains("tok-file", File.ReadAllText(file));
                // Compared for equality, so a single read bit for the group or others fails the
                // test.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        finally
        {
            // A directory that cannot be removed because of an IOException is left behind, so that
            // cleaning up does not hide the test's own result.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
