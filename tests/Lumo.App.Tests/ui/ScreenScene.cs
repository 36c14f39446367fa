using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Fixtures;

namespace Lumo.App.Tests.UI;

/// <summary>
/// The app as the screens see it: a headless host with the app's components registered, an event
/// system, a 1080 x 1920 root canvas (scaled onto a 540 x 960 screen), the app object, the common bundles
/// and the text table loaded as at start-up, and the app bundles built into the test output. Frames of
/// 1/64 s keep sums of times exact. Host log lines are recorded.
/// </summary>
internal sealed class ScreenScene : IDisposable
{
    public const double Frame = 1.0 / 64.0;
    public const float CanvasWidth = 1080, CanvasHeight = 1920;
    public static readonly Vector2 ScreenSize = new(540, 960);


    public ScreenScene(bool render = false, string? dataDir = null, RuntimePlatform platform = RuntimePlatform.Desktop, bool keepPreferences = false)
    {
        this.render = render;
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        Host = new HeadlessHost(new HostOptions { Width = (int)ScreenSize.X, Height = (int)ScreenSize.Y, InMemoryPreferences = !keepPreferences, DataDir = dataDir, Platform = platform });
        Host.Runtime.Log.MessageReceived += (message, _, type) => Logs.Add((type, message));

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(CanvasWidth, CanvasHeight);
        scaler.matchWidthOrHeight = 0;
        canvasObject.AddComponent<GraphicRaycaster>();
        Root = canvasObject.transform;

        Main = new SceneObject("Main").AddComponent<Main>();
        Main.rootCanvas = Root;
        // What the canvas adaptation records for this canvas.
        Main.canvasWidth = CanvasWidth;
        Main.canvasHeight = CanvasHeight;
        // The start-up load: the common bundles (the app font among them) and the text table.
        BundleManager.Instance.LoadNecessaryBundle();
        MultilingualManager.LoadLanguageConfig();
        LogUtils.ClearBuffer();
        // Capturing once attaches the renderer, which then draws every frame.
        if (render) ScreenCapture.CaptureScreenshotAsTexture();
        Step();
    }

    public HeadlessHost Host { get; }
    private readonly bool render;
    public RectTransform Root { get; }
    public Main Main { get; }
    public List<(LogType type, string message)> Logs { get; } = new();

    public static string BundleFolder => Path.Combine(AppContext.BaseDirectory, "PackagedAssets", "AssetBundle", "Android") + "/";

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Steps the seconds frame by frame, letting each transfer in flight (pictures, requests) land before the next frame.</summary>
    public void StepSecondsSettled(double seconds)
    {
        for (var i = (int)Math.Round(seconds / Frame); i > 0; i--)
        {
            Host.Runtime.AwaitWorkers();
            Step();
        }
    }

    /// <summary>The back key: down for one frame, then up.</summary>
    public void Back()
    {
        Host.Input.Enqueue(new InputEvent.KeyChange(Key.Escape, true));
        Step();
        Host.Input.Enqueue(new InputEvent.KeyChange(Key.Escape, false));
        Step();
    }

    /// <summary>A click at a point of the canvas (canvas units from its lower left).</summary>
    public void Click(Vector2 canvasPoint)
    {
        var p = canvasPoint * (ScreenSize.X / CanvasWidth);
        Host.Input.Enqueue(new InputEvent.MouseMove(p));
        Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        Step();
        Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        Step();
    }

    /// <summary>A click on the centre of an object's rect.</summary>
    public void Click(SceneObject target)
    {
        var corners = new Vector3[4];
        target.transform.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(centre.X, centre.Y)));
        Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        Step();
        Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        Step();
    }

    public bool Logged(LogType type, string message) => Logs.Exists(l => l.type == type && l.message == message);

    /// <summary>The boot page opened as the app opens it.</summary>
    public MainPage OpenMainPage() =>
        PageManager.Instance.OpenPage<MainPage>(PageManager.FrameworkPageDirectoryPath) ?? throw new InvalidOperationException("MainPage did not open.");

    public byte[] Picture()
    {
        if (!render) throw new InvalidOperationException("The scene was made without a renderer.");
        // A transfer that finished on a worker lands in this frame rather than after the capture.
        Host.Runtime.AwaitWorkers();
        Step();
        return ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG();
    }

    public void Dispose() => Host.Dispose();
}
