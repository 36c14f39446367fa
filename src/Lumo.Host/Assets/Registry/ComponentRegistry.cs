using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Lumo.Host;

/// <summary>
/// The process-wide map from type names (as layouts write them) to component types. Host types
/// register themselves on first use; the app registers its own at start-up. Reflection happens
/// here only: loads and copies use the tables built at registration.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, ComponentType> byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentType> byType = new();
    private static readonly HashSet<Assembly> registeredAssemblies = new();
    private static bool hostRegistered;
    // Held while an assembly's types go in: a host on another thread that asks for the same assembly
    // waits for all of them instead of going on with half a registry (re-entrant for the registering thread).
    private static readonly object registering = new();
    private static volatile bool hostReady;

    /// <summary>Registers a type under its class name (or the given one); registering again is harmless.</summary>
    public static ComponentType Register<T>(string? name = null) where T : Component, new() =>
        Register(typeof(T), name, static () => new T());

    public static ComponentType Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Register(type, name, MakeFactory(type));
    }

    /// <summary>
    /// Registers an assembly's components: through its [ComponentRegistrations] classes when it has
    /// any, otherwise every public concrete component type in it.
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (registering)
        {
            lock (gate) if (!registeredAssemblies.Add(assembly)) return;
            EnsureHostTypes();
            var attributes = assembly.GetCustomAttributes<ComponentRegistrationsAttribute>().ToArray();
            if (attributes.Length == 0)
            {
                foreach (var t in PublicComponents(assembly)) Register(t);
                return;
            }
            foreach (var a in attributes)
            {
                var method = a.Registrations.GetMethod("Register", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes)
                    ?? throw new InvalidOperationException($"{a.Registrations} has no static Register() method.");
                method.Invoke(null, null);
            }
        }
    }

    public static bool TryGet(string name, [NotNullWhen(true)] out ComponentType? type)
    {
        EnsureHostTypes();
        lock (gate) return byName.TryGetValue(name, out type);
    }

    public static ComponentType? Find(Type type)
    {
        EnsureHostTypes();
        lock (gate) return byType.GetValueOrDefault(type);
    }

    public static bool IsRegistered(string name) => TryGet(name, out _);

    /// <summary>Registered names, sorted (the builder lists them in error messages).</summary>
    public static string[] Names
    {
        get
        {
            EnsureHostTypes();
            lock (gate) { var names = byName.Keys.ToArray(); Array.Sort(names, StringComparer.Ordinal); return names; }
        }
    }

    private static ComponentType Register(Type type, string? name, Func<Component> factory)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.", nameof(type));
        if (type == typeof(RectTransform)) throw new ArgumentException("The rect transform is part of every object; layouts set it on the object itself.", nameof(type));
        if (type.IsAbstract || type.ContainsGenericParameters) throw new ArgumentException($"{type} cannot be created.", nameof(type));
        name ??= DefaultName(type);
        if (name.Length == 0 || name == LayoutSyntax.ObjectElement) throw new ArgumentException($"'{name}' cannot name a component.", nameof(name));
        if (type.Assembly != typeof(Component).Assembly) EnsureHostTypes();
        var made = new ComponentType(name, type, factory);
        lock (gate)
        {
            if (byName.TryGetValue(name, out var existing))
            {
                if (existing.Type == type) return existing;
                throw new InvalidOperationException($"The component name '{name}' is taken by {existing.Type.FullName}; register {type.FullName} under another name.");
            }
            byName[name] = made;
            byType.TryAdd(type, made);
            return made;
        }
    }

    /// <summary>The host's own components (toolkit, animator, ...), once per process.</summary>
    private static void EnsureHostTypes()
    {
        if (hostReady) return;
        lock (registering)
        {
            // Done, or under way on this very thread (a type's table looking up another).
            if (hostRegistered) return;
            hostRegistered = true;
            lock (gate) registeredAssemblies.Add(typeof(Component).Assembly);
            foreach (var t in PublicComponents(typeof(Component).Assembly)) Register(t, null, MakeFactory(t));
            hostReady = true;
        }
    }

    /// <summary>The class name; a nested class is named with its outer class ("NodeAdapter.Adapter"), so two nested classes of one name can both be components.</summary>
    public static string DefaultName(Type type) => type.IsNested && type.DeclaringType is { } outer ? DefaultName(outer) + "." + type.Name : type.Name;

    private static IEnumerable<Type> PublicComponents(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        return types
            .Where(t => t.IsPublic || t.IsNestedPublic)
            .Where(t => typeof(Component).IsAssignableFrom(t) && t != typeof(RectTransform) && !t.IsAbstract && !t.ContainsGenericParameters)
            .Where(t => t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
    }

    private static Func<Component> MakeFactory(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type} has no parameterless constructor.", nameof(type));
        if (ctor.IsPublic)
        {
            // A typed factory: creation is a plain delegate call, not a reflective invoke.
            var make = typeof(ComponentRegistry).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
            return (Func<Component>)make.Invoke(null, null)!;
        }
        return () => (Component)ctor.Invoke(null);
    }

    private static Func<Component> Typed<T>() where T : Component, new() => static () => new T();
}
