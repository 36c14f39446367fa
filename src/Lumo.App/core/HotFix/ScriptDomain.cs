using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The loaded script package: its classes by full name. Empty until a verified package is loaded;
/// then hookable methods look their overrides up here.
/// </summary>
public sealed class ScriptDomain
{
    private readonly Dictionary<string, ScriptClass> classes = new(StringComparer.Ordinal);

    private sealed class Slot { public ScriptDomain? domain; }

    /// <summary>The domain of the running host's app; null while no package is loaded (or no host runs on this thread).</summary>
    public static ScriptDomain? Current
    {
        get => HostRuntime.CurrentOrNull?.GetService(static _ => new Slot()).domain;
        set => HostRuntime.Current.GetService(static _ => new Slot()).domain = value;
    }

    public int LoadedClassCount => classes.Count;

    public void Add(ScriptClass cls) => classes[cls.FullName] = cls;

    public ScriptClass? Find(string fullName) => classes.TryGetValue(fullName, out var c) ? c : null;
}

/// <summary>A class of the script package (or a host class the package refers to, which is not a script class).</summary>
public sealed class ScriptClass
{
    private readonly List<ScriptMethod> methods = new();

    public ScriptClass(string fullName, bool isScriptClass = true, ScriptClass? baseClass = null, Type? clrType = null)
    {
        FullName = fullName;
        IsScriptClass = isScriptClass;
        BaseClass = baseClass;
        ClrType = clrType;
    }

    public string FullName { get; }
    public bool IsScriptClass { get; }
    public ScriptClass? BaseClass { get; }

    /// <summary>The module's .NET class behind this script class; null for classes made in code.</summary>
    public Type? ClrType { get; }

    public IReadOnlyList<ScriptMethod> Methods => methods;

    internal void Add(ScriptMethod method) => methods.Add(method);

    public ScriptClass Method(string name, int parameterCount, Func<ScriptInstance?, object?[]?, object?> body)
    {
        methods.Add(new ScriptMethod(name, parameterCount, body));
        return this;
    }

    /// <summary>A method by name and parameter count, inherited script methods included.</summary>
    public ScriptMethod? FindMethod(string name, int parameterCount)
    {
        for (var c = this; c is not null; c = c.BaseClass)
            foreach (var m in c.methods)
                if (m.Name == name && m.ParameterCount == parameterCount) return m;
        return null;
    }

    /// <summary>A method by name alone (static overrides).</summary>
    public ScriptMethod? FindMethod(string name)
    {
        for (var c = this; c is not null; c = c.BaseClass)
            foreach (var m in c.methods)
                if (m.Name == name) return m;
        return null;
    }

    /// <summary>A new script object: for a module class, an object of that class made with its own constructor.</summary>
    public ScriptInstance CreateInstance() => new(this, ClrType is null ? null : Activator.CreateInstance(ClrType, nonPublic: true));
}

public sealed record ScriptMethod(string Name, int ParameterCount, Func<ScriptInstance?, object?[]?, object?> Body)
{
    public object? Invoke(ScriptInstance? instance, object?[]? args) => Body(instance, args);
}

/// <summary>One script object bound to one compiled object; its field "instance" points back at it.</summary>
public sealed class ScriptInstance
{
    internal ScriptInstance(ScriptClass cls, object? target)
    {
        Class = cls;
        Target = target;
    }

    public ScriptClass Class { get; }

    /// <summary>The module's object (null for classes made in code, whose state lives in <see cref="Fields"/>).</summary>
    public object? Target { get; }

    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);

    /// <summary>Sets a field of the script object: in <see cref="Fields"/>, and on the module's object when its class declares one of that name and type.</summary>
    public void SetField(string name, object? value)
    {
        Fields[name] = value;
        if (Target is not null) ScriptFields.Set(Target, name, value);
    }
}
