using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.Platform;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The head-picture menu and the pick-check-upload path, against the stand-in's object store.</summary>
public sealed class PhotoPickTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GateStandIn standIn;
    private readonly ScreenScene scene;
    private readonly RecordingPlugin plugin = new();
    /// <summary>
    /// The random suffix gives each test instance a folder of its own, which Dispose removes again.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-photo-" + Guid.NewGuid().ToString("N"));

    public PhotoPickTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        // xUnit creates a new instance for each test case but shares the fixture, so the reset
        // keeps accounts and uploads of an earlier case out of this one.
        standIn.Reset();
        scene = new ScreenScene(render: true, dataDir: dataDir);
        MiscUtils.channel = "Test";
        NetWorkConfigUtils.curTestNet = TestNetEnum.测试服_内;
        AppSettings.Reload();
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(ObjectStorageClient.EndpointSetting, standIn.Server.Url("oss"));
        AppSettings.Set(ObjectStorageClient.BucketSetting, "lumo-app");
        // The public base contains the bucket name and ends with a slash, so an object's key is
        // whatever follows "/lumo-app/" in its address. The test with two picks relies on this to
        // find the stored file.
        AppSettings.Set(ObjectStorageClient.PublicBaseSetting, standIn.Server.Url("oss/lumo-app/"));
        AppSettings.Set(ObjectStorageClient.AccessKeyIdSetting, "standin-oss-key-id");
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, "standin-oss-key-secret");
        // By default permission is granted and one camera exists. A test that needs another answer
        // scripts the same call again before it opens the menu.
        plugin.Script("PermissionManager.SetRequestPermission", true).Script("photos.CusAvatar.HaveCameras", 1);
        PlatformBridges.Plugin = plugin;
        NativePermissionTool.Instance.Init();
        NativePhotosTool.Instance.Init();
        UploadLogin.ClockFollowsApp(standIn.Server, scene.Host.Clock);
        var (id, _) = UploadLogin.NewSession(standIn.Server);
        // No avatar address is given, so the tests can take a non-empty avatarUrl as the sign that
        // an upload has gone through.
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = id.ToString(System.Globalization.CultureInfo.InvariantCulture), displayId = "8" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), nickName = "小柚" });
    }

    public void Dispose()
    {
        scene.Dispose();
        // The scene is disposed before its data folder is removed. A folder that was never created
        // raises DirectoryNotFoundException, which is an IOException, so a test that wrote no file
        // still ends cleanly.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Writes a genuine 8 by 6 JPEG, because the tool has to decode the file before it gets as far
    /// as the size check or the upload.
    /// </summary>
    private string PictureFile()
    {
        var t = new Texture2D(8, 6);
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "picked.jpg");
        File.WriteAllBytes(path, t.EncodeToJPG());
        return path;
    }

    private PhotoPickMenuNode OpenMenu()
    {
        var menu = NodeManager.OpenNode<PhotoPickMenuNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.5);
        return menu;
    }

    /// <summary>
    /// The limit is inclusive: exactly MaxJpgBytes is uploaded without a tip, and one byte more
    /// gives the tip and no address.
    /// </summary>
    [Theory]
    [InlineData(PhotoPickTools.MaxJpgBytes, true)]
    [InlineData(PhotoPickTools.MaxJpgBytes + 1, false)]
    public void APictureUpToOneAndAHalfMegabytesIsUploaded_OneByteMoreGivesTheTip(int jpgBytes, bool uploaded)
    {
        var tools = PhotoPickTools.Instance;
        // Replacing the encoder sets the byte count exactly, independent of what the small picked
        // file would compress to. The uploaded bytes are all zero, so this test can check the
        // address but not the stored picture.
        tools.EncodeJpg = _ => new byte[jpgBytes];
        tools.ProcessNewAvatarLocalPath(PictureFile());
        scene.Step();
        Assert.Equal(!uploaded, PluginScene.TipTexts().Contains(PhotoPickTools.TooLargeTip));
        // For the oversized picture this wait is meant to run out: false after 200 is the evidence
        // that no address ever arrived.
        var settled = scene.Host.RunUntilSettled(() => UserInfoModel.Data!.avatarUrl.Length > 0, 200);

        Assert.Equal(uploaded, settled);
        // The flag marks a picture that still waits to be sent. It stays set for the refused one
        // and is cleared once the upload has succeeded.
        Assert.Equal(!uploaded, tools._headFlag);
        if (!uploaded) return;
        var url = UserInfoModel.Data!.avatarUrl;
        Assert.Matches("/Head/[0-9a-f]{32}\\.jpg$", url);
        Assert.Equal(url, tools._headUrl);
        Assert.NotNull(UserInfoModel.Data.avatar);
    }

    [Fact]
    public void AFailedUploadKeepsThePictureWaiting_TheNextTrySendsItAgain()
    {
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, "wrong-secret");
        var tools = PhotoPickTools.Instance;
        tools.ProcessNewAvatarLocalPath(PictureFile());
        // The refusal comes back first: a try while the upload is out only waits for it.
        Assert.True(scene.Host.RunUntilSettled(() => !tools.Uploading, 200));
        Assert.True(tools._headFlag);
        Assert.Equal("", UserInfoModel.Data!.avatarUrl);

        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, "standin-oss-key-secret");
        // No path is passed this time: the tool sends the picture it kept from the failed try. The
        // right secret has to be back in the settings before this call.
        tools.UploadAndModifyAvatar();
        Assert.True(scene.Host.RunUntilSettled(() => UserInfoModel.Data!.avatarUrl.Length > 0, 200));
        Assert.False(tools._headFlag);
    }

    /// <summary>
    /// Name and size are up to the caller, so that two picks get separate files and can be told
    /// apart by their dimensions after the upload.
    /// </summary>
    private string Picture(string name, int width, int height)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, name);
        File.WriteAllBytes(path, new Texture2D(width, height).EncodeToJPG());
        return path;
    }

    /// <summary>The profile page, open, with the tool pointed at it as the menu does.</summary>
    private PersionalDataNode Editor()
    {
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        var page = NodeManager.OpenNode<PersionalDataNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        PhotoPickTools.Instance.GetIt();
        return page;
    }

    /// <summary>
    /// The model keeps the id as text, while the server's accounts are looked up by number.
    /// </summary>
    private long UserId => long.Parse(UserInfoModel.UserId, System.Globalization.CultureInfo.InvariantCulture);

    private string ServerAvatar() => standIn.Server.State.Accounts.FindUser(UserId)!.Profile.Avatar;

    // A refused upload (wrong key) must not show as a changed head; leaving then sends nothing and the old head stays.
    [Fact]
    public void AFailedUploadSaysSoAndTheEditorKeepsTheOldHead()
    {
        var page = Editor();
        // The sprite is remembered by reference, so the later check also notices a new sprite that
        // merely looks the same.
        var before = page.headImg!.sprite;
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, "wrong-secret");
        PhotoPickTools.Instance.ProcessNewAvatarLocalPath(Picture("new.jpg", 8, 6));
        // The result of the wait is dropped on purpose of the next line: if the tip never came,
        // the Contains check fails and lists the tips that did.
        scene.Host.RunUntilSettled(() => PluginScene.TipTexts().Contains(PhotoPickTools.UploadFailedTip), 200);
        Assert.Contains(PhotoPickTools.UploadFailedTip, PluginScene.TipTexts());
        Assert.Same(before, page.headImg.sprite);
        Assert.False(page.isSomethingChange);
        Assert.Equal("", UserInfoModel.HeadIconUrl);
        Assert.DoesNotContain(PersionalDataNode.SaveOkTip, PluginScene.TipTexts());
    }

    // Leaving right after the pick: the save goes once the upload answered, with the new address, not the old one.
    [Fact]
    public void LeavingWhileTheHeadUploadsSavesTheNewHeadOnceItIsUp()
    {
        var page = Editor();
        PhotoPickTools.Instance.ProcessNewAvatarLocalPath(Picture("new.jpg", 8, 6));
        page.Close();
        // The page stays in NodeManager until the save has been answered, so its disappearance
        // shows that both the upload and the save are over.
        Assert.True(scene.Host.RunUntilSettled(() => NodeManager.GetNode<PersionalDataNode>() is null, 300), "page closed after the save");
        Assert.NotEqual("", UserInfoModel.HeadIconUrl);
        Assert.Equal(UserInfoModel.HeadIconUrl, ServerAvatar());
        Assert.Contains(PersionalDataNode.SaveOkTip, PluginScene.TipTexts());
    }

    // Two picks before either upload answered, within one second: each goes to a key of its own and the newest one is the head.
    [Fact]
    public void OfTwoPicksInFlightTheNewestIsTheHeadWithItsOwnAddress()
    {
        var page = Editor();
        // Cleared once the page is open, so the journal entries read below come from the two
        // picks.
        standIn.Server.Journal.Clear();
        var tools = PhotoPickTools.Instance;
        tools.ProcessNewAvatarLocalPath(Picture("first.jpg", 8, 6));
        tools.ProcessNewAvatarLocalPath(Picture("second.jpg", 10, 4));
        scene.Host.RunUntilSettled(() => !tools.Uploading, 300);
        // Both uploads are finished by now. The never-true condition runs the host a little
        // longer, so that a late result of the first pick would still get its chance to replace
        // the head.
        scene.Host.RunUntilSettled(() => false, 20);
        var puts = standIn.Server.Journal.Entries.Where(e => e.Method == "PUT" && e.Path.Contains("/Head/", StringComparison.Ordinal)).Select(e => e.Path).ToList();
        // Counting distinct paths means that a repeated PUT to one key wouldn't pass for two
        // separate uploads.
        Assert.Equal(2, puts.Distinct().Count());
        var url = UserInfoModel.HeadIconUrl;
        var key = url[(url.IndexOf("/lumo-app/", StringComparison.Ordinal) + "/lumo-app/".Length)..];
        // The initial 2 by 2 size is irrelevant, because LoadImage resizes the texture to the
        // picture it reads.
        var stored = new Texture2D(2, 2);
        Assert.True(stored.LoadImage(File.ReadAllBytes(Path.Combine(standIn.Root, "data", "objects", "lumo-app", key))));
        // 10 by 4 is the second pick and 8 by 6 the first, so the stored file and the shown head
        // are both tied to the newest picture.
        Assert.Equal((10, 4), (stored.width, stored.height));
        Assert.Equal((10, 4), (UserInfoModel.HeadIcon!.texture.width, UserInfoModel.HeadIcon.texture.height));
        Assert.Same(UserInfoModel.HeadIcon.texture, page.headImg!.sprite!.texture);
        Assert.True(page.isSomethingChange);
    }

    /// <summary>
    /// The first case never creates the file and the second fills it with text. Both must end in
    /// the same tip, with no picture waiting and no upload started.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("not-a-picture")]
    public void AnUnreadablePickedFileGivesATipAndChangesNothing(string what)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, what + ".jpg");
        if (what == "not-a-picture") File.WriteAllText(path, "这不是图片");
        var tools = PhotoPickTools.Instance;
        tools.ProcessNewAvatarLocalPath(path);
        scene.Step();
        Assert.Contains(PhotoPickTools.UnreadableTip, PluginScene.TipTexts());
        Assert.False(tools._headFlag);
        Assert.False(tools.Uploading);
    }

    /// <summary>
    /// An empty path stands for a picker that returned no picture: it is neither decoded nor kept
    /// for a later upload.
    /// </summary>
    [Fact]
    public void AnEmptyPickerAnswerChangesNothing()
    {
        var tools = PhotoPickTools.Instance;
        tools.ProcessNewAvatarLocalPath("");
        scene.StepSeconds(1);
        Assert.False(tools._headFlag);
        Assert.Null(tools._headTexture);
    }

    [Fact]
    public void TheNormalButtonLeavesTheMenuOpen_TheGalleryOpensThePickerAndTheMenuSlidesAway()
    {
        var menu = OpenMenu();
        scene.Click(menu.NormalBtn!);
        scene.StepSeconds(0.5);
        Assert.NotNull(NodeManager.GetNode<PhotoPickMenuNode>());
        Assert.Empty(plugin.CallsTo("photos.CusAvatar.OpenPhoto"));

        scene.Click(menu.galleryBtn!);
        // Half a second is enough for the menu to slide out and be removed, so the check below can
        // expect no node at all.
        scene.StepSeconds(0.5);
        Assert.Single(plugin.CallsTo("photos.CusAvatar.OpenPhoto"));
        Assert.Null(NodeManager.GetNode<PhotoPickMenuNode>());
    }

    [Fact]
    public void WithoutACameraTheCameraTipShowsAndTheMenuStillCloses()
    {
        // Overrides the constructor's answer of one camera. With a count of 0 the tip appears and
        // OpenCamera isn't called, yet the menu closes just as it does after a successful choice.
        plugin.Script("photos.CusAvatar.HaveCameras", 0);
        var menu = OpenMenu();
        scene.Click(menu.cameraBtn!);
        scene.StepSeconds(0.5);
        Assert.Contains(NativePhotosTool.NoCameraText, PluginScene.TipTexts());
        Assert.Empty(plugin.CallsTo("photos.CusAvatar.OpenCamera"));
        Assert.Null(NodeManager.GetNode<PhotoPickMenuNode>());
    }

    [Fact]
    public void TheMenuAsDrawn()
    {
        OpenMenu();
        // The comparison leaves room for small rendering differences, up to a share of 0.001 of
        // the picture. It needs the scene that the constructor created with rendering on.
        GoldenImage.AssertMatches(scene.Picture(), "photo-pick-menu", tolerance: 8, maxDifferingShare: 0.001);
    }
}
