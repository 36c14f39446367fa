/*
 * Times the steps that bring in a signed script module, first one by one and then as the app's
 * whole load. The whole load depends on the setup before it: the public key in AppSettings and the
 * signed bundle under the asset folder. All data lies in a temporary folder, which is removed at
 * the end along with a reload of the settings.
 */
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Fixtures.App;
using Lumo.Host;

namespace Lumo.Bench;

internal static class HotFixLoadBench
{
    /// <summary>
    /// The report line in Run gives the number of classes as fixed text, so a class added here must
    /// be counted there too.
    /// </summary>
    private const string Source = """
        namespace VorpHotFix
        {
            public class MainNodeHotFix { public object? instance; public void RefreshView() { } public void Init() { } }
            public class MainPageHotFix { public object? instance; public void Open() { } }
            public class ScriptNode { public object? instance; public void Init() { } public void Open() { } public void UIAdapt() { } }
        }
        """;

    [Benchmark("hotfix", "script module load: signature check, loading into its own context, the whole load from the bundle")]
    public static int Run(string[] args)
    {
        // The process id in the name keeps two runs at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "lumo-bench-hotfix-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(root, "data") });
            var main = new SceneObject("Main").AddComponent<Main>();
            main.isLocalVersion = false;
            main.isDebugLog = false;
            MiscUtils.channel = "Online";
            using var key = new SigningKey();
            AppSettings.Set(HotFixSignature.PublicKeySetting, key.PublicKeyPem);
            var (dll, _) = HotFixModules.Compile(Source);
            // The signature covers exactly these bytes; a module compiled again has to be signed
            // again before it is bundled.
            var sig = key.Sign(dll);
            Console.WriteLine($"module: {dll.Length} bytes, 3 classes");
            HotFixModules.Bundle(dll, sig).WriteUnder(UrlConfig.AssetBundleFolderPath);

            Measure.Time("signature check (RSA-2048, SHA-256)", 200, () => HotFixSignature.Verify(dll, sig, key.PublicKeyPem), warmup: 20);
            // Each pass fills a domain of its own and drops it, so ScriptDomain.Current is not
            // touched until the next measurement.
            Measure.Time("load into a collectible context + fill the domain", 50, () => ScriptModule.Load(dll, null).Fill(new ScriptDomain()), warmup: 5);
            Measure.Time("LoadHotFixWithInit (bundle, check, load, fill)", 50, QuillonUtils.LoadHotFixWithInit, warmup: 5);
            // A time alone would not tell a finished load from one that gave up early, so a class
            // of the module must be found in the current domain.
            if (ScriptDomain.Current?.Find("VorpHotFix.MainNodeHotFix") is null) throw new InvalidOperationException("the module did not load");
            ScriptDomain.Current = null;
            return 0;
        }
        finally
        {
            // This runs after a failure too. The host is declared inside the try, so it is
            // disposed before its folder is deleted.
            AppSettings.Reload();
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
