/*
 * Checks the settings page with its cache window, the pages reached from it, the about page and
 * the join-group page, first by behaviour and then, in SettingsGoldenTests, by picture. Both
 * classes give their scene a data folder of its own, which holds the cache files and is deleted
 * after the scene is disposed. In SettingsTests a RecordingPlugin stands behind the native tools:
 * tests script its answers before acting and read its recorded calls afterwards. Open creates a
 * node and steps 0.6 seconds, so a page is ready for clicks when a test gets it.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.Tests.Platform;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The cache read-out and clearing, the settings entries and the about page.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per test instance keeps cache sizes apart: files left by another run would
    /// change the read-out.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenScene scene;
    private readonly RecordingPlugin plugin = new();

    public SettingsTests()
    {
        scene = new ScreenScene(dataDir: dataDir);
        // Set before the SDK object is added and the market tool is initialised, so both start
        // with the recording plug-in in place.
        PlatformBridges.Plugin = plugin;
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        NativeMarketTools.Instance.Init();
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "100001", nickName = "小柚" });
        scene.Step();
    }

    public void Dispose()
    {
        scene.Dispose();
        // The scene goes first, as it works in this folder. IOException also covers a folder that
        // was never created, so cleaning up does not fail a test for that.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Creates missing parent folders and writes zero bytes; for these tests only the length
    /// counts.
    /// </summary>
    private static void Write(string path, int bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
    }

    private T Open<T>() where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        return node;
    }

    /// <summary>
    /// Kilobytes are cut off, megabytes are rounded: 1,048,575 / 1024 is 1023.999 and shows 1023
    /// KB, while 1,800,000 / 1,048,576 is 1.72 and shows 2 MB. One byte under a gigabyte therefore
    /// rounds up to 1024 MB, and from 1,073,741,824 on the text is empty.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 KB")]
    [InlineData(1_048_575L, "1023 KB")]
    [InlineData(1_048_576L, "1 MB")]
    [InlineData(1_800_000L, "2 MB")]
    [InlineData(1_073_741_823L, "1024 MB")]
    [InlineData(1_073_741_824L, "")]
    [InlineData(1_610_612_736L, "")]
    public void TheReadOutIsKilobytesBelowAMegabyteRoundedMegabytesBelowAGigabyteElseNothing(long size, string shown) =>
        Assert.Equal(shown, ClearCachePanl.Format(size));

    /// <summary>
    /// Nothing has been written to the cache here, so missing folders must count as zero instead of
    /// failing.
    /// </summary>
    [Fact]
    public void WithoutCacheFoldersTheEntryAndTheQuestionShowZeroKilobytes()
    {
        var page = Open<SettingNode>();
        Assert.Equal("0 KB", page.clearCacheTxt!.text);
        scene.Click(page.clearCacheBtn!);
        scene.StepSeconds(0.5);
        Assert.Equal("是否清除项目缓存文件？可以清除约0 KB的存储空间 ", page.clearCachePanl!.descriibe!.text);
    }

    [Fact]
    public void TheFourFoldersAreCountedToAnyDepthAndClearedWhileLinksOutOfThemAreNeitherCountedNorFollowed()
    {
        // The four files add up to 700,000 + 600,000 + 400,000 + 100,000 = 1,800,000 bytes, one in
        // each cache folder and two of them in subfolders.
        Write(UrlConfig.SpriteFolderPath + "a.png", 700_000);
        Write(UrlConfig.ArchiveFolderPath + "deep/er/b.bin", 600_000);
        Write(UrlConfig.APKFolderPath + "app.apk", 400_000);
        Write(UrlConfig.AudioFolderPath + "x/c.mp3", 100_000);
        // Lies in the persistent data folder but in none of the cache folders, so it must neither
        // count nor be deleted.
        var json = Path.Combine(HostRuntime.Current.Device.PersistentDataPath, "json", "keep.json");
        Write(json, 5_000_000);
        var outside = Path.Combine(dataDir, "outside");
        Write(Path.Combine(outside, "photo.jpg"), 3_000_000);
        Write(Path.Combine(outside, "album", "more.jpg"), 3_000_000);
        // One link to a file and one to a folder, each leading to 3,000,000 bytes outside.
        // Following either would raise the size to at least 4,800,000, and a clearing that
        // followed them would delete the user's own pictures.
        File.CreateSymbolicLink(UrlConfig.SpriteFolderPath + "linked.jpg", Path.Combine(outside, "photo.jpg"));
        Directory.CreateSymbolicLink(UrlConfig.AudioFolderPath + "album", Path.Combine(outside, "album"));

        Assert.Equal(1_800_000, ClearCachePanl.Size());
        var page = Open<SettingNode>();
        Assert.Equal("2 MB", page.clearCacheTxt!.text);

        scene.Click(page.clearCacheBtn!);
        scene.StepSeconds(0.5);
        scene.Click(page.clearCachePanl!.confirmBtn!);
        scene.StepSeconds(0.5);
        Assert.Equal("0 KB", page.clearCacheTxt.text);
        // Clearing removes the folders themselves, not just their contents, so later code must
        // create them again before writing.
        Assert.All(ClearCachePanl.CacheFolders(), f => Assert.False(Directory.Exists(f)));
        Assert.True(File.Exists(json));
        Assert.True(File.Exists(Path.Combine(outside, "photo.jpg")));
        Assert.True(File.Exists(Path.Combine(outside, "album", "more.jpg")));
        Assert.False(page.clearCachePanl.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void InReviewModeTheRedeemEntryIsHidden(bool examine, bool shown)
    {
        // Set before the page opens, so the entry is already shown or hidden when Open returns.
        AppManager.CustomData.isExamine = examine;
        Assert.Equal(shown, Open<SettingNode>().codeBtn!.activeSelf);
    }

    [Fact]
    public void LoggingOutAsksFirst_CancellingKeepsTheUser()
    {
        // Starts as true, so a logout that ran in spite of the cancel would show as false below.
        UserInfoModel.logining = true;
        var page = Open<SettingNode>();
        scene.Click(page.exitBtn!);
        scene.Step(2);
        var tip = Assert.Single(PluginScene.TipTexts(), t => t == SettingNode.ExitQuestion);
        // Finds the tip by its text among the enabled ones of all pools and calls its cancel
        // action directly, without a click on the button.
        TipManager.Instance.tips.Values.SelectMany(p => p).Single(t => t && t.isEnable && t.describeTxt!.text == tip).cancelAction?.Invoke();
        TipManager.Instance.CloseAllTip();
        scene.StepSeconds(0.5);
        Assert.True(UserInfoModel.logining);
        Assert.NotNull(NodeManager.GetNode<SettingNode>());
        Assert.Null(NodeManager.GetNode<LoginNode>());
    }

    /// <summary>
    /// The entry is a field name looked up by reflection, so renaming a field of SettingNode breaks
    /// the matching case at run time, not at compile time. GetField with a name alone finds public
    /// fields only.
    /// </summary>
    [Theory]
    [InlineData(typeof(PersionalDataNode), "selfData")]
    [InlineData(typeof(FeedBackNode), "feedBackBtn")]
    [InlineData(typeof(AboutUsNode), "aboutBtn")]
    [InlineData(typeof(SettingConsolidatedNode), "sccountSecurityBtn")]
    public void EachEntryOpensItsPage(Type page, string entry)
    {
        var settings = Open<SettingNode>();
        var control = (SceneObject)typeof(SettingNode).GetField(entry)!.GetValue(settings)!;
        scene.Click(control);
        scene.StepSeconds(0.6);
        // The page opened last stands at the end of the list; the settings page stays below it.
        Assert.Equal(page, NodeManager.nodes.Last().GetType());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheQQEntryCopiesTheNumberAndJumpsAfterASecond_TheTipOnlyWhenQQIsThere(bool installed)
    {
        plugin.Script("Tool.IsQQInstalled", installed);
        var about = Open<AboutUsNode>();
        Assert.Equal("3451234567", about.QQ!.text);
        scene.Click(about.btnQQ!);
        scene.Step();
        Assert.Equal(["3451234567"], plugin.CallsTo("Tool.CopyTextToClipboard").Select(c => (string)c.Args[0]!));
        Assert.Equal(installed, PluginScene.TipTexts().Contains("QQ号已复制，即将打开QQ"));
        // Counted after the tap, which may already have asked, so that only a further question
        // marks the jump.
        var asked = plugin.CallsTo("Tool.IsQQInstalled").Count();
        // Still under the one-second delay, so no new question is allowed; the next 0.2 seconds
        // bring the total past 1.1 and the jump must have run.
        scene.StepSeconds(0.9);
        Assert.Equal(asked, plugin.CallsTo("Tool.IsQQInstalled").Count());
        scene.StepSeconds(0.2);
        // The jump runs either way: it asks again and opens QQ only when it is there.
        Assert.True(plugin.CallsTo("Tool.IsQQInstalled").Count() > asked);
        Assert.Equal(installed ? 1 : 0, plugin.CallsTo("MarketTool.OpenQQ").Count());
    }

    [Fact]
    public void TheAboutPageShowsTheVersionAndTheContactsWithoutTheirLabels()
    {
        var about = Open<AboutUsNode>();
        Assert.Equal("当前版本" + MiscUtils.GetVersion(), about.currentVersion!.text);
        Assert.Equal(("youbao_kefu", "help@lumo.example", "823456789"), (about.WX!.text, about.email!.text, about.groupText!.text));
    }

    [Fact]
    public void SavingTheGroupCodeHandsThePictureOfTheCodeToTheGallery()
    {
        // The permission answer has to be scripted before the tools are initialised and the button
        // is clicked.
        plugin.Script("PermissionManager.SetRequestPermission", true);
        NativePermissionTool.Instance.Init();
        NativePhotosTool.Instance.Init();
        var page = Open<JoinWechatGroupNode>();
        scene.Click(page.btnSaveCode!);
        scene.Step();
        RecordingPlugin.Answer("NativePhotosTool", "SaveTexture", null); // storage may be written
        scene.Step(2);
        // Single also proves that one tap writes one picture and not several.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(HostRuntime.Current.Device.PersistentDataPath, "DCIM", "Camera"), "*.jpg"));
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(saved)));
        // The size shows that the code's own picture was saved and not the whole screen; the 1 by
        // 1 texture takes on the size of the image it loads.
        Assert.Equal((468, 468), (picture.width, picture.height));
    }
}

/// <summary>The settings page, its cache window, the about page and the join-group page as drawn.</summary>
public sealed class SettingsGoldenTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-settings-shot-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenScene scene;

    public SettingsGoldenTests() => scene = new ScreenScene(render: true, dataDir: dataDir);

    public void Dispose()
    {
        scene.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    private T Open<T>() where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        return node;
    }

    [Fact]
    public void TheSettingsPageAndItsCacheWindow()
    {
        // Written before the page opens: 2,500,000 / 1,048,576 is 2.38, so the pictures show 2 MB.
        File.WriteAllBytes(Directory.CreateDirectory(UrlConfig.SpriteFolderPath).FullName + "/a.png", new byte[2_500_000]);
        var page = Open<SettingNode>();
        Match(scene.Picture(), "settings-page");
        scene.Click(page.clearCacheBtn!);
        scene.StepSeconds(0.5);
        Match(scene.Picture(), "settings-clear-cache");
    }

    [Fact]
    public void TheAboutPage()
    {
        Open<AboutUsNode>();
        Match(scene.Picture(), "about-page");
    }

    [Fact]
    public void TheJoinGroupPage()
    {
        Open<JoinWechatGroupNode>();
        Match(scene.Picture(), "join-group-page");
    }
}
