using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lumo.Host;

/// <summary>
/// The saved members of one type, learnt once per type and shared by layout loads and copies.
/// Saved are: public fields and [SerializeField] fields (a field "m_Text" is saved as "text"),
/// auto-properties with a public getter and setter (through their backing field), and other public
/// read/write properties (through their setter, unless marked [NotSerialized]; a field of the same
/// name wins). Only values a layout can state are saved: delegates, interfaces, dictionaries and
/// bundles are run-time state and stay out.
/// </summary>
public sealed class FieldTable
{
    private static readonly Dictionary<Type, FieldTable> tables = new();
    private static readonly HashSet<Type> building = new();
    private static readonly object gate = new();

    private readonly SerializedMember[] members;
    private readonly Dictionary<string, SerializedMember> byName;
    private readonly Func<object>? factory;

    private FieldTable(Type type, List<SerializedMember> list)
    {
        Type = type;
        members = list.ToArray();
        byName = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
        foreach (var m in members)
        {
            byName[m.Name] = m;
            if (m.FieldName is { } raw && raw != m.Name) byName.TryAdd(raw, m);
        }
        if (!typeof(Component).IsAssignableFrom(type)) factory = MakeFactory(type);
    }

    public Type Type { get; }
    public IReadOnlyList<SerializedMember> Members => members;

    public SerializedMember? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>A fresh value of a nested type (its own defaults), for copies and layout values.</summary>
    internal object CreateNested() => factory?.Invoke() ?? throw new InvalidOperationException($"{Type} is not a nested value type.");

    /// <summary>The table of a type, built on first use.</summary>
    public static FieldTable For(Type type)
    {
        lock (gate)
        {
            if (tables.TryGetValue(type, out var t)) return t;
            building.Add(type);
            try
            {
                t = new FieldTable(type, Discover(type));
                tables[type] = t;
                return t;
            }
            finally { building.Remove(type); }
        }
    }

    // ---- discovery ---------------------------------------------------------------------
    private static List<SerializedMember> Discover(Type type)
    {
        // Base types first, so a table lists members in declaration order from the root down;
        // a derived member of the same name replaces the base one.
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsHostBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<SerializedMember>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(SerializedMember m)
        {
            if (index.TryGetValue(m.Name, out var at)) list[at] = m;
            else { index[m.Name] = list.Count; list.Add(m); }
        }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var level in chain)
        {
            var atLevel = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in level.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NotSerializedAttribute))) continue;
                string name;
                if (AutoPropertyName(f) is { } prop)
                {
                    var p = level.GetProperty(prop, flags);
                    if (p is not null && p.IsDefined(typeof(NotSerializedAttribute))) continue;
                    var publicAuto = p?.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true;
                    if (!publicAuto && !f.IsDefined(typeof(SerializeFieldAttribute)) && p?.IsDefined(typeof(SerializeFieldAttribute)) != true) continue;
                    name = prop;
                }
                else if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                else if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) name = LayoutName(f.Name);
                else continue;
                if (Shape(f.FieldType) is not { } shape) continue;
                Add(new SerializedMember(name, f, shape));
                atLevel.Add(name);
            }
            foreach (var p in level.GetProperties(flags))
            {
                if (atLevel.Contains(p.Name) || p.GetIndexParameters().Length > 0 || p.GetMethod is null || p.SetMethod is null) continue;
                if (p.IsDefined(typeof(NotSerializedAttribute))) continue;
                var wanted = (p.GetMethod.IsPublic && p.SetMethod.IsPublic) || p.IsDefined(typeof(SerializeFieldAttribute));
                if (!wanted || p.GetMethod.IsStatic) continue;
                if (Shape(p.PropertyType) is not { } shape) continue;
                Add(new SerializedMember(p.Name, p, shape));
            }
        }
        return list;
    }

    private static bool IsHostBase(Type t) =>
        t == typeof(object) || t == typeof(HostObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ValueType);

    /// <summary>The engine habit "m_FontSize" reads "fontSize" in layouts (the raw name is accepted too).</summary>
    private static string LayoutName(string field) =>
        field.Length > 2 && field.StartsWith("m_", StringComparison.Ordinal) ? char.ToLowerInvariant(field[2]) + field[3..] : field;

    private static string? AutoPropertyName(FieldInfo f)
    {
        var n = f.Name;
        return n.Length > 17 && n[0] == '<' && n.EndsWith(">k__BackingField", StringComparison.Ordinal) ? n[1..^16] : null;
    }

    // ---- value kinds -------------------------------------------------------------------
    private static readonly HashSet<Type> scalarTypes =
    [
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(string), typeof(char),
        typeof(Color), typeof(Color32), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Rect),
    ];

    /// <summary>Asset types a layout can name by bundle path.</summary>
    internal static readonly HashSet<Type> AssetTypes =
    [
        typeof(Sprite), typeof(Texture), typeof(Texture2D), typeof(Font), typeof(Material), typeof(AudioClip),
        typeof(AnimationClip), typeof(AnimatorController), typeof(TextAsset), typeof(LayoutAsset),
    ];

    private static MemberShape? Shape(Type t)
    {
        if (Single(t) is { } k) return new MemberShape(k.kind, t, k.kind, false, k.nested);
        Type? element = null;
        var isArray = false;
        if (t.IsArray && t.GetArrayRank() == 1) { element = t.GetElementType(); isArray = true; }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) element = t.GetGenericArguments()[0];
        if (element is null || Single(element) is not { } e) return null;
        return new MemberShape(MemberKind.List, element, e.kind, isArray, e.nested);
    }

    private static (MemberKind kind, FieldTable? nested)? Single(Type t)
    {
        if (scalarTypes.Contains(t)) return (MemberKind.Scalar, null);
        if (t.IsEnum) return (MemberKind.Enum, null);
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return (MemberKind.ObjectReference, null);
        if (AssetTypes.Contains(t)) return (MemberKind.AssetReference, null);
        if (!IsNestedCandidate(t)) return null;
        lock (gate)
        {
            // A type that contains itself cannot be written out; such members stay run-time state.
            if (building.Contains(t)) return null;
        }
        return (MemberKind.Nested, For(t));
    }

    private static bool IsNestedCandidate(Type t)
    {
        // Values that copy themselves (control events) are kept per copy whatever their shape.
        if (typeof(IInstantiateCopy).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface) return true;
        if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || t.IsGenericType || t.IsArray || t.IsPrimitive) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(HostObject).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)) return false;
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    private static Func<object>? MakeFactory(Type t)
    {
        if (t.IsValueType) return () => Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is null ? null : () => ctor.Invoke(null);
    }
}
