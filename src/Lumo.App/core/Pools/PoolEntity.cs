/*
 * Gives pooled units two parents in the scene and moves them between these as their status
 * changes. OnCreated prepares the parents, CreateNewUnitList ties each new list to this pool, and
 * the list then calls OnUnitChangePool whenever it hands out or takes back a unit.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>A pool whose free units wait hidden under "idle" and whose units in use sit under "work".</summary>
public class PoolEntity : PoolBase<PoolUnit>
{
    [SerializeField] private RectTransform? _workParent;
    [SerializeField] private RectTransform? _idleParent;

    public RectTransform? workParent => _workParent;
    public RectTransform? idleParent => _idleParent;

    protected override void OnCreated()
    {
        // Made only when the field is still null, so a parent assigned beforehand is kept.
        _workParent ??= CreateSceneObject(transform, "work", Vector3.Zero, Vector3.Zero).transform;
        if (_idleParent is null)
        {
            var idle = CreateSceneObject(transform, "idle", Vector3.Zero, Vector3.Zero);
            // Deactivating the parent hides the units placed under it, with no need to switch each
            // one off.
            idle.SetActive(false);
            _idleParent = idle.transform;
        }
    }

    protected override PoolUnitList<PoolUnit> CreateNewUnitList()
    {
        var list = new PoolUnitList<PoolUnit>();
        // Without this link the list would still track its units but never move them between the
        // parents.
        list.SetPool(this);
        return list;
    }

    public SceneObject CreateSceneObject(RectTransform? parent, string? name, Vector3 position, Vector3 angles)
    {
        var go = new SceneObject(string.IsNullOrEmpty(name) ? nameof(SceneObject) : name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localEulerAngles = angles;
        return go;
    }

    public void OnUnitChangePool(PoolUnit? unit)
    {
        if (unit is null) return;
        // Reads the unit's status, so the caller must set that before calling.
        var target = unit.unitStatu == PoolUnitStatuType.Idle ? _idleParent : _workParent;
        if (target is not null) unit.transform.SetParent(target, false);
    }
}
