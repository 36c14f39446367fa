/*
 * Tests how UpdateVersionManager compares a server manifest with the packaged manifest and the
 * local bundle folder, and what it deletes, lists for download or refuses. A test publishes
 * bundles and a manifest, prepares local files, and runs the check through CheckBundles, whose
 * result carries the version, the size and the download list bmbis. The check itself already
 * deletes and prunes local files; fetching is a separate step, started by handing the result to
 * UpdateVersion. Failures show up as tips, whose sureAction runs the retry.
 */
using System.Text;
using System.Text.Json.Nodes;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>The manifest check against the stand-in CDN: what is deleted, downloaded, pruned, and how failures end.</summary>
public sealed class ManifestCheckTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly UpdateScene scene;

    public ManifestCheckTests(StandInContent standIn) => scene = new UpdateScene(standIn);

    public void Dispose() => scene.Dispose();

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void EachEntryIsKeptDeletedOrDownloadedAndUnlistedFilesArePruned()
    {
        var s = scene;
        var folder = s.ChannelFolder;
        // a: packaged twin with the same md5 → the differing downloaded copy goes, nothing is fetched.
        var a = s.PutBundle(folder, "ui/a", B("a-packaged"));
        // Lists a with the md5 the server has and b with another one, which is what sends the two
        // entries down different paths.
        s.PackagedManifest(UpdateScene.Entry("ui/a", B("a-packaged")), UpdateScene.Entry("ui/b", B("b-old")));
        var aLocal = s.WriteLocal("ui/a", B("a-downloaded-earlier"));
        // b: packaged twin differs and no local copy → fetched.
        var b = s.PutBundle(folder, "ui/b", new byte[1_000_000]);
        // c: local copy current → kept, not fetched.
        var c = s.PutBundle(folder, "deep/c", B("c-current"));
        var cLocal = s.WriteLocal("deep/c", B("c-current"));
        // d: local copy stale → fetched.
        var d = s.PutBundle(folder, "deep/d", new byte[572_864]);
        s.WriteLocal("deep/d", B("stale"));
        // Files no manifest names, one in a folder that ends up empty.
        var stray = s.WriteLocal("old/gone/x", B("x"));
        var strayTop = s.WriteLocal("y", B("y"));
        s.PutManifest(folder, "1.0.7", a, b, c, d);

        // Deletion and pruning are over when this returns; no download has been started, so the
        // files checked below are the work of the check alone.
        var result = s.CheckBundles()!;

        Assert.True(result.isHasNewVersion);
        Assert.False(result.isInstallPakage);
        Assert.Equal("1.0.7", result.version);
        // Just the two files to fetch count: 1,000,000 + 572,864 bytes, divided by 1,048,576, is
        // 1.5, written with two decimals.
        Assert.Equal("1.50", result.size); // 1,572,864 bytes
        // The list keeps the manifest's order, b before d.
        Assert.Equal([s.StandIn.Url(folder + "ui/b"), s.StandIn.Url(folder + "deep/d")], result.bmbis!.Select(x => x.Url));
        Assert.Equal([s.BundleFolder + "ui/b", s.BundleFolder + "deep/d"], result.bmbis!.Select(x => x.Path));
        Assert.Equal([1_000_000L, 572_864L], result.bmbis!.Select(x => x.Length));
        Assert.False(File.Exists(aLocal));
        Assert.True(File.Exists(cLocal));
        Assert.False(File.Exists(stray));
        Assert.False(File.Exists(strayTop));
        // "old" held nothing but "gone", so pruning has to climb from the emptied inner folder to
        // its emptied parent.
        Assert.False(Directory.Exists(s.BundleFolder + "old"));
        Assert.NotNull(s.Manager.bundleFiles);
    }

    [Fact]
    public void EverythingCurrentIsNothingNew()
    {
        var s = scene;
        var a = s.PutBundle(s.ChannelFolder, "ui/a", B("same"));
        // No packaged manifest is set up here, so the matching local copy alone makes the entry
        // current.
        s.WriteLocal("ui/a", B("same"));
        s.PutManifest(s.ChannelFolder, "1.0.3", a);

        var result = s.CheckBundles()!;

        Assert.False(result.isHasNewVersion);
        Assert.Equal("1.0.3", result.version);
        Assert.Equal("0.00", result.size);
        Assert.Empty(result.bmbis!);
    }

    /// <summary>
    /// A JSON number instead of a string, too few parts, a part that is no number, too many parts,
    /// a prefix, and an empty middle part.
    /// </summary>
    public static TheoryData<JsonNode> UnreadableVersions => new() { 12, "1.0", "1.0.x", "1.0.7.1", "v1.0.7", "1..7" };

    [Theory]
    [MemberData(nameof(UnreadableVersions))]
    public void AManifestVersionThatIsNotThreeNumbersIsRefusedWithALogLine(JsonNode version)
    {
        var s = scene;
        var a = s.PutBundle(s.ChannelFolder, "ui/a", B("new"));
        s.PutManifest(s.ChannelFolder, version, a);

        var result = s.CheckBundles()!;

        // Only the version is refused: the new bundle still counts as an update, so a bad version
        // string does not block the files.
        Assert.True(result.isHasNewVersion);
        Assert.Equal("", result.version);
        Assert.Contains(s.HostLines, l => l.type == LogType.Error && l.text.StartsWith("资源清单版本号无效", StringComparison.Ordinal));
        // Finished, the update keeps the version it had, so the comparisons after it still read.
        s.Manager.VersionUpdateFinish(result.version);
        Assert.False(Preferences.HasKey(Lumo.App.Core.MiscUtils.VersionPreferenceKey));
        Assert.Equal(Lumo.App.Core.MiscUtils.GetBigVersion(), Lumo.App.Core.MiscUtils.GetVersion());
    }

    [Fact]
    public void AChannelFolderFailureFallsBackToCommonThenAlertsAndItsConfirmAsksCommonAgain()
    {
        var s = scene;
        var a = s.PutBundle(s.CommonFolder, "ui/a", B("common"));
        s.PutManifest(s.CommonFolder, "2", a);
        // No channel manifest at all: the check quietly moves to "Common".
        var result = s.CheckBundles()!;
        Assert.Equal([s.StandIn.Url(s.CommonFolder + "ui/a")], result.bmbis!.Select(x => x.Url));
        // One request means the channel folder is not tried again before the check moves to
        // "Common".
        Assert.Equal(1, s.StandIn.Requests(s.ChannelFolder + "Bundle.txt"));

        // Both folders failing: the error line and the alert; the callback waits.
        s.StandIn.Server.Faults.Set("/lumo/OnLine/BundleAssets", Fault.Answer(503));
        var results = 0;
        // Called directly, not through CheckBundles, so that the test can see the callback held
        // back while the alert is open.
        s.Manager.CheckAssetBundleUpdate(_ => results++, false);
        Assert.True(s.Until(() => UpdateScene.Tips().Count > 0));
        var tip = Assert.Single(UpdateScene.Tips());
        Assert.Equal((TipType.AlertTip, UpdateVersionManager.FailedText), (tip.tipType, UpdateScene.TipText(tip)));
        Assert.Equal(0, results);
        Assert.Contains(s.HostLines, l => l.type == LogType.Error && l.text.StartsWith(
            "更新失败，未找到更新内容,请稍后重试 异常地址： " + s.StandIn.Url(s.CommonFolder + "Bundle.txt") + "\n error:", StringComparison.Ordinal));

        s.StandIn.Server.Faults.Clear();
        // Without this the counts below would include the requests of the earlier checks.
        s.StandIn.Server.Journal.Clear();
        tip.sureAction!();
        Assert.True(s.Until(() => results == 1));
        // The confirm repeats the step that failed last, the "Common" request, and does not start
        // over at the channel folder.
        Assert.Equal(0, s.StandIn.Requests(s.ChannelFolder + "Bundle.txt"));
        Assert.Equal(1, s.StandIn.Requests(s.CommonFolder + "Bundle.txt"));
    }

    /// <summary>
    /// Text that is no JSON, an object without "files", "files" as an object instead of a list, and
    /// a list at the top level. The server delivers each one normally, so the alert comes from
    /// reading the manifest, not from the transfer.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":\"1\"}")]
    [InlineData("{\"version\":\"1\",\"files\":{}}")]
    [InlineData("[1,2]")]
    public void AManifestThatCantBeReadTakesTheFailureAlert(string body)
    {
        var s = scene;
        s.StandIn.Put(s.ChannelFolder + "Bundle.txt", B(body));
        Assert.Null(s.CheckBundles());
        var tip = Assert.Single(UpdateScene.Tips());
        Assert.Equal(UpdateVersionManager.FailedText, UpdateScene.TipText(tip));
    }

    /// <summary>
    /// Parent steps at the start, parent steps behind a harmless folder, a rooted path, a
    /// backslash, a drive letter, and no name at all.
    /// </summary>
    [Theory]
    [InlineData("../../evil")]
    [InlineData("ui/../../evil")]
    [InlineData("/tmp/evil")]
    [InlineData("..\\evil")]
    [InlineData("C:/evil")]
    [InlineData("")]
    public void AnEntryThatWouldLeaveTheFolderIsNeitherWrittenNorDeleted(string name)
    {
        var s = scene;
        // The place "../../evil" leads to from the bundle folder; the file put there must survive
        // both the check and the update.
        var outside = Path.GetFullPath(Path.Combine(s.BundleFolder, "../../evil"));
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "keep me");
        var good = s.PutBundle(s.ChannelFolder, "ui/good", B("good"));
        s.StandIn.Put(s.CommonFolder + "evil", B("payload"));
        // The md5 and the length of 7 are right for "payload", so the name is the one thing that
        // can get this entry skipped.
        var evil = new System.Text.Json.Nodes.JsonObject { ["file"] = name, ["md5"] = UpdateScene.Md5(B("payload")), ["fileLength"] = 7 };
        // Its packaged twin would make the check delete "the local copy".
        s.PackagedManifest(new System.Text.Json.Nodes.JsonObject { ["file"] = name, ["md5"] = UpdateScene.Md5(B("payload")) });
        s.PutManifest(s.ChannelFolder, "3", good, evil);

        var result = s.CheckBundles()!;
        // A bad entry is dropped on its own; the good one in the same manifest is still offered.
        Assert.Equal([s.BundleFolder + "ui/good"], result.bmbis!.Select(x => x.Path));
        Assert.Contains("资源清单条目无效，已跳过：" + name, s.Log);

        // The whole update: only the good bundle arrives, nothing retries for ever.
        var finished = 0;
        s.Manager.updateFinishAction = () => finished++;
        s.Manager.UpdateVersion(result, null);
        Assert.True(s.Until(() => finished == 1));
        Assert.Empty(UpdateScene.Tips());
        Assert.Equal("keep me", File.ReadAllText(outside));
        // Lists the whole bundle folder, so a leftover temp file or a stray copy under another
        // name would fail here too.
        Assert.Equal(["ui/good"], Directory.GetFiles(s.BundleFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(s.BundleFolder, f).Replace('\\', '/')));
    }
}
