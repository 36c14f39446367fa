/*
 * Maps string keys to unit lists, building a list through the subclass's CreateNewUnitList when
 * its key is first asked for, so callers can take a unit without registering the key.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Unit lists by key; an empty key means the unit type's full name.</summary>
public abstract class PoolBase<T> : HotFixBaseInheritMono where T : PoolUnit
{
    public readonly Dictionary<string, PoolUnitList<T>> poolTale = new(StringComparer.Ordinal);

    protected abstract PoolUnitList<T> CreateNewUnitList();

    public PoolUnitList<T> GetTargetList(string? key)
    {
        if (string.IsNullOrEmpty(key)) key = typeof(T).FullName!;
        if (!poolTale.TryGetValue(key, out var list))
        {
            // Stored at once, so later calls with this key share the same idle and working units.
            list = CreateNewUnitList();
            poolTale[key] = list;
        }
        return list;
    }

    public T GetIdleUnit(string? key) => GetTargetList(key).GetIdleUnit();
}
