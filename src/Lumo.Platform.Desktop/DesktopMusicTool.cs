using System.Globalization;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The plug-in's background-music service on the desktop, silent: it keeps the list, the current item, the
/// play mode, the position (advancing with the host's real time while playing) and the sleep timer, and
/// reports "MusicStart" and "SetStopTimerFail" to "NativeMusicTools" as the phone's service does.
/// </summary>
public sealed class DesktopMusicTool
{
    public const string AnswerObject = "NativeMusicTools";
    public const string PathSeparator = "||";

    private readonly HostRuntime runtime;
    private readonly DesktopPlugin plugin;
    private readonly Dictionary<string, int> lengths = new(StringComparer.Ordinal);
    private double positionMs;
    private double lastTick;
    private double? stopAt;

    internal DesktopMusicTool(HostRuntime runtime, DesktopPlugin plugin)
    {
        this.runtime = runtime;
        this.plugin = plugin;
        lastTick = runtime.Clock.realtimeSinceStartup;
        runtime.AddSystem(FramePhase.Input, Tick);
    }

    public bool Bound { get; private set; }
    public string Folder { get; private set; } = "";
    public IReadOnlyList<string> Paths { get; private set; } = [];
    public int Index { get; private set; }
    public int Model { get; private set; }
    public bool ListPlay { get; private set; }
    public bool Loop { get; private set; }
    public float Volume { get; private set; } = 1;
    public bool Playing { get; private set; }
    public bool Background { get; private set; }
    /// <summary>Real seconds since start-up at which the sleep timer stops playback, or null.</summary>
    public double? TimerEnd => stopAt;
    public int PositionMs => (int)positionMs;

    internal object? Call(string method, object?[] args)
    {
        Tick();
        switch (method)
        {
            case "BindService":
                Bound = true;
                Folder = DesktopPlugin.Arg(args, 0) ?? "";
                return null;
            case "UnBindService":
                Bound = false;
                Playing = false;
                stopAt = null;
                return null;
            case "SetMusicPath": Load(DesktopPlugin.Arg(args, 0) ?? "", args.Length > 1 ? Int(args[1]) : 0); return null;
            case "SetMusicList": ListPlay = args.Length > 0 && args[0] is true; return null;
            case "SetMusicModel": Model = args.Length > 0 ? Int(args[0]) : 0; return null;
            case "SetMusicLoop": Loop = args.Length > 0 && args[0] is true; return null;
            case "SetVolume": Volume = args.Length > 0 ? Convert.ToSingle(args[0], CultureInfo.InvariantCulture) : 1; return null;
            case "SetIsBackground": Background = args.Length > 0 && args[0] is true; return null;
            case "PlayMusic": Playing = Paths.Count > 0; return null;
            case "PauseMusic": Playing = false; return null;
            case "StopMusic":
                Playing = false;
                positionMs = 0;
                return null;
            case "SeekToPosition": positionMs = Math.Max(0, args.Length > 0 ? Int(args[0]) : 0); return null;
            case "GetLength": return CurrentLength();
            case "GetCurrentPosition": return (int)positionMs;
            case "GetCurPathIndex": return Index;
            case "GetPlaying": return Playing;
            case "SetTimer": SetTimer(args.Length > 0 ? Convert.ToInt64(args[0], CultureInfo.InvariantCulture) : 0); return null;
            case "ClearTimer": stopAt = null; return null;
            default: return null;
        }
    }

    private static int Int(object? value) => value is null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>A new list starts playing at once; the service reports the start.</summary>
    private void Load(string joined, int index)
    {
        Paths = joined.Split(PathSeparator);
        Index = Math.Clamp(index, 0, Paths.Count - 1);
        positionMs = 0;
        Playing = true;
        plugin.Answer(AnswerObject, "MusicStart", "");
    }

    private void SetTimer(long ms)
    {
        if (!Bound || ms <= 0)
        {
            plugin.Answer(AnswerObject, "SetStopTimerFail", Bound ? "定时时长无效" : "音乐服务未绑定");
            return;
        }
        stopAt = runtime.Clock.realtimeSinceStartup + ms / 1000.0;
    }

    /// <summary>Moves the position on by the real time passed, through the ends of items as the play mode says, and runs the sleep timer.</summary>
    private void Tick()
    {
        var now = runtime.Clock.realtimeSinceStartup;
        var passed = (now - lastTick) * 1000;
        lastTick = now;
        if (stopAt is { } end && now >= end)
        {
            passed -= (now - end) * 1000;
            stopAt = null;
            Advance(Math.Max(0, passed));
            Playing = false;
            return;
        }
        Advance(passed);
    }

    private void Advance(double ms)
    {
        if (!Playing || ms <= 0) return;
        positionMs += ms;
        var length = CurrentLength();
        // An item of unknown length (not a readable file) never ends.
        while (Playing && length > 0 && positionMs >= length)
        {
            positionMs -= length;
            switch (Model)
            {
                case 1: break;
                case 2 when Index + 1 < Paths.Count: Index++; break;
                case 3 or 5: Index = (Index + 1) % Paths.Count; break;
                case 4 when Index + 1 < Paths.Count: Index++; break;
                default:
                    if (Loop) break;
                    Playing = false;
                    positionMs = length;
                    break;
            }
            length = CurrentLength();
        }
    }

    /// <summary>The current item's length in milliseconds, read from its file once; 0 when it can't be read.</summary>
    private int CurrentLength()
    {
        if (Paths.Count == 0) return 0;
        var path = Paths[Index];
        if (lengths.TryGetValue(path, out var known)) return known;
        var ms = 0;
        try
        {
            if (File.Exists(path) && AudioDecoder.TryDecode(File.ReadAllBytes(path), AudioDecoder.FromExtension(path), path, out var clip, out _) && clip is not null)
                ms = (int)(clip.length * 1000);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        lengths[path] = ms;
        return ms;
    }
}
