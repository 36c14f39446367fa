namespace Lumo.Host;

/// <summary>Which layout roles a component plays.</summary>
[Flags]
internal enum LayoutRole : byte
{
    None = 0,
    Element = 1,
    Group = 2,
    Controller = 4,
    SelfController = 8,
    Ignorer = 16,
}

/// <summary>A component of an object that takes part in layout, with its roles.</summary>
internal readonly struct LayoutPart(Component component, LayoutRole role)
{
    private readonly Behaviour? behaviour = component as Behaviour;

    public Component Component { get; } = component;
    public LayoutRole Role { get; } = role;

    /// <summary>An enabled behaviour on an active object (or any other live component there).</summary>
    public bool IsLive => behaviour is not null ? behaviour.isActiveAndEnabled : LayoutRebuilder.IsLive(Component);
}

/// <summary>
/// The layout components of each object, kept per rect until its component list changes: the layout
/// pass asks every object several times per axis, and interface checks on every component dominate it.
/// </summary>
internal static class LayoutParts
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LayoutRole> Roles = new();

    public static LayoutPart[] Of(RectTransform rect)
    {
        var o = rect.gameObject;
        if (rect.layoutParts is { } cached && rect.layoutPartsVersion == o.ComponentsVersion) return cached;
        var components = o.Components;
        var list = new List<LayoutPart>();
        for (var i = 0; i < components.Count; i++)
        {
            var role = Roles.GetOrAdd(components[i].GetType(), RoleOf);
            if (role != LayoutRole.None) list.Add(new LayoutPart(components[i], role));
        }
        rect.layoutParts = list.Count == 0 ? [] : list.ToArray();
        rect.layoutPartsVersion = o.ComponentsVersion;
        return rect.layoutParts;
    }

    /// <summary>True when a live component on the rect plays the role.</summary>
    public static bool Has(RectTransform rect, LayoutRole role)
    {
        foreach (var part in Of(rect))
            if ((part.Role & role) != 0 && part.IsLive) return true;
        return false;
    }

    private static LayoutRole RoleOf(Type t)
    {
        var role = LayoutRole.None;
        if (typeof(ILayoutElement).IsAssignableFrom(t)) role |= LayoutRole.Element;
        if (typeof(ILayoutGroup).IsAssignableFrom(t)) role |= LayoutRole.Group;
        if (typeof(ILayoutController).IsAssignableFrom(t)) role |= LayoutRole.Controller;
        if (typeof(ILayoutSelfController).IsAssignableFrom(t)) role |= LayoutRole.SelfController;
        if (typeof(ILayoutIgnorer).IsAssignableFrom(t)) role |= LayoutRole.Ignorer;
        return role;
    }
}
