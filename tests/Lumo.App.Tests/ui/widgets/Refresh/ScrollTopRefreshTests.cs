/*
 * Drives two scrolling lists frame by frame: one that refreshes when its top is pulled down, and
 * one that asks for another page when pulled past an end. The first is loaded from a bundle and
 * pulled with queued mouse events; it hands out a callback for each refresh, so a test decides
 * when loading is over. The second is assembled in code, its drag handlers are called directly,
 * and its callbacks write to one ordered log. Screen y grows upwards, so a pull down runs from a
 * larger y to a smaller one.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>The test list of posts with its pull-to-refresh header, loaded from its bundle into the screen scene.</summary>
internal sealed class RefreshListScene : IDisposable
{
    public RefreshListScene(bool render = false)
    {
        Scene = new ScreenScene(render);
        var go = BundleManager.Instance.GetPrefab("TestRefreshList", "UIResources/Nodes/TestRefreshList/Prefab")
            ?? throw new InvalidOperationException("TestRefreshList is not in the test output's bundles.");
        MiscUtils.AttachAndReset(go, Scene.Root);
        List = go.GetComponentInChildren<ScrollTopRefresh>()!;
        Header = List.topRefreshAnim!;
        List.Init();
        // Each request carries the action that ends it. It is stored and not called, so the
        // refresh stays open until a test invokes the entry.
        List.onTopOverFlow = end => Requests.Add(end);
        Scene.Step(2);
    }

    public ScreenScene Scene { get; }
    public ScrollTopRefresh List { get; }
    public ScrollTopRefreshAnim Header { get; }
    public List<Action> Requests { get; } = new();

    public string Prompt => Header.desText!.text;
    public float HeaderHeight => Header.rectTransform.rect.height;
    public bool Playing => Header.anim!.GetBool(ScrollTopRefreshAnim.PlayParameter);

    /// <summary>Presses at a screen point and moves the mouse in steps to another, releasing there unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, bool release = true)
    {
        var input = Scene.Host.Input;
        // The move, the press and each later step get a frame of their own, so the list sees a
        // gradual drag. With 8 steps from y 800 to 480 the pointer falls 40 per frame.
        input.Enqueue(new InputEvent.MouseMove(from));
        Scene.Step();
        input.Enqueue(new InputEvent.MouseButton(0, true));
        Scene.Step();
        for (var i = 1; i <= steps; i++)
        {
            input.Enqueue(new InputEvent.MouseMove(Vector2.Lerp(from, to, i / (float)steps)));
            Scene.Step();
        }
        // Returning here leaves the button down. A later call with zero steps at the same point
        // skips the loop and ends that hold with its release.
        if (!release) return;
        input.Enqueue(new InputEvent.MouseButton(0, false));
        Scene.Step();
    }

    public void Dispose() => Scene.Dispose();
}

public sealed class ScrollTopRefreshTests
{
    [Fact]
    public void APullReleasedTooHighShowsTheKeepPullingPromptAndRefreshesNothing()
    {
        using var s = new RefreshListScene();
        // This pull of 280 is still too short, while the next test's 320 is enough, so the
        // deciding distance lies between the two.
        s.Drag(new Vector2(270, 800), new Vector2(270, 520), release: false);
        Assert.Equal("继续下拉刷新", s.Prompt);
        Assert.True(s.Playing);
        // Zero steps: nothing moves any more, the button just goes up.
        s.Drag(new Vector2(270, 520), new Vector2(270, 520), steps: 0);
        Assert.Empty(s.Requests);
        Assert.False(s.List.isRefreshing);
        Assert.Equal(0, s.HeaderHeight);
    }

    [Fact]
    public void AReleaseLowEnoughRefreshesUntilTheOwnerIsDoneThenTheHeaderFolds()
    {
        using var s = new RefreshListScene();
        s.Drag(new Vector2(270, 800), new Vector2(270, 480), release: false);
        Assert.Equal("松开后刷新", s.Prompt);
        s.Drag(new Vector2(270, 480), new Vector2(270, 480), steps: 0);

        Assert.Single(s.Requests);
        Assert.True(s.List.isRefreshing);
        Assert.Equal("刷新中...请稍等", s.Prompt);
        Assert.Equal(150, s.HeaderHeight);
        Assert.Equal("Play", s.Header.anim!.currentStateName);

        // A second pull while refreshing leaves the header alone and asks for nothing.
        s.Drag(new Vector2(270, 800), new Vector2(270, 300));
        Assert.Single(s.Requests);
        Assert.Equal("刷新中...请稍等", s.Prompt);

        // Plays the owner reporting that its data has arrived. The end mark then stays for 2
        // seconds at full height before the fold starts, and the list counts as refreshing until
        // the fold is over.
        s.Requests[0]();
        Assert.Equal("", s.Prompt);
        Assert.False(s.Playing);
        Assert.True(s.Header.endAnim!.activeSelf);
        s.Scene.StepSeconds(1.9);
        Assert.True(s.Header.endAnim.activeSelf);
        Assert.Equal(150, s.HeaderHeight);
        Assert.True(s.List.isRefreshing);

        s.Scene.StepSeconds(0.1);
        Assert.False(s.Header.endAnim.activeSelf);
        // The fold has 0.125 seconds to bring the header from 150 to 0.
        s.Scene.StepSeconds(0.125);
        Assert.Equal(0, s.HeaderHeight);
        Assert.False(s.List.isRefreshing);
        Assert.Equal("Idle", s.Header.anim.currentStateName);
    }

    [Fact]
    public void AHeaderHiddenWhileItFoldsFoldsAtOnceAndEndsTheRefresh()
    {
        using var s = new RefreshListScene();
        s.Drag(new Vector2(270, 800), new Vector2(270, 400));
        s.Requests[0]();
        // The end mark goes after 2 seconds, so 2.02 lands inside the fold; the range 1 to 149
        // proves that the header is neither full nor closed yet.
        s.Scene.StepSeconds(2.02);
        Assert.InRange(s.HeaderHeight, 1, 149);
        // Hiding the header cuts the fold short. Without the jump to 0 and the end of the refresh,
        // the list would stay locked in its refreshing state.
        s.Header.gameObject.SetActive(false);
        Assert.Equal(0, s.HeaderHeight);
        Assert.False(s.List.isRefreshing);
    }

    [Fact]
    public void PullingRefreshingAndTheEndMarkLookAsDesigned()
    {
        using var s = new RefreshListScene(render: true);
        s.Drag(new Vector2(270, 800), new Vector2(270, 480), release: false);
        // The waits before the pictures are fixed numbers of seconds, so an animation is caught at
        // the same moment in each run.
        s.Scene.StepSeconds(0.25);
        Match(s.Scene.Picture(), "refresh-list-pulling");

        s.Drag(new Vector2(270, 480), new Vector2(270, 480), steps: 0);
        s.Scene.StepSeconds(0.5);
        Match(s.Scene.Picture(), "refresh-list-refreshing");

        s.Requests[0]();
        s.Scene.StepSeconds(0.5);
        Match(s.Scene.Picture(), "refresh-list-done");
    }

    /// <summary>
    /// One set of limits for the three pictures; a share of 0.002 is 0.2 percent. Changing it here
    /// moves the strictness of them all.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.002);
}

public sealed class ScrollRectPagedTests : IDisposable
{
    private readonly AppScene scene = new();
    private readonly ScrollRectPaged list;
    /// <summary>
    /// Holds the callbacks in the order they came, which the tests compare. xUnit creates a new
    /// instance for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> calls = new();

    /// <summary>A 300 x 400 vertical list over a fitted content 1,000 units tall.</summary>
    public ScrollRectPagedTests()
    {
        var canvas = AppScene.Make("Canvas");
        canvas.AddComponent<Canvas>();
        var view = AppScene.Make("List", canvas);
        view.transform.sizeDelta = new Vector2(300, 400);
        var content = AppScene.Make("Content", view).transform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        content.gameObject.AddComponent<ContentSizeFitter>();
        list = view.AddComponent<ScrollRectPaged>();
        list.content = content;
        list.horizontal = false;
        list.inertia = false;
        list.SetActions(() => calls.Add("page"), armed => calls.Add(armed ? "armed" : "disarmed"));
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The handlers are called without an event system, hence the null.
    /// </summary>
    private static PointerEventData Left() => new(null) { button = PointerEventData.InputButton.Left };

    /// <summary>A drag that holds the list at a normalized position for a frame, then ends.</summary>
    private void PullTo(float normalized, bool release = true)
    {
        list.OnBeginDrag(Left());
        list.verticalNormalizedPosition = normalized;
        scene.Step();
        if (release) list.OnEndDrag(Left());
    }

    /// <summary>
    /// The overshoot is weighed against the content's height of 1,000. A negative threshold looks
    /// below the bottom, where -0.11 gives -110; a positive one looks above the top, where 1.09
    /// gives 0.09 x 1,000 = 90.
    /// </summary>
    [Theory]
    [InlineData(-100, -0.11f, true)] // -110 < -100
    [InlineData(-100, -0.09f, false)]
    [InlineData(80, 1.09f, true)] // 90 > 80 past the top
    [InlineData(80, 1.07f, false)]
    public void APullPastTheThresholdArmsLoadingAndItsReleaseAsksForOnePage(float threshold, float normalized, bool arms)
    {
        list.refreshThreshold = threshold;
        PullTo(normalized);
        Assert.Equal(arms, list.isRef);
        // The order matters: the armed state is withdrawn before the page is requested. A pull
        // that falls short reports only the disarmed state, twice.
        Assert.Equal(arms ? ["armed", "disarmed", "page"] : new[] { "disarmed", "disarmed" }, calls);
        Assert.Equal(arms, list.isInRefreshing);
    }

    [Fact]
    public void NoSecondPageIsAskedForBeforeTheFirstArrived()
    {
        PullTo(-0.11f);
        // Waiting alone does not unlock the list; only PageLoadComplete lets another pull ask for
        // a page.
        scene.Step(60);
        PullTo(-0.2f);
        Assert.Single(calls, c => c == "page");

        list.PageLoadComplete();
        PullTo(-0.2f);
        Assert.Equal(2, calls.Count(c => c == "page"));
    }

    [Fact]
    public void ADestroyedListDropsItsOwnersCallbacks()
    {
        HostObject.Destroy(list.gameObject);
        // Gives the destruction a frame to take effect before the delegates are read.
        scene.Step();
        Assert.Null(list.SendMessageGetList);
        Assert.Null(list.ScrollOnDragAction);
    }
}
