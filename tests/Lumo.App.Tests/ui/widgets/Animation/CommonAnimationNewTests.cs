/*
 * Exercises CommonAnimationNew, a component that plays lists of keyframe clips on an object's
 * position, scale, angle, size, colour, alpha and fill. A test configures clips, starts a chain
 * with a Play method, advances the host in frames of 1/64 second and compares the written property
 * and the order of end actions. Move and Animator build the usual position clips, which log their
 * names into the events list, followed by "last" when a whole chain ends. An index of -1 plays a
 * list as a chain, any other index a single clip. The tests also pin down who hosts a chain, since
 * that decides what disabling or destroying the object does to it.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class CommonAnimationNewTests : IDisposable
{
    private readonly AppScene scene = new();
    /// <summary>
    /// Filled by the end actions in the order they run; each test case has its own list, because
    /// xUnit creates a new instance per case.
    /// </summary>
    private readonly List<string> events = new();
    public void Dispose() => scene.Dispose();

    private static Vector3 X(float x) => new(x, 0, 0);
    private static float Px(SceneObject go) => go.transform.localPosition.X;

    /// <summary>
    /// Each key becomes a point on the x axis, so Px alone tells how far a clip has come. A test
    /// that needs more from the end action replaces it and must log the name itself.
    /// </summary>
    private CommonAnimationPoint Move(string name, float time, params float[] keys)
    {
        var clip = new CommonAnimationPoint { playTime = time };
        foreach (var k in keys) clip.pointList.Add(X(k));
        clip.endAction = () => events.Add(name);
        return clip;
    }

    private CommonAnimationNew Animator(SceneObject go, params CommonAnimationPoint[] clips)
    {
        // The settings are assigned after the component is added. Tests of playing on enable
        // therefore make the object inactive first and activate it once everything is set.
        var a = go.AddComponent<CommonAnimationNew>();
        // A property plays only while its flag is on, so filling the list alone would not be
        // enough.
        a.point = true;
        a.pointAnimationList.AddRange(clips);
        a.lastEndAction = () => events.Add("last");
        return a;
    }

    [Fact]
    public void ClipsOfAChainRunOneAfterAnotherAndTheLastEndActionComesAfterTheLastClip()
    {
        var go = AppScene.Make("finger");
        var a = Animator(go, Move("0", 0.5f, 0, 100), Move("1", 0.5f, 100, 300));

        a.PlayPoint(-1);
        // 16 frames are 0.25 s, half of clip 0, hence 50 of 100. The next 16 complete it, and 16
        // more bring clip 1 halfway from 100 to 300, that is to 200.
        scene.Step(16);
        Assert.Equal(50, Px(go), 3);
        scene.Step(16);
        Assert.Equal(["0"], events);
        Assert.Equal(100, Px(go), 3); // clip 1 set up at its start key; it moves from the next end of frame
        scene.Step(16);
        Assert.Equal(200, Px(go), 3);
        scene.FramesUntil(() => events.Count == 3);

        Assert.Equal(["0", "1", "last"], events);
        // Compared without tolerance: a finished clip stands exactly on its last key.
        Assert.Equal(300, Px(go));
        Assert.Equal(0, a.currentPlayingCount);
    }

    [Fact]
    public void StopFollowedByAPlayOfOneClipReplacesTheRunningChain()
    {
        var go = AppScene.Make("bubble");
        var a = Animator(go, Move("0", 1, 0, 100), Move("1", 1, 100, 200), Move("2", 0.5f, 500, 600));

        a.PlayPoint(-1);
        scene.Step(20);
        // Stop and the new play fall in the same frame, before the old chain has had a step to
        // notice the stop. The new play must not bring it back to life.
        a.Stop();
        a.PlayPoint(2);
        Assert.Equal(500, Px(go)); // clip 2 starts inside the call
        // 200 frames are 3.125 s, longer than the whole old chain of 2.5 s, so any remainder of it
        // would show up in the events or the position.
        scene.Step(200);

        Assert.Equal(["2", "last"], events); // the old chain ended at its next step, no end action
        Assert.Equal(600, Px(go));
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void AStopEndsAChainWaitingOutADelayWithoutWritingAgain()
    {
        var go = AppScene.Make("bubble");
        var late = Move("late", 1, 900, 1000);
        late.delayTime = 0.5f;
        var a = Animator(go, late);
        // 42 is no key of the clip, so any write by the animation would be visible.
        go.transform.localPosition = X(42);

        a.PlayPoint(-1);
        a.Stop();
        // 100 frames are about 1.56 s, past the 1.5 s that the delay and the clip would have taken
        // together.
        scene.Step(100);

        Assert.Equal(42, Px(go));
        Assert.Empty(events);
        Assert.Equal(0, a.currentPlayingCount);
    }

    [Fact]
    public void ALoopingPingPongChainTurnsAtBothEndsAndAClipWithItsOwnPingPongAlternatesItsKeys()
    {
        var go = AppScene.Make("wave");
        var middle = Move("1", 0.25f, 0, 100);
        middle.pingPong = true;
        var ends = new List<float>();
        // Replaces the action set by Move so that the position at each end of the clip is recorded
        // too; that shows in which direction its keys were run.
        middle.endAction = () => { events.Add("1"); ends.Add(Px(go)); };
        var a = Animator(go, Move("0", 0.25f, 0, 10), middle, Move("2", 0.25f, 0, 20));
        a.isLoop = true;
        a.isPingPong = true;

        a.PlayPoint(-1);
        // Nine ends are three passes over three clips: forward, backward, forward. The clip at a
        // turning point plays twice in a row, hence "2", "2" and "0", "0".
        scene.FramesUntil(() => events.Count == 9);

        // "last" does not appear between the passes; turning round is not the end of the chain.
        Assert.Equal(["0", "1", "2", "2", "1", "0", "0", "1", "2"], events);
        Assert.Equal([100f, 0f, 100f], ends); // clip 1 ran forward, backward, forward
        Assert.True(a.IsPlaying); // a loop runs for ever
    }

    [Fact]
    public void ABackwardChainRunsItsClipsLastToFirstEachStillRunningItsKeysForward()
    {
        var go = AppScene.Make("finger");
        var a = Animator(go, Move("0", 0.25f, 0, 10), Move("1", 0.25f, 20, 30), Move("2", 0.25f, 40, 50));
        // The component's flag reverses only the order of the clips. The direction of the keys
        // inside a clip is that clip's own setting.
        a.isFoward = false;
        var starts = new List<float>();
        a.pointAnimationList[0].endAction = () => { events.Add("0"); starts.Add(Px(go)); };

        a.PlayPoint(-1);
        Assert.Equal(40, Px(go)); // clip 2's first key
        scene.FramesUntil(() => events.Contains("last"));

        Assert.Equal(["2", "1", "0", "last"], events);
        // Clip 0 runs last and still from 0 to 10, so the chain comes to rest on 10.
        Assert.Equal(10, Px(go));
    }

    [Fact]
    public void AnEmptyEntryHandsOverToTheLastClipOfTheList()
    {
        var go = AppScene.Make("finger");
        var a = Animator(go, Move("0", 0.25f, 0, 10), null!, Move("2", 0.25f, 40, 50));

        a.PlayPoint(-1);
        scene.FramesUntil(() => events.Contains("last"));

        // The empty entry has no end action to log and does not break the chain: clip 2 still
        // plays, the last end action runs once and the count returns to zero.
        Assert.Equal(["0", "2", "last"], events);
        Assert.Equal(0, a.currentPlayingCount);
    }

    [Fact]
    public void AChainOfADelayedClipAndASlowClipTakesAboutTheSumOfTheirTimes()
    {
        var go = AppScene.Make("finger");
        var first = Move("A", 1, 0, 100);
        // The delay is added to the clip's own time: 0.5 + 1 + 2 = 3.5 s, or 224 frames. Two
        // frames either way are allowed for the handover between clips.
        first.delayTime = 0.5f;
        var a = Animator(go, first, Move("B", 2, 100, 200));

        a.PlayPoint(-1);
        Assert.True(a.IsPlaying); // waiting out the delay counts as playing
        var frames = scene.FramesUntil(() => events.Contains("last"));

        Assert.InRange(frames * AppScene.Frame, 3.5 - 2 * AppScene.Frame, 3.5 + 2 * AppScene.Frame);
        Assert.False(a.IsPlaying);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.6f)]
    public void AnAlphaClipRemovesOnlyACanvasGroupItHadToAdd(bool ownGroup, float ownAlpha)
    {
        var go = AppScene.Make("card");
        // The object's own alpha of 0.6 is neither a key of the fade nor restored later: the clip
        // overwrites it with 1 at the start and leaves 0 at the end.
        if (ownGroup) go.AddComponent<CanvasGroup>().alpha = ownAlpha;
        var a = go.AddComponent<CommonAnimationNew>();
        a.alpha = true;
        var fade = new CommonAnimationAlpha { playTime = 0.25f };
        fade.alphaList.AddRange([1f, 0f]);
        a.alphaAnimationList.Add(fade);

        a.PlayAlpha(-1);
        // The first key is written inside PlayAlpha, before any frame has passed, and a missing
        // CanvasGroup is added there too.
        Assert.Equal(1, go.GetComponent<CanvasGroup>()!.alpha);
        scene.Step(16);
        Assert.Equal(0, go.GetComponent<CanvasGroup>()!.alpha);
        // After 16 frames the group still exists with alpha 0; an added one is gone only after a
        // further frame.
        scene.Step();

        var group = go.GetComponent<CanvasGroup>();
        if (ownGroup) Assert.Equal(0, group!.alpha); // keeps the faded alpha
        else Assert.Null(group); // fully visible again
    }

    [Fact]
    public void AnAlphaClipStoppedMidFadeAndPlayedAgainStillRemovesTheGroupItAdded()
    {
        var go = AppScene.Make("card");
        var a = go.AddComponent<CommonAnimationNew>();
        a.alpha = true;
        var fade = new CommonAnimationAlpha { playTime = 0.25f };
        fade.alphaList.AddRange([1f, 0f]);
        a.alphaAnimationList.Add(fade);

        a.PlayAlpha(-1);
        // 8 frames are 0.125 s, the middle of the fade.
        scene.Step(8);
        a.Stop();
        scene.Step();
        Assert.NotNull(go.GetComponent<CanvasGroup>()); // a stopped chain keeps what it wrote
        // The second play finds a CanvasGroup on the object, but one that the component added
        // itself. It must still count as added, or the object would stay invisible after the fade.
        a.PlayAlpha(-1);
        scene.FramesUntil(() => !a.IsPlaying);
        scene.Step();

        Assert.Null(go.GetComponent<CanvasGroup>()); // fully visible, as after an uninterrupted fade
    }

    [Fact]
    public void APausedChainOnTheAppObjectEndsWhenItsComponentIsDestroyed()
    {
        var routines = scene.Host.Runtime.Routines;
        // The number of routines the host has when nothing plays; the chain must bring the count
        // back to this value when it ends.
        var idle = routines.PendingCount;
        var go = AppScene.Make("finger");
        var a = Animator(go, Move("0", 1, 0, 64));
        // Places the chain on the app object, so destroying the animated object does not stop the
        // routine with it. The chain has to notice by itself that its component is gone, even
        // while paused.
        a.isPlayOnDisable = true;

        a.PlayPoint(-1);
        scene.Step(4);
        a.Pause();
        // Confirms that the paused chain is still pending; otherwise the final comparison would
        // prove nothing.
        Assert.True(routines.PendingCount > idle);
        HostObject.Destroy(go);
        scene.Step(4);

        Assert.Equal(idle, routines.PendingCount);
    }

    [Theory]
    [InlineData(true, new[] { "0", "2", "last" })]
    [InlineData(false, new[] { "2", "0", "last" })]
    public void AChainWithAnEmptyEntryInTheMiddleEndsAndRunsItsEndAction(bool forward, string[] expected)
    {
        var go = AppScene.Make("finger");
        var a = Animator(go, Move("0", 0.125f, 0, 10), null!, Move("2", 0.125f, 40, 50));
        a.isFoward = forward;

        a.PlayPoint(-1);
        // The limit turns a chain that hangs on the empty entry into a failure. The two real clips
        // need only 0.25 s, or 16 frames, of the 200 allowed.
        scene.FramesUntil(() => events.Contains("last"), limit: 200);

        Assert.Equal(expected, events);
        Assert.Equal(0, a.currentPlayingCount);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void PauseFreezesTheChainAndAnyPlayOnTheComponentResumesIt()
    {
        var go = AppScene.Make("finger");
        // 64 units in 64 frames make one unit per frame, so Px equals the number of frames
        // actually played.
        var a = Animator(go, Move("0", 1, 0, 64));
        a.scale = true;
        var grow = new CommonAnimationScale { playTime = 0.25f };
        grow.scaleList.AddRange([Vector3.One, new Vector3(2, 2, 2)]);
        a.scaleAnimationList.Add(grow);

        a.PlayPoint(-1);
        scene.Step(10);
        a.Pause();
        Assert.False(a.IsPlaying);
        scene.Step(30);
        Assert.Equal(10, Px(go), 3);

        // The pause belongs to the component and not to one chain, so starting the scale list also
        // sets the waiting position chain moving again: 10 + 5 = 15.
        a.PlayScale(-1);
        scene.Step(5);
        Assert.Equal(15, Px(go), 3);

        a.Pause();
        scene.Step(5);
        a.Continue();
        scene.Step(5);
        // The five frames spent paused are not made up: 15 + 5 = 20.
        Assert.Equal(20, Px(go), 3);
    }

    [Fact]
    public void BackInitReturnsAForwardChainToItsFirstClipsStartKey()
    {
        var go = AppScene.Make("finger");
        var a = Animator(go, Move("0", 0.25f, 7, 100), Move("1", 0.25f, 100, 300));
        a.isBackInit = true;
        var atEnd = 0f;
        // Captures the position from inside the last end action, which shows that the return to
        // the start key comes before that action runs.
        a.lastEndAction = () => atEnd = Px(go);

        a.PlayPoint(-1);
        scene.Step(100);

        Assert.Equal(7, atEnd);
        Assert.Equal(7, Px(go));
    }

    [Fact]
    public void AChainHostedByTheAppObjectFinishesOnceThroughADisableAndEnableWithAutoPlay()
    {
        var go = AppScene.Make("tab");
        go.SetActive(false);
        var a = Animator(go, Move("0", 1, 0, 100));
        a.isAutoPlay = true;
        a.isPlayOnDisable = true;
        // Enabling starts the chain at once, so the count is 1 without a Step.
        go.SetActive(true);
        Assert.Equal(1, a.currentPlayingCount);

        scene.Step(20);
        go.SetActive(false);
        scene.Step(10);
        // Auto play meets a chain that kept running on the app object through the disable and must
        // not start a second one. The 100 frames that follow would be enough for a second 1 s
        // chain to finish and log its names again.
        go.SetActive(true);
        scene.Step(100);

        Assert.Equal(["0", "last"], events);
        Assert.Equal(100, Px(go));
    }

    [Fact]
    public void DisablingTheObjectEndsTheChainsItHostsWhereTheyAre()
    {
        var go = AppScene.Make("tab");
        var a = Animator(go, Move("0", 1, 0, 64), Move("1", 1, 64, 0));

        a.PlayPoint(-1);
        scene.Step(10);
        go.SetActive(false);
        // The count drops inside SetActive(false), without waiting for a frame.
        Assert.Equal(0, a.currentPlayingCount);
        scene.Step(200);

        // The position stays where ten frames had brought it, with no jump to a key. The 200
        // frames exceed the 2 s of both clips, so a surviving chain would have been seen.
        Assert.Equal(10, Px(go), 3);
        Assert.Empty(events);
    }

    [Fact]
    public void EnablingPlaysTheAutoPlayClipsOfEachFlaggedPropertyAsOneChain()
    {
        var go = AppScene.Make("icon");
        go.SetActive(false);
        var auto1 = Move("auto1", 0.25f, 0, 10);
        var manual = Move("manual", 0.25f, 0, 20);
        var auto2 = Move("auto2", 0.25f, 0, 30);
        // Here the clips are chosen by their own autoPlay flag; the component's isAutoPlay is not
        // touched. The unflagged clip between them is skipped, and a single "last" shows that both
        // ran as one chain.
        auto1.autoPlay = auto2.autoPlay = true;
        Animator(go, auto1, manual, auto2);

        go.SetActive(true);
        scene.Step(100);

        Assert.Equal(["auto1", "auto2", "last"], events);
    }

    [Fact]
    public void IsPlayingFollowsTheChainsAndAFreshComponentIsNotPlaying()
    {
        var go = AppScene.Make("icon");
        var a = Animator(go, Move("0", 0.25f, 0, 10));
        Assert.False(a.IsPlaying);

        // A single clip counts as a chain of its own, so the last end action runs after it as
        // well.
        a.PlayPoint(0);
        Assert.True(a.IsPlaying);
        scene.Step(16);
        Assert.False(a.IsPlaying);
        Assert.Equal(["0", "last"], events);
    }

    [Fact]
    public void PlaysThatCannotStartDoNothing()
    {
        var go = AppScene.Make("icon");
        var a = Animator(go, Move("0", 0.25f, 0, 10));

        a.PlayPoint(5); // outside the list
        a.PlayScale(-1); // an empty list
        a.point = false;
        a.PlayPoint(-1); // the flag is off
        // Deactivated before the flag is switched back on, so the inactive object is the only
        // thing that stops the last play.
        go.SetActive(false);
        a.point = true;
        a.PlayPoint(-1); // inactive
        // 30 frames exceed the 16 that the clip needs, so a play that had started would have
        // logged its end.
        scene.Step(30);

        Assert.Empty(events);
        Assert.Equal(0, a.currentPlayingCount);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void AClipWithASingleKeyframeWritesItAndLetsTheChainGoOn()
    {
        var go = AppScene.Make("icon");
        var a = Animator(go, Move("one", 0.25f, 55), Move("1", 0.25f, 60, 70));

        a.PlayPoint(-1);
        Assert.Equal(55, Px(go));
        // 30 frames are fewer than the 32 that two full clips of 0.25 s need, so the single-key
        // clip does not wait out its playTime.
        scene.Step(30);

        Assert.Equal(["one", "1", "last"], events);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void PresetShowsTheFirstKeyOfEachListsFirstClipWhateverTheFlags()
    {
        var go = AppScene.Make("icon");
        var a = Animator(go, Move("0", 1, 30, 60), Move("1", 1, 90, 100));
        // Preset ignores the flags that a play depends on, so the first position key is written
        // even with this one off.
        a.point = false;
        var grow = new CommonAnimationScale();
        grow.scaleList.AddRange([new Vector3(0.5f, 0.5f, 1), Vector3.One]);
        a.scaleAnimationList.Add(grow);
        a.sizeAnimationList.Add(new CommonAnimationSize()); // no keyframes: skipped
        // A recognizable size that must survive, as the size clip has no key to write.
        go.transform.sizeDelta = new Vector2(11, 12);

        a.Preset();

        Assert.Equal(30, Px(go));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), go.transform.localScale);
        Assert.Equal(new Vector2(11, 12), go.transform.sizeDelta);
        // Preset only writes values; it starts no chain.
        Assert.Equal(0, a.currentPlayingCount);
    }

    [Fact]
    public void OtherClipsWriteTheirProperties()
    {
        var go = AppScene.Make("icon");
        var image = go.AddComponent<Image>();
        var a = go.AddComponent<CommonAnimationNew>();
        a.angle = a.color = a.size = a.fillAmount = true;
        var turn = new CommonAnimationAngle { playTime = 0.25f };
        turn.angleList.AddRange([Vector3.Zero, new Vector3(0, 0, 45)]);
        var tint = new CommonAnimationColor { playTime = 0.25f };
        tint.colorList.AddRange([Color.white, Color.green]);
        var grow = new CommonAnimationSize { playTime = 0.25f };
        grow.sizeList.AddRange([Vector2.Zero, new Vector2(80, 40)]);
        // Runs the keys from the last to the first, so the fill goes from 1 down to 0.2.
        var fill = new CommonAnimationFillAmount { playTime = 0.25f, foward = false };
        fill.fillAmountList.AddRange([0.2f, 1f]);
        a.angleAnimationList.Add(turn);
        a.colorAnimationList.Add(tint);
        a.sizeAnimationList.Add(grow);
        a.fillAmountAnimationList.Add(fill);

        a.PlayAll();
        // PlayAll starts one chain for each flagged property, here angle, colour, size and fill,
        // and they run side by side.
        Assert.Equal(4, a.currentPlayingCount);
        Assert.Equal(1f, image.fillAmount); // a backward clip starts at its last key
        // All four clips last 0.25 s, so 16 frames finish them together, each on its final key.
        scene.Step(16);

        Assert.Equal(45, go.transform.localEulerAngles.Z, 3);
        Assert.Equal(Color.green, image.color);
        Assert.Equal(new Vector2(80, 40), go.transform.sizeDelta);
        Assert.Equal(0.2f, image.fillAmount);
        Assert.False(a.IsPlaying);
    }
}
