/*
 * Opens the home node in a test scene and checks how its tabs switch, when its tip appears and how
 * it looks. A test builds its own ScreenScene, gets the node through OpenHome, acts on it by
 * ChangePanel, a click or ShowRavOdiTip, and steps the clock until the slide is over before it
 * reads alphas, positions or a picture. The second class builds the launch scene without booting
 * it, runs the canvas adaptation routine on screens of several shapes and compares the static
 * measurements on Main with the canvas itself.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Boot;

/// <summary>The home node's tabs, its one-time worry tip and its look.</summary>
public sealed class HomeNodeTests
{
    private static MainNode OpenHome(ScreenScene scene)
    {
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        // The heads load as transfers: each lands before the next frame, however busy the machine.
        scene.StepSecondsSettled(0.5);
        return home;
    }

    /// <summary>
    /// Works only for a tab that has a panel. A tab may still have none, so check t.panel before
    /// calling this for a tab that was not chosen.
    /// </summary>
    private static UISwitchAnimation Anim(MainNodeTab tab) => tab.panel!.anim!;

    [Fact]
    public void GoingRightSlidesLeftAndGoingBackSlidesRight()
    {
        using var scene = new ScreenScene();
        var home = OpenHome(scene);
        var (t0, t2) = (home.tabs[0], home.tabs[2]);

        home.ChangePanel(t2);
        scene.StepSeconds(0.5);
        // The direction follows the order of the tabs: from index 0 to 2 the leaving panel's exit
        // is MoveFromLeft and the arriving panel's enter is MoveFromRight. The way back mirrors
        // both, which is checked below.
        Assert.Equal((UISwitchAnimationType.MoveFromLeft, UISwitchAnimationType.MoveFromRight), (Anim(t0).exitAnimationType, Anim(t2).enterAnimationType));
        Assert.Equal((0f, 1f), (t0._canvasGroup!.alpha, t2._canvasGroup!.alpha));
        Assert.Equal((true, false), (t2.select!.activeSelf, t2.normal!.activeSelf));
        Assert.Equal((false, true), (t0.select!.activeSelf, t0.normal!.activeSelf));
        Assert.Equal("放松", ((TabPanel)t2.panel!).title!.text);

        home.ChangePanel(t0);
        scene.StepSeconds(0.5);
        Assert.Equal((UISwitchAnimationType.MoveFromRight, UISwitchAnimationType.MoveFromLeft), (Anim(t2).exitAnimationType, Anim(t0).enterAnimationType));
        Assert.Same(t0, home.curTab);
        // The chosen panel must be the last child of its parent, so its sibling index is the child
        // count less one.
        Assert.Equal(t0.panel!.transform.parent!.childCount - 1, t0.panel.transform.GetSiblingIndex());
    }

    /// <summary>
    /// The text lists tab indices in the order they are tapped, and the number is the pause in
    /// seconds after each tap. The pauses are shorter than the half second the other tests wait, so
    /// a new choice arrives while the previous slide may still be running. In "1,2,1" tab 1 is
    /// called back while it is on its way out.
    /// </summary>
    [Theory]
    [InlineData("1,0", 0.05)]
    [InlineData("2,0", 0.1)]
    [InlineData("1,2,1", 0.05)]
    [InlineData("3,0,3,0", 0.02)]
    [InlineData("1,0,1,0,2", 0.15)]
    [InlineData("2,1,0", 0.3)]
    public void TapsWithinTheSlideEndOnTheLastChosenPanelInPlace(string taps, double gap)
    {
        using var scene = new ScreenScene();
        var home = OpenHome(scene);
        var order = taps.Split(',').Select(int.Parse).ToArray();
        foreach (var i in order)
        {
            home.ChangePanel(home.tabs[i]);
            scene.StepSeconds(gap);
        }
        // Lets the last slide finish. Without this wait the position, alpha and playing flag below
        // would be read in mid-slide.
        scene.StepSeconds(0.5);

        var shown = home.tabs[order[^1]];
        Assert.Same(shown, home.curTab);
        Assert.Equal((0f, 1f), (shown.panel!.transform.anchoredPosition3D.X, shown._canvasGroup!.alpha));
        Assert.False(Anim(shown).isSwitchAnimPlaying);
        // Tabs that were not tapped may have no panel and are left out. Those that do have one
        // must have ended fully transparent, even when their slide was cut short.
        foreach (var other in home.tabs.Where(t => t != shown && t.panel))
            Assert.Equal(0f, other._canvasGroup!.alpha);
    }

    [Fact]
    public void ChoosingTheShownTabChangesNothingAndAClickOnATabChoosesIt()
    {
        using var scene = new ScreenScene();
        var home = OpenHome(scene);
        var refreshed = 0;
        var domain = new ScriptDomain();
        // Stands in for the panel's RefreshView, the form without parameters, and counts its
        // calls. The domain is installed after OpenHome, so refreshes made while the node opens do
        // not count.
        domain.Add(new ScriptClass("VorpHotFix.LumoPanelHotFix").Method("RefreshView", 0, (_, _) => { refreshed++; return null; }));
        ScriptDomain.Current = domain;

        home.ChangePanel(home.tabs[0]);
        // Choosing the tab that is already shown must end before the panel is refreshed, so the
        // counter stays at 0.
        Assert.Equal(0, refreshed);

        // The third tab's middle, near the bottom of the canvas.
        scene.Click(new System.Numerics.Vector2(1080 * 0.625f, 90));
        // With four equal tabs over a width of 1080 each is 270 wide. The third spans 540 to 810,
        // and the click at 1080 * 0.625 = 675 hits its middle.
        Assert.Same(home.tabs[2], home.curTab);
    }

    [Fact]
    public void TheWorryTipShowsOncePerUser()
    {
        using var scene = new ScreenScene();
        var home = OpenHome(scene);
        Assert.False(home.ravodiTip!.activeSelf);

        // The same user comes twice and then another one: u1 sees the tip, u1 does not see it
        // again, and u2 does because the mark is kept per user.
        foreach (var (user, shown) in new[] { ("u1", true), ("u1", false), ("u2", true) })
        {
            UserInfoModel.UserId = user;
            // Hides the tip first, so the state read afterwards comes from this call and not from
            // the round before.
            home.ravodiTip.SetActive(false);
            home.ShowRavOdiTip();
            Assert.Equal(shown, home.ravodiTip.activeSelf);
        }
        Assert.Equal(1, Preferences.GetInt("u1" + MainNode.RavOdiTipKey));
    }

    /// <summary>
    /// GetWorldCorners fills the array from the bottom left clockwise, so index 0 is the bottom
    /// left and index 2 the top right corner. These two describe the whole rectangle as long as it
    /// is not rotated.
    /// </summary>
    private static (float left, float bottom, float right, float top) WorldRect(SceneObject o)
    {
        var c = new System.Numerics.Vector3[4];
        ((RectTransform)o.transform).GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void TheWorryTipPointsAtTheWorryTabAndCoversNoCardUntilThatTabOpens()
    {
        using var scene = new ScreenScene(render: true);
        var home = OpenHome(scene);
        UserInfoModel.UserId = "u1";
        // Measured before the tip shows, because the panels make room for it. The last assertion
        // needs this value to prove that they get their full area back.
        var panelsBefore = WorldRect(home.panelsContent!.gameObject);
        home.ShowRavOdiTip();
        scene.StepSeconds(0.2);
        var tip = WorldRect(home.ravodiTip!);
        var worry = WorldRect(home.tabs[MainNode.WorryTab].gameObject);
        // First the tip's middle must lie over the worry tab at all, then within 2 units of the
        // tab's own middle.
        Assert.InRange((tip.left + tip.right) / 2, worry.left, worry.right);
        Assert.InRange((tip.left + tip.right) / 2, (worry.left + worry.right) / 2 - 2, (worry.left + worry.right) / 2 + 2);
        // Nothing of the tab panels lies under the tip.
        Assert.True(WorldRect(home.panelsContent!.gameObject).bottom >= tip.top - 0.5f);
        GoldenImage.AssertMatches(scene.Picture(), "home-node-tip", tolerance: 8, maxDifferingShare: 0.002);

        // Opening the worry tab is what dismisses the tip, with no further step of the clock
        // needed.
        home.ChangePanel(home.tabs[MainNode.WorryTab]);
        Assert.False(home.ravodiTip!.activeSelf);
        Assert.Equal(panelsBefore, WorldRect(home.panelsContent!.gameObject));
    }

    [Fact]
    public void TheHomeNodeLooksAsItsGolden()
    {
        using var scene = new ScreenScene(render: true);
        OpenHome(scene);
        GoldenImage.AssertMatches(scene.Picture(), "home-node", tolerance: 8, maxDifferingShare: 0.001);
    }

    [Theory]
    [InlineData(1, "home-node-worries")]
    [InlineData(2, "home-node-relax")]
    [InlineData(3, "home-node-me")]
    public void EachTabOfTheHomeNodeLooksAsItsGolden(int tab, string golden)
    {
        using var scene = new ScreenScene(render: true);
        var home = OpenHome(scene);
        home.ChangePanel(home.tabs[tab]);
        scene.StepSeconds(1);
        GoldenImage.AssertMatches(scene.Picture(), golden, tolerance: 8, maxDifferingShare: 0.002);
    }
}

/// <summary>The canvas adaptation by the screen's shape.</summary>
public sealed class CanvasAdaptationTests
{
    /// <summary>
    /// The cases lie on both sides of the switch. Width over height is 0.615 and 0.75 where height
    /// is matched (1), but 0.5625 and about 0.46 where width is matched (0). Doubling 615x1000
    /// changes nothing, so the shape decides and not the resolution.
    /// </summary>
    [Theory]
    [InlineData(615, 1000, 1f)]
    [InlineData(1230, 2000, 1f)]
    [InlineData(768, 1024, 1f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 2340, 0f)]
    public void WideScreensAreMatchedByHeightAndTheMeasurementsAreRecorded(int width, int height, float match)
    {
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        using var host = new HeadlessHost(new HostOptions { Width = width, Height = height, InMemoryPreferences = true });
        // Built without booting, so that the test itself starts the adaptation routine and nothing
        // else of the launch is needed.
        var main = LaunchScene.Build(boot: false);
        host.Step();

        main.StartRoutine(main.UIAdaptInit());
        // The routine runs as the host steps its frames, so its results are read only after these
        // two.
        host.StepFrames(2, 1.0 / 60);

        var scaler = main.rootCanvas!.GetComponent<CanvasScaler>()!;
        Assert.Equal(match, Main.canvasMatchMethod);
        Assert.Equal(match, scaler.matchWidthOrHeight);
        // These hold 1080 by 1920 in all the cases, whatever the screen's real size. The scales
        // below are relative to them.
        Assert.Equal((1080, 1920), (Main.pixelWidth, Main.pixelHeight));
        var size = main.rootCanvas.rect.size;
        // On 768x1024 the canvas is 1920 high and 1440 wide, which gives a width scale of 1.333.
        // On 1080x2340 it is 1080 wide and 2340 high, which gives a height scale of 1.21875.
        Assert.Equal((size.X, size.Y), (Main.canvasWidth, Main.canvasHeight));
        Assert.Equal(Main.canvasWidth / 1080, Main.canvasWidthScale, 5);
        Assert.Equal(Main.canvasHeight / 1920, Main.canvasHeightScale, 5);
        // Matched by width the canvas is 1080 wide; by height 1920 high.
        if (match == 0) Assert.Equal(1080, Main.canvasWidth, 1);
        else Assert.Equal(1920, Main.canvasHeight, 1);
        Assert.Equal(main.rootCanvas.localScale.X, Main.screenToCanvasScale);
    }
}
