/*
 * Pins down when routines start, resume and end, by stepping a headless host by frames or seconds
 * and looking at what their bodies recorded. Each test starts local iterator functions on an empty
 * behaviour, so a change in a counter or list comes from a routine being advanced. StartRoutine
 * already runs a body to its first yield, so expected counts include that step as well as the
 * frames stepped afterwards.
 */
using System.Collections;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the clock and the pending
    /// routines start afresh and Dispose ends that host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Probe : Behaviour { }

    [Fact]
    public void FirstStepRunsInsideTheStartCall()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        var steps = new List<string>();
        // Calling an iterator function runs none of its body, so "first" can only be recorded by
        // StartRoutine advancing it.
        IEnumerator Body() { steps.Add("first"); yield return null; steps.Add("second"); }
        probe.StartRoutine(Body());
        Assert.Equal(["first"], steps);
        host.Step();
        Assert.Equal(["first", "second"], steps);
    }

    [Fact]
    public void RealtimeWaitEndsAtTimeScaleZeroWhileScaledWaitDoesNot()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        bool scaled = false, real = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); scaled = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); real = true; }
        // Set before either routine starts, so no scaled time passes during the first stretch.
        host.Clock.timeScale = 0;
        probe.StartRoutine(Scaled());
        probe.StartRoutine(Real());
        host.StepSeconds(1.0);
        Assert.True(real);
        Assert.False(scaled);
        host.Clock.timeScale = 1;
        // The earlier second added nothing to scaled time, so these 0.6 seconds alone have to
        // cover the 0.5 second wait.
        host.StepSeconds(0.6);
        Assert.True(scaled);
    }

    [Fact]
    public void DestroyingOrDeactivatingTheHostEndsItsRoutinesButDisablingDoesNot()
    {
        var ticks = new int[3];
        IEnumerator Tick(int i) { while (true) { ticks[i]++; yield return null; } }
        var destroyed = new SceneObject("a").AddComponent<Probe>();
        var deactivated = new SceneObject("b").AddComponent<Probe>();
        var disabled = new SceneObject("c").AddComponent<Probe>();
        destroyed.StartRoutine(Tick(0));
        deactivated.StartRoutine(Tick(1));
        disabled.StartRoutine(Tick(2));
        HostObject.Destroy(destroyed.gameObject);
        deactivated.gameObject.SetActive(false);
        disabled.enabled = false;
        // Each counter already stands at 1 from its start call. Deactivating ends the routine at
        // once, leaving 1, while the disabled one resumes in all three frames and reaches 1 + 3 =
        // 4.
        host.StepFrames(3);
        Assert.Equal(2, ticks[0]); // one resume in the frame of the destroy, before the deferred destroy
        Assert.Equal(1, ticks[1]);
        Assert.Equal(4, ticks[2]);
    }

    [Fact]
    public void ConditionOperationAndSharedTimedWaitsResumeEachRoutineOnItsOwn()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        var flag = false;
        var operation = new AsyncOperation();
        // One wait object serves two routines, so the elapsed time must be kept per routine:
        // "early" is due at 0.5 seconds, "late", started at 0.25, at 0.75.
        var shared = new WaitForSeconds(0.5f);
        var done = new List<string>();
        IEnumerator Until() { yield return new WaitUntil(() => flag); done.Add("until"); }
        IEnumerator Operation() { yield return operation; done.Add("operation"); }
        IEnumerator Timed(string name) { yield return shared; done.Add(name); }
        probe.StartRoutine(Until());
        probe.StartRoutine(Operation());
        probe.StartRoutine(Timed("early"));
        host.StepSeconds(0.25);
        // The same wait object, yielded later, counts from its own start.
        probe.StartRoutine(Timed("late"));
        host.StepSeconds(0.3);
        Assert.Equal(["early"], done);

        // Both conditions come true before the same step, and the two routines then resume in the
        // order they were started.
        flag = true;
        operation.Finish();
        host.Step();
        Assert.Equal(["early", "until", "operation"], done);
        host.StepSeconds(0.25);
        Assert.Equal(["early", "until", "operation", "late"], done);
        // Finished routines must also leave the scheduler, not merely stop running.
        Assert.Equal(0, host.Runtime.Routines.PendingCount);
    }

    [Fact]
    public void AWaitConditionThatThrowsEndsOnlyItsRoutineAndTheFrameGoesOn()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        var exceptions = new List<string>();
        host.Runtime.Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) exceptions.Add(m); };
        var ticks = 0;
        var ended = new List<string>();
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        // The exception comes from the condition, not the body, so the line after the yield must
        // never be reached.
        IEnumerator Until() { yield return new WaitUntil(() => throw new InvalidOperationException("until")); ended.Add("until"); }
        IEnumerator While() { yield return new WaitWhile(() => throw new InvalidOperationException("while")); ended.Add("while"); }
        var until = probe.StartRoutine(Until());
        var whileRoutine = probe.StartRoutine(While());
        probe.StartRoutine(Tick());
        var doomed = new SceneObject("doomed");
        // Destruction is deferred to a later phase of the frame, which makes this object a witness
        // that the throwing conditions did not cut the frame short.
        HostObject.Destroy(doomed);

        host.StepFrames(2);

        Assert.True(until.IsFinished);
        Assert.True(whileRoutine.IsFinished);
        Assert.Empty(ended);
        // One tick from the start call and one in each of the two frames.
        Assert.Equal(3, ticks);
        Assert.True(doomed.IsDestroyed); // the frame's later phases ran
        // Two frames but only two messages: each failing condition is logged once, because its
        // routine has ended and is not polled again. Only the ticking routine is left pending.
        Assert.Equal(2, exceptions.Count);
        Assert.Equal(1, host.Runtime.Routines.PendingCount);
    }

    [Fact]
    public void StoppingByHandleOrAllOfOneHostLeavesOtherHostsRunning()
    {
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        var ticks = new int[3];
        IEnumerator Tick(int i) { while (true) { ticks[i]++; yield return null; } }
        var one = a.StartRoutine(Tick(0));
        a.StartRoutine(Tick(1));
        b.StartRoutine(Tick(2));
        a.StopRoutine(one);
        host.Step();
        Assert.True(one.IsFinished);
        // All three ticked once when started; the stopped one stays at 1 and the others gain the
        // one frame.
        Assert.Equal([1, 2, 2], ticks);
        a.StopAllRoutines();
        host.Step();
        // Stopping all on a holds its second routine at 2, while b's goes on to 3 and is the only
        // one pending.
        Assert.Equal([1, 2, 3], ticks);
        Assert.Equal(1, host.Runtime.Routines.PendingCount);
    }

    [Fact]
    public void ObjectDestroyedAtEndOfFrameIsStillThereDuringTheFrame()
    {
        var o = new SceneObject("Doomed");
        var seen = new List<bool>();
        var watcher = new SceneObject("w").AddComponent<Probe>();
        IEnumerator Watch()
        {
            HostObject.Destroy(o);
            // Runs inside the StartRoutine call, right after Destroy, so it shows that the object
            // can still be found until the deferred destroy takes place.
            seen.Add(SceneObject.Find("Doomed") is not null);
            yield return new WaitForEndOfFrame();
            // The end-of-frame wait resumes after deferred destroys, so Find returns a real null
            // here; "is not null" tests the reference and bypasses any overloaded equality.
            seen.Add(SceneObject.Find("Doomed") is not null);
        }
        watcher.StartRoutine(Watch());
        host.Step();
        Assert.Equal([true, false], seen);
        Assert.True(o.IsDestroyed);
        // The variable still holds a reference, so this passes only through SceneObject's own
        // equality, which treats a destroyed object as null.
        Assert.True(o == null);
    }

    [Fact]
    public void NextFrameWaitIssuedDuringAFrameNeverResumesInTheSameFrame()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        var frames = new List<long>();
        // Records the frame number at each resume, so a second resume within one frame would show
        // as a repeated number. The first entry, 1, is made by the start call after one step, and
        // the next two frames add 2 and 3.
        IEnumerator Body() { while (frames.Count < 3) { frames.Add(host.Clock.frameCount); yield return null; } }
        host.Step();
        probe.StartRoutine(Body());
        host.StepFrames(2);
        Assert.Equal([1L, 2L, 3L], frames);
    }
}
