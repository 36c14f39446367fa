/*
 * Checks UISwitchAnimation, which turns an enter or exit request into keys for a CommonAnimation
 * on the same object and calls a done action at the end. Tests make a request, check the keys or
 * the value written inside the call, then step the scene to the end of the transition. A request
 * returns true when it is taken, even if nothing can move, and false while another is running. The
 * canvas size in Main decides how far a move travels, so the constructor sets it before each test.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class UISwitchAnimationTests : IDisposable
{
    private readonly AppScene scene;

    public UISwitchAnimationTests()
    {
        // Frames of 0.025 s: a 0.1 s segment of a 0.2 s transition is exactly four steps.
        scene = new AppScene(0.025);
        // These are static values that outlive a test. As the constructor runs before each one, a
        // test may change them, as the one with a canvas of no width does.
        Main.canvasWidth = 1080;
        Main.canvasHeight = 1920;
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Gives both directions the same duration. The types passed here are the component's own,
    /// which decide whether it moves at all; a type passed with a request can only replace them.
    /// </summary>
    private static UISwitchAnimation Switch(SceneObject go, UISwitchAnimationType enter, UISwitchAnimationType exit, bool elastic = false, float time = 0.2f)
    {
        var s = go.AddComponent<UISwitchAnimation>();
        s.enterAnimationType = enter;
        s.exitAnimationType = exit;
        s.enterAnimationTime = s.exitAnimationTime = time;
        s.elasticAnimation = elastic;
        return s;
    }

    /// <summary>
    /// Elasticity adds a middle key 5% of the width past the resting place: 1080 × 0.05 = 54. Each
    /// half of the 0.2 s is linear, so x falls by 1134 / 4 = 283.5 a step, then climbs by 13.5.
    /// </summary>
    [Fact]
    public void MoveFromRightWithElasticityOvershootsThenSettlesLinearlyBetweenKeys()
    {
        var go = AppScene.Make("page");
        var s = Switch(go, UISwitchAnimationType.MoveFromRight, UISwitchAnimationType.None, elastic: true);
        var doneAt = -1;
        // Declared outside the loop so that the done action can read the current step. A call made
        // inside the request itself would record 0.
        var frame = 0;
        var flagWhenDone = true;
        // Passing None as the caller's type leaves the component's own MoveFromRight in force.
        Assert.True(s.PlayEnterAnimation(() => { doneAt = frame; flagWhenDone = s.isSwitchAnimPlaying; }, UISwitchAnimationType.None));

        var xs = new List<float> { go.transform.localPosition.X };
        for (frame = 1; frame <= 10; frame++)
        {
            scene.Step();
            xs.Add(go.transform.localPosition.X);
        }

        // 1080 → −54 in 0.1 s (four frames), then → 0 in 0.1 s.
        Assert.Equal([1080f, 796.5f, 513f, 229.5f, -54f, -40.5f, -27f, -13.5f, 0f, 0f, 0f], xs.Select(x => MathF.Round(x, 2)));
        Assert.Equal(8, doneAt);
        Assert.False(flagWhenDone); // the done action may ask for the next transition at once
        Assert.Equal(0f, go.transform.localPosition.Y);
    }

    /// <summary>
    /// Type, enter or exit, elastic, then the keys expected with the object anchored at (120, 300).
    /// A move replaces the coordinate on its own axis and keeps the other. Full moves span the
    /// canvas (1080 or 1920), half moves a quarter of its width (270). The elastic key is 5% of
    /// that distance, always on the negative side: -54, -13.5 or -96. Exits run from 0 outward.
    /// </summary>
    public static TheoryData<UISwitchAnimationType, bool, bool, Vector3[]> Keys => new()
    {
        { UISwitchAnimationType.MoveFromLeft, true, true, [new(-1080, 300, 0), new(-54, 300, 0), new(0, 300, 0)] },
        { UISwitchAnimationType.MoveFromRight, true, false, [new(1080, 300, 0), new(0, 300, 0)] },
        { UISwitchAnimationType.MoveFromLeftHalf, false, true, [new(0, 300, 0), new(-13.5f, 300, 0), new(-270, 300, 0)] },
        { UISwitchAnimationType.MoveFromRightHalf, true, true, [new(270, 300, 0), new(-13.5f, 300, 0), new(0, 300, 0)] },
        { UISwitchAnimationType.MoveFromDown, true, true, [new(120, -1920, 0), new(120, -96, 0), new(120, 0, 0)] },
        { UISwitchAnimationType.MoveFromUp, false, true, [new(120, 0, 0), new(120, -96, 0), new(120, 1920, 0)] },
        { UISwitchAnimationType.MoveFromDown, false, false, [new(120, 0, 0), new(120, -1920, 0)] },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void MovesAreBuiltFromTheAnchoredPositionAndTheCanvasSize(UISwitchAnimationType type, bool enter, bool elastic, Vector3[] keys)
    {
        var go = AppScene.Make("window");
        go.transform.anchoredPosition3D = new Vector3(120, 300, 0);
        var s = Switch(go, type, type, elastic);

        // A null done action is allowed in both directions.
        Assert.True(enter ? s.PlayEnterAnimation(null) : s.PlayExitAnimation(null));

        var a = go.GetComponent<CommonAnimation>()!;
        Assert.Same(a, s.switchAnimation);
        Assert.Equal(keys, a.pointList.Select(v => new Vector3(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), v.Z)));
        Assert.Equal(0.2f, a.pointTime);
        // The request turns this on so that a transition can finish after its object is disabled.
        Assert.True(a.isPlayOnDisable);
        Assert.Equal(keys[0], go.transform.localPosition); // the first key is written inside the call
    }

    /// <summary>
    /// The elastic exit goes 1 → 1.1 → 0, four steps for each half, so the largest size falls
    /// exactly on step 4.
    /// </summary>
    [Fact]
    public void ZoomLeavingWithElasticityGrowsThenShrinksToNothing()
    {
        var go = AppScene.Make("tip");
        var s = Switch(go, UISwitchAnimationType.None, UISwitchAnimationType.Zoom, elastic: true);
        var done = 0;

        s.PlayExitAnimation(() => done++);
        Assert.Equal(Vector3.One, go.transform.localScale);
        scene.Step(4);
        Assert.Equal(1.1f, go.transform.localScale.X, 4);
        scene.Step(4);

        Assert.Equal(Vector3.Zero, go.transform.localScale);
        Assert.Equal(1, done);
        scene.Step(10);
        Assert.Equal(Vector3.Zero, go.transform.localScale); // stays off-screen until the caller acts
    }

    /// <summary>
    /// A fade has two keys even when elastic, so its single segment takes all eight steps and
    /// stands at 0.5 after four.
    /// </summary>
    [Fact]
    public void FadingInRunsTheAlphaFromZeroToOne()
    {
        var go = AppScene.Make("panel");
        var s = Switch(go, UISwitchAnimationType.FadeInOrOut, UISwitchAnimationType.None, elastic: true);

        s.PlayEnterAnimation(null);
        var group = go.GetComponent<CanvasGroup>()!;
        Assert.Equal(0, group.alpha);
        Assert.Equal([0f, 1f], s.switchAnimation!.alphaList); // elasticity has no effect on a fade
        scene.Step(4);
        Assert.Equal(0.5f, group.alpha, 4);
        scene.Step(4);
        Assert.Equal(1, group.alpha);
    }

    /// <summary>
    /// An own type of None or a time of 0 means no transition. The request is still taken and its
    /// done action runs before the call returns, so callers need no special case; not even an
    /// animator is added.
    /// </summary>
    [Fact]
    public void WithoutATypeOfItsOwnTheObjectNeverMovesWhateverTheCallerAsks()
    {
        var go = AppScene.Make("node");
        go.transform.localPosition = new Vector3(5, 6, 0);
        var s = Switch(go, UISwitchAnimationType.None, UISwitchAnimationType.MoveFromLeft, time: 0);
        var done = 0;

        Assert.True(s.PlayEnterAnimation(() => done++, UISwitchAnimationType.MoveFromRight));
        Assert.Equal(1, done); // within the call
        Assert.True(s.PlayExitAnimation(() => done++)); // a time of 0 doesn't move either
        Assert.Equal(2, done);
        Assert.Null(go.GetComponent<CommonAnimation>());
        Assert.Equal(new Vector3(5, 6, 0), go.transform.localPosition);
    }

    [Fact]
    public void ACallersTypeReplacesTheComponentsOwnWhenItHasOne()
    {
        var go = AppScene.Make("node");
        var s = Switch(go, UISwitchAnimationType.MoveFromLeft, UISwitchAnimationType.None);

        s.PlayEnterAnimation(null, UISwitchAnimationType.MoveFromDown);

        Assert.Equal(UISwitchAnimationType.MoveFromDown, s.curType);
        Assert.Equal(new Vector3(0, -1920, 0), go.transform.localPosition);
    }

    /// <summary>
    /// A refused request is dropped, not queued: its action isn't called later, and the running
    /// transition keeps its own action and target.
    /// </summary>
    [Fact]
    public void ASecondRequestWhileOneRunsIsRefusedAndItsActionNeverRuns()
    {
        var go = AppScene.Make("window");
        var s = Switch(go, UISwitchAnimationType.MoveFromDown, UISwitchAnimationType.MoveFromDown);
        var calls = new List<string>();

        Assert.True(s.PlayExitAnimation(() => calls.Add("first")));
        Assert.False(s.PlayExitAnimation(() => calls.Add("second")));
        Assert.False(s.PlayEnterAnimation(() => calls.Add("enter")));
        // 40 steps are a full second, five times the transition, which gives a queued request time
        // to show itself.
        scene.Step(40);

        Assert.Equal(["first"], calls);
        Assert.Equal(new Vector3(0, -1920, 0), go.transform.localPosition);
    }

    /// <summary>
    /// Callers wait for the done action, so disabling the object after two of the eight steps must
    /// not lose it. The track goes on to its last key while the object is inactive.
    /// </summary>
    [Fact]
    public void DisablingTheObjectDuringATransitionStillFinishesIt()
    {
        var go = AppScene.Make("window");
        var s = Switch(go, UISwitchAnimationType.MoveFromRight, UISwitchAnimationType.None);
        var done = 0;

        s.PlayEnterAnimation(() => done++);
        scene.Step(2);
        go.SetActive(false);
        scene.Step(10);

        Assert.Equal(1, done);
        Assert.False(s.isSwitchAnimPlaying);
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
    }

    [Fact]
    public void ARequestThatCanStartNoTrackStillEndsWithItsDoneAction()
    {
        // An object not active in the scene, and a move on a canvas of no width (keys that don't differ).
        var inactive = AppScene.Make("hidden");
        inactive.SetActive(false);
        var s1 = Switch(inactive, UISwitchAnimationType.Zoom, UISwitchAnimationType.None);
        var flat = AppScene.Make("flat");
        var s2 = Switch(flat, UISwitchAnimationType.MoveFromLeft, UISwitchAnimationType.None);
        // With a width of 0 the keys of the left move are all 0, and a track whose keys don't
        // differ isn't started.
        Main.canvasWidth = 0;
        var done = 0;

        Assert.True(s1.PlayEnterAnimation(() => done++));
        Assert.True(s2.PlayEnterAnimation(() => done++));

        // Both actions ran inside their calls, with no step of the scene. No track will report an
        // end here, so the request has to end itself.
        Assert.Equal(2, done);
        Assert.False(s1.isSwitchAnimPlaying || s2.isSwitchAnimPlaying);
        // Taken only because the playing flag was released; had it stayed set, this object would
        // refuse every later request.
        Assert.True(s1.PlayEnterAnimation(() => done++)); // and the next request is taken
        Assert.Equal(3, done);
    }

    /// <summary>
    /// A scale track or loop left over from the layout would change the transition or keep it from
    /// ending. Each request therefore clears the animator and sets up its own track alone.
    /// </summary>
    [Fact]
    public void EveryRequestRebuildsTheAnimatorDiscardingTracksALayoutGaveIt()
    {
        var go = AppScene.Make("window");
        var a = go.AddComponent<CommonAnimation>();
        a.scale = true;
        a.scaleList.AddRange([Vector3.Zero, Vector3.One]);
        a.isLoop = true;
        var s = Switch(go, UISwitchAnimationType.MoveFromLeft, UISwitchAnimationType.MoveFromLeft);

        s.PlayEnterAnimation(null);
        // Ten steps outlast the eight of the entry, so the exit isn't refused as a second request.
        scene.Step(10);
        s.PlayExitAnimation(null);
        scene.Step(10);

        Assert.Equal(1, a.animationNum);
        Assert.False(a.scale);
        Assert.Equal(Vector3.One, go.transform.localScale);
        // The exit's end position shows that the loop flag was cleared: a looping entry would
        // never have finished and the exit would have been refused.
        Assert.Equal(new Vector3(-1080, 0, 0), go.transform.localPosition);
    }
}
