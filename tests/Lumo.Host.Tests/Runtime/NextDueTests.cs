/*
 * Checks what NextDue answers after a frame: a time on the unscaled clock, equal to the present
 * time when work is waiting now and infinity when nothing is due. The theory sets up one kind of
 * work per case, runs one ordinary step of 1/60 s and compares the time left with the expected
 * seconds. The other tests follow that answer through: stepping right up to it, skipping idle
 * time, and being woken by a worker's post or timed wait. Setups with a deadline mostly add one
 * frame's length, because the step before the measurement uses it up.
 */
using System.Collections;
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Runtime;

/// <summary>When the host says its next frame has work: the window sleeps until then after a still frame.</summary>
public sealed class NextDueTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Probe : Behaviour { }

    // Overrides a per-frame notice without saying when it is due: due every frame.
    private sealed class Ticking : Behaviour
    {
        /// <summary>
        /// Counts the updates, so a test can tell that one came in each frame.
        /// </summary>
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    // Overrides a per-frame notice and answers for itself.
    private sealed class Answering : Behaviour
    {
        /// <summary>
        /// Infinity means at rest; a test sets an absolute time on the unscaled clock instead.
        /// </summary>
        public double Due = double.PositiveInfinity;
        /// <summary>
        /// The empty override is what makes this a component with a per-frame step; without it
        /// NextUpdateDue would not be put to the test against one.
        /// </summary>
        protected override void OnLateUpdate() { }
        protected internal override double NextUpdateDue => Due;
    }

    /// <summary>
    /// Never finishes: whenever the wait is over it yields the same one again, so the routine is
    /// still waiting when NextDue is read after the step.
    /// </summary>
    private static IEnumerator Yield(object? wait) { while (true) yield return wait; }

    /// <summary>
    /// The number is the seconds left after the step: 0 means due at once, infinity means nothing
    /// to wait for.
    /// </summary>
    public static TheoryData<string, double> Cases => new()
    {
        { "nothing", double.PositiveInfinity },
        { "component without a per-frame step", double.PositiveInfinity },
        { "component with a per-frame step", 0 },
        { "component at rest", double.PositiveInfinity },
        { "component due in 0.4 s", 0.4 },
        { "routine waiting a frame", 0 },
        { "routine waiting for a condition", 0 },
        { "routine waiting for the end of the frame", 0 },
        { "routine waiting for a condition that wakes the host", double.PositiveInfinity },
        { "routine waiting 2 s scaled", 2 },
        { "routine waiting 2 s scaled at half speed", 4 },
        { "routine waiting 2 s scaled at time scale 0", double.PositiveInfinity },
        { "routine waiting 1.5 s real time", 1.5 },
        { "post with a delay of 0.75 s", 0.75 },
        { "post due now", 0 },
        { "tween running", 0 },
        { "input queued", 0 },
        { "system without an answer", 0 },
        { "system due in 3 s", 3 },
        { "soonest of several", 0.25 },
        { "quit in progress", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NextDueIsTheSoonestWorkOfItsOwn(string setUp, double expectedIn)
    {
        // Moves the clock off zero first, so that an answer given as a span instead of a point in
        // time would not pass.
        host.StepFrames(2);
        var o = new SceneObject("o");
        switch (setUp)
        {
            case "nothing": break;
            case "component without a per-frame step": o.AddComponent<Probe>(); break;
            case "component with a per-frame step": o.AddComponent<Ticking>(); break;
            case "component at rest": o.AddComponent<Answering>(); break;
            // With the clock at t the deadline is t + 1/60 + 0.4; the step moves the clock to t +
            // 1/60, which leaves 0.4.
            case "component due in 0.4 s": o.AddComponent<Answering>().Due = host.Clock.unscaledTime + 1 / 60.0 + 0.4; break;
            case "routine waiting a frame": o.AddComponent<Probe>().StartRoutine(Yield(null)); break;
            case "routine waiting for a condition": o.AddComponent<Probe>().StartRoutine(Yield(new WaitUntil(() => false))); break;
            case "routine waiting for the end of the frame": o.AddComponent<Probe>().StartRoutine(Yield(new WaitForEndOfFrame())); break;
            case "routine waiting for a condition that wakes the host": o.AddComponent<Probe>().StartRoutine(Yield(new WaitUntil(() => false, turnsTrueOnWake: true))); break;
            case "routine waiting 2 s scaled": o.AddComponent<Probe>().StartRoutine(Yield(new WaitForSeconds(2 + 1 / 60f))); break;
            // The step uses up 0.5/60 s of scaled time and leaves 2 s of it, which at half speed
            // take 4 s on the unscaled clock.
            case "routine waiting 2 s scaled at half speed":
                host.Clock.timeScale = 0.5f;
                o.AddComponent<Probe>().StartRoutine(Yield(new WaitForSeconds(2 + 0.5f / 60f)));
                break;
            // Scaled time stands still, so the wait can never end by itself and must not keep the
            // host awake.
            case "routine waiting 2 s scaled at time scale 0":
                host.Clock.timeScale = 0;
                o.AddComponent<Probe>().StartRoutine(Yield(new WaitForSeconds(2)));
                break;
            case "routine waiting 1.5 s real time": o.AddComponent<Probe>().StartRoutine(Yield(new WaitForSecondsRealtime(1.5f + 1 / 60f))); break;
            case "post with a delay of 0.75 s": host.Runtime.MainThread.Post(() => { }, 0.75f + 1 / 60f); break;
            case "post due now":
                // Posted during the frame, after its queue ran: it waits for the next one.
                IEnumerator PostLater() { yield return null; host.Runtime.MainThread.Post(() => { }); yield return new WaitUntil(() => false, turnsTrueOnWake: true); }
                // The routine's last wait is of the kind that is not due by itself, so the
                // expected 0 can come from the post alone.
                o.AddComponent<Probe>().StartRoutine(PostLater());
                break;
            case "tween running":
                var v = Vector2.Zero;
                // Five seconds long, so the tween is still under way after the single step.
                Tween2D.To(() => v, x => v = x, Vector2.One, 5f);
                break;
            case "input queued": host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(3, 4))); break;
            case "system without an answer": host.Runtime.AddSystem(FramePhase.Layout, () => { }); break;
            case "system due in 3 s":
                // Taken once, outside the callback, so that the deadline stays put while the clock
                // moves on.
                var at = host.Clock.unscaledTime + 1 / 60.0 + 3;
                host.Runtime.AddSystem(FramePhase.Layout, () => { }, due: () => at);
                break;
            // After the step the post has just under 5 s left, the component just under 2 s and
            // the routine 0.25 s, so the smallest of the three is expected.
            case "soonest of several":
                host.Runtime.MainThread.Post(() => { }, 5);
                o.AddComponent<Probe>().StartRoutine(Yield(new WaitForSecondsRealtime(0.25f + 1 / 60f)));
                o.AddComponent<Answering>().Due = host.Clock.unscaledTime + 2;
                break;
            case "quit in progress": host.Runtime.RequestQuit(); break;
            default: throw new ArgumentOutOfRangeException(nameof(setUp));
        }
        // The frame that follows the change is the still one the window would sleep after.
        host.Step();
        var dueIn = host.Runtime.NextDue() - host.Clock.unscaledTime;
        // Infinity less a finite clock is still infinity, so this case gets a check of its own,
        // with a message that names the setup. The finite ones are compared to three decimals,
        // which absorbs the rounding of float waits.
        if (double.IsPositiveInfinity(expectedIn)) Assert.True(double.IsPositiveInfinity(dueIn), $"{setUp}: due in {dueIn}");
        else Assert.Equal(expectedIn, dueIn, 3);
    }

    [Fact]
    public void ATimedWaitIsDueAgainOnceItsTimeComes()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        var resumed = 0;
        IEnumerator Body() { yield return new WaitForSecondsRealtime(1); resumed++; yield return new WaitUntil(() => false, turnsTrueOnWake: true); }
        probe.StartRoutine(Body());
        host.Step();
        var due = host.Runtime.NextDue();
        // One long step that lands on the deadline: of the 1 s wait, the first step took 1/60, so
        // about 59/60 s remain.
        host.Step(due - host.Clock.unscaledTime);
        Assert.Equal(1, resumed);
        // The routine now sits in a wait that only a wake can end, so the past deadline must no
        // longer be reported.
        Assert.True(double.IsPositiveInfinity(host.Runtime.NextDue()));
    }

    [Fact]
    public void SkippedIdleTimeMovesTheClocksWithoutAFrameSoTheNextDeltaIsOrdinary()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        var resumedAt = -1L;
        IEnumerator Body() { yield return new WaitForSecondsRealtime(3); resumedAt = host.Clock.frameCount; }
        probe.StartRoutine(Body());
        host.Step();
        var (frames, time, scaled) = (host.Clock.frameCount, host.Clock.unscaledTime, host.Clock.time);
        // The sleep ends one frame before the wait does; that frame's own step reaches it.
        var skip = host.Runtime.NextDue() - time - 1 / 60.0;
        host.Runtime.SkipIdleTime(skip);
        Assert.Equal(frames, host.Clock.frameCount);
        Assert.Equal(scaled + skip, host.Clock.time, 6);
        Assert.Equal(time + skip, host.Clock.unscaledTime, 6);
        // The routine must not have resumed: skipping moves both clocks but runs no routines.
        Assert.Equal(-1, resumedAt);
        host.Step();
        // The delta is one frame's length and leaves out the skipped time, yet the wait ends in
        // this very frame.
        Assert.Equal(1 / 60f, host.Clock.deltaTime, 6);
        Assert.Equal(frames + 1, resumedAt);
    }

    [Fact]
    public void AWorkersPostWakesTheHostAndIsDueAtOnce()
    {
        host.Step();
        var woken = new ManualResetEventSlim();
        // Wake is called on the posting thread, so an event that can be set from any thread stands
        // in for the window.
        host.Runtime.Wake = woken.Set;
        Assert.True(double.IsPositiveInfinity(host.Runtime.NextDue()));
        var ran = false;
        var worker = new Thread(() => host.Runtime.MainThread.Post(() => ran = true));
        worker.Start();
        worker.Join();
        Assert.True(woken.IsSet);
        // Exact equality with the clock: work that is already waiting is due now, not at some time
        // in the past.
        Assert.Equal(host.Clock.unscaledTime, host.Runtime.NextDue());
        host.Step();
        Assert.True(ran);
        Assert.True(double.IsPositiveInfinity(host.Runtime.NextDue()));
    }

    [Fact]
    public void AWorkerWaitingOnTheHostClockWakesTheHostAndIsDueAtItsDeadline()
    {
        host.Step();
        var woken = new ManualResetEventSlim();
        host.Runtime.Wake = woken.Set;
        var start = host.Clock.unscaledTime;
        // Blocks the worker until the host's clock, not the wall clock, has moved on by 2 s. The
        // test therefore cannot join it yet and waits for the wake instead.
        var worker = new Thread(() => host.Runtime.MainThread.WaitRealtime(2));
        worker.Start();
        Assert.True(woken.Wait(TimeSpan.FromSeconds(30)), "the waiting worker never woke the host");
        Assert.Equal(start + 2, host.Runtime.NextDue(), 6);
        // Moves the host's clock by the whole 2 s at once, which releases the worker; its deadline
        // must then be gone from NextDue.
        host.Step(2);
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.True(double.IsPositiveInfinity(host.Runtime.NextDue()));
    }

    [Fact]
    public void ATickingComponentStillRunsEveryFrameHeadless()
    {
        var ticking = new SceneObject("t").AddComponent<Ticking>();
        host.StepFrames(5);
        Assert.Equal(host.Clock.unscaledTime, host.Runtime.NextDue());
        Assert.Equal(5, ticking.Ticks);
    }
}
