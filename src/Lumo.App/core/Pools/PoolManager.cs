/*
 * Registers one pool per name for the running host, creating the scene object and its pool
 * component on first request. Later requests for that name get the registered pool back.
 * DestroyPool and Clear drop the registration together with the scene object.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Pools of reusable scene objects by pool name (offered to script modules).</summary>
public static class PoolManager
{
    // The pools of the running host (they hold its scene objects).
    private sealed class Pools { public readonly Dictionary<string, PoolEntity> list = new(StringComparer.Ordinal); }

    /// <summary>
    /// The dictionary lives in a service of the current host, so each host sees only its own pools.
    /// </summary>
    public static Dictionary<string, PoolEntity> poolList => HostRuntime.Current.GetService(static _ => new Pools()).list;

    public static T? CreatePoolEntity<T>(string name, RectTransform? parent = null) where T : PoolEntity, new()
    {
        // A name already taken by a pool of another type gives null, and no second pool is made;
        // the parent argument is then ignored.
        if (poolList.TryGetValue(name, out var existing)) return existing as T;
        var go = new SceneObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var entity = go.AddComponent<T>();
        poolList[name] = entity;
        return entity;
    }

    public static T? CreatePoolEntity<T>(SceneObject sceneObject) where T : PoolEntity, new()
    {
        // The object's name is the key, so if that name is registered, this object gets no
        // component.
        if (poolList.TryGetValue(sceneObject.name, out var existing)) return existing as T;
        var entity = sceneObject.AddComponent<T>();
        poolList[sceneObject.name] = entity;
        return entity;
    }

    public static void DestroyPool(string name)
    {
        if (!poolList.Remove(name, out var entity)) return;
        // The entry is already gone here; the test skips an entity that was destroyed elsewhere.
        if (entity) HostObject.DestroyImmediate(entity.gameObject);
    }

    public static void Clear()
    {
        // Walks a copy of the names, because DestroyPool removes entries from the dictionary.
        foreach (var name in poolList.Keys.ToArray()) DestroyPool(name);
    }
}
