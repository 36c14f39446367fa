using System.Collections;

namespace Lumo.Host;

/// <summary>A handle of a running frame-spread routine; yielding it waits for its end.</summary>
public sealed class Routine : YieldInstruction
{
    internal Routine(Behaviour host) => Host = host;

    public Behaviour Host { get; }
    public bool IsFinished { get; internal set; }

    // Scheduler state: the iterator stack (nested iterators run inside the routine) and the current wait.
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Due;
    internal long IssuedFrame;
    internal object? WaitTarget;
}

internal enum WaitKind { None, NextFrame, EndOfFrame, Scaled, Realtime, Until, UntilWoken, While, Operation, Routine }
