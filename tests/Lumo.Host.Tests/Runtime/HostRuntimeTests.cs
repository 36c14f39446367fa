/*
 * Runs headless hosts step by step and checks two things: that one frame's steps come in a fixed
 * order, and which host counts as current on the test's thread and on workers. For the order,
 * OneFrame wires a probe into each step, runs a single Step and returns the log, which the theory
 * compares place by place. The other tests post work, await, or start threads, then read
 * HostRuntime.Current or RandomOrShared from inside. Work on a host's queue runs in that host's
 * Step, so each test queues first, steps next and asserts last.
 */
using System.Collections;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Runtime;

/// <summary>The frame's fixed order, and which host is current on which thread.</summary>
public sealed class HostRuntimeTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so a theory row never sees the systems or
    /// objects another row added.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Logs every notice it gets, with the frame number and the clock as it stood.</summary>
    private sealed class PhaseRecorder : Behaviour
    {
        public List<string>? log;
        public SceneObject? destroyDuringUpdate;
        public long frameUnderTest;

        private void Add(string what)
        {
            // The log is assigned after AddComponent, so it is null for any notice that comes
            // before that; the frame number then drops whatever falls outside the frame under
            // test.
            if (log is not null && HostRuntime.Current.Clock.frameCount == frameUnderTest) log.Add(what);
        }

        protected override void OnAppFocus(bool hasFocus)
        {
            // The focus notice comes in the input phase, after the clock moved to this frame.
            if (HostRuntime.Current.Clock.unscaledTime > 0) Add("clock");
            Add("input notices");
        }

        protected override void OnFirstFrame() => Add("first frame");

        protected override void OnUpdate()
        {
            Add("per frame");
            if (destroyDuringUpdate is { } d && HostRuntime.Current.Clock.frameCount == frameUnderTest)
            {
                // Destroy only marks the object here. It must still test as alive on the next
                // line, and its OnDestroyed entry must come later in the same frame, after the
                // late updates.
                Destroy(d);
                if (d) Add("still there after Destroy");
            }
        }

        protected override void OnLateUpdate() => Add("late per frame");
    }

    private sealed class DestroyRecorder : Behaviour
    {
        public List<string>? log;
        protected override void OnDestroyed() => log?.Add("deferred destroys");
    }

    private static List<string> OneFrame(HeadlessHost host)
    {
        var log = new List<string>();
        // Step advances the count before the phases run, so the frame to be logged is the present
        // count plus one.
        var frame = host.Clock.frameCount + 1;
        void Add(string what) { if (host.Clock.frameCount == frame) log.Add(what); }
        host.Runtime.AddSystem(FramePhase.Input, () => Add("event system"));
        host.Runtime.AddSystem(FramePhase.Layout, () => Add("layout and meshes"));
        host.Runtime.AddSystem(FramePhase.Draw, () => Add("draw"));
        host.Runtime.AddSystem(FramePhase.AfterDraw, () => Add("screen capture"));

        var doomed = new SceneObject("doomed").AddComponent<DestroyRecorder>();
        doomed.log = log;
        var recorder = new SceneObject("recorder").AddComponent<PhaseRecorder>();
        (recorder.log, recorder.destroyDuringUpdate, recorder.frameUnderTest) = (log, doomed.gameObject, frame);
        // Both routines start before the step and are already waiting when it begins, so this one
        // resumes within the single frame that is logged.
        IEnumerator NextFrame() { yield return null; Add("routines"); }
        IEnumerator EndOfFrame() { yield return new WaitForEndOfFrame(); Add("end of frame"); }
        recorder.StartRoutine(NextFrame());
        recorder.StartRoutine(EndOfFrame());
        new Thread(() => host.Runtime.MainThread.Post(() => Add("main-thread queue"))).Start();
        // The posting thread is not joined, so this waits until its post is in the queue. Should
        // it not arrive within ten seconds, the log is one entry short and the count of 14 fails.
        SpinWait.SpinUntil(() => host.Runtime.MainThread.Count == 1, TimeSpan.FromSeconds(10));
        host.Input.Enqueue(new InputEvent.Focus(false));
        host.Step();
        return log;
    }

    // The order of the host's frame: every step of one frame, in the place it must come.
    [Theory]
    [InlineData(0, "clock")]
    [InlineData(1, "input notices")]
    [InlineData(2, "event system")]
    [InlineData(3, "main-thread queue")]
    [InlineData(4, "first frame")]
    [InlineData(5, "per frame")]
    [InlineData(6, "still there after Destroy")]
    [InlineData(7, "routines")]
    [InlineData(8, "late per frame")]
    [InlineData(9, "deferred destroys")]
    [InlineData(10, "layout and meshes")]
    [InlineData(11, "draw")]
    [InlineData(12, "screen capture")]
    [InlineData(13, "end of frame")]
    public void EachStepOfAFrameComesInItsPlace(int place, string step)
    {
        var log = OneFrame(host);
        // The count rules out a missing or doubled step, which a look at one place alone could
        // miss.
        Assert.Equal(14, log.Count);
        Assert.Equal(step, log[place]);
    }

    [Fact]
    public void AWorkerHasNoHostAndItsPostedWorkRunsWithTheHostCurrent()
    {
        bool? workerSees = null;
        HostRuntime? inQueue = null;
        var worker = new Thread(() =>
        {
            workerSees = HostRuntime.HasCurrent;
            host.Runtime.MainThread.Post(() => inQueue = HostRuntime.Current);
        });
        worker.Start();
        // Joining first guarantees that the post is queued before the step; the nullable result
        // would also fail the assertion had the worker never set it.
        worker.Join();
        host.Step();
        Assert.False(workerSees);
        Assert.Same(host.Runtime, inQueue);
    }

    [Fact]
    public void AFrameOfAnEarlierHostOnTheSameThreadRunsWithItCurrentAndTheLaterOneIsCurrentAfterwards()
    {
        var seen = new List<HostRuntime>();
        var mine = new SceneObject("mine");
        host.Runtime.MainThread.Post(() => seen.Add(HostRuntime.Current));
        // Creating a second host makes it current on this thread, although the earlier one is
        // still alive.
        using var later = new HeadlessHost();
        Assert.Same(later.Runtime, HostRuntime.Current);
        // An object of the earlier host is destroyed in its own scene, whichever host is current.
        HostObject.Destroy(mine);
        // Step makes its own host current while the frame runs and puts the later one back
        // afterwards. The same step carries out the deferred destroy of the earlier host's object.
        host.Step();
        Assert.Equal([host.Runtime], seen);
        Assert.Same(later.Runtime, HostRuntime.Current);
        Assert.True(mine.IsDestroyed);
        Assert.DoesNotContain(mine, host.Scene.Roots);
    }

    [Fact]
    public void AnAwaitInAFrameOfTheEarlierHostComesBackInItsOwnQueue()
    {
        var resumedIn = new List<HostRuntime>();
        async Task Work()
        {
            // Task.Yield resumes through the synchronization context current at that moment, which
            // is why the continuation lands in the queue of the host whose frame started the work.
            await Task.Yield();
            resumedIn.Add(HostRuntime.Current);
        }
        host.Runtime.MainThread.Post(() => _ = Work());
        using var later = new HeadlessHost();
        host.Step();   // the work starts and yields
        later.Step();  // the later host's frame does not run it
        Assert.Empty(resumedIn);
        host.Step();
        Assert.Equal([host.Runtime], resumedIn);
    }

    [Fact]
    public void AWorkerBoundToItsHostFindsItButStillMayNotTouchItsObjects()
    {
        var target = new SceneObject("target");
        HostRuntime? seen = null;
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            using var bound = host.Runtime.BindWorkerThread();
            seen = HostRuntime.Current;
            // The exception is caught inside the worker because one that escapes a thread ends the
            // process. That activeSelf stays true shows the refusal comes before any change.
            try { target.SetActive(false); }
            catch (InvalidOperationException e) { thrown = e; }
        });
        worker.Start();
        worker.Join();
        Assert.Same(host.Runtime, seen);
        Assert.NotNull(thrown);
        Assert.True(target.activeSelf);
    }

    [Fact]
    public void ASeededHostReplaysItsChanceOnItsThreadAndAWorkerBoundToItDrawsFromTheSharedSource()
    {
        int[] Draws(int seed)
        {
            using var seeded = new HeadlessHost(new HostOptions { InMemoryPreferences = true, Seed = seed });
            // The draws are collected into an array before the seeded host is disposed. Eight
            // values below 1000 make an accidental match between two seeds very unlikely.
            return [.. Enumerable.Range(0, 8).Select(_ => HostRuntime.RandomOrShared.Next(1000))];
        }
        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));

        // The host's source is not thread-safe: a bound worker drawing beside the host's thread must not get it.
        using var other = new HeadlessHost(new HostOptions { InMemoryPreferences = true, Seed = 7 });
        Random? workerSource = null;
        var worker = new Thread(() =>
        {
            using var bound = other.Runtime.BindWorkerThread();
            workerSource = HostRuntime.RandomOrShared;
        });
        worker.Start();
        worker.Join();
        Assert.Same(other.Runtime.Random, HostRuntime.RandomOrShared);
        Assert.Same(Random.Shared, workerSource);
    }
}
