using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Desktop.Scenes;

/// <summary>
/// The drawing toolkit's demo node from the app bundles: charts, rounded shapes and mesh effects
/// on the app's root canvas, with the app object, the common bundles and the text table loaded.
/// </summary>
internal static class ShapesScene
{
    public const string Name = "shapes";

    public static void Build(HostRuntime runtime)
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
        Main.canvasWidth = 1080;
        Main.canvasHeight = 1080f * runtime.Device.ScreenHeight / runtime.Device.ScreenWidth;
        BundleManager.Instance.LoadNecessaryBundle();
        MultilingualManager.LoadLanguageConfig();
        NodeManager.OpenNode<ShapesDemoNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
