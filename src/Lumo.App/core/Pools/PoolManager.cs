using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

public enum PoolUnitStatuType { Idle = 0, Work = 1 }

/// <summary>Pools of reusable scene objects by pool name (offered to script modules).</summary>
public static class PoolManager
{
    // The pools of the running host (they hold its scene objects).
    private sealed class Pools { public readonly Dictionary<string, PoolEntity> list = new(StringComparer.Ordinal); }

    public static Dictionary<string, PoolEntity> poolList => HostRuntime.Current.GetService(static _ => new Pools()).list;

    public static T? CreatePoolEntity<T>(string name, RectTransform? parent = null) where T : PoolEntity, new()
    {
        if (poolList.TryGetValue(name, out var existing)) return existing as T;
        var go = new SceneObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var entity = go.AddComponent<T>();
        poolList[name] = entity;
        return entity;
    }

    public static T? CreatePoolEntity<T>(SceneObject sceneObject) where T : PoolEntity, new()
    {
        if (poolList.TryGetValue(sceneObject.name, out var existing)) return existing as T;
        var entity = sceneObject.AddComponent<T>();
        poolList[sceneObject.name] = entity;
        return entity;
    }

    public static void DestroyPool(string name)
    {
        if (!poolList.Remove(name, out var entity)) return;
        if (entity) HostObject.DestroyImmediate(entity.gameObject);
    }

    public static void Clear()
    {
        foreach (var name in poolList.Keys.ToArray()) DestroyPool(name);
    }
}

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
            list = CreateNewUnitList();
            poolTale[key] = list;
        }
        return list;
    }

    public T GetIdleUnit(string? key) => GetTargetList(key).GetIdleUnit();
}

/// <summary>A pool whose free units wait hidden under "idle" and whose units in use sit under "work".</summary>
public class PoolEntity : PoolBase<PoolUnit>
{
    [SerializeField] private RectTransform? _workParent;
    [SerializeField] private RectTransform? _idleParent;

    public RectTransform? workParent => _workParent;
    public RectTransform? idleParent => _idleParent;

    protected override void OnCreated()
    {
        _workParent ??= CreateSceneObject(transform, "work", Vector3.Zero, Vector3.Zero).transform;
        if (_idleParent is null)
        {
            var idle = CreateSceneObject(transform, "idle", Vector3.Zero, Vector3.Zero);
            idle.SetActive(false);
            _idleParent = idle.transform;
        }
    }

    protected override PoolUnitList<PoolUnit> CreateNewUnitList()
    {
        var list = new PoolUnitList<PoolUnit>();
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
        var target = unit.unitStatu == PoolUnitStatuType.Idle ? _idleParent : _workParent;
        if (target is not null) unit.transform.SetParent(target, false);
    }
}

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
            unit = idleList[^1];
            idleList.RemoveAt(idleList.Count - 1);
        }
        else
        {
            unit = CreateNewUnit();
            unit.SetParentList(this);
            m_createdNum++;
        }
        workList.Add(unit);
        unit.unitStatu = PoolUnitStatuType.Work;
        OnUnitChangePool(unit);
        return unit;
    }

    public T CreateNewUnit()
    {
        var go = template is SceneObject so ? HostObject.Instantiate(so) : new SceneObject(typeof(T).Name);
        go.name = go.name + "_" + m_createdNum;
        return go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
    }

    public void RestoreUnit(T unit)
    {
        if (unit.unitStatu != PoolUnitStatuType.Work) return;
        workList.Remove(unit);
        idleList.Add(unit);
        unit.unitStatu = PoolUnitStatuType.Idle;
        OnUnitChangePool(unit);
    }

    public void OnUnitChangePool(T unit) => pool?.OnUnitChangePool(unit);
}

/// <summary>A pooled scene object.</summary>
public class PoolUnit : HotFixBaseInheritMono
{
    public float destroyTimer = 10;
    public PoolUnitStatuType unitStatu;
    public PoolUnitList<PoolUnit>? parentList;

    public virtual void SetParentList(object list) => parentList = list as PoolUnitList<PoolUnit>;

    public virtual void Restore() => parentList?.RestoreUnit(this);
}
