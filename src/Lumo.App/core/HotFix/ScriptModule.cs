using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Lumo.App.Core;

/// <summary>
/// A script module: a .NET assembly loaded into a collectible context of its own, whose classes and
/// methods fill a <see cref="ScriptDomain"/>. Scripts are compiled code, so a script method is a direct
/// call into the module.
/// </summary>
public sealed class ScriptModule
{
    private ScriptModule(AssemblyLoadContext context, Assembly assembly)
    {
        Context = context;
        Assembly = assembly;
    }

    public AssemblyLoadContext Context { get; }
    public Assembly Assembly { get; }

    /// <summary>
    /// Loads the module (with its debug symbols when given) and runs its module initializer, so a module
    /// that fails to start fails here rather than at its first hooked call.
    /// </summary>
    public static ScriptModule Load(byte[] assembly, byte[]? symbols)
    {
        var context = new AssemblyLoadContext("hotfix", isCollectible: true);
        using var asm = new MemoryStream(assembly, writable: false);
        using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
        var loaded = pdb is null ? context.LoadFromStream(asm) : context.LoadFromStream(asm, pdb);
        RuntimeHelpers.RunModuleConstructor(loaded.ManifestModule.ModuleHandle);
        return new ScriptModule(context, loaded);
    }

    /// <summary>Adds every class of the module, with its declared methods and its base class when that is the module's too.</summary>
    public void Fill(ScriptDomain domain)
    {
        var made = new Dictionary<Type, ScriptClass>();
        foreach (var t in Assembly.GetTypes())
        {
            if (t.IsGenericTypeDefinition || t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.FullName is null) continue;
            domain.Add(ClassOf(t, made));
        }
    }

    /// <summary>The script class of one of the module's types.</summary>
    public static bool IsScriptType(Type? t) => t is not null && AssemblyLoadContext.GetLoadContext(t.Assembly) is { IsCollectible: true, Name: "hotfix" };

    private ScriptClass ClassOf(Type t, Dictionary<Type, ScriptClass> made)
    {
        if (made.TryGetValue(t, out var c)) return c;
        var baseClass = t.BaseType is { } b && b.Assembly == Assembly && !b.IsGenericType ? ClassOf(b, made) : null;
        c = new ScriptClass(t.FullName!, true, baseClass, t.IsAbstract || t.IsInterface ? null : t);
        const BindingFlags flags = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            c.Add(Wrap(m));
        }
        made[t] = c;
        return c;
    }

    private static ScriptMethod Wrap(MethodInfo m)
    {
        var invoker = MethodInvoker.Create(m);
        var count = m.GetParameters().Length;
        var isStatic = m.IsStatic;
        return new ScriptMethod(m.Name, count, (self, args) =>
        {
            var target = isStatic ? null : self?.Target ?? throw new InvalidOperationException($"The script method {m.DeclaringType?.Name}.{m.Name} needs a script object.");
            return count switch
            {
                0 => invoker.Invoke(target),
                _ => invoker.Invoke(target, new Span<object?>(args ?? [])),
            };
        });
    }
}

/// <summary>Sets named fields of module objects (the "instance" back-reference among them), learnt once per class.</summary>
internal static class ScriptFields
{
    private static readonly ConditionalWeakTable<Type, Dictionary<string, FieldInfo?>> cache = new();

    public static void Set(object target, string name, object? value)
    {
        var fields = cache.GetOrCreateValue(target.GetType());
        FieldInfo? f;
        lock (fields)
        {
            if (!fields.TryGetValue(name, out f))
            {
                f = Find(target.GetType(), name);
                fields[name] = f;
            }
        }
        if (f is not null && (value is null ? !f.FieldType.IsValueType : f.FieldType.IsInstanceOfType(value))) f.SetValue(target, value);
    }

    private static FieldInfo? Find(Type? t, string name)
    {
        for (; t is not null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f) return f;
        return null;
    }
}
