namespace Lumo.App.Core;

/// <summary>
/// The override test and call shared by both hook bases: binding to the script class named after the
/// object's own class, and a per-object cache of hits and misses keyed by name + "_" + argument count.
/// </summary>
public sealed class HotFixHook
{
    public const string RoutineStepKey = "MoveNext_0";

    private readonly object owner;
    private readonly object gate = new();
    private readonly Dictionary<string, ScriptMethod?> iMethods = new(StringComparer.Ordinal);

    public HotFixHook(object owner)
    {
        this.owner = owner;
        hotFixTypeName = ScriptClassName(owner.GetType());
    }

    public ScriptInstance? instanceHotFix { get; private set; }
    public ScriptClass? type { get; private set; }
    public string hotFixTypeName { get; }

    public static string ScriptClassName(Type t) => $"VorpHotFix.{t.Name}HotFix";
    public static string Key(string name, int argCount) => name + "_" + argCount;

    /// <summary>Binds to the script class; repeated by every test until it succeeds.</summary>
    public void InitHotFix()
    {
        if (type is not null) return;
        var domain = ScriptDomain.Current;
        if (domain is null || domain.LoadedClassCount == 0) return;
        var cls = domain.Find(hotFixTypeName);
        if (cls is null || !cls.IsScriptClass) return;
        lock (gate)
        {
            if (type is not null) return;
            var instance = cls.CreateInstance();
            instance.SetField("instance", owner);
            instanceHotFix = instance;
            type = cls;
        }
    }

    /// <summary>The override of a method with this name and argument count, or null (hits and misses are cached).</summary>
    public ScriptMethod? CheckHotFixMethod(string name, int argCount)
    {
        if (type is null)
        {
            InitHotFix();
            if (type is null) return null;
        }
        var key = Key(name, argCount);
        lock (gate)
        {
            if (iMethods.TryGetValue(key, out var cached)) return cached;
            var found = type.FindMethod(name, argCount);
            iMethods[key] = found;
            return found;
        }
    }

    /// <summary>The bases' public check: whether an override exists, and the name to invoke it by once the class is bound.</summary>
    public bool CheckHotFixMethod(string name, int argCount, out string? methodName)
    {
        var hit = CheckHotFixMethod(name, argCount) is not null;
        methodName = type is null ? null : name;
        return hit;
    }

    /// <summary>Runs a method found by key in the cache; null when unbound, not asked before, or a cached miss.</summary>
    public object? InvokeHotFix(string name, object?[]? args)
    {
        if (type is null) return null;
        ScriptMethod? m;
        lock (gate)
            if (!iMethods.TryGetValue(Key(name, args?.Length ?? 0), out m) || m is null) return null;
        return m.Invoke(instanceHotFix, args);
    }

    public object? InvokeHotFix(ScriptMethod? method, object?[]? args) =>
        method is null || ScriptDomain.Current is null ? null : method.Invoke(instanceHotFix, args);

    /// <summary>The hook prologue: true with the override's result when one takes over the method.</summary>
    public bool TryOverride(string name, object?[]? args, out object? result)
    {
        var m = CheckHotFixMethod(name, args?.Length ?? 0);
        if (m is null) { result = null; return false; }
        result = m.Invoke(instanceHotFix, args);
        return true;
    }

    // ---- static methods: no object, no cache; the declaring class names the script class --------------

    public static ScriptMethod? CheckHotFixStaticMethod(Type declaring, string name, out string className)
    {
        className = ScriptClassName(declaring);
        var domain = ScriptDomain.Current;
        var cls = domain?.Find(className);
        return cls is { IsScriptClass: true } ? cls.FindMethod(name) : null;
    }

    public static object? InvokeStaticHotFix(string className, string name, object?[]? args)
    {
        var domain = ScriptDomain.Current;
        var cls = domain?.Find(className);
        if (cls is null) return false;
        if (!cls.IsScriptClass) return null;
        return cls.FindMethod(name)?.Invoke(null, args);
    }

    public static object? InvokeStaticHotFix(ScriptMethod? method, object?[]? args) =>
        method is null || ScriptDomain.Current is null ? null : method.Invoke(null, args);

    /// <summary>The static hook prologue.</summary>
    public static bool TryStaticOverride(Type declaring, string name, object?[]? args, out object? result)
    {
        var m = CheckHotFixStaticMethod(declaring, name, out _);
        if (m is null) { result = null; return false; }
        result = m.Invoke(null, args);
        return true;
    }
}
