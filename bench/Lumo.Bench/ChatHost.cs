using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Bench;

/// <summary>A headless app for the chat benchmarks: offline (the day's records come from the device), 540x960 unless asked, the canvas at 1080 x 1920, the bundles and texts loaded, a user logged in.</summary>
internal static class ChatHost
{
    public static HeadlessHost Make(string userId, RuntimePlatform platform = RuntimePlatform.Desktop, string? dataDir = null, int width = 540, int height = 960)
    {
        var host = new HeadlessHost(new HostOptions { Width = width, Height = height, InMemoryPreferences = true, Platform = platform, DataDir = dataDir });
        host.Runtime.Device.Reachability = NetworkReachability.None;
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
        Main.canvasHeight = 1920;
        BundleManager.Instance.LoadNecessaryBundle();
        MultilingualManager.LoadLanguageConfig();
        UserInfoModel.UserId = userId;
        host.StepFrames(2);
        return host;
    }
}
