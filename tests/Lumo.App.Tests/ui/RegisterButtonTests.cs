/*
 * Builds a small object tree and checks that binding by path reaches only the object at that path,
 * while an unmatched path does nothing.
 */
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class RegisterButtonTests : IDisposable
{
    private readonly AppScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void AClickOnTheButtonAtThePathRunsTheActionAndAMissingPathBindsNothing()
    {
        var root = AppScene.Make("Root");
        var button = AppScene.Make("Ok", AppScene.Make("Bar", root));
        var clicks = 0;

        UIUtils.RegisterButton("Bar/Ok", () => clicks++, root.transform);
        // Adds 10 rather than 1, so a run of this action would show in the count.
        UIUtils.RegisterButton("Bar/Missing", () => clicks += 10, root.transform);
        button.GetComponent<PyxoEventListener>()!.onClick!(button);

        Assert.Equal(1, clicks);
        Assert.Null(root.transform.Find("Bar")!.gameObject.GetComponent<PyxoEventListener>());
    }
}
