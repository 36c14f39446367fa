using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The app object: the one component the host creates at launch. Records itself, keeps the screen
/// awake, switches host logging by its debug flag and uncaps the frame rate.
/// </summary>
public sealed partial class Main : HotFixBaseInheritMono
{
    public static Main? Instance;
    public static bool runInBackground;
    public static float canvasWidth, canvasHeight;
    public static float canvasWidthScale = 1, canvasHeightScale = 1;
    public static float screenToCanvasScale = 1;
    public static int pixelWidth, pixelHeight;
    public static float canvasMatchMethod;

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
        OnQuitUpload();
        GlobalActionManager.Instance.InvokeAppQuit();
    }

    /// <summary>The log upload that runs before the quit event (the log service hooks in here).</summary>
    partial void OnQuitUpload();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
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
    private static FPSManager? instance;
    public static FPSManager Instance => instance ??= new FPSManager();

    public void Init(bool isFreeFrame) =>
        HostRuntime.Current.Clock.targetFrameRate = isFreeFrame ? 1000 : IsHightFPS() ? 120 : 60;

    public bool IsHightFPS() => !Preferences.HasKey("FPSToggle") || Preferences.GetInt("FPSToggle") == 1;

    public void SetHightFPS(bool isHight)
    {
        Preferences.SetInt("FPSToggle", isHight ? 1 : 0);
        Init(false);
    }
}
