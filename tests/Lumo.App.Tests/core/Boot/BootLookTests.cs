/*
 * Checks when the boot page's background, logo, slogan and tip are visible. Opening the home node
 * hides them only after it has come in, and LoginOut shows them again, with frames stepped by hand
 * in between.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Boot;

/// <summary>The boot page's own look under the nodes: there until home has come in, back once the user logs out.</summary>
public sealed class BootLookTests
{
    /// <summary>
    /// True only if all four parts show. One hidden part makes it false, so the test checks each
    /// part separately when all must be gone.
    /// </summary>
    private static bool LookShown(MainPage page) =>
        page.GetComponent<Image>()!.enabled && page.transform.Find("Logo")!.gameObject.activeSelf
        && page.transform.Find("Slogan")!.gameObject.activeSelf && page.transform.Find("Tip")!.gameObject.activeSelf;

    [Fact]
    public void HomeHidesTheBootLookOnceItHasComeInAndLoggingOutBringsItBack()
    {
        using var scene = new ScreenScene();
        var page = scene.OpenMainPage();
        Assert.True(LookShown(page));

        NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath);
        // A single frame leaves home still moving; the full second below lets it finish.
        scene.Step();
        Assert.True(LookShown(page), "still there while home slides in");
        scene.StepSeconds(1);
        Assert.False(page.GetComponent<Image>()!.enabled);
        Assert.All(new[] { "Logo", "Slogan", "Tip" }, part => Assert.False(page.transform.Find(part)!.gameObject.activeSelf));
        Assert.True(NodeManager.GetNode<MainNode>()!.gameObject.activeInHierarchy, "home itself stays");

        LoginManager.Instance.LoginOut();
        scene.Step();
        Assert.True(LookShown(page));
    }
}
