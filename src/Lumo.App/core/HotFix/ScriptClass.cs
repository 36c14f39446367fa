using Lumo.Host;

namespace Lumo.App.Core;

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
