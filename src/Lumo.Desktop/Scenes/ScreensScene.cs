using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Desktop.Scenes;

/// <summary>
/// The screen model from the app bundles: the boot page, then the home node, a choose tip over it
/// (confirm shows the loading overlay for 2 s) and a test node; Escape is the back key.
/// </summary>
internal static class ScreensScene
{
    public const string Name = "screens";

    public static void Build(HostRuntime runtime)
    {
        var page = Boot(runtime);
        if (page?.tipText is { } tip) tip.text = "版本校验中......";
        UIUtils.DelayExecuteAction(1.5f, () => NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath));
        UIUtils.DelayExecuteAction(2.5f, () => TipManager.Instance.OpenTip(TipType.ChooseTip, "打开测试页面？", 0,
            () =>
            {
                LoadingManager.Instance.Open(1, 2);
                UIUtils.DelayExecuteAction(2, () => NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath));
            },
            () => TipManager.Instance.OpenTip(TipType.SimpleTip, "按 Esc 返回", 0, null, null, "200000010", "200000012"),
            "200000010", "200000012"));
    }

    /// <summary>
    /// The app as it starts, up to the boot page: an event system, the root canvas matched by width,
    /// the app object, the common bundles and the text table.
    /// </summary>
    internal static MainPage? Boot(HostRuntime runtime)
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
        // The SDK bridge is part of the app's scene: the plug-in answers its sign-ins and payments by this object's name.
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        // What the canvas adaptation records: the canvas is matched by width.
        Main.canvasWidth = 1080;
        Main.canvasHeight = 1080f * runtime.Device.ScreenHeight / runtime.Device.ScreenWidth;
        BundleManager.Instance.LoadNecessaryBundle();
        MultilingualManager.LoadLanguageConfig();
        return PageManager.Instance.OpenPage<MainPage>(PageManager.FrameworkPageDirectoryPath);
    }
}
