using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Tests.Resources;

/// <summary>
/// A headless host with the app object, its own data folder, and either the built app bundles (the
/// test output's packaged folder) or an empty packaged folder of its own for hand-made bundles.
/// </summary>
internal sealed class BundleScene : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumo-bundles-" + Guid.NewGuid().ToString("N"));

    public BundleScene(bool builtBundles = false, bool localVersion = false)
    {
        var packaged = builtBundles ? null : Path.Combine(root, "packaged");
        Host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(root, "data"), PackagedAssetsDir = packaged });
        Main = new SceneObject("Main").AddComponent<Main>();
        Main.isLocalVersion = localVersion;
        Host.Runtime.Log.MessageReceived += (m, _, _) => { lock (HostLines) HostLines.Add(m); };
    }

    public HeadlessHost Host { get; }
    public Main Main { get; }
    /// <summary>Host-log lines written since the scene started.</summary>
    public List<string> HostLines { get; } = new();
    public BundleManager Bundles => BundleManager.Instance;

    public string DownloadedFolder => UrlConfig.AssetBundleFolderPath;
    public string PackagedFolder => UrlConfig.StreamingAssetBundleFolderPath;

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }
}
