using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>A profile edited on the page is what the app shows after both it and the server were restarted.</summary>
public sealed class ProfileRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each run its own folder and no
    /// earlier state can satisfy the checks.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumo-profile-trip-" + Guid.NewGuid().ToString("N"));
    private string AppData => Path.Combine(root, "app");
    private string ServerRoot => Path.Combine(root, "server");

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The addresses come from the running server, so they hold for that instance alone. The public
    /// base ends in the bucket name and a slash, which the test later relies on to cut the object
    /// key out of the avatar address.
    /// </summary>
    internal static void ObjectStore(GateStandIn standIn)
    {
        AppSettings.Set(ObjectStorageClient.EndpointSetting, standIn.Server.Url("oss"));
        AppSettings.Set(ObjectStorageClient.BucketSetting, "lumo-app");
        AppSettings.Set(ObjectStorageClient.PublicBaseSetting, standIn.Server.Url("oss/lumo-app/"));
        AppSettings.Set(ObjectStorageClient.AccessKeyIdSetting, "standin-oss-key-id");
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, "standin-oss-key-secret");
        UploadLogin.ClockFollowsApp(standIn.Server);
    }

    /// <summary>
    /// WriteAllBytes does not create folders, hence the CreateDirectory first. Unequal sides, 12 by
    /// 10, let the final size check notice swapped dimensions.
    /// </summary>
    private string PictureFile()
    {
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, "picked.jpg");
        File.WriteAllBytes(path, new Texture2D(12, 10).EncodeToJPG());
        return path;
    }

    [Fact]
    public void NicknameAgeSectionAndAPickedAvatarSurviveARestartOfAppAndServer()
    {
        string avatarUrl;
        using (var standIn = new GateStandIn(ServerRoot, keepRoot: true))
        using (var s = new LoginScene(standIn, dataDir: AppData, keepPreferences: true))
        {
            ObjectStore(standIn);
            AccountSecurityTests.LogIn(s);
            var page = NodeManager.OpenNode<PersionalDataNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
            s.Screen.StepSeconds(0.6);

            page.nickName!.text = "晚风";
            page.NickNameEndEdit(page.nickName.text);
            var age = page.PickerOf(PersionalDataNode.CurPersonalData.AgeSection)!;
            s.Screen.Click(age.OpenControl!);
            s.Screen.StepSeconds(0.6);
            // Item 1 is the section the second run expects to read back as "95后".
            age.Pager!.MoveToItemID(1);
            s.Screen.StepSeconds(0.5);
            s.Screen.Click(age.ConfirmControl!);
            s.Screen.StepSeconds(0.5);

            s.Screen.Click(page.headImgBtn!);
            s.Screen.StepSeconds(0.5);
            PhotoPickTools.Instance.GetIt();
            PhotoPickTools.Instance.ProcessNewAvatarLocalPath(PictureFile());
            // The address appears some time after the pick, so the test pumps until it is
            // non-empty before keeping it for the second run.
            Assert.True(s.Pump(() => UserInfoModel.HeadIconUrl.Length > 0));
            avatarUrl = UserInfoModel.HeadIconUrl;
            NodeManager.CloseNode<PhotoPickMenuNode>();
            s.Screen.StepSeconds(0.5);

            page.Close();
            Assert.True(s.Pump(() => NodeManager.GetNode<PersionalDataNode>() is null));
            Assert.Contains(PersionalDataNode.SaveOkTip, LoginScene.TipTexts());
        }

        using (var standIn = new GateStandIn(ServerRoot, keepRoot: true))
        using (var s = new LoginScene(standIn, dataDir: AppData, keepPreferences: true))
        {
            ObjectStore(standIn);
            var entered = false;
            LoginManager.Instance.successAction = () => entered = true;
            LoginManager.Instance.TryTokenLogin();
            Assert.True(s.Pump(() => entered), "logged in with the stored token");
            var data = UserInfoModel.Data!;
            Assert.Equal(("晚风", "95后", avatarUrl), (data.nickName, data.userAgeSection, data.avatarUrl));
            // The restarted server listens on another port: the object is looked up under the same key in its store.
            var key = avatarUrl[(avatarUrl.IndexOf("/lumo-app/", StringComparison.Ordinal) + "/lumo-app/".Length)..];
            // LoadImage replaces the 2 by 2 size with that of the decoded file, so 12 by 10 can
            // come only from the stored picture.
            var stored = new Texture2D(2, 2);
            Assert.True(stored.LoadImage(File.ReadAllBytes(Path.Combine(ServerRoot, "data", "objects", "lumo-app", key))));
            Assert.Equal((12, 10), (stored.width, stored.height));
        }
    }
}
