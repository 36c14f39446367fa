/*
 * Keeps released objects on a stack and hands them out again, calling the creator only when the
 * stack is empty. Get runs the take hook on new and reused items alike, and Release runs the
 * return hook before storing. Items in use are not tracked, so counting and enumerating cover free
 * ones only.
 */
using System.Collections;

namespace Lumo.App.Core;

/// <summary>A stack of reusable objects with creation, take and return hooks.</summary>
public sealed class ObjectPool<T> : IEnumerable<T>
{
    private readonly Stack<T> stack = new();
    private readonly Func<T> instanceCreator;
    private readonly Action<T>? onGet;
    private readonly Action<T>? onRelease;

    public ObjectPool(Func<T> instanceCreator, Action<T>? onGet = null, Action<T>? onRelease = null)
    {
        this.instanceCreator = instanceCreator ?? throw new ArgumentNullException(nameof(instanceCreator));
        this.onGet = onGet;
        this.onRelease = onRelease;
    }

    public int CountFree => stack.Count;

    public T Get()
    {
        var item = stack.Count > 0 ? stack.Pop() : instanceCreator();
        onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        // The hook runs before the push, so an item is already reset when it lands on the stack;
        // if the hook throws, the item is not stored.
        onRelease?.Invoke(item);
        stack.Push(item);
    }

    public void Release(IEnumerable<T> items)
    {
        // Goes through the single-item Release, so the return hook runs for each item.
        foreach (var item in items) Release(item);
    }

    public void Clear() => stack.Clear();

    /// <summary>The free objects, from the top of the stack down.</summary>
    public IEnumerator<T> GetEnumerator() => stack.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
