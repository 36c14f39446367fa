
using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>
/// One host: the scene, clocks, routines, main-thread queue, preferences, device and input,
/// and the frame that runs them in a fixed order. Each test makes its own.
/// </summary>
public sealed partial class HostRuntime : IDisposable
{
    // The host of the calling thread: a host is made and runs its frames on one thread, so two hosts
    // on two threads never see each other's state. Workers reach their host through its queue.
    [ThreadStatic] private static HostRuntime? current;
    private readonly List<(FramePhase phase, int order, int seq, Action run, Func<double>? due)> systems = new();
    private (FramePhase phase, int order, int seq, Action run, Func<double>? due)[]? systemsSnapshot;
    private int systemSeq;
    private double quitStartedAt = -1;
    private bool quitDelivered;
    private int inFlight;
    private readonly SynchronizationContext? previousContext;
    private readonly SynchronizationContext syncContext;

    public HostRuntime(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        current = this;
        Log = new HostLog();
        Clock = new HostClock(options.Now ?? DateTimeOffset.UtcNow, options.Zone ?? TimeZoneInfo.Local);
        Random = options.Seed is { } seed ? new Random(seed) : new Random();
        Device = new DeviceServices(options);
        Input = new InputState();
        MainThread = new MainThreadQueue(this);
        Routines = new RoutineScheduler(this);
        Scene = new Scene(this);
        var prefsFile = Path.Combine(Device.PersistentDataPath, "prefs.json");
        // A start without the file (a first start, or the file lost) says so: every setting begins empty.
        if (!options.InMemoryPreferences && !File.Exists(prefsFile)) startNote = "Preferences file not found, starting with none: " + prefsFile;
        Prefs = options.InMemoryPreferences
            ? new PreferenceStore()
            : new PreferenceStore(prefsFile, m => prefsLoadWarning = m);
        Device.Note = m => Log.Log(m);
        // A write behind the frame is work the quit waits for, and what a headless test's wait for work sees.
        Prefs.WriteStarted = BeginWork;
        Prefs.WriteEnded = EndWork;
        foreach (var put in options.Provided) put(this);
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(syncContext = new HostSynchronizationContext(MainThread));
    }

    /// <summary>The host of the calling thread: the last one made on it, or the one running a frame on it.</summary>
    public static HostRuntime Current => current ?? throw new InvalidOperationException("No host is running on this thread.");
    public static bool HasCurrent => current is not null;

    /// <summary>The host of the calling thread, or null where none runs (a worker thread).</summary>
    public static HostRuntime? CurrentOrNull => current;

    public HostOptions Options { get; }
    public HostClock Clock { get; }

    /// <summary>
    /// The one source of the content's chance choices (greetings, delays, boards, shuffles), drawn on the
    /// host's thread: with a seed, one run replays the next. Identifiers and secrets never come from it.
    /// </summary>
    public Random Random { get; }

