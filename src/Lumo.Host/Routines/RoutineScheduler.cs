using System.Runtime.CompilerServices;
using System.Collections;

namespace Lumo.Host;

/// <summary>
/// Runs frame-spread routines. Each wait resumes no earlier than the next frame's routine phase
/// (end-of-frame waits: this frame's end), and counts from the moment it was issued.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly HostRuntime runtime;
    private readonly List<Routine> active = new();
    // The routines a phase walks (steps may start or stop others): one list per phase, reused every frame.
    private readonly List<Routine> framePass = new(), endPass = new();

    internal RoutineScheduler(HostRuntime runtime) => this.runtime = runtime;

    /// <summary>Routines started and not yet finished or stopped.</summary>
    public int PendingCount => active.Count;

    internal Routine Start(Behaviour host, IEnumerator body)
    {
        var r = new Routine(host);
        r.Stack.Push(body);
        active.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsFinished) return;
        Finish(r);
    }

    internal void StopAll(Behaviour host)
    {
        foreach (var r in active.ToArray()) if (ReferenceEquals(r.Host, host)) Finish(r);
    }

    /// <summary>Stops routines hosted by components of this object (its object was deactivated or destroyed).</summary>
    internal void StopAllOn(SceneObject o)
    {
        if (active.Count == 0) return;
        foreach (var r in active.ToArray())
            if (ReferenceEquals(r.Host.gameObjectInternal, o) || r.Host.IsDestroyed) Finish(r);
    }

    private void Finish(Routine r)
    {
        r.IsFinished = true;
        r.Stack.Clear();
        r.Kind = WaitKind.None;
        r.WaitTarget = null;
        active.Remove(r);
    }

    /// <summary>Phase 6: resume every routine whose wait is over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ResumeFramePhase()
    {
        if (active.Count == 0) return;
        var clock = runtime.Clock;
        var pass = Snapshot(framePass);
        foreach (var r in pass)
        {
            if (r.IsFinished || r.Kind == WaitKind.EndOfFrame) continue;
            if (r.IssuedFrame >= clock.frameCount) continue;
            bool ready;
            try { ready = IsReady(r, clock); }
            catch (Exception e)
            {
                // A wait condition is app code: like a throwing step, it ends its own routine only.
                runtime.Log.Exception(e, r.Host);
                Finish(r);
                continue;
            }
            if (ready) Step(r);
        }
        pass.Clear();
    }

    private List<Routine> Snapshot(List<Routine> into)
    {
        into.Clear();
        into.AddRange(active);
        return into;
    }

    /// <summary>Phase 11: resume routines waiting for the end of this frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ResumeEndOfFrame()
    {
        if (active.Count == 0) return;
        var frame = runtime.Clock.frameCount;
        var pass = Snapshot(endPass);
        foreach (var r in pass)
        {
            if (r.IsFinished || r.Kind != WaitKind.EndOfFrame) continue;
            // Issued during this frame's end phase: that resumes at the next frame's end.
            if (r.IssuedFrame == frame && r.Due < 0) continue;
            Step(r);
        }
        pass.Clear();
        foreach (var r in active) if (r.Kind == WaitKind.EndOfFrame) r.Due = 0;
    }

    /// <summary>
    /// The unscaled time the next routine resumes at: now for one waiting a frame, the end of a frame, a
    /// condition, an operation or another routine (those are looked at every frame); a timed wait's end.
    /// </summary>
    internal double NextDue()
    {
        var clock = runtime.Clock;
        var now = clock.unscaledTime;
        var due = double.PositiveInfinity;
        foreach (var r in active)
        {
            switch (r.Kind)
            {
                case WaitKind.Scaled:
                    // Scaled time stands still at a time scale of 0: such a wait ends only after another change.
                    if (clock.timeScale > 0) due = Math.Min(due, now + Math.Max(0, r.Due - clock.time) / clock.timeScale);
                    break;
                case WaitKind.Realtime:
                    due = Math.Min(due, now + Math.Max(0, r.Due - clock.realtimeSinceStartup));
                    break;
                case WaitKind.UntilWoken:
                    break;
                default:
                    return now;
            }
        }
        return due;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool IsReady(Routine r, HostClock clock) => r.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Scaled => clock.time >= r.Due,
        WaitKind.Realtime => clock.realtimeSinceStartup >= r.Due,
        WaitKind.Until or WaitKind.UntilWoken => ((Func<bool>)r.WaitTarget!)(),
        WaitKind.While => !((Func<bool>)r.WaitTarget!)(),
        WaitKind.Operation => ((AsyncOperation)r.WaitTarget!).isDone,
        WaitKind.Routine => ((Routine)r.WaitTarget!).IsFinished,
        _ => true,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Step(Routine r)
    {
        while (!r.IsFinished && r.Stack.Count > 0)
        {
            if (!r.Host || !r.Host.gameObject.activeInHierarchy) { Finish(r); return; }
            var it = r.Stack.Peek();
            bool moved;
            try { moved = it.MoveNext(); }
            catch (Exception e)
            {
                runtime.Log.Exception(e, r.Host);
                Finish(r);
                return;
            }
            if (r.IsFinished) return; // stopped from inside its own step
            if (!moved) { r.Stack.Pop(); continue; }
            if (Wait(r, it.Current)) return;
        }
        if (!r.IsFinished) Finish(r);
    }

    /// <summary>Records what the routine waits for; false when it continues at once (a nested iterator).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Wait(Routine r, object? value)
    {
        var clock = runtime.Clock;
        r.IssuedFrame = clock.frameCount;
        r.WaitTarget = null;
        switch (value)
        {
            case null:
                r.Kind = WaitKind.NextFrame; return true;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                r.Due = runtime.InEndOfFramePhase ? -1 : 0;
                return true;
            case WaitForSeconds s:
                r.Kind = WaitKind.Scaled; r.Due = clock.time + s.Seconds; return true;
            case WaitForSecondsRealtime s:
                r.Kind = WaitKind.Realtime; r.Due = clock.realtimeSinceStartup + s.Seconds; return true;
            case WaitUntil u:
                r.Kind = u.TurnsTrueOnWake ? WaitKind.UntilWoken : WaitKind.Until; r.WaitTarget = u.Condition; return true;
            case WaitWhile w:
                r.Kind = WaitKind.While; r.WaitTarget = w.Condition; return true;
            case Routine other:
                if (other.IsFinished) { r.Kind = WaitKind.NextFrame; return true; }
                r.Kind = WaitKind.Routine; r.WaitTarget = other; return true;
            case AsyncOperation op:
                r.Kind = WaitKind.Operation; r.WaitTarget = op; return true;
            case IEnumerator nested:
                r.Stack.Push(nested); r.Kind = WaitKind.None; return false;
            default:
                r.Kind = WaitKind.NextFrame; return true;
        }
    }
}
