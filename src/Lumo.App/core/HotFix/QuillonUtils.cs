using System.Runtime.CompilerServices;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// Builds the script domain from the script package "CommonResources/HotFix" once its signature holds, and
/// stands in for the scripts' generic add- and get-component calls. Scripts are .NET code calling the app
/// directly, so nothing has to be bound or converted for them.
/// </summary>
public static class QuillonUtils
{
    public const string HotFixBundlePath = "CommonResources/HotFix";
    public const string AssemblyAsset = "vorphotfix";
    public const string AssemblySignatureAsset = "vorphotfixsig";
    public const string SymbolsAsset = "vorphotfixpdb";
    public const string SymbolsSignatureAsset = "vorphotfixpdbsig";

    private sealed class State
    {
        public ResourceBundle? hotfixAB;
        public ScriptModule? module;
    }

    private static State S => HostRuntime.Current.GetService(static _ => new State());

    /// <summary>The current script domain; null while no package was ever found.</summary>
    public static ScriptDomain? appdomain => ScriptDomain.Current;

    /// <summary>The bundle holding the package, kept loaded while its domain is in use.</summary>
    public static ResourceBundle? hotfixAB => S.hotfixAB;

    /// <summary>The module of the current domain, when one was loaded.</summary>
    public static ScriptModule? Module => S.module;

    /// <summary>
    /// Builds a new domain from the package. Without the bundle the earlier domain stays; any other failure
    /// leaves the new domain empty (logged once), so every method runs its compiled body.
    /// </summary>
    public static void LoadHotFixWithInit()
    {
        var s = S;
        if (s.hotfixAB is { } old)
        {
            old.Unload(true);
            s.hotfixAB = null;
        }
        var bundle = BundleManager.Instance.GetBundle(HotFixBundlePath);
        if (bundle is null) return;
        s.hotfixAB = bundle;
        var domain = new ScriptDomain();
        ScriptDomain.Current = domain;
        s.module = null;

        var assembly = Bytes(bundle, AssemblyAsset);
        if (assembly is null)
        {
            NotLoaded("脚本包中没有程序集");
            return;
        }
        var key = AppSettings.Get(HotFixSignature.PublicKeySetting);
        if (HotFixSignature.Verify(assembly, Bytes(bundle, AssemblySignatureAsset), key) is { } why)
        {
            NotLoaded("程序集" + why);
            return;
        }
        byte[]? symbols = null;
        if (RuntimeTool.IsTestChannel())
        {
            symbols = Bytes(bundle, SymbolsAsset);
            if (symbols is null)
            {
                NotLoaded("测试渠道的脚本包中没有调试符号");
                return;
            }
            if (HotFixSignature.Verify(symbols, Bytes(bundle, SymbolsSignatureAsset), key) is { } symbolsWhy)
            {
                NotLoaded("调试符号" + symbolsWhy);
                return;
            }
        }

        try
        {
            var module = ScriptModule.Load(assembly, symbols);
            var filled = new ScriptDomain();
            module.Fill(filled);
            InitializeQuillon(filled);
            // Hook tests only ever see a whole domain: the empty one until the module is in.
            ScriptDomain.Current = filled;
            s.module = module;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ScriptDomain.Current = new ScriptDomain();
            NotLoaded("加载出错：" + (e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message));
        }
    }

    private static void NotLoaded(string why) => Debug.LogWarning("热更新脚本未加载：" + why);

    private static byte[]? Bytes(ResourceBundle bundle, string asset) => bundle.LoadAsset<TextAsset>(asset)?.bytes;

    /// <summary>
    /// The app's extensions for a fresh domain. Script modules are .NET code: they call
    /// <see cref="AddComponent"/> and <see cref="GetComponent(SceneObject?, Type[])"/> themselves, derive their screens
    /// through <see cref="UI.NodeAdapter"/> and <see cref="UI.PageAdapter"/>, read JSON and pass delegates as
    /// compiled code does, so there are no redirections, bindings or converters to register.
    /// </summary>
    public static void InitializeQuillon(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        RegisterDelegate(domain);
    }

    /// <summary>Delegates from scripts are real delegates of the expected type: nothing to convert.</summary>
    public static void RegisterDelegate(ScriptDomain domain) => ArgumentNullException.ThrowIfNull(domain);

    /// <summary>
    /// Adds a component of the one type given: a compiled component as it is, a script class as a script
    /// component (its creation and enabling code runs before this returns). Answers the component or script object.
    /// </summary>
    public static object? AddComponent(SceneObject? go, params Type[] typeArguments)
    {
        if (go is null) throw new NullReferenceException("The target of AddComponent is not a scene object.");
        if (typeArguments is not { Length: 1 }) return null;
        var type = typeArguments[0];
        if (!ScriptModule.IsScriptType(type)) return go.AddComponent(type);
        var script = RuntimeHelpers.GetUninitializedObject(type);
        var adapter = go.AddComponent<ScriptComponent>();
        adapter.Attach(script, ScriptDomain.Current);
        return script;
    }

    /// <summary>The component of the one type given: compiled, or the first script component whose script object is of that class.</summary>
    public static object? GetComponent(SceneObject? go, params Type[] typeArguments)
    {
        if (go is null) throw new NullReferenceException("The target of GetComponent is not a scene object.");
        if (typeArguments is not { Length: 1 }) return null;
        var type = typeArguments[0];
        if (!ScriptModule.IsScriptType(type))
        {
            foreach (var c in go.Components)
                if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
            return null;
        }
        return GetComponent(type, go);
    }

    /// <summary>The script component on the object whose script object is of the script class, or null.</summary>
    public static object? GetComponent(Type type, SceneObject go)
    {
        foreach (var a in go.GetComponents<ScriptComponent>())
            if (a.instance is { } script && type.IsInstanceOfType(script)) return script;
        return null;
    }
}
