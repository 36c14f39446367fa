using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Lumo.Host;

/// <summary>A component type a layout may name: its name, a factory and its saved-member table.</summary>
public sealed class ComponentType
{
    private readonly Func<Component> factory;

    internal ComponentType(string name, Type type, Func<Component> factory)
    {
        Name = name;
        Type = type;
        this.factory = factory;
        Fields = FieldTable.For(type);
    }

    public string Name { get; }
    public Type Type { get; }
    public FieldTable Fields { get; }

    /// <summary>A new, unattached instance with its own defaults.</summary>
    public Component Create() => factory();

    public override string ToString() => Name;
}
