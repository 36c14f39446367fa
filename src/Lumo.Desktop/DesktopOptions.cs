using System.Globalization;

namespace Lumo.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public const string DefaultScene = "app";

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDir { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? InputScriptPath { get; init; }
    public string Scene { get; init; } = DefaultScene;
    public bool ReportFirstFrame { get; init; }
    public bool ReportMemory { get; init; }
    /// <summary>A stand-in server's base address that every stand-in address of the settings takes for this run.</summary>
    public string? StandInBase { get; init; }
    public bool ReportHome { get; init; }
    /// <summary>Quit this many seconds of host time after the home screen's first frame (before any --seconds limit).</summary>
    public double? QuitAfterHome { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>The seed of the host's random source: the content's chance choices replay with it.</summary>
    public int? Seed { get; init; }

    /// <summary>A headless run replays unless told otherwise: its seed when none is given.</summary>
    public const int HeadlessSeed = 1;

    /// <summary>The seed this run uses: the given one, the fixed one when headless, else none (each run differs).</summary>
    public int? RandomSeed => Seed ?? (Headless ? HeadlessSeed : null);

    /// <summary>The instant the host's clock starts at: a fixed one when headless (dates replay too), else none (the wall clock's).</summary>
    public DateTimeOffset? ClockStart => Headless ? Lumo.Host.HeadlessHost.DefaultStart : null;

    /// <summary>The host clock's zone: a fixed one when headless, else none (the machine's).</summary>
    public TimeZoneInfo? ClockZone => Headless ? Lumo.Host.HeadlessHost.DefaultZone : null;

    public const string Usage =
        """
        Usage: Lumo.Desktop [options]
          --headless            no window: offscreen frames on a simulated clock, as fast as possible,
                                starting at 2026-01-01 08:00 in UTC+8
          --frames N            quit after N frames
          --seconds S           quit after S seconds of host time
          --screenshot FILE     save the last frame as PNG
          --data-dir DIR        folder for persistent data
          --size WxH            window / screen size in pixels (default 540x960)
          --input FILE          replay scripted input
          --scene NAME          scene to show: app (default, the app itself); the demos
                                foundation, toolkit, screens, widgets and shapes
          --stand-in URL        use the stand-in server at URL for this run (every address of
                                the settings that points at the local stand-in)
          --report-first-frame  print the time from process start to the first presented frame
          --report-home         print the time from process start to the first frame of the home screen
          --quit-after-home S   quit S seconds of host time after the home screen's first frame
          --seed N              seed of the content's chance choices (headless: 1 unless given)
          --report-memory       print resident memory after the last frame
          --help                show this text
        """;

    /// <summary>Parses the arguments; on failure returns null and says why.</summary>
    public static DesktopOptions? TryParse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{arg} needs a value");
                return args[++i];
            }
            try
            {
                o = arg switch
                {
                    "--headless" => o with { Headless = true },
                    "--frames" => o with { Frames = ParseFrames(arg, Value()) },
                    "--seconds" => o with { Seconds = ParseSeconds(arg, Value()) },
                    "--screenshot" => o with { ScreenshotPath = Value() },
                    "--data-dir" => o with { DataDir = NonEmpty(arg, Value()) },
                    "--size" => ParseSize(o, Value()),
                    "--input" => o with { InputScriptPath = Value() },
                    "--scene" => o with { Scene = Value() },
                    "--report-first-frame" => o with { ReportFirstFrame = true },
                    "--report-memory" => o with { ReportMemory = true },
                    "--report-home" => o with { ReportHome = true },
                    "--quit-after-home" => o with { QuitAfterHome = ParseSeconds(arg, Value()) },
                    "--seed" => o with { Seed = ParseSeed(arg, Value()) },
                    "--stand-in" => o with { StandInBase = ParseBase(arg, Value()) },
                    "--help" or "-h" => o with { ShowHelp = true },
                    _ => throw new OptionException($"unknown option {arg}"),
                };
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.Frames is not null && o.Seconds is not null)
        {
            error = "give either --frames or --seconds, not both";
            return null;
        }
        return o;
    }

    // An empty folder name would put the data in the working folder, wherever the program was started.
    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new OptionException($"{name} takes a folder, not an empty text") : text;

    private static string ParseBase(string name, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? text.TrimEnd('/')
            : throw new OptionException($"{name} takes an http address, not '{text}'");

    private static int ParseSeed(string name, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new OptionException($"{name} takes a whole number, not '{text}'");

    private static int ParseFrames(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new OptionException($"{name} takes a positive whole number, not '{text}'");

    private static double ParseSeconds(string name, string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new OptionException($"{name} takes a positive number of seconds, not '{text}'");

    private static DesktopOptions ParseSize(DesktopOptions o, string text)
    {
        var parts = text.Split('x', 'X');
        // Beyond 16384 pixels a side no surface or texture can be made anyway.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return o with { Width = w, Height = h };
        throw new OptionException($"--size takes WIDTHxHEIGHT in pixels (1..16384), not '{text}'");
    }

    private sealed class OptionException(string message) : Exception(message);
}
