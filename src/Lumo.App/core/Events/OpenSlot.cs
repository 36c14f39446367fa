using System.Collections;

namespace Lumo.App.Core;

/// <summary>
/// An open slot of the event hub: a callback list that subscribers change directly on the main thread.
/// Callbacks run in the order added; removing takes the most recent registration of the same
/// callback (same object and method); a null callback is ignored.
/// </summary>
public sealed class OpenSlot<T> : IEnumerable<T> where T : Delegate
{
    private readonly List<T> calls = new();

    public int Count => calls.Count;

    public void Add(T? callback)
    {
        if (callback is null) return;
        calls.Add(callback);
    }

    /// <summary>True when a registration was removed.</summary>
    public bool Remove(T? callback)
    {
        if (callback is null) return false;
        var i = calls.FindLastIndex(c => c.Equals(callback));
        if (i < 0) return false;
        calls.RemoveAt(i);
        return true;
    }

    public bool Contains(T? callback) => callback is not null && calls.Contains(callback);

    public void Clear() => calls.Clear();

    /// <summary>A copy to raise over, so that a callback may unsubscribe itself.</summary>
    public T[] ToArray() => calls.ToArray();

    public List<T>.Enumerator GetEnumerator() => calls.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => calls.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => calls.GetEnumerator();
}
