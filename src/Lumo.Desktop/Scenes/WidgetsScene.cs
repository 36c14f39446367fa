using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Desktop.Scenes;

/// <summary>The widget gallery node from the app bundles: switches, carousels, wheels, nested scrolls and a picker window.</summary>
internal static class WidgetsScene
{
    public const string Name = "widgets";

    public static void Build(HostRuntime runtime) => Open(runtime);

    /// <summary>The app's canvas and common bundles, then the gallery node.</summary>
    internal static WidgetGalleryNode? Open(HostRuntime runtime)
    {
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        canvas.AddComponent<GraphicRaycaster>();
        var main = new SceneObject("Main").AddComponent<Main>();
        main.rootCanvas = canvas.transform;
        // What the canvas adaptation records: the canvas is matched by width.
        Main.canvasWidth = 1080;
        Main.canvasHeight = 1080f * runtime.Device.ScreenHeight / runtime.Device.ScreenWidth;
        Main.screenToCanvasScale = runtime.Device.ScreenWidth / 1080f;
        BundleManager.Instance.LoadNecessaryBundle();
        MultilingualManager.LoadLanguageConfig();
        return NodeManager.OpenNode<WidgetGalleryNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
