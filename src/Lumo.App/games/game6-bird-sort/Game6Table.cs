namespace Lumo.App.Games;

/// <summary>
/// The board's tables: visited in insertion order, except that an entry added after removals takes the
/// slot of the entry removed last (then the one removed before it). The rules' "first" move, target and
/// run are meant in this order, so it must not depend on a library map's internals.
/// </summary>
public sealed class Game6Table<TValue>
{
    private readonly List<(int key, TValue value, bool alive)> slots = new();
    private readonly Dictionary<int, int> index = new();
    private readonly Stack<int> free = new();

    public int Count => index.Count;

    public TValue this[int key] => slots[index[key]].value;

    public bool ContainsKey(int key) => index.ContainsKey(key);

    public bool TryGetValue(int key, out TValue value)
    {
        if (index.TryGetValue(key, out var slot))
        {
            value = slots[slot].value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Adds a new key; a key already present is refused.</summary>
    public void Add(int key, TValue value)
    {
        if (index.ContainsKey(key)) throw new ArgumentException("key already present: " + key, nameof(key));
        int slot;
        if (free.Count > 0)
        {
            slot = free.Pop();
            slots[slot] = (key, value, true);
        }
        else
        {
            slot = slots.Count;
            slots.Add((key, value, true));
        }
        index[key] = slot;
    }

    public bool Remove(int key)
    {
        if (!index.Remove(key, out var slot)) return false;
        slots[slot] = (0, default!, false);
        free.Push(slot);
        return true;
    }

    public void Clear()
    {
        slots.Clear();
        index.Clear();
        free.Clear();
    }

    public IEnumerable<int> Keys
    {
        get
        {
            foreach (var s in slots)
                if (s.alive) yield return s.key;
        }
    }

    public IEnumerable<TValue> Values
    {
        get
        {
            foreach (var s in slots)
                if (s.alive) yield return s.value;
        }
    }
}
