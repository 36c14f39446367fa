/*
 * Opens and closes the three account-security screens in rounds and checks that scene objects and
 * bundles return to their starting level. Round does one open and close, and LeakCheck repeats the
 * block and compares.
 */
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

    /// <summary>
    /// Steps after Close too, so that closing can finish before anything is counted.
    /// </summary>
    private void Round<T>() where T : Node
    {
        var node = NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        node.Close();
        scene.StepSeconds(0.6);
    }

    [Fact]
    public void OpeningAndClosingEachScreenRepeatedlyReturnsObjectsAndBundlesToWhereTheyStarted()
    {
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(scene.Host.Scene, () =>
        {
            Round<SettingConsolidatedNode>();
            Round<BindPhoneNode>();
            Round<BindWQNode>();
        });
        // A node still registered here would mean a close that never completed.
        Assert.Empty(NodeManager.nodes);
    }
}
