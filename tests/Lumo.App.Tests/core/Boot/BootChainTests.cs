/*
 * Plays the app's start against a local server, from the consent page through login to the home
 * node, and also enters the chain halfway at EnterApp, OpenGuidance or the page's Login. Scene
 * points the status address at the server and switches the boot chain on; tests then pump frames
 * until a node appears. Steps that should not really run are taken over by Record, which notes
 * their order. Entering past the login needs the user id and the logining flag set by hand, since
 * no login has filled them.
 */
using Lumo.App.Commerce;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Account;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;
using Lumo.App.Tests.Fakes;

namespace Lumo.App.Tests.Core.Boot;

/// <summary>The start-up chain against the stand-in: consent, status, version check, login, entry and guidance, the home node.</summary>
public sealed class BootChainTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public BootChainTests(GateStandIn standIn) => this.standIn = standIn;

    private LoginScene Scene(string? dataDir = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        // Preferences are kept only when a data folder is given; that is how a second scene on the
        // same folder acts as a second start.
        var s = new LoginScene(standIn, dataDir: dataDir, platform: platform, keepPreferences: dataDir is not null);
        AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, standIn.Base);
        s.Screen.Main.runsBootChain = true;
        return s;
    }

    /// <summary>
    /// The second test uses the node's own truth value, so a destroyed node that is still
    /// referenced counts as no home.
    /// </summary>
    private static MainNode? Home() => NodeManager.GetNode<MainNode>() is { } n && n ? n : null;

    private static void AssertHomeWithFourTabsAndTheFirstShown()
    {
        var home = Home();
        Assert.NotNull(home);
        Assert.Equal(4, home!.tabs.Count);
        Assert.Equal(["LumoPanel", "RavOdiPanel", "DoduDePanel", "MainMyPanel"], home.tabs.Select(t => t.panelName));
        Assert.Same(home.tabs[0], home.curTab);
        var panel = home.tabs[0].panel;
        Assert.True(panel && panel!.gameObject.activeInHierarchy);
        Assert.Equal(1f, home.tabs[0]._canvasGroup!.alpha);
        Assert.Equal("柚宝", ((TabPanel)panel).title!.text);
        // The other panels are loaded only when their tab is chosen.
        Assert.All(home.tabs.Skip(1), t => Assert.False(t.panel));
    }

    [Fact]
    public void AFirstStartWalksConsentAndTheLoginPageAndASecondStartGoesHomeByToken()
    {
        // Both starts share this folder; the first scene is disposed before the second opens it.
        var data = Directory.CreateTempSubdirectory("lumo-boot-").FullName;
        try
        {
            using (var s = Scene(data))
            {
                s.Screen.OpenMainPage();
                Assert.True(s.Pump(() => NodeManager.GetNode<StartAgreementNode>()));
                // Nothing goes to the server before the user agrees.
                Assert.Empty(s.StandIn.Server.Journal.Entries);
                NodeManager.GetNode<StartAgreementNode>()!.OnBtnOk();
                Assert.True(s.Pump(() => NodeManager.GetNode<LoginNode>()));
                Assert.True(Preferences.HasKey(PlayerKeyConfig.FirstRunKey));
                Assert.Equal(13, Preferences.GetString(PlayerKeyConfig.DownloadKey).Length);
                // Without a place the phone report still goes out.
                Assert.True(s.Pump(() => s.PostedIds().Contains(ProtoId.ReportPhoneInfo)));

                LoginManager.Instance.GuestLogin();
                Assert.True(s.Pump(() => Home() is not null));
                // Gives the home node time to finish coming in before its panel and alpha are
                // checked.
                s.Screen.StepSeconds(0.5);
                AssertHomeWithFourTabsAndTheFirstShown();
                Assert.False(NodeManager.GetNode<LoginNode>());
            }
            string installId;
            using (var s = Scene(data))
            {
                // Read before the page opens, so the check at the end shows that this launch did
                // not replace the id.
                installId = Preferences.GetString(PlayerKeyConfig.DownloadKey);
                s.Screen.OpenMainPage();
                Assert.True(s.Pump(() => Home() is not null));
                s.Screen.StepSeconds(0.5);
                AssertHomeWithFourTabsAndTheFirstShown();
                Assert.Null(NodeManager.GetNode<StartAgreementNode>());
                // The guest login of the first start left a token behind, and this start uses it
                // without showing the login page.
                Assert.Contains(s.Posted(), m => m.ProtoId == ProtoId.RequestLogin && m.RequestLogin.LoginType == LoginType.LoginByToken);
                // The phone report went out once, on the first start.
                Assert.DoesNotContain(ProtoId.ReportPhoneInfo, s.PostedIds());
                Assert.Equal(installId, Preferences.GetString(PlayerKeyConfig.DownloadKey));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void WithEveryGuidanceRequestFailingTheChainStillEndsOnTheHomeNode()
    {
        using var s = Scene();
        UserInfoModel.UserId = "u-fail";
        UserInfoModel.logining = true;
        // Each request under the gate path is answered with 500, so the chain may not wait for a
        // success anywhere.
        standIn.Server.Faults.Set("/gate/", Fault.Answer(500));

        s.Screen.Main.EnterApp();

        Assert.True(s.Pump(() => Home() is not null));
        Assert.Contains(ProtoId.RequestServerTime, s.PostedIds());
        s.Screen.StepSeconds(0.5);
        AssertHomeWithFourTabsAndTheFirstShown();
    }

    /// <summary>Records hooked steps in the order they run (their bodies are taken over).</summary>
    private static List<string> Record(params (string cls, string method, int args)[] steps)
    {
        // The list is returned empty and fills as hooked steps run, so callers read it after
        // acting.
        var calls = new List<string>();
        var domain = new ScriptDomain();
        foreach (var (cls, method, args) in steps)
            domain.Add(new ScriptClass("VorpHotFix." + cls + "HotFix").Method(method, args, (_, _) => { calls.Add(cls + "." + method); return null; }));
        // This replaces the current domain, so a second call drops the hooks of the first; pass
        // all steps in one call.
        ScriptDomain.Current = domain;
        return calls;
    }

    [Fact]
    public void TheEntryStartsTheManagersInTheirOrderThenTheGuidance()
    {
        using var s = Scene();
        (string, string, int)[] steps =
        [
            ("TestNetChange", "Close", 0), ("GrdChatManager", "Init", 0), ("PushManager", "LoginAfterInit", 0),
            ("TrainRemindManager", "Init", 0), ("SKUManager", "Init", 0), ("MemberCenterManger", "InitConfig", 0),
            ("ThirdAIManager", "Init", 0), ("SingleGameManager", "Init", 0), ("MeditationManager", "Init", 0),
            ("MusicManager", "Init", 0), ("VideoManager", "Init", 0), ("ArticleManager", "Init", 0),
            ("WallPaperManager", "Init", 0), ("SingleBreatheManager", "Init", 0), ("ActionCalendarManager", "Init", 0),
            ("AttendanceManager", "Init", 0), ("ActivityManager", "Init", 0), ("Main", "OpenGuidance", 0),
        ];
        // The same array sets the hooks and gives the expected order. Main.OpenGuidance is hooked
        // too, so the chain stops there and no home node opens.
        var calls = Record(steps);

        s.Screen.Main.EnterApp();

        // No frame is pumped in between, so EnterApp has to reach all eighteen steps within the
        // call.
        Assert.Equal(steps.Select(x => x.Item1 + "." + x.Item2), calls);
    }

    // The offer is asked for before the home node opens with "close the node below": it must still end above home.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AfterTheGuidanceTheDailyOfferOfANonVipShowsAboveHome(bool vip, bool shown)
    {
        using var s = Scene();
        s.Host.UseQuietManagers();
        // A session of the stand-in's: the offer asks for the VIP list.
        var (id, _) = UploadLogin.NewSession(standIn.Server);
        UserInfoModel.UserId = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserInfoModel.logining = true;
        UserInfoModel.Instance.data!.isVip = vip;
        // The end time goes with the flag: thirty days ahead for a VIP, 0 for others. The account
        // is ten days old in both cases.
        UserInfoModel.Instance.data.vipEndTime = vip ? s.Host.Clock.UtcNow.AddDays(30).ToUnixTimeMilliseconds() : 0;
        UserInfoModel.Instance.data.createTime = s.Host.Clock.UtcNow.AddDays(-10).ToUnixTimeMilliseconds();
        // Keeps the companion chat from opening by itself, which would add a node to the stack
        // under test.
        AppManager.CustomData = new AppCustomData { isOpenChartGuide = false };

        s.Screen.Main.OpenGuidance();
        Assert.True(s.Pump(() => Home() is not null));
        // The offer slides in once its list has come, which on a busy machine is frames later: wait for the slide itself.
        if (shown) Assert.True(s.Pump(() => NodeManager.GetNode<MainActivityNode>() is { } o && o.transform.anchoredPosition.X == 0), "the offer slid in");
        else s.Screen.StepSeconds(2);
        // Nodes already asked to be destroyed are left out, as they may still be in the list for a
        // while.
        var stack = NodeManager.nodes.Where(n => n && !n.destroyRequested).Select(n => n.name).ToList();
        Assert.True(shown == stack.Contains(nameof(MainActivityNode)), string.Join(",", stack));
        if (!shown) return;
        // A later place in the list means the node lies above.
        Assert.True(stack.IndexOf(nameof(MainActivityNode)) > stack.IndexOf(nameof(MainNode)), string.Join(",", stack));
        var offer = NodeManager.GetNode<MainActivityNode>()!;
        Assert.True(offer.gameObject.activeInHierarchy);
        Assert.Equal(0, offer.transform.anchoredPosition.X);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void TheCompanionChatOpensByItselfOnlyWhenTheGuideKeyIsNotStoredAndTheSwitchIsOn(bool stored, bool switchOn, bool opens)
    {
        using var s = Scene();
        // About the guide chat's key: the training plan of the guidance answers at once.
        s.Host.UseQuietManagers();
        UserInfoModel.UserId = "u-guide";
        UserInfoModel.logining = true;
        AppManager.CustomData = new AppCustomData { isOpenChartGuide = switchOn };
        var key = SyncDataManager.LocalKey(Main.GuideChatKey);
        if (stored) Preferences.SetString(key, "1");
        // Only the call is recorded; the chat node itself does not open.
        var calls = Record(("LumoAIManager", "OpenNode", 3));

        s.Screen.Main.OpenGuidance();
        Assert.True(s.Pump(() => Home() is not null));
        s.Settle();

        Assert.Equal(opens ? ["LumoAIManager.OpenNode"] : [], calls);
        // The key is there afterwards if it was stored before or the chat opened; in the third
        // row, with the switch off, neither happens and it stays absent.
        Assert.Equal(stored || opens, Preferences.HasKey(key));
        // The chat opened for the user counts as seen: its tile on the companion tab has no dot.
        Assert.Equal(opens, Preferences.HasKey(ChartModelItem.TapKey(1)));
        // The server save carries the bare GuideChatKey, while the preference uses the key made by
        // LocalKey.
        Assert.Equal(opens, s.Posted().Any(m => m.ProtoId == ProtoId.ReportServerSave && m.ReportServerSave.Data.Any(d => d.Key == Main.GuideChatKey)));
    }

    [Fact]
    public void WithoutNetworkTheLoginTipShowsAndTheLoginIsTriedAgainEveryThreeSeconds()
    {
        using var s = Scene();
        // With Open taken over, the page does not start the chain by itself, and the test alone
        // decides when Login is called.
        Record(("MainPage", "Open", 0));
        var page = s.Screen.OpenMainPage();
        s.Host.Runtime.Device.Reachability = NetworkReachability.None;

        page.Login();
        s.Screen.Step();
        Assert.Contains(MainPage.NoNetworkText, LoginScene.TipTexts());
        s.Screen.StepSeconds(2.9);
        Assert.Null(NodeManager.GetNode<LoginNode>());
        // Still offline at the second try; the third, with network, goes on to the token login (no token: the login page).
        s.Screen.StepSeconds(0.2);
        Assert.Null(NodeManager.GetNode<LoginNode>());
        s.Host.Runtime.Device.Reachability = NetworkReachability.Lan;
        s.Screen.StepSeconds(3);
        Assert.NotNull(NodeManager.GetNode<LoginNode>());
        Assert.Equal(MainPage.AutoLoginText, page.tipText!.text);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhone, true, LoginType.LoginByGuest)]
    [InlineData(RuntimePlatform.Android, true, LoginType.LoginByToken)]
    [InlineData(RuntimePlatform.IPhone, false, LoginType.LoginByToken)]
    public void OnlyTheIOSReviewBuildLogsInAsGuest(RuntimePlatform platform, bool examine, LoginType expected)
    {
        using var s = Scene(platform: platform);
        // A stored login is needed for the token cases, since without a token the page would go to
        // the login page and post nothing. The server need not know the token: only the type of
        // the request is checked.
        Preferences.SetString(LoginManager.LoginDataKey,
            "{\"isCache\":true,\"token\":\"no-such-token\",\"loginType\":2,\"loginTime\":1700000000000,\"phoneNumber\":\"\",\"lastLoginDeviceCode\":\"dev\"}");
        Record(("MainPage", "Open", 0));
        var page = s.Screen.OpenMainPage();
        AppManager.CustomData = new AppCustomData { isExamine = examine };

        page.Login();
        s.Settle();

        // Single also fails if a second login request follows the first.
        Assert.Equal(expected, s.Posted().Single(m => m.ProtoId == ProtoId.RequestLogin).RequestLogin.LoginType);
    }
}
