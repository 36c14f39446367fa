using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The app object: the one component the host creates at launch. Records itself, keeps the screen
/// awake, switches host logging by its debug flag and uncaps the frame rate.
/// </summary>
public sealed partial class Main : HotFixBaseInheritMono
{
    // The app object and the canvas values of the running host; a new host starts from these defaults.
    private sealed class HostState
    {
        public Main? instance;
        public bool runInBackground;
        public float canvasWidth, canvasHeight;
        public float canvasWidthScale = 1, canvasHeightScale = 1;
        public float screenToCanvasScale = 1;
        public int pixelWidth, pixelHeight;
        public float canvasMatchMethod;
    }

    private static HostState State => HostRuntime.Current.GetService(static _ => new HostState());

    /// <summary>The running app object of this host, or null (none made yet, or destroyed).</summary>
    public static Main? Instance { get => HostRuntime.CurrentOrNull?.GetService(static _ => new HostState()).instance; set => State.instance = value; }
    public static bool runInBackground { get => State.runInBackground; set => State.runInBackground = value; }
    public static float canvasWidth { get => State.canvasWidth; set => State.canvasWidth = value; }
    public static float canvasHeight { get => State.canvasHeight; set => State.canvasHeight = value; }
    public static float canvasWidthScale { get => State.canvasWidthScale; set => State.canvasWidthScale = value; }
    public static float canvasHeightScale { get => State.canvasHeightScale; set => State.canvasHeightScale = value; }
    public static float screenToCanvasScale { get => State.screenToCanvasScale; set => State.screenToCanvasScale = value; }
    public static int pixelWidth { get => State.pixelWidth; set => State.pixelWidth = value; }
    public static int pixelHeight { get => State.pixelHeight; set => State.pixelHeight = value; }
    public static float canvasMatchMethod { get => State.canvasMatchMethod; set => State.canvasMatchMethod = value; }

    public RectTransform? rootCanvas;
    public bool isDebugLog = true;
    public bool isLocalVersion = true;

    protected override void OnCreated()
    {
        var runtime = HostRuntime.Current;
        runtime.Log.Log("GO");
        Instance = this;
        // Layouts name the app's components; the registry must know them before the first layout loads.
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        Screen.fullScreen = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        runtime.Log.Enabled = isDebugLog;
        FPSManager.Instance.Init(true);
    }

    /// <summary>Each frame: the back-key poll.</summary>
    protected override void OnUpdate()
    {
        if (HotFix()) return;
        UI.InputUtils.GetTouchEscape();
    }

    protected override void OnAppFocus(bool isFocus)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isFocus]); return; }
        runInBackground = !isFocus;
        GlobalActionManager.Instance.InvokeAppFocus(isFocus);
    }

    protected override void OnAppPause(bool pauseStatus)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [pauseStatus]); return; }
        GlobalActionManager.Instance.InvokeAppPause(pauseStatus);
    }

    protected override void OnAppQuit()
    {
        if (HotFix()) return;
        // The log buffer goes up (when a user is logged in) before the quit event goes out.
        LogUtils.UploadAllLogAtQuit();
        GlobalActionManager.Instance.InvokeAppQuit();
    }

    /// <summary>
    /// The entry after every successful login: the managers that follow the user start here, in order
    /// (the push alias, the product tables, the VIP table, then the activities).
    /// </summary>
    public void EnterApp()
    {
        if (HotFix()) return;
        Platform.PushManager.Instance.LoginAfterInit();
        Commerce.SKUManager.Instance.Init();
        Commerce.MemberCenterManger.Instance.InitConfig();
        Commerce.ActivityManager.Instance.Init();
    }

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        // A buffer whose upload at an earlier quit was never confirmed goes up first.
        LogUtils.UploadUnsentLogs();
    }

    protected override void OnDestroyed()
    {
        if (HostRuntime.HasCurrent && ReferenceEquals(State.instance, this)) State.instance = null;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The frame-rate setting.</summary>
public sealed class FPSManager
{
    public static FPSManager Instance => HostRuntime.Current.GetService(static _ => new FPSManager());

    public void Init(bool isFreeFrame) =>
        HostRuntime.Current.Clock.targetFrameRate = isFreeFrame ? 1000 : IsHightFPS() ? 120 : 60;

    public bool IsHightFPS() => !Preferences.HasKey("FPSToggle") || Preferences.GetInt("FPSToggle") == 1;

    public void SetHightFPS(bool isHight)
    {
        Preferences.SetInt("FPSToggle", isHight ? 1 : 0);
        Init(false);
    }
}
