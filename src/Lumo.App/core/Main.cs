using System.Collections;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Games;
using Lumo.App.Guardian;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Resources;
using Lumo.App.UI;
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

    /// <summary>
    /// Whether this app object runs the boot chain: its first frame loads the assets, adapts the canvas
    /// and opens the boot page, which then walks consent, status, update and login. Only the app's own
    /// launch scene sets it; scenes and fixtures that need the object as a routine host (or the boot
    /// page as a plain page) leave it off.
    /// </summary>
    public bool runsBootChain;

    /// <summary>The key that marks the companion chat as opened by itself once for the user.</summary>
    public const string GuideChatKey = "Guide_LumoAIChart_1";

    /// <summary>Width-to-height ratio from which the canvas is matched by height (tablets; phones stay below).</summary>
    public const float MatchHeightRatio = 0.615f;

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
    // Its step only answers the back key, which comes as input; a script taking the step over may do anything.
    protected override double NextUpdateDue => CheckHotFixMethod(out _, 0, nameof(OnUpdate)) ? 0 : double.PositiveInfinity;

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

    /// <summary>The script package, the start-up bundles and the text table; again after a resource update.</summary>
    public void LoadAssets()
    {
        QuillonUtils.LoadHotFixWithInit();
        BundleManager.Instance.LoadNecessaryBundle();
        MultilingualManager.LoadLanguageConfig();
    }

    /// <summary>
    /// The canvas adaptation: a screen at least 0.615 wide for its height is matched by height (the
    /// measurements are then taken at the end of the frame, once the canvas took the new match);
    /// then the canvas measurements are recorded.
    /// </summary>
    public IEnumerator UIAdaptInit()
    {
        HotFix();
        var device = HostRuntime.Current.Device;
        var ratio = (float)device.ScreenWidth / device.ScreenHeight;
        var scaler = rootCanvas ? rootCanvas!.GetComponent<CanvasScaler>() : null;
        // A hair of slack: 0.615 itself must count, and in floats it may land just under the bound.
        if (ratio - 0.625f >= -0.01f - 1e-6f)
        {
            if (scaler) scaler!.matchWidthOrHeight = 1;
            canvasMatchMethod = 1;
            yield return WaitForUtils.WaitFrame;
        }
        if (rootCanvas)
        {
            var size = rootCanvas!.rect.size;
            canvasWidth = size.X;
            canvasHeight = size.Y;
            screenToCanvasScale = rootCanvas.localScale.X;
        }
        if (scaler)
        {
            pixelWidth = (int)scaler!.referenceResolution.X;
            pixelHeight = (int)scaler.referenceResolution.Y;
        }
        if (pixelWidth > 0) canvasWidthScale = canvasWidth / pixelWidth;
        if (pixelHeight > 0) canvasHeightScale = canvasHeight / pixelHeight;
    }

    /// <summary>The app services of a launch, after the version check and before the login.</summary>
    public void InitApp()
    {
        var app = AppManager.Instance;
        app.Init();
        app.RecordDownLoadKey();
        app.SetFirstRun();
        app.ReportPhoneInfo();
        app.LoadConfig();
    }

    /// <summary>
    /// The entry after every successful login: the managers that follow the user start in this order,
    /// then the guidance chain leads to the home node.
    /// </summary>
    public void EnterApp()
    {
        if (HotFix()) return;
        TestNetChange.Close();
        GrdChatManager.Instance.Init();
        Platform.PushManager.Instance.LoginAfterInit();
        TrainRemindManager.Instance.Init();
        SKUManager.Instance.Init();
        MemberCenterManger.Instance.InitConfig();
        ThirdAIManager.Instance.Init();
        SingleGameManager.Instance.Init();
        MeditationManager.Instance.Init();
        MusicManager.Instance.Init();
        VideoManager.Instance.Init();
        ArticleManager.Instance.Init();
        WallPaperManager.Instance.Init();
        SingleBreatheManager.Instance.Init();
        ActionCalendarManager.Instance.Init();
        AttendanceManager.Instance.Init();
        ActivityManager.Instance.Init();
        OpenGuidance();
    }

    /// <summary>
    /// Server time, the VIP reminders, the games' cache and plan, then the home node. Each step starts
    /// from the answer of the one before; every request ends in its answer or its failure reply, so the
    /// chain always arrives at the home node.
    /// </summary>
    public void OpenGuidance()
    {
        if (HotFix()) return;
        ServerTimeManager.Instance.RequestServerTime(() =>
        {
            NodeManager.CloseNode<LoginNode>();
            MemberCenterManger.Instance.VIPEndRemind();
            // The day's offer waits for the home node: opened now, home would open over it and close it.
            var offer = !UserInfoModel.IsVip;
            SingleGameManager.Instance.RefresCache(() =>
                GameTrainManager.Instance.Init(() =>
                    SyncDataManager.Instance.GetCache(GuideChatKey, guide => OpenHome(guide, offer))));
        });
    }

    private static void OpenHome(SyncData? guide, bool offer)
    {
        var ai = LumoAIManager.Instance;
        ai.RecallPush();
        ai.EmotionRecodeRemindPush();
        NodeManager.OpenNode<MainNode>(true, NodeManager.FrameWorkNodePath);
        if (offer) MainActivityMgr.Instance.OpenNode(ActivityPanelType.Vip);
        NoviceGuideNode.OpenNode();
        LoadingManager.Instance.Close();
        if (guide is not null || !AppManager.CustomData.isOpenChartGuide) return;
        ChartModelItem.MarkSeen(1);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.MoveFromRight);
        SyncDataManager.Instance.SetCache(new SyncData(GuideChatKey, "1"), null);
    }

    /// <summary>The start of the app: assets, the test-server switcher, the canvas adaptation and the boot page.</summary>
    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        // A buffer whose upload at an earlier quit was never confirmed goes up first.
        LogUtils.UploadUnsentLogs();
        if (!runsBootChain) return;
        LoadAssets();
        TestNetChange.Open();
        StartRoutine(UIAdaptInit());
        PageManager.Instance.OpenPage<MainPage>(PageManager.FrameworkPageDirectoryPath);
    }

    protected override void OnDestroyed()
    {
        if (HostRuntime.HasCurrent && ReferenceEquals(State.instance, this)) State.instance = null;
    }
}
