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
