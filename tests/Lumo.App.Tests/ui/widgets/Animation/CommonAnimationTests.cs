/*
 * Checks how CommonAnimation plays keyframe tracks on a scene object: timing, direction, delays,
 * stopping, pausing, disabling, clearing and the property each track writes. A test builds an
 * object in an AppScene, configures the component, starts it with Play or by enabling the object,
 * and advances the scene by whole steps. Results therefore depend on step counts, not on a wall
 * clock. The default scene makes 64 steps to the second, so 32 steps reach the middle of a
 * one-second segment. PointTrack prepares the common case, a move along x, and Px reads it back.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>
/// xUnit creates a new instance for each test case, so no two cases share a scene, and Dispose ends
/// the scene after each one.
/// </summary>
public sealed class CommonAnimationTests : IDisposable
{
    private readonly AppScene scene = new();
    public void Dispose() => scene.Dispose();

    private static Vector3 X(float x) => new(x, 0, 0);

    /// <summary>
    /// Adds a point track whose keys differ in x alone. The time covers the whole track, not one
    /// segment, and nothing moves until the caller plays it or enables auto play. Loop, delay and
    /// direction keep the component's defaults.
    /// </summary>
    private static CommonAnimation PointTrack(SceneObject go, float time, params float[] keys)
    {
        var a = go.AddComponent<CommonAnimation>();
        a.point = true;
        a.pointTime = time;
        foreach (var k in keys) a.pointList.Add(X(k));
        return a;
    }

    private static float Px(SceneObject go) => go.transform.localPosition.X;

    /// <summary>
    /// One key, two equal keys and no keys all leave nothing to interpolate. Play then counts no
    /// track, and since an end is only reported by a track that ran, neither end action fires.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5 })]
    [InlineData(new float[] { 5, 5 })]
    [InlineData(new float[0])]
    public void ATrackThatCannotMoveIsNotStartedAndNeverEndsThePlay(float[] keys)
    {
        var go = AppScene.Make("icon");
        var a = PointTrack(go, 1, keys);
        var ended = 0;
        // Both actions raise one counter, so a final 0 rules out either of them. The 200 steps are
        // over three seconds, well past the one-second duration.
        a.lastEndAction = () => ended++;
        a.pointEndAction = () => ended++;

        a.Play();
        scene.Step(200);

        Assert.Equal(0, a.animationNum);
        Assert.Equal(0, ended);
    }

    /// <summary>
    /// Three keys make two segments, and the 2 s are split evenly between them. The first covers
    /// 100 units and the second 900, yet each takes 64 steps, so the middle of the second is 100 +
    /// 900 / 2 = 550.
    /// </summary>
    [Fact]
    public void EverySegmentTakesTheSameShareOfTheDurationHoweverFarApartTheKeysAre()
    {
        var go = AppScene.Make("bar");
        var a = PointTrack(go, 2, 0, 100, 1000);
        var ended = 0;
        a.pointEndAction = () => ended++;

        a.Play();
        Assert.Equal(0, Px(go)); // set up inside the call
        scene.Step(32);
        Assert.Equal(50, Px(go), 3);
        scene.Step(32);
        Assert.Equal(100, Px(go), 3); // 1 s for the short segment
        scene.Step(32);
        Assert.Equal(550, Px(go), 3);
        // Stops at step 127 of 128 to show that the end action doesn't come early; the next step
        // brings the last key and the action together.
        scene.Step(31);
        Assert.Equal(0, ended);
        scene.Step(1);
        Assert.Equal(1000, Px(go), 3); // and 1 s for the long one
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The delay is counted in real time and the motion in scaled time. With a time scale of 0 the
    /// track therefore gets through its delay and writes its first key, then stays there until the
    /// scale is raised.
    /// </summary>
    [Fact]
    public void ScaledTimeStandingStillHoldsTheTrackWhileItsDelayRunsOutInRealTime()
    {
        var go = AppScene.Make("bar");
        // Starts away from both keys, so that waiting (-7) and having been reset (0) can be told
        // apart.
        go.transform.localPosition = X(-7);
        var a = PointTrack(go, 1, 0, 100);
        a.pointDelayTime = 0.5f;
        scene.Host.Clock.timeScale = 0;

        a.Play();
        // The delay of 0.5 s is 32 steps: 31 fall just short of it and two more pass it.
        scene.Step(31);
        Assert.Equal(-7, Px(go)); // still waiting
        scene.Step(2);
        Assert.Equal(0, Px(go)); // the delay ran out in real time: reset to the first key
        scene.Step(100);
        Assert.Equal(0, Px(go)); // no scaled time, no motion

        scene.Host.Clock.timeScale = 1;
        scene.Step(33);
        // 33 steps are just over half of the one-second track, so about 50 is expected. The range
        // leaves room for the frame on which motion resumes.
        Assert.True(Px(go) > 40 && Px(go) < 60, $"moving again, at {Px(go)}");
    }

    /// <summary>
    /// With no duration a segment is not skipped or divided by zero: each step lands exactly on the
    /// next key, so two segments take two steps and the end action comes with the second.
    /// </summary>
    [Fact]
    public void AZeroDurationFinishesEachSegmentInASingleStep()
    {
        var go = AppScene.Make("bar");
        var a = PointTrack(go, 0, 0, 100, 300);
        var ended = 0;
        a.pointEndAction = () => ended++;

        a.Play();
        scene.Step();
        Assert.Equal(100, Px(go));
        scene.Step();
        Assert.Equal(300, Px(go));
        Assert.Equal(1, ended);
    }

    // Keys A 0, B 100, C 300, one second per segment; samples at the middle of each of the first four segments.
    [Theory]
    [InlineData(false, false, new float[] { 200, 50, 0, 0 }, 1)]
    [InlineData(false, true, new float[] { 200, 50, 0, 0 }, 1)] // ping-pong without loop changes nothing
    [InlineData(true, false, new float[] { 200, 50, 200, 50 }, 0)] // every pass C→B→A
    [InlineData(true, true, new float[] { 200, 50, 50, 200 }, 0)] // passes alternate C→A and A→C
    public void BackwardTracksRunFromTheLastKeyToTheFirst(bool loop, bool pingPong, float[] middles, int endCalls)
    {
        var go = AppScene.Make("bar");
        var a = PointTrack(go, 2, 0, 100, 300);
        // Going backward, the segments are C→B with its middle at 200 and B→A with its middle at
        // 50.
        a.isFoward = false;
        a.isLoop = loop;
        a.isPingPong = pingPong;
        var ended = 0;
        a.pointEndAction = () => ended++;
        // The two actions share the counter, hence the factor of two in the last assertion: a
        // track that finishes gives 2, a looping one 0.
        a.lastEndAction = () => ended++;

        a.Play();
        Assert.Equal(300, Px(go)); // the reset writes C
        var seen = new List<float>();
        // Half a segment first, then whole segments, puts the samples at 0.5, 1.5, 2.5 and 3.5 s,
        // away from the keys where a change of direction would be hard to see.
        scene.Step(32);
        seen.Add(Px(go));
        for (var i = 0; i < 3; i++)
        {
            scene.Step(64);
            seen.Add(Px(go));
        }
        // Runs on for about three more seconds, so that a loop ending late, or a finished track
        // ending twice, would show in the count.
        scene.Step(200);

        Assert.Equal(middles, seen.Select(v => MathF.Round(v, 2)));
        Assert.Equal(endCalls * 2, ended);
    }

    /// <summary>
    /// Tracks run side by side, each with its own end action. The last end action comes when the
    /// finished count reaches the number started, here after the 2 s scale track and not after the
    /// 1 s point track.
    /// </summary>
    [Fact]
    public void TheLastEndActionWaitsForTheSlowerTrackAndTheObjectHidesAfterIt()
    {
        var go = AppScene.Make("popup");
        var a = PointTrack(go, 1, 0, 100);
        a.scale = true;
        a.scaleTime = 2;
        a.scaleList.AddRange([Vector3.Zero, Vector3.One]);
        a.isDisappear = true;
        a.disType = CommonAnimation.DisappearType.Disable;
        var events = new List<string>();
        a.pointEndAction = () => events.Add("point");
        a.scaleEndAction = () => events.Add("scale");
        // Records whether the object is still active when the action runs, which fixes the order:
        // last end action first, hiding second.
        a.lastEndAction = () => events.Add(go.activeSelf ? "last (shown)" : "last (hidden)");

        a.Play();
        Assert.Equal(2, a.animationNum);
        scene.Step(64);
        Assert.Equal(["point"], events);
        Assert.True(go.activeSelf);
        scene.Step(64);

        Assert.Equal(["point", "scale", "last (shown)"], events);
        Assert.False(go.activeSelf);
        Assert.Equal(2, a.currentFisishNum);
    }

    /// <summary>
    /// Stop only files a request. The running track picks it up on the next step, writes its first
    /// key, clears isStop and ends without calling either action.
    /// </summary>
    [Fact]
    public void StopSendsASingleTrackBackToItsStartKeyAtTheNextStepWithoutItsEndAction()
    {
        var go = AppScene.Make("bar");
        var a = PointTrack(go, 1, 0, 100);
        var ended = 0;
        a.pointEndAction = () => ended++;
        a.lastEndAction = () => ended++;

        a.Play();
        // 20 of 64 steps bring x to about 31, so the later 0 can only come from the reset.
        scene.Step(20);
        Assert.True(Px(go) > 0);
        a.Stop();
        scene.Step();
        Assert.Equal(0, Px(go));
        Assert.False(a.isStop); // the reset withdrew the request
        scene.Step(100);
        Assert.Equal(0, Px(go));
        Assert.Equal(0, ended);
    }

    /// <summary>
    /// A paused track doesn't watch for Continue on each frame but polls every 0.1 s, so resuming
    /// may lag. The paused time is not added to the track's progress.
    /// </summary>
    [Fact]
    public void APausedTrackHoldsItsPlaceLooksAgainEveryTenthOfASecondAndResumesFromThere()
    {
        var go = AppScene.Make("bar");
        var a = PointTrack(go, 1, 0, 64); // one unit per frame
        a.Play();
        scene.Step(16);
        Assert.Equal(16, Px(go), 3);

        a.Pause();
        scene.Step(64);
        Assert.Equal(16, Px(go), 3);

        a.Continue();
        var frames = scene.FramesUntil(() => Px(go) > 16);
        // The pending poll (0.1 s of real time, 7 frames here) runs out, then one more end of frame.
        Assert.InRange(frames, 1, 8);
        // One unit past 16 shows that the first frame after the pause advances by a single frame
        // and doesn't jump over the 64 paused ones.
        Assert.Equal(17, Px(go), 3);
    }

    /// <summary>
    /// With isPlayOnDisable the track runs on an object that stays active, so it reaches 64 and
    /// reports its end. Without it the track dies with its own object, leaving x at 10 and the
    /// action uncalled.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisablingTheObjectMidPlayFinishesOnlyWhenTheAppObjectHostsTheTrack(bool playOnDisable)
    {
        var go = AppScene.Make("bar");
        var a = PointTrack(go, 1, 0, 64);
        a.isPlayOnDisable = playOnDisable;
        var ended = 0;
        a.lastEndAction = () => ended++;

        a.Play();
        scene.Step(10);
        go.SetActive(false);
        scene.Step(100);

        Assert.Equal(playOnDisable ? 64 : 10, Px(go), 3);
        Assert.Equal(playOnDisable ? 1 : 0, ended);
    }

    /// <summary>
    /// Clear switches off the tracks and the loop and zeroes the point time, but keeps
    /// isPlayOnDisable. Callers can so reuse a component that a layout had already configured.
    /// </summary>
    [Fact]
    public void ClearLeavesOnlyWhatTheCallerSetsAfterwards()
    {
        var go = AppScene.Make("icon");
        var a = PointTrack(go, 1, 0, 100); // as a layout gave it
        a.alpha = true;
        a.alphaList.AddRange([0f, 1f]);
        a.isLoop = true;
        a.isPlayOnDisable = true;

        a.Clear();
        a.scale = true;
        a.scaleList.AddRange([Vector3.One, new Vector3(2, 2, 2)]);
        a.scaleTime = 0.5f;
        a.Play();
        // 32 steps are exactly the 0.5 s of the scale track. A finished count of 1 also shows that
        // the loop flag is gone, as a looping track doesn't finish.
        scene.Step(32);

        Assert.Equal(1, a.animationNum);
        Assert.Equal(1, a.currentFisishNum);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Equal(0, Px(go));
        // The alpha track would have added a CanvasGroup at its reset, so its absence shows that
        // the track never started.
        Assert.Null(go.GetComponent<CanvasGroup>());
        Assert.True(a.isPlayOnDisable); // kept through Clear
        Assert.Equal(0, a.pointTime);
    }

    [Fact]
    public void AutoPlayStartsWhenTheObjectIsEnabled()
    {
        var go = AppScene.Make("pulse");
        // The object is inactive while the component is added, so isAutoPlay can be set before the
        // enabling that reads it.
        go.SetActive(false);
        var a = PointTrack(go, 1, 0, 100);
        a.isAutoPlay = true;

        go.SetActive(true);
        Assert.Equal(1, a.animationNum);
        scene.Step(64);
        Assert.Equal(100, Px(go), 3);
    }

    public static TheoryData<CommonAnimation.AnimationType, string> Tracks => new()
    {
        { CommonAnimation.AnimationType.Point, "local" },
        { CommonAnimation.AnimationType.Point, "world" },
        { CommonAnimation.AnimationType.Point, "anchored" },
        { CommonAnimation.AnimationType.Angle, "" },
        { CommonAnimation.AnimationType.Scale, "" },
        { CommonAnimation.AnimationType.Color, "" },
        { CommonAnimation.AnimationType.Alpha, "" },
        { CommonAnimation.AnimationType.Size, "" },
        { CommonAnimation.AnimationType.FillAmount, "" },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrackWritesItsOwnProperty(CommonAnimation.AnimationType type, string space)
    {
        var parent = AppScene.Make("parent");
        // The parent's offset separates world from local positions, and the anchors set below
        // separate local from anchored ones, so writing in the wrong space fails the comparison.
        parent.transform.localPosition = new Vector3(1000, 500, 0);
        var go = AppScene.Make("item", parent);
        go.transform.anchorMin = go.transform.anchorMax = Vector2.Zero; // local and anchored positions differ
        var image = go.AddComponent<Image>();
        var a = go.AddComponent<CommonAnimation>();
        a.caSpace = space switch { "world" => CommonAnimation.CASpace.TransformWorld, "anchored" => CommonAnimation.CASpace.RectTransformSelf, _ => CommonAnimation.CASpace.TransformSelf };
        Func<object> read;
        object expected;
        switch (type)
        {
            case CommonAnimation.AnimationType.Point:
                a.point = true; a.pointList.AddRange([Vector3.Zero, new Vector3(30, 40, 0)]);
                read = () => space switch { "world" => go.transform.position, "anchored" => go.transform.anchoredPosition3D, _ => go.transform.localPosition };
                expected = new Vector3(30, 40, 0);
                break;
            case CommonAnimation.AnimationType.Angle:
                a.angle = true; a.angleList.AddRange([Vector3.Zero, new Vector3(0, 0, 90)]);
                read = () => MathF.Round(go.transform.localEulerAngles.Z, 3);
                expected = 90f;
                break;
            case CommonAnimation.AnimationType.Scale:
                a.scale = true; a.scaleList.AddRange([Vector3.One, new Vector3(2, 3, 1)]);
                read = () => go.transform.localScale;
                expected = new Vector3(2, 3, 1);
                break;
            case CommonAnimation.AnimationType.Color:
                a.color = true; a.colorList.AddRange([Color.white, Color.red]);
                read = () => image.color;
                expected = Color.red;
                break;
            case CommonAnimation.AnimationType.Alpha:
                a.alpha = true; a.alphaList.AddRange([1f, 0.25f]);
                // The fallback of -1 makes a missing group fail the comparison instead of
                // throwing.
                read = () => go.GetComponent<CanvasGroup>()?.alpha ?? -1f;
                expected = 0.25f;
                break;
            case CommonAnimation.AnimationType.Size:
                a.size = true; a.sizeList.AddRange([new Vector2(10, 10), new Vector2(200, 80)]);
                read = () => go.transform.sizeDelta;
                expected = new Vector2(200, 80);
                break;
            default:
                a.fillAmount = true; a.fillAmountList.AddRange([0f, 0.75f]);
                read = () => image.fillAmount;
                expected = 0.75f;
                break;
        }

        a.Play();
        // No duration is set in any case, so these 64 steps have to cover the component's default
        // one.
        scene.Step(64);

        // Both sides are boxed, so the types must match as well as the values: a double 90 would
        // not equal the float 90.
        Assert.Equal(expected, read());
    }

    /// <summary>
    /// Colour goes to an Image or, failing that, to a Text. With only a RawImage the track has no
    /// target and leaves the colour alone.
    /// </summary>
    [Fact]
    public void TheAlphaResetAddsACanvasGroupThatStaysAndColourGoesToTheTextLabelWithoutAnImage()
    {
        var go = AppScene.Make("label");
        var label = go.AddComponent<Text>();
        var other = AppScene.Make("picture");
        var raw = other.AddComponent<RawImage>();
        var b = other.AddComponent<CommonAnimation>();
        b.color = true;
        b.colorList.AddRange([Color.black, Color.blue]);
        b.Play();
        var a = go.AddComponent<CommonAnimation>();
        a.alpha = true;
        a.alphaList.AddRange([0f, 1f]);
        a.color = true;
        a.colorList.AddRange([Color.black, Color.blue]);

        a.Play();
        // The group exists as soon as Play returns, because the reset to the first key runs inside
        // the call. It must leave input as it was, hence the check on both flags.
        var group = go.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        Assert.True(group.interactable && group.blocksRaycasts);
        Assert.Equal(0, group.alpha);
        scene.Step(80);

        Assert.Same(group, go.GetComponent<CanvasGroup>());
        Assert.Equal(1, group.alpha);
        Assert.Equal(Color.blue, label.color);
        Assert.Equal(Color.white, raw.color); // neither image nor label: nothing is written
    }
}
