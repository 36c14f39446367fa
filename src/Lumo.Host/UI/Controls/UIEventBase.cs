namespace Lumo.Host;

/// <summary>
/// A list of callbacks a control raises. Listeners set by layouts (persistent) run first, then those
/// added at run time; removing all listeners touches only the run-time ones. A raise works on the
/// list as it was when it started; a listener that throws stops the raise and the caller sees it.
/// </summary>
public abstract class UIEventBase<TDelegate> : IInstantiateCopy where TDelegate : Delegate
{
    private List<TDelegate> persistent = new();
    private List<TDelegate> runtime = new();
    private TDelegate[]? calls;

    public void AddListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        runtime.Add(call);
        calls = null;
    }

    /// <summary>Removes the most recent run-time registration of the same callback (same object and method).</summary>
    public void RemoveListener(TDelegate call)
    {
        if (call is null) return;
        var i = runtime.FindLastIndex(c => c.Equals(call));
        if (i < 0) return;
        runtime.RemoveAt(i);
        calls = null;
    }

    /// <summary>Removes every run-time listener; persistent ones stay.</summary>
    public void RemoveAllListeners()
    {
        if (runtime.Count == 0) return;
        runtime.Clear();
        calls = null;
    }

    /// <summary>Adds a listener that belongs to the layout: kept by RemoveAllListeners and by copies.</summary>
    public void AddPersistentListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        persistent.Add(call);
        calls = null;
    }

    public int GetPersistentEventCount() => persistent.Count;

    /// <summary>Listeners added at run time (leak checks count them).</summary>
    public int GetRuntimeEventCount() => runtime.Count;

    /// <summary>The callbacks of one raise: persistent first, then run-time, as registered now.</summary>
    protected TDelegate[] GetCalls()
    {
        if (calls is not null) return calls;
        var all = new TDelegate[persistent.Count + runtime.Count];
        persistent.CopyTo(all, 0);
        runtime.CopyTo(all, persistent.Count);
        return calls = all;
    }

    // A copied object gets the layout's listeners, pointed at the copy's own components; run-time ones stay behind.
    object IInstantiateCopy.CopyForInstance(IReadOnlyDictionary<HostObject, HostObject> map)
    {
        var copy = (UIEventBase<TDelegate>)MemberwiseClone();
        copy.runtime = new List<TDelegate>();
        copy.persistent = new List<TDelegate>(persistent.Count);
        copy.calls = null;
        foreach (var d in persistent) copy.persistent.Add(Rebind(d, map));
        return copy;
    }

    private static TDelegate Rebind(TDelegate d, IReadOnlyDictionary<HostObject, HostObject> map)
    {
        if (d.Target is not HostObject target || !map.TryGetValue(target, out var mapped)) return d;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, d.Method);
    }
}
