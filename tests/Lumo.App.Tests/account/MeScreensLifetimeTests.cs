/*
 * Detects leaks in the account screens by opening and closing seven of them repeatedly and
 * comparing live counts before and after. The constructor builds the scene on a temporary data
 * directory and then sets a current user, so the screens have a record to read. Round is one pass
 * through the screens; the test runs it once unmeasured, notes four counts, and repeats it.
 * Dispose tears the scene down first and then deletes the directory the scene was given.
 */
using Lumo.App.Account;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The me-area screens release what they load.</summary>
public sealed class MeScreensLifetimeTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-me-life-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenScene scene;

    public MeScreensLifetimeTests()
    {
        scene = new ScreenScene(dataDir: dataDir);
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "100001", nickName = "小柚" });
    }

    public void Dispose()
    {
        scene.Dispose();
        // A directory that was not created is tolerated too, because DirectoryNotFoundException
        // derives from IOException.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    // Each step lets the transfers the screens start (pictures) land: a count taken with one still on its way would move.
    private void Round()
    {
        foreach (var open in new Func<Node?>[]
        {
            () => NodeManager.OpenNode<PersionalDataNode>(false, NodeManager.DefaultNodeDirectoryPath),
            () => NodeManager.OpenNode<EmailNode>(false, NodeManager.DefaultNodeDirectoryPath),
            () => NodeManager.OpenNode<FeedBackNode>(false, NodeManager.DefaultNodeDirectoryPath),
            () => NodeManager.OpenNode<SettingNode>(false, NodeManager.DefaultNodeDirectoryPath),
            () => NodeManager.OpenNode<AboutUsNode>(false, NodeManager.DefaultNodeDirectoryPath),
            () => NodeManager.OpenNode<JoinWechatGroupNode>(false, NodeManager.DefaultNodeDirectoryPath),
        })
        {
            var node = open()!;
            scene.StepSecondsSettled(0.4);
            node.Close();
            scene.StepSecondsSettled(0.4);
        }
        var birth = NodeManager.OpenNode<BirthSelectNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSecondsSettled(0.4);
        birth.Close();
        scene.StepSecondsSettled(0.4);
    }

    [Fact]
    public void OpeningAndClosingEachScreenRepeatedlyReturnsObjectsAndBundlesToWhereTheyStarted()
    {
        // This pass is the warm-up: what stays loaded after a first opening becomes part of the
        // baseline, so the asserts catch growth and not first-time loading.
        Round();
        var objects = scene.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;
        var assets = ResourceBundle.LiveAssetCount;
        var dots = RedManager.Instance.redItems.Values.Sum(l => l.Count);
        // One object left behind per pass would put the later count 10 above the baseline.
        for (var i = 0; i < 10; i++) Round();
        Assert.Equal(objects, scene.Host.Scene.LiveObjectCount);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
        Assert.Equal(assets, ResourceBundle.LiveAssetCount);
        Assert.Equal(dots, RedManager.Instance.redItems.Values.Sum(l => l.Count));
        Assert.Empty(NodeManager.nodes);
    }
}
