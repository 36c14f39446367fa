namespace Lumo.Host;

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
