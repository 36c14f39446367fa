using Lumo.App.Account;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The account-security screens release what they load.</summary>
public sealed class SecurityScreenLifetimeTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    private void Round<T>() where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        node.Close();
        scene.StepSeconds(0.6);
    }

    [Fact]
    public void OpeningAndClosingEachScreenAHundredTimesReturnsObjectsAndBundlesToWhereTheyStarted()
    {
        Round<SettingConsolidatedNode>();
        Round<BindPhoneNode>();
        Round<BindWQNode>();
        var objects = scene.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;
        var assets = ResourceBundle.LiveAssetCount;
        for (var i = 0; i < 100; i++)
        {
            Round<SettingConsolidatedNode>();
            Round<BindPhoneNode>();
            Round<BindWQNode>();
        }
        Assert.Equal(objects, scene.Host.Scene.LiveObjectCount);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
        Assert.Equal(assets, ResourceBundle.LiveAssetCount);
        Assert.Empty(NodeManager.nodes);
    }
}
