using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>The package check, the notice and progress nodes, and whole updates against the stand-in.</summary>
public sealed class VersionUpdateTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly StandInContent standIn;
    /// <summary>
    /// Stays null until a test builds its scene, so Dispose also copes with a test that failed
    /// earlier.
    /// </summary>
    private UpdateScene? scene;

    public VersionUpdateTests(StandInContent standIn) => this.standIn = standIn;

    public void Dispose() => scene?.Dispose();

    private UpdateScene Scene(string channel = "Vivo", string appVersion = "1.2.0")
    {
        scene = new UpdateScene(standIn, channel, appVersion);
        standIn.Server.Journal.KeepBodies = true;
        return scene;
    }

    /// <summary>
    /// The size is text in megabytes, and the platform is Android because that is what the check
    /// sends.
    /// </summary>
    private void Publish(string channel, string version, string size = "35.8", bool force = false, string info = "新版本说明") =>
        standIn.Server.State.Service.PublishRelease(new AppRelease(channel, (int)Protocol.Platform.Android, version, size, force, info));

    // Other gate posts (page views the opened screens report) don't count.
    private int AppInfoRequests() => standIn.Server.Journal.Envelopes().Count(m => m.ProtoId == Protocol.ProtoId.RequestAppInfo);

    /// <summary>
    /// The first case tells numbers from text: 10 is greater than 2, though "1.10.0" sorts before
    /// "1.2.0" as a string.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.10.0", false, true, false, 1)] // numeric per part
    [InlineData("1.10.0", "1.9.9", false, false, false, 1)]
    [InlineData("1.2.0", "1.2.0", false, false, false, 1)]
    [InlineData("1.2.0", "1.1.9", true, false, true, 2)] // the review build: nothing new on the second pass
    [InlineData("1.2.0", "1.3.0", true, true, true, 2)]
    [InlineData("1.2.0", "1.2.0", true, false, false, 1)]
    public void ThePackageCheckComparesWithThePublishedVersion(string installed, string published, bool review, bool isNew, bool examine, int requests)
    {
        var s = Scene(appVersion: installed);
        // Set after Scene, whose constructor puts in a fresh ServerStatusData. In the review cases
        // here, a published version that differs from the installed one turns IsExamine on and
        // causes a second request, while an equal one leaves it off after a single request.
        NetWorkConfigUtils.serverStatusData = new ServerStatusData { isExamineRuning = review };
        Publish("Vivo", published);

        var result = s.CheckPackage()!;

        Assert.Equal((isNew, examine, requests), (result.isHasNewVersion, NetWorkConfigUtils.IsExamine, AppInfoRequests()));
        // The result is marked as a package even when nothing is new, so isHasNewVersion has to be
        // read as well.
        Assert.True(result.isInstallPakage);
        Assert.Equal((published, "35.8"), (result.version, result.size));
        if (!isNew)
        {
            Assert.Null(result.bmbis);
            Assert.Equal("", result.notice);
            return;
        }
        Assert.Equal("新版本说明", result.notice);
        var package = Assert.Single(result.bmbis!);
        // The file name carries the channel in lower case, so Vivo becomes lumo_vivo.apk.
        Assert.Equal(standIn.Url("lumo/OnLine/Apk/" + published + "/lumo_vivo.apk"), package.Url);
        Assert.Equal(UrlConfig.APKFolderPath + "lumo_vivo.apk", package.Path);
        Assert.Equal(36_700_160L, package.Length); // 35 whole megabytes of "35.8"
    }

    [Theory]
    [InlineData("Test", null, false)]
    [InlineData("Test", "1.2", false)]
    [InlineData("Vivo", null, true)]
    [InlineData("Vivo", "1.2", true)]
    [InlineData("Vivo", "v1.2.0", true)]
    [InlineData("Vivo", "1.2.0.1", true)]
    public void AFailedOrUnreadableAnswerIsNothingNewOnTestChannelsAndARetryElsewhere(string channel, string? badVersion, bool alert)
    {
        var s = Scene(channel);
        if (badVersion is null) standIn.Server.Faults.Set("/gate/app/post", Fault.Answer(500));
        else Publish(channel, badVersion);

        var results = new List<UpdateVersionData>();
        s.Manager.CheckNewPutawayVersion(results.Add, true);
        // Waits for either outcome, so a wrong one fails at the assertions below and not by
        // running out of frames.
        Assert.True(s.Until(() => results.Count > 0 || UpdateScene.Tips().Count > 0));

        if (!alert)
        {
            Assert.False(Assert.Single(results).isHasNewVersion);
            Assert.Empty(UpdateScene.Tips());
            return;
        }
        // The callback is held back while the alert is up; it runs only after a retry succeeds.
        Assert.Empty(results);
        var tip = Assert.Single(UpdateScene.Tips());
        Assert.Equal((TipType.AlertTip, UpdateVersionManager.FailedText), (tip.tipType, UpdateScene.TipText(tip)));
        // Confirming asks again, with the same callback; once the server answers sensibly the check ends.
        standIn.Server.Faults.Clear();
        // 1.3.0 is above the installed 1.2.0, so the repeated check has to report something new.
        Publish(channel, "1.3.0");
        tip.sureAction!();
        Assert.True(s.Until(() => results.Count > 0));
        Assert.True(Assert.Single(results).isHasNewVersion);
    }

    [Fact]
    public void TheStandInAnswersTheCallersOwnVersionWhenNothingIsPublished()
    {
        var s = Scene("Huawei", "2.0.1");
        standIn.Server.Journal.KeepBodies = true;
        var result = s.CheckPackage()!;
        Assert.False(result.isHasNewVersion);
        Assert.Equal("2.0.1", result.version);
        // Single also proves that the check sent one request and nothing else reached the server.
        var sent = standIn.Server.Journal.Entries.Single().Envelope();
        Assert.Equal(("Huawei", Protocol.Platform.Android), (sent.RequestAppInfo.Channel, sent.RequestAppInfo.Platform));
    }

    /// <summary>
    /// Maintenance outranks force: with both set, only quit is shown, just as with maintenance
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true, false)]
    [InlineData(false, true, true, false, false)] // forced: no decline
    [InlineData(true, false, false, false, true)] // maintenance: quit only
    [InlineData(true, true, false, false, true)]
    public void TheNoticeShowsTheButtonsTheCaseAllows(bool maintain, bool force, bool update, bool decline, bool quit)
    {
        Scene();
        UpdateNoticeNode.OpenNode(new UpdateVersionData { isMaintain = maintain, isForceUpdate = force, notice = "说明" }, null, null);
        var node = NodeManager.GetNode<UpdateNoticeNode>()!;
        Assert.Equal((update, decline, quit), (node.btnUpdate!.activeSelf, node.btnCacle!.activeSelf, node.btnQuit!.activeSelf));
        Assert.Equal("说明", node.noticeContentTxt!.text);
        Assert.False(node.isRespondPhysicalReturn);
        // The page below stays visible behind the notice.
        Assert.False(node.hideLastNode);
    }

    [Fact]
    public void TheNoticesButtonsCloseItAndRunTheirActionOrQuit()
    {
        var s = Scene();
        var runs = 0;
        UpdateNoticeNode.OpenNode(new UpdateVersionData(), () => runs++, null);
        UpdateScene.Press(NodeManager.GetNode<UpdateNoticeNode>()!.btnUpdate);
        // No frame is stepped before this, so the action runs within the click itself, whereas the
        // node may take some frames to close.
        Assert.Equal(1, runs);
        Assert.True(s.Until(() => NodeManager.GetNode<UpdateNoticeNode>() is null));

        // Maintenance is set because the quit button is shown only in that case.
        UpdateNoticeNode.OpenNode(new UpdateVersionData { isMaintain = true }, null, null);
        UpdateScene.Press(NodeManager.GetNode<UpdateNoticeNode>()!.btnQuit);
        s.Step(2);
        Assert.True(s.Host.Runtime.Quitting);
    }

    [Fact]
    public void DecliningAnOptionalPackageLooksForBundlesAndWaivesWhenThereAreNone()
    {
        var s = Scene();
        Publish("Vivo", "1.3.0");
        var waived = 0;
        s.Manager.waiveForceAction = () => waived++;
        var result = s.CheckPackage()!;
        // The manifest lists no files, so there is nothing to download. It must be in place before
        // the decline, which is what makes the manager fetch it.
        s.PutManifest(s.ChannelFolder, "1");
        // The second argument runs when nothing is new, so reaching it here would mean the package
        // result was lost.
        s.Manager.UpdateVersion(result, () => Assert.Fail("something is new"));
        var node = NodeManager.GetNode<UpdateNoticeNode>()!;

        UpdateScene.Press(node.btnCacle);
        Assert.True(s.Until(() => waived == 1));
        // The callback is cleared once it has run, so a later check cannot fire it again.
        Assert.Null(s.Manager.waiveForceAction);
        Assert.Equal(1, standIn.Requests(s.ChannelFolder + "Bundle.txt"));
        Assert.True(s.Until(() => NodeManager.GetNode<UpdateNoticeNode>() is null));
    }

    [Theory]
    [InlineData(false, "检测到您的网络处于移动数据状态，本次安装包大小为1.50MB，确定使用移动数据下载吗？")]
    [InlineData(true, "检测到您的网络处于移动数据状态，本次更新包大小为1.50MB，确定使用移动数据更新吗？")]
    public void OnMobileDataTheSizeIsConfirmedAndDecliningRunsTheCancelAction(bool package, string text)
    {
        var s = Scene();
        // A carrier connection is what brings up the size question before any download.
        s.Host.Runtime.Device.Reachability = NetworkReachability.Carrier;
        var cancelled = 0;
        s.Manager.cancleAction = () => cancelled++;
        var data = new UpdateVersionData { isHasNewVersion = true, isInstallPakage = package, size = "1.50", bmbis = [] };
        // The two kinds take different routes to the same question: a package goes through the
        // notice's update button, while a bundle update asks straight from UpdateVersion.
        if (package) s.Manager.OpenNoticeNode(data);
        if (package) UpdateScene.Press(NodeManager.GetNode<UpdateNoticeNode>()!.btnUpdate);
        else s.Manager.UpdateVersion(data, null);

        var tip = Assert.Single(UpdateScene.Tips());
        Assert.Equal((TipType.ChooseTip, text), (tip.tipType, UpdateScene.TipText(tip)));
        tip.cancelAction!();
        // The second call must do nothing, because the cancel action is dropped after its first
        // run.
        tip.cancelAction!();
        Assert.Equal(1, cancelled);
        Assert.Null(NodeManager.GetNode<UpdateVersionNode>());
    }

    /// <summary>
    /// The percentage is rounded, so 0.456 shows as 46%, while the bar's fill keeps the exact
    /// value. At 1 the description changes to the finished text.
    /// </summary>
    [Theory]
    [InlineData(false, 0.456f, "46%", UpdateVersionNode.BundleDescribe)]
    [InlineData(true, 0.5f, "50%", UpdateVersionNode.ApkDescribe)]
    [InlineData(false, 1f, "100%", UpdateVersionNode.BundleFinished)]
    [InlineData(true, 1f, "100%", UpdateVersionNode.ApkFinished)]
    public void TheProgressNodeShowsThePercentageAndTheStep(bool package, float progress, string percent, string describe)
    {
        var s = Scene();
        var node = NodeManager.OpenNode<UpdateVersionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.False(node.btnFinish!.activeSelf);
        // The node gets its progress through this manager callback, so it has to be hooked up by
        // the time OpenNode returns.
        s.Manager.downLoadAction!(new UpdateVersionData { isInstallPakage = package, progress = progress });
        Assert.Equal((percent, describe, progress), (node.progressTxt!.text, node.describeTxt!.text, node.downLoadingProgress!.fillAmount));
    }

    [Fact]
    public void AFinishedPackageClearsTheStoredVersionsAndReachesTheInstaller()
    {
        var s = Scene();
        var plugin = new RecordingPlugin();
        // The recording plugin takes the place of the installer, so the test can see the call and
        // its arguments.
        PlatformBridges.Plugin = plugin;
        Publish("Vivo", "1.3.0", size: "0.3");
        var apk = UpdateScene.RandomBytes(300_000, 5);
        // The path has to match the address the package check builds from the published version
        // and the channel.
        standIn.Put("lumo/OnLine/Apk/1.3.0/lumo_vivo.apk", apk);
        // Both keys are stored beforehand; without that, finding them absent at the end would
        // prove nothing.
        Preferences.SetString(MiscUtils.VersionPreferenceKey, "1.2.5");
        Preferences.SetInt(UpdateVersionManager.FirstRunPreferenceKey, 1);
        UpdateVersionData? result = null;
        s.Manager.GetNewVersionData(d => result = d);
        Assert.True(s.Until(() => result is not null));
        Assert.Contains(s.HostLines, l => l.text.StartsWith("apk更新信息：{", StringComparison.Ordinal));

        s.Manager.UpdateVersion(result!, null);
        UpdateScene.Press(NodeManager.GetNode<UpdateNoticeNode>()!.btnUpdate);
        // Allows 600 frames where the default is 400, since the whole package has to arrive before
        // the installer is called.
        Assert.True(s.Until(() => plugin.CallsTo("Tool.InstallApk").Any(), 600));

        var path = UrlConfig.APKFolderPath + "lumo_vivo.apk";
        var call = Assert.Single(plugin.CallsTo("Tool.InstallApk"));
        Assert.Equal([null, path], call.Args);
        // Equal digests show that the file handed to the installer holds the bytes the CDN served.
        Assert.Equal(UpdateScene.Md5(apk), UpdateScene.Md5(File.ReadAllBytes(path)));
        Assert.False(Preferences.HasKey(MiscUtils.VersionPreferenceKey));
        Assert.False(Preferences.HasKey(UpdateVersionManager.FirstRunPreferenceKey));
        Assert.Equal(UpdateVersionNode.ApkFinished, NodeManager.GetNode<UpdateVersionNode>()!.describeTxt!.text);
    }

    [Fact]
    public void AChangedBundleOnTheCdnIsDownloadedStoredAndReadByTheReload()
    {
        var s = Scene("Test", "1.0.0");
        // The channel's manifest: the packaged one with the text table changed.
        var packaged = JsonNode.Parse(File.ReadAllText(s.PackagedFolder + "Bundle.txt"))!["files"]!.AsArray();
        var table = new BundleFiles("commonresources/config/languageconfig")
            .Text("languageconfig", "[{\"Index\": \"200000010\", \"ChineseSimplified\": \"好的\", \"English\": \"OK\"}]");
        // Written under the scene's root, so it is deleted with the scene.
        var built = table.WriteUnder(Path.Combine(s.Root, "cdn"));
        // The changed bundle is put on the CDN and gets an entry with its new digest and length.
        // The other entries are cloned because a JsonNode can have only one parent, and adding one
        // that still belongs to the packaged array would throw.
        var entries = packaged.Select(e => e!["file"]!.GetValue<string>() == "commonresources/config/languageconfig"
            ? s.PutBundle(s.ChannelFolder, "commonresources/config/languageconfig", File.ReadAllBytes(built))
            : (JsonObject)e!.DeepClone()).ToArray();
        s.PutManifest(s.ChannelFolder, "1.0.1", entries);
        var reloaded = 0;
        // The bundles are loaded before the language table that is read from them. The counter
        // goes up last, so the wait below ends only after both loads.
        s.Manager.updateFinishAction = () =>
        {
            BundleManager.Instance.LoadNecessaryBundle();
            MultilingualManager.LoadLanguageConfig();
            reloaded++;
        };

        UpdateVersionData? result = null;
        s.Manager.GetNewVersionData(d => result = d);
        Assert.True(s.Until(() => result is not null));
        // Only the entry that differs from the packaged manifest is listed. Separators are
        // normalised so the comparison also holds on Windows.
        Assert.Equal(["commonresources/config/languageconfig"], result!.bmbis!.Select(b => Path.GetRelativePath(s.BundleFolder, b.Path).Replace('\\', '/')));
        Assert.Contains(s.HostLines, l => l.text.StartsWith("bundle更新信息:{", StringComparison.Ordinal));
        // No button is pressed here: the bundle update starts by itself, without the notice a
        // package needs.
        s.Manager.UpdateVersion(result, () => Assert.Fail("something is new"));
        Assert.True(s.Until(() => reloaded == 1));

        // The stored version is the one in the channel's manifest.
        Assert.Equal("1.0.1", Preferences.GetString(MiscUtils.VersionPreferenceKey));
        Assert.Equal("好的", MultilingualManager.GetTextDescribeFromId("200000010"));
        // Like the waive action, this callback is cleared after it has run.
        Assert.Null(s.Manager.updateFinishAction);
        Assert.Equal(UpdateVersionNode.BundleFinished, NodeManager.GetNode<UpdateVersionNode>()!.describeTxt!.text);
    }

    [Fact]
    public void TheLocalVersionAsksNothing()
    {
        // Built directly because Scene has no parameter for the local version; Dispose still finds
        // it through the field.
        scene = new UpdateScene(standIn, localVersion: true);
        UpdateVersionData? result = null;
        scene.Manager.GetNewVersionData(d => result = d);
        // Read without stepping a frame, so the local version must answer before GetNewVersionData
        // returns.
        Assert.False(result!.isHasNewVersion);
        // Ten frames give a late request the chance to show up before the journal is counted.
        scene.Step(10);
        Assert.Equal(0, standIn.Server.Journal.Count);
    }
}
