/*
 * Opens loading panels by style number over the main page and checks which panel is shown, kept
 * and closed. A style's panel is kept in loadingPanels under "LoadingPanel" plus its number, while
 * Loading.panel is the one that Close acts on. The second argument of Open is the auto-close delay
 * in seconds, with 0 for none, so the timed tests step the scene past that delay and then look at
 * activeSelf.
 */
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class LoadingManagerTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public LoadingManagerTests() => scene.OpenMainPage();

    public void Dispose() => scene.Dispose();

    private static LoadingManager Loading => LoadingManager.Instance;

    [Fact]
    public void AStyleIsLoadedOnceAndCloseHidesThePanelShownLast()
    {
        // Closing before any panel was opened must do nothing.
        Loading.Close();
        Loading.Open(1, 0);
        var panel = Loading.panel!;
        // Counted after the first Open, so an equal count later shows that the second Open took
        // the kept panel and loaded nothing.
        var bundles = ResourceBundle.OpenCount;
        Loading.Open(1, 0);

        Assert.Same(panel, Loading.panel);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
        Assert.Same(panel, Loading.loadingPanels["LoadingPanel1"]);
        Assert.Same(scene.Root, panel.transform.parent);
        // The last sibling is drawn over everything else under the root.
        Assert.Equal(scene.Root.childCount - 1, panel.transform.GetSiblingIndex());
        Assert.True(panel.gameObject.activeSelf);

        Loading.Close();
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void AStyleWithoutAPanelShowsNothingAndIsNotKept()
    {
        Loading.Open(9, 1);
        // Two seconds run past the 1 s delay, so an auto-close left behind for the missing panel
        // would show up here.
        scene.StepSeconds(2);

        Assert.Null(Loading.panel);
        Assert.Empty(Loading.loadingPanels);
    }

    [Fact]
    public void AStyleWhosePanelIsNoLoadingPanelLeavesNoCopyAndNoOpenBundle()
    {
        scene.Step();
        var objects = scene.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;

        Loading.Open(8, 0);
        // A frame passes before counting so that a destroyed copy has left the live objects.
        scene.Step();

        Assert.Null(Loading.panel);
        Assert.Empty(Loading.loadingPanels);
        Assert.Equal(objects, scene.Host.Scene.LiveObjectCount);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
    }

    [Fact]
    public void TheAutoCloseClosesThePanelItWasSetForNeverTheInvitationOpenedSince()
    {
        Loading.Open(1, 2);
        var busy = Loading.panel!;
        scene.StepSeconds(1);
        Loading.Open(4, 0);
        var invitation = Loading.loadingPanels["LoadingPanel4"];
        // 1 + 1.1 = 2.1 s since the first Open, just past its 2 s delay.
        scene.StepSeconds(1.1);

        Assert.False(busy.gameObject.activeSelf);
        Assert.True(invitation.gameObject.activeSelf);
        // The banner layer never becomes the overlay a Close acts on.
        Assert.Same(busy, Loading.panel);
    }

    [Theory]
    [InlineData(true, true)]   // closed and shown again: the new showing has no auto-close
    [InlineData(false, false)] // opened again while shown: still the showing the auto-close was set for
    public void TheAutoCloseBelongsToTheShowingItWasSetFor(bool closeBetween, bool shownAfter)
    {
        Loading.Open(1, 2);
        var panel = Loading.panel!;
        scene.StepSeconds(0.5);
        if (closeBetween) Loading.Close();
        Loading.Open(1, 0);
        // The first Open's auto-close falls due 2 s after it; the check comes at 0.5 + 2 = 2.5 s,
        // so a delay still in force has run out.
        scene.StepSeconds(2);

        Assert.Equal(shownAfter, panel.gameObject.activeSelf);
    }

    [Fact]
    public void TheCurtainIgnoresACloseWhileItPlaysAndClosesItselfAtTheEnd()
    {
        Loading.Open(3, 0);
        var curtain = Assert.IsType<LoadingPanel3>(Loading.panel);
        var rising = curtain.customAnim!;
        Assert.Equal(
            [new System.Numerics.Vector2(ScreenScene.CanvasWidth, 0), new System.Numerics.Vector2(ScreenScene.CanvasWidth, ScreenScene.CanvasHeight + 200)],
            rising.sizeAnimationList[0].sizeList);
        scene.StepSeconds(0.3);
        Assert.InRange(rising.transform.sizeDelta.Y, 100, ScreenScene.CanvasHeight);

        // This Close comes 0.3 s into the animation. The curtain is still active at 0.8 s, so the
        // call was ignored and not merely delayed.
        Loading.Close();
        scene.StepSeconds(0.5);
        Assert.True(curtain.gameObject.activeSelf);
        Assert.Equal(ScreenScene.CanvasHeight + 200, rising.transform.sizeDelta.Y, 1);

        // The fade starts 1 s late and takes 0.5 s; then the panel closes itself.
        scene.StepSeconds(0.8);
        Assert.False(curtain.gameObject.activeSelf);
    }
}
