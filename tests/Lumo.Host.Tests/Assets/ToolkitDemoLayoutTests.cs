using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Assets;

/// <summary>
/// The toolkit's demo screen as a layout of the demo bundle: its copies draw exactly what the desktop
/// program's code-built screen draws (that screen's golden), stay apart from each other, and outlive
/// the bundles they came from.
/// </summary>
public sealed class ToolkitDemoLayoutTests : IDisposable
{
    private const string LayoutBundle = "uiresources/nodes/toolkitdemo/prefab/toolkitdemo";
    private const string SpriteBundle = "uiresources/nodes/toolkitdemo/sprite";
    private readonly HeadlessHost host = new(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
    private readonly FrameRenderer renderer;
    private readonly List<string> log = new();

    public ToolkitDemoLayoutTests()
    {
        renderer = FrameRenderer.Attach(host.Runtime);
        host.Runtime.Log.Sink = (type, message) => log.Add($"{type}: {message}");
    }

    public void Dispose()
    {
        renderer.Dispose();
        host.Dispose();
    }

    /// <summary>The golden of the code-built screen, written by the desktop program's tests.</summary>
    private static string CodeBuiltGolden => Path.Combine(AssetPaths.RepoRoot, "tests", "Lumo.Desktop.Tests", "Goldens", "toolkit.png");

    private static ResourceBundle Open(string name) =>
        ResourceBundle.LoadFromFile(AssetPaths.Bundle(name)) ?? throw new InvalidOperationException($"{name} was not built");

    /// <summary>As a screen opens: its sprites' bundle stays open, the layout is taken and its bundle closed.</summary>
    private static LayoutAsset LoadLayout()
    {
        Open(SpriteBundle);
        var bundle = Open(LayoutBundle);
        var layout = bundle.LoadAsset<LayoutAsset>("ToolkitDemo")!;
        bundle.Unload(false);
        return layout;
    }

    private static T Part<T>(SceneObject root, string path) where T : Component =>
        root.transform.Find(path)?.gameObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    private void AssertDrawsTheCodeBuiltScreen()
    {
        host.StepFrames(2);
        GoldenImage.AssertMatchesFile(renderer.EncodeLastFramePng(), CodeBuiltGolden);
    }

    [Fact]
    public void TwoCopiesDrawTheCodeBuiltScreenStayApartAndOutliveTheirBundles()
    {
        var layout = LoadLayout();
        var a = layout.Instantiate();
        var b = layout.Instantiate();
        b.SetActive(false);
        AssertDrawsTheCodeBuiltScreen();

        // Using one copy leaves the other as it was, and each copy's references point into itself.
        Part<Toggle>(a, "Settings/Toggle").isOn = true;
        Part<Slider>(a, "Settings/Volume/Slider").value = 10;
        Part<ScrollRect>(a, "List").content!.anchoredPosition = new Vector2(0, 300);
        var toggle = Part<Toggle>(b, "Settings/Toggle");
        var slider = Part<Slider>(b, "Settings/Volume/Slider");
        var scroll = Part<ScrollRect>(b, "List");
        Assert.False(toggle.isOn);
        Assert.Same(b.transform.Find("Settings/Toggle/Background/Checkmark")!.gameObject, toggle.graphic!.gameObject);
        Assert.False(toggle.graphic.enabled);
        Assert.Equal(60f, slider.value);
        Assert.Same(b.transform.Find("Settings/Volume/Slider/FillArea/Fill"), slider.fillRect);
        Assert.Same(b.transform.Find("List/Viewport/Content"), scroll.content);
        Assert.Equal(Vector2.Zero, scroll.content!.anchoredPosition);

        // Unloading every bundle but keeping what was loaded: the copies keep their pictures.
        var picture = Part<Image>(b, "Summary/Picture").sprite!;
        ResourceBundle.UnloadAllBundles(false);
        Assert.Equal(0, ResourceBundle.OpenCount);
        Assert.True(picture && picture.texture);
        Assert.Same(picture, Part<Image>(a, "Summary/Picture").sprite);
        a.SetActive(false);
        b.SetActive(true);
        AssertDrawsTheCodeBuiltScreen();
        Assert.Empty(log);
    }
}
