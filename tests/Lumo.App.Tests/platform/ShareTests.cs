using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;
using static Lumo.App.Platform.ShareManager;

namespace Lumo.App.Tests.Platform;

/// <summary>The share sheet on the app's screens, with a recording plug-in and the stand-in taking the share reports.</summary>
public sealed class ShareTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GateStandIn standIn;
    private readonly ScreenScene scene;
    private readonly RecordingPlugin plugin = new();
    private readonly List<ShareResult> results = new();
    private int reportsBefore;
    /// <summary>
    /// The GUID keeps the directories of separate test instances apart. Field initialisers run
    /// before the constructor body, so the path exists as a value when the scene is built from it.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-share-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Both messengers are scripted as installed, so a test about a missing one has to script the
    /// answer again before it opens the sheet. The report baseline is read last, after the reset.
    /// </summary>
    public ShareTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
        scene = new ScreenScene(render: true, dataDir: dataDir);
        MiscUtils.channel = "Test";
        NetWorkConfigUtils.curTestNet = TestNetEnum.测试服_内;
        AppSettings.Reload();
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        plugin.Script("Tool.IsWechatInstalled", true).Script("Tool.IsQQInstalled", true);
        PlatformBridges.Plugin = plugin;
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        reportsBefore = standIn.Server.State.Service.ShareReports().Count;
    }

    public void Dispose()
    {
        scene.Dispose();
        // A missing directory or a file still in use raises an IOException, which is swallowed so
        // that cleanup does not fail a finished test; other exception types still surface.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Gives the sheet half a second of scene time to appear, then throws if it is absent, so a
    /// failed opening stops the test here and not at a later null button.
    /// </summary>
    private ShareNode OpenLinkShare(string page = "设置页")
    {
        Instance.OpenSharePanelForUrl(page, "柚宝", "https://lumo.example/app", "一起来聊聊", results.Add);
        scene.StepSeconds(0.5);
        return NodeManager.GetNode<ShareNode>() ?? throw new InvalidOperationException("The sheet did not open.");
    }

    /// <summary>
    /// Addresses the callback by the ShareManager type name and steps once, so that the effects can
    /// be asserted right after the call.
    /// </summary>
    private void Answer(string method, string code)
    {
        RecordingPlugin.Answer(nameof(ShareManager), method, code);
        scene.Step();
    }

    /// <summary>
    /// Reports leave as background work, so the host runs until nothing is in flight before the
    /// server's list is read. Without that wait an empty list would prove nothing.
    /// </summary>
    private List<ShareReport> Reports()
    {
        scene.Host.RunUntilSettled(() => scene.Host.Runtime.WorkInFlight == 0);
        return standIn.Server.State.Service.ShareReports().Skip(reportsBefore).Select(r => r).ToList();
    }

    [Fact]
    public void AWechatSuccessShowsItsTip_ReportsThePage_AndReachesTheContinuationOnce()
    {
        var sheet = OpenLinkShare();
        scene.Click(sheet.btnWechatRound!);
        var share = Assert.Single(plugin.CallsTo(WeChatShareUtils + ".ShareUrl"));
        Assert.Equal(new object?[] { 1, "https://lumo.example/app", "柚宝", "一起来聊聊" }, share.Args[..4]);
        Assert.True(new Texture2D(1, 1).LoadImage((byte[])share.Args[4]!));

        // The same success arrives twice on purpose. The continuation runs for the first answer
        // only, yet both answers are reported, hence one result but a count of two reports.
        Answer("WechatCallBack", "0");
        Answer("WechatCallBack", "0");
        Assert.Equal([ShareResult.Success], results);
        Assert.Contains("450200001", PluginScene.TipTexts().Select(t => t), StringComparer.Ordinal);
        Assert.Equal(2, Reports().Count(r => r.PageName == "设置页"));
    }

    /// <summary>
    /// Columns are callback, code, expected result and tip id. Cancel is -2 for WeChat but 1 for
    /// QQ, and a WeChat code that is not a number counts as a failure. A null result marks a code
    /// that is ignored: the continuation does not run, and the tips are left unchecked.
    /// </summary>
    public static TheoryData<string, string, ShareResult?, string?> Answers => new()
    {
        { "WechatCallBack", "-2", ShareResult.Cancel, "350200011" },
        { "WechatCallBack", "-5", ShareResult.Failed, "350200010" },
        { "WechatCallBack", "abc", ShareResult.Failed, "350200010" },
        { "WechatCallBack", "3", null, null },
        { "QQCallBack", "1", ShareResult.Cancel, "350200011" },
        { "QQCallBack", "2", ShareResult.Failed, "350200010" },
        { "QQCallBack", "7", null, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnAnswerOtherThanSuccessIsNotReported(string method, string code, ShareResult? result, string? tip)
    {
        OpenLinkShare();
        Answer(method, code);
        Assert.Equal(result is { } r ? [r] : [], results);
        // The table holds a text id, so the id is resolved to its wording first and then looked
        // for as part of a shown tip.
        if (tip is not null) Assert.Contains(PluginScene.TipTexts(), t => t.Contains(MultilingualManager.GetTextDescribeFromId(tip)!, StringComparison.Ordinal));
        Assert.Empty(Reports());
    }

    [Fact]
    public void TheCloseButtonCancels_AndALaterAnswerFindsNoContinuation()
    {
        var sheet = OpenLinkShare();
        scene.Click(sheet.btnClose!);
        scene.StepSeconds(0.5);
        Assert.Equal([ShareResult.UserCancel], results);
        Assert.Contains(UserCancelText, PluginScene.TipTexts());
        Assert.Null(NodeManager.GetNode<ShareNode>());

        // The close has already used up the continuation, so this late success adds no second
        // result. It is still reported, because reporting does not depend on a waiting
        // continuation.
        Answer("QQCallBack", "0");
        Assert.Single(results);
        Assert.Single(Reports());
    }

    /// <summary>
    /// QQ receives its thumbnail as the path of an existing file, where the WeChat calls receive
    /// encoded image bytes.
    /// </summary>
    [Fact]
    public void QQSharesALinkWithItsThumbnailFile_ButNoText()
    {
        var sheet = OpenLinkShare();
        scene.Click(sheet.btnQQ!);
        var share = Assert.Single(plugin.CallsTo(QQShareUtils + ".QQShareUrl"));
        Assert.Equal(("柚宝", "一起来聊聊", "https://lumo.example/app"), (share.Args[0], share.Args[1], share.Args[2]));
        Assert.True(File.Exists((string)share.Args[3]!));

        // The count of link calls must stay at the one made above, and no image call may appear: a
        // text share sends nothing to QQ.
        Instance.OpenSharePanelForText("页", "文本", results.Add);
        Instance.Share();
        Assert.Single(plugin.CallsTo(QQShareUtils + ".QQShareUrl"));
        Assert.DoesNotContain(plugin.Calls, c => c.Name == QQShareUtils + ".QQShareImage");
    }

    [Fact]
    public void AnImageShareSendsThePictureAndItsThumbnail()
    {
        var picture = new Texture2D(600, 300);
        Instance.OpenSharePanelForImage("二维码支付", picture, results.Add);
        scene.StepSeconds(0.5);
        Instance.Share(WechatShareScene.Friend);
        var share = Assert.Single(plugin.CallsTo(WeChatShareUtils + ".ShareImage"));
        // The 1x1 size is only a placeholder, since LoadImage resizes the texture to the decoded
        // picture. The 600x300 source arrives as 150x150, so the thumbnail is square whatever the
        // proportions here.
        var thumb = new Texture2D(1, 1);
        Assert.True(thumb.LoadImage((byte[])share.Args[2]!));
        Assert.Equal((150, 150), (thumb.width, thumb.height));
    }

    [Fact]
    public void AScreenshotIsUploadedAndSharedAsAPageOfItsOwn()
    {
        AppSettings.Set(ObjectStorageClient.EndpointSetting, standIn.Server.Url("oss"));
        AppSettings.Set(ObjectStorageClient.BucketSetting, "lumo-app");
        AppSettings.Set(ObjectStorageClient.PublicBaseSetting, standIn.Server.Url("oss/lumo-app/"));
        AppSettings.Set(ObjectStorageClient.AccessKeyIdSetting, "standin-oss-key-id");
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, "standin-oss-key-secret");
        UploadLogin.ClockFollowsApp(standIn.Server, scene.Host.Clock);
        UserInfoModel.UserId = UploadLogin.NewSession(standIn.Server).id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserInfoModel.DisplayId = "8" + UserInfoModel.UserId;
        AppSettings.Set("share.pageBase", "https://lumo.example/share");
        // Starts inactive to show both switches: the object is on as soon as the capture is
        // requested and off again once the sheet is open.
        var shown = new SceneObject("Watermark");
        shown.SetActive(false);
        Instance.OpenSharePanelForPrintScreen("报告页", "我的报告", "来看看", [shown], results.Add, true);
        Assert.True(shown.activeSelf);
        Assert.True(scene.Host.RunUntilSettled(() => NodeManager.GetNode<ShareNode>() is not null, 200));
        Assert.False(shown.activeSelf);
        // After the upload imageName holds the full public address, not a bare file name, and the
        // share page carries it unescaped as its id.
        var url = Instance.imageName;
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(standIn.Server.Url("oss/lumo-app/lumo/")) + ".*/Share/[0-9a-f]{32}\\.jpg$", url);
        Assert.Equal("https://lumo.example/share?id=" + url, Instance.shareUrl);
        var sheet = NodeManager.GetNode<ShareNode>()!;
        Assert.NotNull(sheet.saveTexture);
        Assert.True(sheet.btnSave!.activeSelf);

        // With neither messenger installed, the request ends in a tip one step later. The null
        // list shows that a screenshot needs no extra objects.
        plugin.Script("Tool.IsWechatInstalled", false).Script("Tool.IsQQInstalled", false);
        Instance.OpenSharePanelForPrintScreen("报告页", "t", "c", null, results.Add, false);
        scene.Step();
        Assert.Contains(NotInstalledText, PluginScene.TipTexts());
    }

    [Fact]
    public void WithoutWechatOnlyQQIsOffered()
    {
        plugin.Script("Tool.IsWechatInstalled", false);
        var sheet = OpenLinkShare();
        Assert.Equal((false, false, true), (sheet.btnWechat!.activeSelf, sheet.btnWechatRound!.activeSelf, sheet.btnQQ!.activeSelf));
    }

    [Fact]
    public void TheLinkSheetAsDrawn()
    {
        OpenLinkShare();
        // Compares the rendered frame with a stored picture, which works only because the
        // constructor builds the scene with rendering on. A share of 0.001, one part in a
        // thousand, may differ.
        GoldenImage.AssertMatches(scene.Picture(), "share-link-sheet", tolerance: 8, maxDifferingShare: 0.001);
    }
}
