using Lumo.App.Core;

namespace Lumo.App.UI;

/// <summary>
/// The script object behind a script screen: made from the script class the screen's layout names, with
/// its field "instance" set to the screen, and the screen's methods found in it once per screen.
/// </summary>
internal sealed class ScriptScreen
{
    private readonly Dictionary<(string, int), ScriptMethod?> methods = new();

    private ScriptScreen(ScriptInstance instance, ScriptDomain domain)
    {
        Instance = instance;
        Domain = domain;
    }

    public ScriptInstance Instance { get; }
    public ScriptDomain Domain { get; }
    public object? Target => Instance.Target;

    /// <summary>The script object of a class of the current domain, or null without one (the compiled screen runs alone).</summary>
    public static ScriptScreen? Create(string? scriptClass, object screen)
    {
        if (string.IsNullOrEmpty(scriptClass) || ScriptDomain.Current is not { } domain) return null;
        if (domain.Find(scriptClass) is not { IsScriptClass: true } cls) return null;
        var instance = cls.CreateInstance();
        instance.SetField("instance", screen);
        instance.SetField("appdomain", domain);
        return new ScriptScreen(instance, domain);
    }

    public ScriptMethod? Find(string name, int parameterCount)
    {
        if (!methods.TryGetValue((name, parameterCount), out var m))
            methods[(name, parameterCount)] = m = Instance.Class.FindMethod(name, parameterCount);
        return m;
    }

    /// <summary>Runs the script's method when it has one; false when the compiled body should run.</summary>
    public bool Run(string name)
    {
        if (Find(name, 0) is not { } m) return false;
        m.Invoke(Instance, null);
        return true;
    }

    /// <summary>The script's own text form when its class defines one, else the script class's full name.</summary>
    public override string ToString()
    {
        var t = Target?.GetType();
        var own = t?.GetMethod(nameof(ToString), Type.EmptyTypes);
        return own is not null && own.DeclaringType != typeof(object) && ScriptModule.IsScriptType(own.DeclaringType)
            ? Target!.ToString() ?? Instance.Class.FullName
            : Instance.Class.FullName;
    }
}
