using System.Globalization;
using Lumo.Host;

namespace Lumo.Desktop;

/// <summary>
/// One run of the program, window or headless: the host, its renderer, the scene, the input
/// replay and the quit rules of the command line. The runners feed it frames.
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    private readonly DesktopOptions options;
    private readonly InputScriptPlayer? player;
    private bool limitQuitAsked;
    private bool firstFrameReported, homeReported;
    private double? homeSeenAt;

    /// <summary>Where the packaged settings expect the local stand-in server.</summary>
    public const string PackagedStandInBase = "http://127.0.0.1:5080";

    /// <summary>The app's "as fast as you can" frame rate: the display's rate in a window.</summary>
    public const int FreeFrameRate = 1000;
    public const int HeadlessFrameRate = 60;

    public DesktopSession(DesktopOptions options, Action<HostRuntime> buildScene, InputScript? script,
        int screenWidth, int screenHeight, Func<ScreenMapping> mapping)
    {
        this.options = options;
        Runtime = new HostRuntime(new HostOptions
        {
            Width = screenWidth, Height = screenHeight, DataDir = options.DataDir, Seed = options.RandomSeed,
            Now = options.ClockStart, Zone = options.ClockZone,
        });
        Lumo.Platform.Desktop.DesktopPlatform.Install();
        Runtime.Log.Sink = (type, message) => Console.Error.WriteLine($"[{type}] {message}");
        Renderer = FrameRenderer.Attach(Runtime);
        if (script is not null) player = new InputScriptPlayer(script, Runtime.Input, mapping, name => Runtime.Scene.Find(name) is not null);
        if (options.StandInBase is { } standIn) Lumo.App.Core.AppSettings.RebaseServer(PackagedStandInBase, standIn);
        buildScene(Runtime);
    }

    public HostRuntime Runtime { get; }
    public FrameRenderer Renderer { get; }
    public int FramesRun { get; private set; }

    private int TargetRate => Runtime.Clock.targetFrameRate > 0 ? Runtime.Clock.targetFrameRate : 60;

    /// <summary>Seconds per headless frame: the target's, but never shorter than 1/60 s, so an uncapped app steps like a display.</summary>
    public double HeadlessInterval => 1.0 / Math.Min(TargetRate, HeadlessFrameRate);

    /// <summary>Seconds per window frame: the target's; "as fast as possible" is the display's rate (60 when unknown).</summary>
    public double WindowInterval(double displayHz) =>
        1.0 / (TargetRate >= FreeFrameRate ? (displayHz > 0 ? displayHz : 60) : TargetRate);

    public bool ShouldExit => Runtime.ShouldExit;

    /// <summary>Runs one frame; once the --frames or --seconds limit is reached, asks to quit through the app's own quit path.</summary>
    public void RunFrame(double unscaledDelta)
    {
        player?.BeforeFrame(Runtime.Clock.unscaledTime + unscaledDelta);
        Runtime.RunFrame(unscaledDelta);
        FramesRun++;
        if (!limitQuitAsked && LimitReached())
        {
            limitQuitAsked = true;
            Runtime.RequestQuit();
        }
    }

    private bool LimitReached() =>
        options.QuitAfterHome is { } afterHome && homeSeenAt is { } home && Runtime.Clock.unscaledTime >= home + afterHome - 1e-9
        || (options.Frames is { } frames ? FramesRun >= frames
        // A tolerance: sixty steps of 1/60 s add up to a hair under one second.
        : options.Seconds is { } seconds && Runtime.Clock.unscaledTime >= seconds - 1e-9);

    /// <summary>
    /// The host's unscaled time the next frame has work at: the host's own answer, an input script still
    /// playing, or the limits of the command line (quit is asked for by a frame).
    /// </summary>
    public double NextDue()
    {
        var now = Runtime.Clock.unscaledTime;
        if (player is { Finished: false } || options.Frames is not null) return now;
        if (options.QuitAfterHome is not null && homeSeenAt is null || options.ReportHome && !homeReported || options.ReportFirstFrame && !firstFrameReported) return now;
        var due = Runtime.NextDue();
        if (limitQuitAsked) return due;
        if (options.Seconds is { } seconds) due = Math.Min(due, seconds);
        if (options.QuitAfterHome is { } afterHome && homeSeenAt is { } home) due = Math.Min(due, home + afterHome);
        return due;
    }

    /// <summary>Called after a frame reached the screen (or the offscreen surface).</summary>
    public void FramePresented()
    {
        if (options.QuitAfterHome is not null && homeSeenAt is null && HomeShown()) homeSeenAt = Runtime.Clock.unscaledTime;
        if (options.ReportHome && !homeReported && HomeShown())
        {
            homeReported = true;
            var home = ProcessFigures.MillisecondsSinceProcessStart();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home-frame-ms: {home:F0}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home-rss-mb: {ProcessFigures.ResidentKilobytes() / 1024.0:F1}"));
            Console.Out.Flush();
        }
        if (!options.ReportFirstFrame || firstFrameReported) return;
        firstFrameReported = true;
        var ms = ProcessFigures.MillisecondsSinceProcessStart();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame-ms: {ms:F0}"));
        Console.Out.Flush();
    }

    private bool HomeShown()
    {
        return Lumo.App.UI.NodeManager.GetNode<Lumo.App.Core.MainNode>() is { } node && node;
    }

    /// <summary>The end of the run: the screenshot and figures the command line asked for.</summary>
    public void Finish()
    {
        if (options.ScreenshotPath is { } path)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            Renderer.SaveScreenshot(path);
        }
        if (options.ReportMemory)
        {
            var rss = ProcessFigures.ResidentKilobytes();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {FramesRun}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rss-mb: {rss / 1024.0:F1}"));
        }
    }

    /// <summary>Releases the renderer (its GPU context while the window's GL context still exists), then the host.</summary>
    public void Dispose()
    {
        Renderer.Dispose();
        Runtime.Dispose();
    }
}
