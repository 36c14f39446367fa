using System.Collections;

namespace Lumo.App.Core;

/// <summary>A shared pool of empty lists per element type.</summary>
public static class ListPool<T>
{
    // Scratch lists hold no app state, only capacity: one pool per thread, so two hosts never share one.
    [ThreadStatic] private static ObjectPool<List<T>>? pool;

    public static ObjectPool<List<T>> Pool => pool ??= new(() => new List<T>(), null, l => l.Clear());

    public static List<T> Get() => Pool.Get();

    public static void Release(List<T>? list)
    {
        if (list is null) return;
        Pool.Release(list);
    }

    public static void Clear() => Pool.Clear();
}
