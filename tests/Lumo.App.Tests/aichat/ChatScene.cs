using System.Numerics;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>
/// The chat as the user meets it: a headless host with a 1080 x 1920 canvas on a 540 x 960 screen,
/// the app object, the common bundles and the text table, the "Test" channel pointed at the
/// stand-in (gate and CDN), a logged-in guest and a recording plug-in. The host's clock and zone are
/// set (UTC+8); frames are 1/64 s.
/// </summary>
internal sealed class ChatScene : IDisposable
{
    public const double Frame = 1.0 / 64.0;
    public const float CanvasWidth = 1080, CanvasHeight = 1920;
    private static long lastUser = 5100;
    public static readonly Vector2 ScreenSize = new(540, 960);
    public static readonly DateTimeOffset Noon = new(2026, 3, 4, 12, 0, 0, TimeSpan.FromHours(8));

    public ChatScene(GateStandIn standIn, bool render = false, DateTimeOffset? now = null, bool vip = false, RuntimePlatform platform = RuntimePlatform.Desktop, string? dataDir = null, bool shippedScripts = false)
    {
        StandIn = standIn;
        standIn.Reset();
        this.render = render;
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        Host = new HeadlessHost(new HostOptions
        {
            Width = (int)ScreenSize.X, Height = (int)ScreenSize.Y, InMemoryPreferences = true,
            Now = now ?? Noon, Zone = HostClock.FixedZone(TimeSpan.FromHours(8)), Platform = platform, DataDir = dataDir,
        });
        Host.Runtime.Log.MessageReceived += (message, _, type) => { lock (Logs) Logs.Add((type, message)); };
        MiscUtils.channel = "Test";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, standIn.Base);
        PlatformBridges.Plugin = Plugin;

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(CanvasWidth, CanvasHeight);
        scaler.matchWidthOrHeight = 0;
        canvasObject.AddComponent<GraphicRaycaster>();
        Main = new SceneObject("Main").AddComponent<Main>();
        Main.rootCanvas = canvasObject.transform;
        Main.canvasWidth = CanvasWidth;
        Main.canvasHeight = CanvasHeight;
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        BundleManager.Instance.LoadNecessaryBundle();
        MultilingualManager.LoadLanguageConfig();

        // A user of its own: the stand-in keeps every user's synced keys and records across tests.
        var user = UserId = Interlocked.Increment(ref lastUser);
        var token = standIn.Server.State.Accounts.CreateSession(user);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
        UserInfoModel.Instance.data = new UserInfoData { isVip = vip };
        UserInfoModel.UserId = user.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserInfoModel.logining = true;
        NativeShockTools.Instance.Init();
        LogUtils.ClearBuffer();
        if (render) ScreenCapture.CaptureScreenshotAsTexture();
        Step();
        Engine = LumoAIManager.Instance;
        Engine.random = new Random(7);
        if (!shippedScripts)
        {
            UseFixtureScripts(Engine);
            Content.CatalogueFixture.Install();
        }
    }

    /// <summary>
    /// The small scripts of the test fixture (Assets/Builtin, found where no bundle holds them) in
    /// place of the shipped ones: the tests of the runner, events and cards walk these steps.
    /// </summary>
    public static void UseFixtureScripts(LumoAIManager engine)
    {
        BuiltinResources.Register(typeof(ChatScene).Assembly);
        var rows = BundleManager.Instance.GetJsonData("LumoAIScriptFixtureConfig", LumoAIManager.JsonPath) as System.Text.Json.Nodes.JsonArray;
        engine.LoadScripts("LumoAIScriptFixtureConfig", rows!.OfType<System.Text.Json.Nodes.JsonNode>());
    }

    public GateStandIn StandIn { get; }
    public long UserId { get; }
    public HeadlessHost Host { get; }
    public Main Main { get; }
    public LumoAIManager Engine { get; }
    public RecordingPlugin Plugin { get; } = new();
    public List<(LogType type, string message)> Logs { get; } = new();
    private readonly bool render;

    public LumoAIChartNode? Node => NodeManager.GetNode<LumoAIChartNode>();

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Steps the seconds frame by frame, letting each transfer in flight (the persona's head) land before the next frame.</summary>
    public void StepSecondsSettled(double seconds)
    {
        for (var i = (int)Math.Round(seconds / Frame); i > 0; i--)
        {
            Host.Runtime.AwaitWorkers();
            Host.Step(Frame);
        }
    }

    /// <summary>Steps frames, waiting for transfers between them, until the condition holds.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Runtime.AwaitWorkers();
            Host.Step(Frame);
        }
        return condition();
    }

    /// <summary>The rows of the list in order, as (speaker, shown text or picture address).</summary>
    public List<(LumoAIChartItemType who, string what)> Rows()
    {
        var list = new List<(LumoAIChartItemType, string)>();
        if (Node?.scrollRect?.content is not { } content) return list;
        for (var i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            if (child.GetComponent<LumoAIOptionSystemTip>() is { } tip) list.Add((LumoAIChartItemType.System, tip.desText?.text ?? ""));
            else if (child.GetComponent<LumoAIChartItemBase>() is { } row && row.resultItem is { } r && r.gameObject.activeSelf)
                list.Add((row.chartType, r is LumoAIChartResult_ImgAndText t ? t.str : "entrance:" + row.stepData.uiShowDes));
        }
        return list;
    }

    /// <summary>Answers the shown option panel as a panel would: writes the answer into the step and closes.</summary>
    public void Answer(int option, string text)
    {
        var panel = Node!.optionPanel!;
        var step = panel.showing ?? throw new InvalidOperationException("No answer panel is shown.");
        step.uiShowDes = text;
        step.uiShowDesId = text;
        step.eventId = LumoAIStepGrammar.Aligned(step.eventIds, option);
        step.nextId = LumoAIStepGrammar.Aligned(step.nextStepIds, option);
        panel.Close(step);
    }

    /// <summary>A press on the centre of an object's rect, held for the given seconds.</summary>
    public void Click(SceneObject target, double holdSeconds = 0)
    {
        var corners = new Vector3[4];
        target.transform.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(centre.X, centre.Y)));
        Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        Step();
        if (holdSeconds > 0) StepSeconds(holdSeconds);
        Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        Step();
    }

    public bool Logged(string part)
    {
        lock (Logs) return Logs.Exists(l => l.message.Contains(part, StringComparison.Ordinal));
    }

    /// <param name="held">Transfers the test keeps at the server on purpose: the capture does not wait for them.</param>
    public byte[] Picture(int held = 0)
    {
        if (!render) throw new InvalidOperationException("The scene was made without a renderer.");
        // A transfer that finished on a worker lands in this frame rather than after the capture.
        Host.Runtime.AwaitWorkers(held);
        Step();
        return ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG();
    }

    public void Dispose() => Host.Dispose();
}
