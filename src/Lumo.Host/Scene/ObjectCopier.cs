using System.Collections;

namespace Lumo.Host;

/// <summary>
/// Copies a live subtree. Each component's saved members (its <see cref="FieldTable"/>, the same
/// table layout loads use) are copied; references into the source subtree are pointed at the copy's
/// counterparts, references outside stay; lists and nested values are copied, not shared. Then
/// created and enabled run on the copy, as for a layout.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(SceneObject source, RectTransform? parent, bool worldPositionStays)
    {
        var scene = source.Scene;
        var map = new Dictionary<HostObject, HostObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyTree(source, map, pairs, scene);
        root.name = source.name + "(Clone)";
        // Parent first: setters of saved properties may look at the hierarchy (a nested canvas).
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        foreach (var (from, to) in pairs) CopyMembers(FieldTable.For(from.GetType()), from, to, map, to);
        scene.RunCreatedSubtree(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<HostObject, HostObject> map, List<(Component, Component)> pairs, Scene scene)
    {
        var dst = new SceneObject(src.name, scene) { layer = src.layer, tag = src.tag };
        map[src] = dst;
        map[src.transform] = dst.transform;
        src.transform.CopyGeometryTo(dst.transform);
        foreach (var c in src.Components)
        {
            if (c is RectTransform || c.IsDestroyed) continue;
            var type = c.GetType();
            var copy = ComponentRegistry.Find(type)?.Create()
                ?? (Component)(Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException());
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

    private static void CopyMembers(FieldTable table, object from, object to, Dictionary<HostObject, HostObject> map, Component? context)
    {
        foreach (var m in table.Members)
            if (SavedValues.TryGet(m, from, context, out var value)) SavedValues.Set(m, to, CopyValue(m, value, map), context);
    }

    private static object? CopyValue(SerializedMember m, object? value, Dictionary<HostObject, HostObject> map)
    {
        if (value is null) return null;
        if (m.Kind != MemberKind.List) return CopySingle(m.Kind, m.Nested, value, map);
        var source = (IList)value;
        if (m.IsArray)
        {
            var array = Array.CreateInstance(m.ElementType, source.Count);
            for (var i = 0; i < source.Count; i++) array.SetValue(CopySingle(m.ElementKind, m.Nested, source[i], map), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(m.ValueType, source.Count)!;
        foreach (var item in source) list.Add(CopySingle(m.ElementKind, m.Nested, item, map));
        return list;
    }

    private static object? CopySingle(MemberKind kind, FieldTable? nested, object? value, Dictionary<HostObject, HostObject> map)
    {
        switch (kind)
        {
            case MemberKind.ObjectReference:
                return value is HostObject h && map.TryGetValue(h, out var mapped) ? mapped : value;
            case MemberKind.Nested when value is IInstantiateCopy own:
                // Values that know how to copy themselves (control events keep their layout listeners).
                return own.CopyForInstance(map);
            case MemberKind.Nested when value is not null:
                var copy = nested!.CreateNested();
                CopyMembers(nested, value, copy, map, null);
                return copy;
            default:
                return value;
        }
    }
}
