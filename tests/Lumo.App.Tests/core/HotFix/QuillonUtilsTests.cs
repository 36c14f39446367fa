/*
 * Drives the loading of script modules from bundle to running override. Each test compiles C#
 * source, signs it with a fresh key, writes the result as a bundle under a temporary data folder
 * and calls LoadHotFixWithInit. Whether the module took effect is read from a MainNode whose
 * scripted RefreshView sets isQuit, and refusals are read from the warnings in the scene's log.
 * The public key setting, the channel and ScriptDomain.Current are static state, so the
 * constructor sets them before each test and anything that differs must be changed before the
 * load.
 */
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures.App;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core;

/// <summary>Script modules compiled and signed at test time, loaded from a downloaded script bundle.</summary>
public sealed class QuillonUtilsTests : IDisposable
{
    /// <summary>
    /// Source of the module used by most tests. MainNodeHotFix overrides by naming convention,
    /// ScriptNode and ScriptPage are driven through adapters held in `instance`, and Counter is
    /// attached as a component. The asserts depend on its details, such as the "+adapted" suffix
    /// and the `opened` counter in ToString.
    /// </summary>
    internal const string Module = """
        using System.Collections.Generic;
        using Lumo.App.Core;
        using Lumo.App.UI;
        using Lumo.Host;

        namespace VorpHotFix
        {
            public class MainNodeHotFix
            {
                public object? instance;
                public void RefreshView() => ((Node)instance!).isQuit = true;
            }

            public class ScriptNode
            {
                public NodeAdapter.Adapter? instance;
                public int opened;

                public void Init()
                {
                    instance!.BaseInit();
                    instance.transform.Find("Main/Card/Name")!.GetComponent<Text>()!.text = "脚本页面";
                }

                public void Open()
                {
                    opened++;
                    instance!.BaseOpen();
                }

                public void UIAdapt() => instance!.directoryPath += "+adapted";

                public override string ToString() => "script node " + opened;
            }

            public class ScriptPage
            {
                public PageAdapter.Adapter? instance;
                public void Init() { instance!.BaseInit(); instance.name = "scripted page"; }
            }

            public class Counter
            {
                public ScriptComponent? instance;
                // Made without running its constructor: no field initialisers.
                public List<string>? seen;
                public void OnCreated() => (seen ??= new()).Add("created:" + (instance != null));
                public void OnEnabled() => seen!.Add("enabled");
            }
        }
        """;

    /// <summary>
    /// Carries a valid-looking MainNodeHotFix next to a module initializer that throws, so the
    /// failure comes from running the module's own code and not from its signature.
    /// </summary>
    private const string ThrowingModule = """
        namespace VorpHotFix
        {
            public class MainNodeHotFix { public void RefreshView() { } }
            internal static class Start
            {
                [System.Runtime.CompilerServices.ModuleInitializer]
                internal static void Run() => throw new System.InvalidOperationException("module start failed");
            }
        }
        """;

    /// <summary>
    /// A new GUID for each test keeps bundles from one test out of the next one's load.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumo-hotfix-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenScene scene;
    private readonly SigningKey key = new();

    /// <summary>
    /// The scene comes first because it sets up the data folder the bundles go to. Clearing the
    /// domain makes "nothing loaded" observable as null, and the Online channel lets a module load
    /// without debug symbols.
    /// </summary>
    public QuillonUtilsTests()
    {
        scene = new ScreenScene(dataDir: root);
        scene.Main.isLocalVersion = false;
        ScriptDomain.Current = null;
        MiscUtils.channel = "Online";
        AppSettings.Set(HotFixSignature.PublicKeySetting, key.PublicKeyPem);
    }

