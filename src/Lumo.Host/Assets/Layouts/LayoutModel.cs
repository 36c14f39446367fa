using System.Collections;
using System.Numerics;

namespace Lumo.Host;

/// <summary>What a copy is being made into: its objects and components by node, in layout order.</summary>
internal sealed class InstanceContext
{
    public InstanceContext(int nodes)
    {
        Objects = new SceneObject[nodes];
        Components = new Component[nodes][];
    }

    public SceneObject[] Objects { get; }
    public Component[][] Components { get; }
}

/// <summary>The rect values an object states; unstated ones keep the host's defaults.</summary>
internal struct LayoutRect
{
    public Vector2? AnchorMin, AnchorMax, Pivot, Size;
    public Vector3? Position, Euler, Scale;

    public readonly void ApplyTo(RectTransform t)
    {
        if (AnchorMin is { } amin) t.anchorMin = amin;
        if (AnchorMax is { } amax) t.anchorMax = amax;
        if (Pivot is { } p) t.pivot = p;
        if (Size is { } s) t.sizeDelta = s;
        if (Position is { } pos) t.anchoredPosition3D = pos;
        if (Euler is { } e) t.localEulerAngles = e;
        if (Scale is { } sc) t.localScale = sc;
    }
}

internal sealed class LayoutNode
{
    public required string Name;
    public required int Index;
    public required int Parent;
    public required int Line;
    public bool Active = true;
    public LayoutRect Rect;
    public readonly List<LayoutComponent> Components = new();
}

internal sealed class LayoutComponent
{
    public required ComponentType Type;
    public required int Line;
    public bool Enabled = true;
    public readonly List<MemberAssignment> Members = new();
}

internal readonly record struct MemberAssignment(SerializedMember Member, LayoutValue Value);

/// <summary>A member's value in a layout, made into a live value for each copy.</summary>
internal abstract class LayoutValue
{
    public abstract object? Materialize(InstanceContext context);
}

/// <summary>Numbers, text, colours, enums, null: immutable, so one boxed value serves every copy.</summary>
internal sealed class ConstantValue(object? value) : LayoutValue
{
    public static readonly ConstantValue Null = new(null);
    public override object? Materialize(InstanceContext context) => value;
}

/// <summary>An object of the same layout: the object itself, its rect, or one of its components.</summary>
internal sealed class ObjectRefValue : LayoutValue
{
    public const int SceneObjectItself = -1, Transform = -2;

    /// <summary>Set once all objects of the layout were read (references may point forwards).</summary>
    public int Node, Component;

    public override object? Materialize(InstanceContext context) => Component switch
    {
        SceneObjectItself => context.Objects[Node],
        Transform => context.Objects[Node].transform,
        _ => context.Components[Node][Component],
    };
}

/// <summary>An asset of a bundle, looked up in the bundles open now while it is not found.</summary>
internal sealed class AssetRefValue(AssetReference reference, Type type) : LayoutValue
{
    private HostObject? resolved;

    public void TryResolve(ResourceBundle? loading)
    {
        if (resolved is null || resolved.IsDestroyed) resolved = AssetResolver.Resolve(reference, type, loading);
    }

    public override object? Materialize(InstanceContext context)
    {
        TryResolve(null);
        return resolved is { IsDestroyed: false } ? resolved : null;
    }
}

/// <summary>A list or array: a new one for every copy.</summary>
internal sealed class ListValue(SerializedMember member, LayoutValue[] items) : LayoutValue
{
    public override object? Materialize(InstanceContext context)
    {
        if (member.IsArray)
        {
            var array = Array.CreateInstance(member.ElementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Materialize(context), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(member.ValueType, items.Length)!;
        foreach (var item in items) list.Add(item.Materialize(context));
        return list;
    }
}

/// <summary>A nested plain value: a fresh instance with its stated members set.</summary>
internal sealed class NestedValue(FieldTable table, MemberAssignment[] members) : LayoutValue
{
    public override object? Materialize(InstanceContext context)
    {
        var value = table.CreateNested();
        foreach (var m in members) SavedValues.Set(m.Member, value, m.Value.Materialize(context), null);
        return value;
    }
}
