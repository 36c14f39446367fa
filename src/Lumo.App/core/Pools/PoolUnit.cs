/*
 * Component that remembers the list it came from, so a holder can give it back with Restore alone.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>A pooled scene object.</summary>
public class PoolUnit : HotFixBaseInheritMono
{
    public float destroyTimer = 10;
    public PoolUnitStatuType unitStatu;
    public PoolUnitList<PoolUnit>? parentList;

    /// <summary>
    /// A list of any other element type is stored as null, and Restore then does nothing.
    /// </summary>
    public virtual void SetParentList(object list) => parentList = list as PoolUnitList<PoolUnit>;

    public virtual void Restore() => parentList?.RestoreUnit(this);
}
