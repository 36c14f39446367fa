using System.Collections;

namespace Lumo.StandIn;

/// <summary>
/// A record the server keeps for tests to read: the newest <see cref="Capacity"/> items in arrival order,
/// the oldest let go first, so a flood of requests can't grow it without end.
/// </summary>
public sealed class BoundedLog<T> : IReadOnlyCollection<T>
{
    public const int Capacity = 10_000;

    private readonly object gate = new();
    private readonly Queue<T> items = new();

    public void Enqueue(T item)
    {
        lock (gate)
        {
            if (items.Count == Capacity) items.Dequeue();
            items.Enqueue(item);
        }
    }

    public void Add(T item) => Enqueue(item);

    public void Clear()
    {
        lock (gate) items.Clear();
    }

    public int Count
    {
        get { lock (gate) return items.Count; }
    }

    public bool IsEmpty => Count == 0;

    public IEnumerator<T> GetEnumerator()
    {
        T[] copy;
        lock (gate) copy = items.ToArray();
        return ((IEnumerable<T>)copy).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
