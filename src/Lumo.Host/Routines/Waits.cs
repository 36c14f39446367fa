namespace Lumo.Host;

/// <summary>
/// Something a routine can yield. Wait objects hold only their parameters, so one instance can be
/// shared by many routines; when each routine resumes is kept by the scheduler.
/// </summary>
public abstract class YieldInstruction { }

/// <summary>Resumes after the frame was drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the given seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes after the given seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>
/// An operation that finishes later (a bundle load, a web request). Completion is set on the main
/// thread; a routine yielding it resumes in the frame after it finished.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completed;

    public bool isDone { get; private set; }
    public virtual float progress { get; protected set; }
    public int priority { get; set; }

    /// <summary>Called once when done; added after completion, it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (isDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Marks the operation finished; call on the main thread.</summary>
    protected internal void Finish()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}
