/*
 * Runs the wrappers for photos, vibration, app markets, contacts and permissions against a
 * RecordingPlugin, which records calls and returns scripted answers. A wrapper needs Init before
 * it reaches the plug-in. Answers that come later, such as a picked photo's path, are sent with
 * scene.Answer to an object and method name, and the tests then check the recorded calls, tips,
 * log and saved files.
 */
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Fixtures.App;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Platform;

public sealed class DeviceToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so recorded calls and scripted
    /// answers start out empty.
    /// </summary>
    private readonly PluginScene scene = new();

    public void Dispose() => scene.Dispose();

    private RecordingPlugin Plugin => scene.Plugin;

    /// <summary>
    /// The permission tool is initialised too, because picking and saving photos ask through it and
    /// it refuses requests before its own Init.
    /// </summary>
    private static NativePhotosTool Photos()
    {
        var photos = NativePhotosTool.Instance;
        NativePermissionTool.Instance.Init();
        photos.Init();
        return photos;
    }

    [Fact]
    public void APickedPicturesPathReachesTheContinuation_AFailureReachesNone()
    {
        Plugin.Script("PermissionManager.SetRequestPermission", true);
        var photos = Photos();
        var got = new List<string>();
        photos.PickSystemPhoto(got.Add);
        var ask = Assert.Single(Plugin.CallsTo("PermissionManager.SetRequestPermission"));
        Assert.Equal(new[] { (int)PermissionCode.WRITE_EXTERNAL_STORAGE }, ask.Args[0]);
        Assert.Single(Plugin.CallsTo("photos.CusAvatar.OpenPhoto"));

        // Three answers arrive: a path, the failure word and an empty string. Only the path may
        // reach the continuation, so the list ends with one entry.
        scene.Answer("NativePhotosTool", "GetTakeImagePath", "/sdcard/DCIM/a.jpg");
        scene.Answer("NativePhotosTool", "GetTakeImagePath", "GetPhotoFail");
        scene.Answer("NativePhotosTool", "GetTakeImagePath", "");
        Assert.Equal(["/sdcard/DCIM/a.jpg"], got);
        Assert.Contains("Photo GetTakeImagePath,imagePath is GetPhotoFail", LogUtils.GetLogStr(), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutGrantedStorageThePickerDoesNotOpen()
    {
        // The plug-in's answer is the only difference from the successful pick above.
        Plugin.Script("PermissionManager.SetRequestPermission", false);
        Photos().PickSystemPhoto(_ => { });
        Assert.Empty(Plugin.CallsTo("photos.CusAvatar.OpenPhoto"));
    }

    [Fact]
    public void WithoutACameraATipShowsAndNoPermissionIsAsked()
    {
        Plugin.Script("photos.CusAvatar.HaveCameras", 0);
        Photos().OpenSystemCamera(_ => { });
        // The tip is looked up after a frame has run.
        scene.Host.Step();
        Assert.Contains(NativePhotosTool.NoCameraText, PluginScene.TipTexts());
        Assert.Empty(Plugin.CallsTo("PermissionManager.SetRequestPermission"));
        Assert.Empty(Plugin.CallsTo("photos.CusAvatar.OpenCamera"));

        Plugin.Script("photos.CusAvatar.HaveCameras", 1).Script("PermissionManager.SetRequestPermission", true);
        NativePhotosTool.Instance.OpenSystemCamera(_ => { });
        // Assert.Single also proves that the attempt without a camera asked for nothing, since the
        // recording runs on through both attempts. The two codes go out in one request, in this
        // order.
        Assert.Equal(new[] { 1, 0 }, Assert.Single(Plugin.CallsTo("PermissionManager.SetRequestPermission")).Args[0]);
        Assert.Single(Plugin.CallsTo("photos.CusAvatar.OpenCamera"));
    }

    [Fact]
    public void APictureIsSavedOnceThePluginSaysStorageMayBeWritten()
    {
        var photos = Photos();
        var picture = new Texture2D(4, 4);
        photos.SavePicture(picture);
        var ask = Assert.Single(Plugin.CallsTo("PermissionManager.SetRequestPermission"));
        // The request names the object and method the plug-in should answer; the same pair is used
        // below to deliver the grant.
        Assert.Equal(("NativePhotosTool", "SaveTexture"), (ask.Args[1], ask.Args[2]));
        var folder = Path.Combine(scene.Host.Runtime.Device.PersistentDataPath, "DCIM", "Camera");
        // The folder may not exist before the first save, so a missing one counts as empty.
        string[] Saved() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.jpg") : [];
        var before = Saved();
        // A frame passes without an answer, to show that waiting alone writes nothing.
        scene.Host.Step();
        Assert.Equal(before, Saved());

        scene.Answer("NativePhotosTool", "SaveTexture", null);
        // Leaving out the earlier files makes this the one file written after the grant.
        var saved = Assert.Single(Saved().Except(before));
        // Decoding the file shows that it holds a real image; the 1x1 texture only receives it.
        Assert.True(new Texture2D(1, 1).LoadImage(File.ReadAllBytes(saved)));
        Assert.Contains("保存成功", PluginScene.TipTexts());
        var scan = Assert.Single(Plugin.CallsTo(AndroidClasses.MediaScanner + ".scanFile"));
        // The scanner is given the folder and not the file. Separators are unified because Windows
        // paths use backslashes.
        Assert.Equal(new[] { Path.GetDirectoryName(saved)!.Replace('\\', '/') }, ((string[])scan.Args[1]!).Select(p => p.Replace('\\', '/')));
    }

    [Fact]
    public void VibrationMarketsAndApps()
    {
        var shock = NativeShockTools.Instance;
        shock.CallShockBothPlat(100, 1);
        // Without Init the call is dropped silently, so the single call found later comes from the
        // second attempt.
        Assert.Empty(Plugin.CallsTo("ShockTools.StartShock"));
        shock.Init();
        shock.CallShockBothPlat(100, 1);
        var vibrate = Assert.Single(Plugin.CallsTo("ShockTools.StartShock"));
        // In Android's pattern form this means no delay, 100 ms of vibration and, with -1, no
        // repeat.
        Assert.Equal(new object?[] { new long[] { 0, 100 }, -1 }, vibrate.Args);

        AppSettings.Set(ConstantUtils.PackageNameSetting, "com.example.lumo");
        var market = NativeMarketTools.Instance;
        market.Init();
        market.OpenMarket("", "");
        Assert.Empty(Plugin.CallsTo("MarketTool.OpenMarket"));
        Plugin.Script("MarketTool.hasAnyMarketInstalled", 2);
        market.OpenMarket("", "");
        Assert.Equal(new object?[] { "market://details?id=com.example.lumo", "" }, Assert.Single(Plugin.CallsTo("MarketTool.OpenMarket")).Args);

        Assert.False(market.Go2Wechat());
        scene.Host.Step();
        Assert.Contains("24041038", PluginScene.TipTexts());
        // The installed check decides the result: with it scripted true, GotoQQ returns true and
        // opens the app, unlike the refused call above.
        Plugin.Script("Tool.IsQQInstalled", true);
        Assert.True(market.GotoQQ());
        Assert.Single(Plugin.CallsTo("MarketTool.OpenQQ"));
    }

    [Fact]
    public void ContactsComeFromThePluginsFile()
    {
        Directory.CreateDirectory(scene.Host.Runtime.Device.PersistentDataPath);
        var file = Path.Combine(scene.Host.Runtime.Device.PersistentDataPath, "c.json");
        // Covers a full entry, one without a phone, which gets an empty number, and a bare 3,
        // which is skipped without losing the others.
        File.WriteAllText(file, """[{"name":"阿青","phone":"13800000000"},{"name":"无号"}, 3]""");
        var contacts = NativeContactTools.Instance;
        Assert.Empty(contacts.GetContactInfo());
        contacts.Init();
        Plugin.Script("contact.ContactTools.GetPhoneContacts", file);
        Assert.Equal(["Name:阿青,Phone:13800000000", "Name:无号,Phone:"], contacts.GetContactInfo().Select(c => c.ToString()));
        // A path to a file that does not exist yields an empty list, not an exception.
        Plugin.Script("contact.ContactTools.GetPhoneContacts", file + ".missing");
        Assert.Empty(contacts.GetContactInfo());
    }

    [Fact]
    public void PermissionsAreAskedWithTheirCodes()
    {
        var permissions = NativePermissionTool.Instance;
        Assert.False(permissions.RequestPermission(PermissionCode.CAMERA, "o", "m"));
        permissions.Init();
        // An empty list is refused even after Init; the single recorded call below shows that
        // neither refusal reached the plug-in.
        Assert.False(permissions.RequestPermission([], "o", "m"));
        Plugin.Script("PermissionManager.SetRequestPermission", true);
        Assert.True(permissions.RequestPermission([PermissionCode.READ_CONTACTS, PermissionCode.READ_PHONE_STATE], "o", "m"));
        Assert.Equal(new object?[] { new[] { 2, 3 }, "o", "m" }, Assert.Single(Plugin.CallsTo("PermissionManager.SetRequestPermission")).Args);
        // An exception from the plug-in counts as a refusal and does not reach the caller.
        Plugin.Script("PermissionManager.SetRequestPermission", _ => throw new InvalidOperationException("no activity"));
        Assert.False(permissions.RequestPermission(PermissionCode.CAMERA, "o", "m"));
    }
}