    /// <summary>
    /// The calling thread's host's random source, or the shared one where no host runs or on a worker bound
    /// to a host: the host's source is not safe to draw from beside its thread.
    /// </summary>
    public static Random RandomOrShared => current is { } host && host.Scene.IsMainThread ? host.Random : System.Random.Shared;
    public Scene Scene { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadQueue MainThread { get; }
    public PreferenceStore Prefs { get; }
    public DeviceServices Device { get; }
    public InputState Input { get; }
    public HostLog Log { get; }

    /// <summary>True once quit was delivered; the frame loop keeps running up to 3 s for work the quit started.</summary>
    public bool Quitting => quitDelivered;

    /// <summary>The frame loop may stop: quit was delivered and its work finished or 3 s passed.</summary>
    public bool ShouldExit =>
        quitDelivered && (Clock.realtimeSinceStartup - quitStartedAt >= 3.0 || (Volatile.Read(ref inFlight) == 0 && MainThread.Count == 0));

    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>Work that must finish before the program exits after quit (web requests in flight).</summary>
    public void BeginWork() => Interlocked.Increment(ref inFlight);
    public void EndWork() => Interlocked.Decrement(ref inFlight);
    public int WorkInFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// Registers a toolkit system at a phase; lower order runs first. <paramref name="due"/> tells when it
    /// next has work of its own (the host's unscaled time; infinity for none): without it, it has work every frame.
    /// </summary>
    public void AddSystem(FramePhase phase, Action run, int order = 0, Func<double>? due = null)
    {
        systems.Add((phase, order, systemSeq++, run, due));
        systems.Sort((a, b) => a.phase != b.phase ? a.phase.CompareTo(b.phase) : a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        systemsSnapshot = null;
    }

    /// <summary>
    /// Called from any thread when work arrives that the next frame must see (a post to the main-thread
    /// queue, a worker starting to wait on the host's clock): the window loop wakes from its sleep.
    /// </summary>
    public Action? Wake { get; set; }

    internal void RaiseWake()
    {
        try { Wake?.Invoke(); }
        catch (Exception e) { Log.Exception(e, null); }
    }

    /// <summary>
    /// The host's unscaled time at which the next frame has work of its own, input aside: now or earlier
    /// when something runs every frame (a routine waiting a frame or a condition, a tween, a playing sound
    /// or video, a component's per-frame step, quit in progress); a timed wait's end; a post's delay; a
    /// worker's wait on the host's clock; infinity when nothing is due until input or a wake. When a source
    /// cannot tell, it is due now. The window sleeps until then after a frame that drew nothing.
    /// </summary>
    public double NextDue()
    {
        var now = Clock.unscaledTime;
        if (quitDelivered || Input.HasPending || prefsLoadWarning is not null || startNote is not null) return now;
        var due = Math.Min(Routines.NextDue(), MainThread.NextDue());
        if (due <= now) return now;
        due = Math.Min(due, Scene.NextUpdateDue());
        if (due <= now) return now;
        systemsSnapshot ??= systems.ToArray();
        foreach (var s in systemsSnapshot)
        {
            if (s.due is null) return now;
            double d;
            try { d = s.due(); }
            catch (Exception e)
            {
                Log.Exception(e, null);
                return now;
            }
            if (!(d > now)) return now;
            due = Math.Min(due, d);
        }
        return due;
    }

    /// <summary>
    /// For the window after an idle sleep: the clocks move over time in which nothing was due, without a
    /// frame, so the frame that follows (input, a wake, a timer's end) has an ordinary delta and a tween or
    /// state it starts does not leap over the sleep.
    /// </summary>
    public void SkipIdleTime(double unscaledSeconds)
    {
        Scene.AssertMainThread();
        Clock.Skip(unscaledSeconds);
        MainThread.Publish(Clock.unscaledTime);
    }

    /// <summary>Asks the app to quit: the quit notice is delivered in the next input phase.</summary>
    public void RequestQuit() => Input.Enqueue(new InputEvent.Quit());

    /// <summary>Runs one frame of the given unscaled length, in the host's fixed order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RunFrame(double unscaledDeltaSeconds)
    {
        Scene.AssertMainThread();
        var outer = current;
        var outerContext = SynchronizationContext.Current;
        current = this;
        // Awaits of this frame come back to this host's queue even where another host was made later.
        if (!ReferenceEquals(outerContext, syncContext)) SynchronizationContext.SetSynchronizationContext(syncContext);
        try { RunPhases(unscaledDeltaSeconds); }
        finally
        {
            current = outer ?? this;
            if (!ReferenceEquals(outerContext, syncContext)) SynchronizationContext.SetSynchronizationContext(outerContext ?? syncContext);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunPhases(double unscaledDeltaSeconds)
    {
        // The store was read before anyone could listen to the log: its warning goes out with the first frame.
        if (prefsLoadWarning is { } warning)
        {
            prefsLoadWarning = null;
            Log.Warning(warning);
        }
        if (startNote is { } note)
        {
            startNote = null;
            Log.Log(note);
        }
        // 1. clock
        Clock.Advance(unscaledDeltaSeconds);
        MainThread.Publish(Clock.unscaledTime);
        // 2. input, then focus, pause and quit notices, then the event system
        foreach (var notice in Input.BeginFrame()) Deliver(notice);
        RunSystems(FramePhase.Input);
        // 3. main-thread queue
        MainThread.RunDue(Clock.unscaledTime);
        // 4, 5. first frame, per frame
        Scene.RunFirstFrames();
        Scene.RunUpdates();
        // 6. routines
        Routines.ResumeFramePhase();
        // 7. late per frame
        Scene.RunLateUpdates();
        // 8. deferred destroys
        Scene.ProcessDestroys();
        // 9, 10. layout and meshes, draw
        RunSystems(FramePhase.Layout);
        RunSystems(FramePhase.Draw);
        RunSystems(FramePhase.AfterDraw);
        // 11. end of frame
        InEndOfFramePhase = true;
        try { Routines.ResumeEndOfFrame(); }
        finally { InEndOfFramePhase = false; }
        FlushPreferences();
    }

    private bool prefsWriteFailing;
    private string? prefsLoadWarning;
    private string? startNote;

    /// <summary>
    /// Hands the frame's changes to the store's writer. A store that cannot be written (full disk, folder
    /// gone) must not stop the frame: its changes stay pending and are tried again, with one warning.
    /// </summary>
    private void FlushPreferences()
    {
        Prefs.WriteBehind();
        NotePreferenceWrite(Prefs.WriteError);
    }

    private void NotePreferenceWrite(Exception? error)
    {
        if (error is null) { prefsWriteFailing = false; return; }
        if (!prefsWriteFailing) Log.Warning($"Preferences not saved, trying again: {error.Message}");
        prefsWriteFailing = true;
    }

    /// <summary>The last changes reach the disk before the host goes.</summary>
    private void FlushPreferencesNow()
    {
        try
        {
            Prefs.Flush();
            NotePreferenceWrite(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { NotePreferenceWrite(e); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunSystems(FramePhase phase)
    {
        // A system may add another while it runs (the first layout group made by a click): walk a copy.
        systemsSnapshot ??= systems.ToArray();
        foreach (var s in systemsSnapshot)
        {
            if (s.phase != phase) continue;
            try { s.run(); }
            catch (Exception e) { Log.Exception(e, null); }
        }
    }

    private void Deliver(InputEvent notice)
    {
        switch (notice)
        {
            case InputEvent.Focus f: Scene.Broadcast(b => b.InvokeFocus(f.HasFocus)); break;
            case InputEvent.Pause p: Scene.Broadcast(b => b.InvokePause(p.Paused)); break;
            case InputEvent.Quit when !quitDelivered:
                quitDelivered = true;
                quitStartedAt = Clock.realtimeSinceStartup;
                Scene.Broadcast(b => b.InvokeQuit());
                Prefs.Save();
                break;
        }
    }

    /// <summary>Runs an app callback, logging what it throws so one faulty component cannot stop the frame.</summary>
    internal void Guard(HostObject context, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, context); }
    }

    /// <summary>The same for a call on the context itself: with a static callback nothing is allocated per call (the per-frame notices).</summary>
    internal void Guard<T>(T context, Action<T> action) where T : HostObject
    {
        try { action(context); }
        catch (Exception e) { Log.Exception(e, context); }
    }

    // Services by a slot number per type, so the per-host state behind the app's static names costs
    // an array read, not a dictionary lookup. Made in order, disposed with the host.
    private static int slotCount;
    private static class Slot<T> { public static readonly int Index = Interlocked.Increment(ref slotCount) - 1; }
    private object?[] services = new object?[32];
    private readonly List<object> servicesMade = new();

    /// <summary>A per-host service made on first use (graphic registry, layout queue, the app's state).</summary>
    public T GetService<T>(Func<HostRuntime, T> create) where T : class
    {
        var i = Slot<T>.Index;
        var all = services;
        if ((uint)i < (uint)all.Length && all[i] is { } s) return Unsafe.As<T>(s);
        return MakeService(i, create);
    }

    // Makers a test put in before first use, by slot: they win over the getter's own maker.
    private Dictionary<int, Func<HostRuntime, object>>? provided;

    /// <summary>
    /// Puts in the service this host hands out for <typeparamref name="T"/> (a test's fake of a manager the
    /// test is not about), before anything asked for it; the host disposes it with the others.
    /// </summary>
    public void Provide<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        Provide<T>(_ => instance);
    }

    /// <summary>The same with a maker run on first use, on the host's thread.</summary>
    public void Provide<T>(Func<HostRuntime, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (servicesMade)
        {
            // Code that already holds the real one would go on using it beside the fake.
            if (TryGetService<T>() is not null)
                throw new InvalidOperationException($"{typeof(T).FullName} was already made on this host: provide it before its first use.");
            provided ??= new();
            if (!provided.TryAdd(Slot<T>.Index, create))
                throw new InvalidOperationException($"{typeof(T).FullName} was already provided on this host.");
        }
    }

    private T MakeService<T>(int slot, Func<HostRuntime, T> create) where T : class
    {
        Func<HostRuntime, object>? put = null;
        lock (servicesMade) provided?.TryGetValue(slot, out put);
        var made = put is null ? create(this) : (T)put(this);
        // The maker may have made the same service through another path (or a bound worker at the same
        // time); the first one stays.
        lock (servicesMade)
        {
            if (TryGetService<T>() is { } first) return first;
            var all = services;
            if (slot >= all.Length)
            {
                var grown = new object?[System.Math.Max(slot + 1, all.Length * 2)];
                Array.Copy(all, grown, all.Length);
                all = grown;
            }
            all[slot] = made;
            services = all;
            servicesMade.Add(made);
        }
        return made;
    }

    /// <summary>
    /// Makes this host the current one of a worker thread it started (socket, downloads) until the scope
    /// ends, so the app's thread-safe state (the log buffer) finds it. Scene objects still refuse the worker.
    /// </summary>
    public WorkerBinding BindWorkerThread()
    {
        var outer = current;
        current = this;
        return new WorkerBinding(outer);
    }

    public readonly struct WorkerBinding : IDisposable
    {
        private readonly HostRuntime? outer;
        internal WorkerBinding(HostRuntime? outer) => this.outer = outer;
        public void Dispose() => current = outer;
    }

    public T? TryGetService<T>() where T : class
    {
        var i = Slot<T>.Index;
        var all = services;
        return (uint)i < (uint)all.Length ? all[i] as T : null;
    }

    public void Dispose()
    {
        // The destroyed notices of its objects run as this host's code, whichever host the thread had last.
        var outer = current;
        current = this;
        try
        {
            FlushPreferencesNow();
            Scene.DestroyAll();
            // Services that hold files or handles (open bundles) let them go with their host.
            foreach (var s in servicesMade.ToArray()) (s as IDisposable)?.Dispose();
            MainThread.Clear();
        }
        finally { current = ReferenceEquals(outer, this) ? null : outer; }
        // An await on this thread after the host is gone must not post into its dead queue.
        if (ReferenceEquals(SynchronizationContext.Current, syncContext)) SynchronizationContext.SetSynchronizationContext(previousContext);
    }
}
