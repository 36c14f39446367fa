using Lumo.Host;

namespace Lumo.Desktop.Scenes;

/// <summary>
/// The scenes the program can open by name (--scene). Each entry builds its scene in a fresh host;
/// "app" is the app's own start, the others are demos.
/// </summary>
internal sealed class SceneCatalog
{
    private readonly Dictionary<string, Action<HostRuntime>> scenes = new(StringComparer.Ordinal);
    private readonly HashSet<string> onAppBundles = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => scenes.Keys.Order(StringComparer.Ordinal);

    /// <param name="usesAppBundles">The scene draws from the app's packaged bundles (the demos bring their own pictures).</param>
    public void Add(string name, Action<HostRuntime> build, bool usesAppBundles = false)
    {
        if (!scenes.TryAdd(name, build)) throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
        if (usesAppBundles) onAppBundles.Add(name);
    }

    public bool UsesAppBundles(string name) => onAppBundles.Contains(name);

    public bool TryGet(string name, out Action<HostRuntime> build) => scenes.TryGetValue(name, out build!);

    public static SceneCatalog CreateDefault()
    {
        var catalog = new SceneCatalog();
        catalog.Add(AppScene.Name, AppScene.Build, usesAppBundles: true);
        catalog.Add(Demo.FoundationScene.Name, r => Demo.FoundationScene.Build(r));
        catalog.Add(Demo.ToolkitScene.Name, r => Demo.ToolkitScene.Build(r));
        catalog.Add(ScreensScene.Name, ScreensScene.Build, usesAppBundles: true);
        catalog.Add(WidgetsScene.Name, WidgetsScene.Build, usesAppBundles: true);
        catalog.Add(ShapesScene.Name, ShapesScene.Build, usesAppBundles: true);
        return catalog;
    }
}
