using System.Reflection;

namespace Lumo.Host;

/// <summary>
/// One saved member of a type: its layout name, value type and accessors, resolved once when the
/// type's table is built so that loads and copies never look members up again.
/// </summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal SerializedMember(string name, FieldInfo field, MemberShape shape)
        : this(name, field.FieldType, shape)
    {
        this.field = field;
        FieldName = field.Name;
    }

    internal SerializedMember(string name, PropertyInfo property, MemberShape shape)
        : this(name, property.PropertyType, shape) => this.property = property;

    private SerializedMember(string name, Type valueType, MemberShape shape)
    {
        Name = name;
        ValueType = valueType;
        Kind = shape.Kind;
        ElementType = shape.ElementType;
        ElementKind = shape.ElementKind;
        IsArray = shape.IsArray;
        Nested = shape.Nested;
    }

    public string Name { get; }

    /// <summary>The field's own name when stored in a field ("m_Text" for the member "text").</summary>
    public string? FieldName { get; }

    public Type ValueType { get; }
    public MemberKind Kind { get; }

    /// <summary>For lists: the element type and kind; otherwise the member's own.</summary>
    public Type ElementType { get; }
    public MemberKind ElementKind { get; }
    public bool IsArray { get; }

    /// <summary>For nested members (or lists of them): the nested type's table.</summary>
    public FieldTable? Nested { get; }

    /// <summary>Set through a property setter (hand-written properties marked [SerializeField]).</summary>
    public bool ThroughProperty => property is not null;

    public object? GetValue(object owner) => field is not null ? field.GetValue(owner) : property!.GetValue(owner);

    public void SetValue(object owner, object? value)
    {
        if (field is not null) field.SetValue(owner, value);
        else property!.SetValue(owner, value);
    }

    public override string ToString() => $"{Name}: {ValueType.Name} ({Kind})";
}

/// <summary>What a member's type turned out to be when the table was built.</summary>
internal readonly record struct MemberShape(MemberKind Kind, Type ElementType, MemberKind ElementKind, bool IsArray, FieldTable? Nested);
