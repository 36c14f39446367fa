namespace Lumo.Host;

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>
    /// A condition that only turns true with input or with work that wakes the host (a post, or
    /// <see cref="MainThreadQueue.Wake"/> from the thread that made it true): it is still looked at every
    /// frame, but an idle window need not run frames for it.
    /// </summary>
    public WaitUntil(Func<bool> condition, bool turnsTrueOnWake) : this(condition) => TurnsTrueOnWake = turnsTrueOnWake;

    public Func<bool> Condition { get; }
    public bool TurnsTrueOnWake { get; }
}
