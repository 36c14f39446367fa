using Lumo.Host;

namespace Lumo.App.Core;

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
