using System.Collections;
using System.Reflection;

namespace Lumo.Host;

/// <summary>Marks a non-public field as part of a component's saved state (copied and loaded from layouts).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Copies a live subtree. Each component's saved state (public fields and [SerializeField] fields,
/// learnt once per type) is copied; references into the source subtree are pointed at the copy's
/// counterparts, references outside stay. Then created and enabled run on the copy, as for a layout.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(SceneObject source, RectTransform? parent, bool worldPositionStays)
    {
        var scene = source.Scene;
        var map = new Dictionary<HostObject, HostObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyTree(source, map, pairs, scene);
        root.name = source.name + "(Clone)";
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        scene.RunCreatedSubtree(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<HostObject, HostObject> map, List<(Component, Component)> pairs, Scene scene)
    {
        var dst = new SceneObject(src.name, scene);
        map[src] = dst;
        map[src.transform] = dst.transform;
        src.transform.CopyGeometryTo(dst.transform);
        foreach (var c in src.Components)
        {
            if (c is RectTransform || c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true) ?? throw new InvalidOperationException());
            if (c is Behaviour b) ((Behaviour)copy).SetEnabledSilently(b.enabled);
            dst.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            var childCopy = CopyTree(child.gameObject, map, pairs, scene);
            childCopy.transform.SetParent(dst.transform, false);
        }
        if (!src.activeSelf) dst.SetActive(false);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<HostObject, HostObject> map)
    {
        foreach (var f in SavedFields(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    private static object? Remap(object? value, Dictionary<HostObject, HostObject> map)
    {
        switch (value)
        {
            case null: return null;
            case HostObject h: return map.TryGetValue(h, out var m) ? m : h;
            case string: return value;
            case IInstantiateCopy own: return own.CopyForInstance(map);
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            case Array arr:
                var a = (Array)arr.Clone();
                for (var i = 0; i < a.Length; i++) a.SetValue(Remap(a.GetValue(i), map), i);
                return a;
            default: return value;
        }
    }

    /// <summary>Public instance fields and [SerializeField] fields of app and toolkit types (not host bookkeeping).</summary>
    internal static FieldInfo[] SavedFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
                }
            }
            return fieldCache[type] = list.ToArray();
        }
    }
}
