/*
 * Moves units between an idle and a working list, creating one when no live idle unit is left.
 * GetIdleUnit and RestoreUnit both update the lists, then the status, then tell the pool, which
 * picks the unit's parent by that status.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>The units of one key: free units taken from the end, units in use, and a creation count for names.</summary>
public sealed class PoolUnitList<T> where T : PoolUnit
{
    public object? template;
    public readonly List<T> idleList = new();
    public readonly List<T> workList = new();
    public int m_createdNum;
    public PoolEntity? pool;

    public void SetTemplate(object? t) => template = t;
    public void SetPool(PoolEntity p) => pool = p;

    public T GetIdleUnit()
    {
        // Units whose objects were destroyed elsewhere are dropped, never handed out.
        while (idleList.Count > 0 && !idleList[^1]) idleList.RemoveAt(idleList.Count - 1);
        T unit;
        if (idleList.Count > 0)
        {
            // The loop above stopped at a live unit, so the last entry can be used.
            unit = idleList[^1];
            idleList.RemoveAt(idleList.Count - 1);
        }
        else
        {
            unit = CreateNewUnit();
            // Only new units need this; reused ones keep the link from their creation.
            unit.SetParentList(this);
            m_createdNum++;
        }
        workList.Add(unit);
        // Must come before OnUnitChangePool, which would otherwise put the unit under the idle
        // parent.
        unit.unitStatu = PoolUnitStatuType.Work;
        OnUnitChangePool(unit);
        return unit;
    }

    public T CreateNewUnit()
    {
        // A template that is not a SceneObject, null included, gives a bare object named after the
        // unit type.
        var go = template is SceneObject so ? HostObject.Instantiate(so) : new SceneObject(typeof(T).Name);
        // The count is raised only after creation, so suffixes start at 0 and the third unit ends
        // in "_2".
        go.name = go.name + "_" + m_createdNum;
        return go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
    }

    public void RestoreUnit(T unit)
    {
        // Restoring an idle unit again does nothing, which keeps it from entering the idle list
        // twice.
        if (unit.unitStatu != PoolUnitStatuType.Work) return;
        workList.Remove(unit);
        idleList.Add(unit);
        unit.unitStatu = PoolUnitStatuType.Idle;
        OnUnitChangePool(unit);
    }

    public void OnUnitChangePool(T unit) => pool?.OnUnitChangePool(unit);
}