    /// <summary>
    /// The scene is disposed before its data folder is deleted. The folder may not exist, so it is
    /// checked first.
    /// </summary>
    public void Dispose()
    {
        ScriptDomain.Current = null;
        scene.Dispose();
        key.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// A null part stands for one that is missing from the bundle, which is how the refusal cases
    /// leave out an assembly or a signature.
    /// </summary>
    private void Install(byte[]? dll, byte[]? sig, byte[]? pdb = null, byte[]? pdbSig = null) =>
        HotFixModules.Bundle(dll, sig, pdb, pdbSig).WriteUnder(UrlConfig.AssetBundleFolderPath);

    /// <summary>
    /// Assembly and symbols carry separate signatures made with the same key; without `symbols`
    /// both symbol parts stay null.
    /// </summary>
    private void InstallSigned(string source = Module, bool symbols = false)
    {
        var (dll, pdb) = HotFixModules.Compile(source);
        Install(dll, key.Sign(dll), symbols ? pdb : null, symbols ? key.Sign(pdb) : null);
    }

    /// <summary>
    /// Uses a new node for each call, because an object keeps the result of its lookup. The
    /// compiled RefreshView leaves isQuit false, so true can only come from the script.
    /// </summary>
    private static bool MainNodeOverridden()
    {
        var node = AppScene.Make("Home").AddComponent<MainNode>();
        node.RefreshView();
        return node.isQuit;
    }

    /// <summary>
    /// Matches only the start of a message, so a test can count every refusal by the common prefix
    /// or one refusal by prefix plus reason.
    /// </summary>
    private int Warnings(string start) => scene.Logs.Count(l => l.type == LogType.Warning && l.message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Follows a scripted screen through the node manager: Init sets the text, UIAdapt extends
    /// directoryPath, and "script node 1" shows that Open ran exactly once.
    /// </summary>
    [Fact]
    public void ASignedModuleOverridesAMainNodeMethodAndAScriptNodeOpensInTheScreenModel()
    {
        InstallSigned();
        QuillonUtils.LoadHotFixWithInit();
        Assert.NotNull(QuillonUtils.hotfixAB);
        Assert.True(ScriptDomain.Current!.Find("VorpHotFix.ScriptNode")!.IsScriptClass);
        Assert.True(MainNodeOverridden());

        var node = Assert.IsType<NodeAdapter.Adapter>(NodeManager.OpenNodeAc("ScriptNode", NodeManager.DefaultNodeDirectoryPath, false, UISwitchAnimationType.MoveFromRight));
        Assert.Same(node, NodeManager.nodes[^1]);
        Assert.True(node.gameObject.activeInHierarchy);
        Assert.Equal("脚本页面", node.transform.Find("Main/Card/Name")!.GetComponent<Text>()!.text);
        Assert.EndsWith("+adapted", node.directoryPath);
        Assert.Equal("script node 1", node.ToString());
        // The script type exists only in the module compiled at run time, so its field is read by
        // reflection. Adapter and script object must point at each other.
        Assert.Same(node, node.instance!.GetType().GetField("instance")!.GetValue(node.instance));
        Assert.Same(ScriptDomain.Current, node.appdomain);
        Assert.Equal(0, Warnings("热更新脚本未加载"));
    }

    /// <summary>
    /// Each case spoils one thing and names the reason it expects. "tampered" flips one bit in the
    /// middle of a copy after signing the original; "wrong key" has a sound signature from a key
    /// that is not the configured one.
    /// </summary>
    public static TheoryData<string, Func<SigningKey, byte[], (byte[]? dll, byte[]? sig)>, string> Refused => new()
    {
        { "tampered", (k, dll) => { var sig = k.Sign(dll); var t = (byte[])dll.Clone(); t[t.Length / 2] ^= 1; return (t, sig); }, "程序集签名不符" },
        { "wrong key", (_, dll) => { using var other = new SigningKey(); return (dll, other.Sign(dll)); }, "程序集签名不符" },
        { "no signature", (_, dll) => (dll, null), "程序集没有签名" },
        { "no assembly", (k, dll) => (null, k.Sign(dll)), "脚本包中没有程序集" },
    };

    /// <summary>
    /// A refused module still leaves a domain in place, only with no classes in it, so callers find
    /// a non-null Current and run their compiled bodies.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void AModuleThatFailsItsCheckLoadsNothingAndTheCompiledBodiesRun(string _, Func<SigningKey, byte[], (byte[]? dll, byte[]? sig)> make, string why)
    {
        var (dll, sig) = make(key, HotFixModules.Compile(Module).dll);
        Install(dll, sig);
        QuillonUtils.LoadHotFixWithInit();
        Assert.Equal(0, ScriptDomain.Current!.LoadedClassCount);
        Assert.False(MainNodeOverridden());
        Assert.Equal(1, Warnings("热更新脚本未加载：" + why));
        // The adapter opens without a script object, and the name text stays "ScriptNode" instead
        // of the text the script's Init would set.
        var plain = NodeManager.OpenNodeAc("ScriptNode", NodeManager.DefaultNodeDirectoryPath, false, UISwitchAnimationType.MoveFromRight) as NodeAdapter.Adapter;
        Assert.Null(plain!.instance);
        Assert.Equal("ScriptNode", plain.transform.Find("Main/Card/Name")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The module itself is signed correctly in each case, so only the configured public key can
    /// cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("", "没有配置签名公钥")]
    [InlineData("not a key", "签名公钥无法读取")]
    [InlineData("short", "签名公钥太短")]
    public void AMissingUnreadableOrShortKeyLoadsNothingAndIsNotWrittenToTheLog(string setting, string why)
    {
        using var shortKey = new SigningKey(1024);
        // The marker "short" is swapped for the public half of a 1024-bit key: readable, but below
        // the accepted size.
        if (setting == "short") setting = shortKey.PublicKeyBase64;
        AppSettings.Set(HotFixSignature.PublicKeySetting, setting);
        InstallSigned();
        QuillonUtils.LoadHotFixWithInit();
        Assert.False(MainNodeOverridden());
        Assert.Equal(1, Warnings("热更新脚本未加载：程序集" + why));
        // The empty setting is left out because every string contains the empty string.
        Assert.DoesNotContain(scene.Logs, l => setting.Length > 0 && l.message.Contains(setting, StringComparison.Ordinal));
    }

    /// <summary>
    /// On Test a module without symbols is refused with one warning; with signed symbols it loads.
    /// Online accepts the same module without them.
    /// </summary>
    [Theory]
    [InlineData("Test", false, false)]
    [InlineData("Test", true, true)]
    [InlineData("Online", false, true)]
    public void OnTheTestChannelAModuleNeedsItsSignedDebugSymbols(string channel, bool symbols, bool loads)
    {
        MiscUtils.channel = channel;
        InstallSigned(symbols: symbols);
        QuillonUtils.LoadHotFixWithInit();
        Assert.Equal(loads, MainNodeOverridden());
        Assert.Equal(loads ? 0 : 1, Warnings("热更新脚本未加载"));
    }

    [Fact]
    public void DebugSymbolsWithABadSignatureLoadNothingOnTheTestChannel()
    {
        MiscUtils.channel = "Test";
        var (dll, pdb) = HotFixModules.Compile(Module);
        // The symbols get the assembly's signature: made with the right key, but over other bytes.
        // The assembly passes its own check, so the warning must name the symbols.
        Install(dll, key.Sign(dll), pdb, key.Sign(dll));
        QuillonUtils.LoadHotFixWithInit();
        Assert.False(MainNodeOverridden());
        Assert.Equal(1, Warnings("热更新脚本未加载：调试符号签名不符"));
    }

    /// <summary>
    /// The signature is good and the failure comes from the module initializer. No class may remain
    /// registered, or MainNodeHotFix would already answer for the compiled method.
    /// </summary>
    [Fact]
    public void AModuleThatThrowsWhileLoadingLeavesTheCompiledBodies()
    {
        InstallSigned(ThrowingModule);
        QuillonUtils.LoadHotFixWithInit();
        Assert.NotNull(ScriptDomain.Current);
        Assert.Equal(0, ScriptDomain.Current!.LoadedClassCount);
        Assert.False(MainNodeOverridden());
        Assert.Equal(1, Warnings("热更新脚本未加载：加载出错：module start failed"));
    }

    /// <summary>
    /// Covers both sides of a missing bundle: with nothing loaded before, the domain stays null;
    /// with a domain loaded earlier, that same object stays current and goes on overriding while
    /// hotfixAB becomes null.
    /// </summary>
    [Fact]
    public void WithoutTheBundleTheDomainLoadedEarlierStaysInUse()
    {
        QuillonUtils.LoadHotFixWithInit();
        Assert.Null(ScriptDomain.Current);
        Assert.Null(QuillonUtils.hotfixAB);

        InstallSigned();
        QuillonUtils.LoadHotFixWithInit();
        var first = ScriptDomain.Current;
        // The path is where Install put the script bundle below the asset bundle folder.
        File.Delete(UrlConfig.AssetBundleFolderPath + "commonresources/hotfix");
        QuillonUtils.LoadHotFixWithInit();
        Assert.Same(first, ScriptDomain.Current);
        Assert.Null(QuillonUtils.hotfixAB);
        Assert.True(MainNodeOverridden());
    }

    /// <summary>
    /// ScriptPage declares only Init, so Open and RefreshView have no script method to run. Open
    /// must then still activate the object through the page's own code.
    /// </summary>
    [Fact]
    public void AScriptPageWithoutItsOwnOpenOpensThroughThePagesOpen()
    {
        InstallSigned();
        QuillonUtils.LoadHotFixWithInit();
        var go = AppScene.Make("Page", scene.Root.gameObject);
        var page = go.AddComponent<PageAdapter.Adapter>();
        // Has to be set before Init, which is the call that reaches the script's Init and renames
        // the page.
        page.scriptClass = "VorpHotFix.ScriptPage";
        page.Init();
        Assert.Equal("scripted page", page.name);
        Assert.False(go.activeSelf);
        page.Open();
        Assert.True(go.activeSelf);
        page.RefreshView();
        Assert.Equal("VorpHotFix.ScriptPage", page.ToString());
    }

    /// <summary>
    /// For a script type, the methods return the script object itself, while a ScriptComponent on
    /// the scene object holds it in `instance`.
    /// </summary>
    [Fact]
    public void ScriptComponentsAreAddedAndFoundByTheirScriptClass()
    {
        InstallSigned();
        QuillonUtils.LoadHotFixWithInit();
        var counter = QuillonUtils.Module!.Assembly.GetType("VorpHotFix.Counter")!;
        var go = AppScene.Make("Holder");
        var script = QuillonUtils.AddComponent(go, counter)!;
        // "created:True" proves that the script's `instance` was assigned before OnCreated ran;
        // OnEnabled follows it.
        Assert.Equal(["created:True", "enabled"], (List<string>)counter.GetField("seen")!.GetValue(script)!);
        Assert.Same(script, QuillonUtils.GetComponent(go, counter));
        Assert.Same(script, go.GetComponent<ScriptComponent>()!.instance);

        // A compiled component type goes through the same methods but comes back as the component,
        // with no script object around it.
        var image = Assert.IsType<Image>(QuillonUtils.AddComponent(go, typeof(Image)));
        Assert.Same(image, QuillonUtils.GetComponent(go, typeof(Image)));
        Assert.Null(QuillonUtils.GetComponent(go, typeof(Text)));
        // Asking for two types in one call gives null, whereas a null scene object throws.
        Assert.Null(QuillonUtils.AddComponent(go, typeof(Text), typeof(Image)));
        Assert.Throws<NullReferenceException>(() => QuillonUtils.AddComponent(null, counter));
    }
}
