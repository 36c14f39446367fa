using System.Globalization;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The plug-in's background-music service on the desktop: it plays its list off the main thread, decoding
/// each item as it goes into its sink (the program's audio stream), through the items as the play mode
/// says, reports each item's start with "MusicStart" to "NativeMusicTools", and ends playback on a stop
/// timer of wall time. Lengths and positions are milliseconds of the samples played.
/// </summary>
public sealed class DesktopMusicTool : IDisposable
{
    public const string AnswerObject = "NativeMusicTools";
    public const string PathSeparator = "||";
    /// <summary>The one stop-timer end the service knows: stop as StopMusic does.</summary>
    public const int StopEndType = 2;
    private const int Chunk = 2048;

    private readonly object gate = new();
    private readonly HostRuntime runtime;
    private readonly DesktopPlugin plugin;
    private readonly IMusicSink sink;
    private readonly TimeProvider time;
    private readonly Random random;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly AutoResetEvent wake = new(false);
    private Thread? worker;
    private bool disposed;

    // Under gate.
    private string[] paths = [];
    private int[] order = [];
    private int orderAt;
    private int index;
    private bool playing;
    private int generation;
    private bool needOpen;
    private long pendingSeekMs = -1;
    private ITrackReader? reader;
    private int rate = 44100;
    private long lengthMs;
    private long seekBaseMs;
    private long writtenFrames;
    private bool drained;
    private bool started;
    private int failedInARow;
    private ITimer? stopTimer;
    private string token = "";

    // The shuffle is drawn on the service's own thread, so not from the host's source: a stream of its
    // own, seeded by the host's seed when it has one, so a seeded run replays its random rounds too.
    internal DesktopMusicTool(HostRuntime runtime, DesktopPlugin plugin)
        : this(runtime, plugin, new ClockSink(runtime), TimeProvider.System,
            runtime.Options.Seed is { } seed ? new Random(seed) : new Random()) { }

    /// <summary>A service on its own sink, wall clock and shuffle (tests give a pull sink, a manual clock and a seed).</summary>
    public DesktopMusicTool(HostRuntime runtime, DesktopPlugin plugin, IMusicSink sink, TimeProvider time, Random random)
    {
        this.runtime = runtime;
        this.plugin = plugin;
        this.sink = sink;
        this.time = time;
        this.random = random;
        runtime.GetService(static _ => new Services()).Add(this);
    }

    // The host's music services: their threads end with the host.
    private sealed class Services : IDisposable
    {
        private readonly List<DesktopMusicTool> tools = new();

        public void Add(DesktopMusicTool tool)
        {
            lock (tools) tools.Add(tool);
        }

        public void Dispose()
        {
            DesktopMusicTool[] all;
            lock (tools) all = tools.ToArray();
            foreach (var t in all) t.Dispose();
        }
    }

    public bool Bound { get; private set; }
    public string Folder { get; private set; } = "";
    public IReadOnlyList<string> Paths { get { lock (gate) return paths; } }
    public int Index { get { lock (gate) return index; } }
    public int Model { get; private set; }
    public bool ListPlay { get; private set; }
    public bool Loop { get; private set; }
    public float Volume { get; private set; } = 1;
    public bool Playing { get { lock (gate) return playing; } }
    public bool Background { get; private set; }
    public bool TimerSet { get { lock (gate) return stopTimer is not null; } }
    /// <summary>A test's answer to whether the device has room for another stop timer.</summary>
    public Func<bool>? TimerFull { get; set; }
    public IMusicSink Sink => sink;

    public int PositionMs
    {
        get
        {
            lock (gate) return (int)Math.Min(int.MaxValue, reader is null ? seekBaseMs : seekBaseMs + sink.Played * 1000L / rate);
        }
    }

    internal object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "BindService":
                Bound = true;
                Folder = DesktopPlugin.Arg(args, 0) ?? "";
                return null;
            case "UnBindService":
                Bound = false;
                Stop(clearTimer: true);
                return null;
            case "SetMusicPath": Load(DesktopPlugin.Arg(args, 0) ?? "", args.Length > 1 ? Int(args[1]) : 0); return null;
            case "SetMusicList": ListPlay = args.Length > 0 && args[0] is true; return null;
            case "SetMusicModel": SetModel(args.Length > 0 ? Int(args[0]) : 0); return null;
            case "SetMusicLoop": Loop = args.Length > 0 && args[0] is true; return null;
            case "SetVolume": Volume = args.Length > 0 ? Convert.ToSingle(args[0], CultureInfo.InvariantCulture) : 1; return null;
            case "SetIsBackground": Background = args.Length > 0 && args[0] is true; return null;
            case "PlayMusic": Resume(); return null;
            case "PauseMusic": Pause(); return null;
            case "StopMusic": Stop(clearTimer: false); return null;
            case "SeekToPosition": Seek(Math.Max(0, args.Length > 0 ? Int(args[0]) : 0)); return null;
            case "GetLength": lock (gate) return (int)lengthMs;
            case "GetCurrentPosition": return PositionMs;
            case "GetCurPathIndex": return Index;
            case "GetPlaying": return Playing;
            case "SetTimer":
                SetTimer(args.Length > 0 ? Convert.ToInt64(args[0], CultureInfo.InvariantCulture) : 0, args.Length > 1 ? Int(args[1]) : 0);
                return null;
            case "ClearTimer": ClearTimer(); return null;
            default: return null;
        }
    }

    private static int Int(object? value) => value is null ? 0 : Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>The header content fetches carry the login token in (never the address or a log line).</summary>
    public const string TokenHeader = "X-Lumo-Token";

    /// <summary>The logged-in user's token, read on the main thread when a list is loaded; empty before a login.</summary>
    public Func<string>? LoginToken { get; set; } = static () => Lumo.App.Account.LoginManager.Instance.GetLoginData().token ?? "";

    /// <summary>A new list starts playing at once; the start is reported when its first samples are out.</summary>
    private void Load(string joined, int at)
    {
        var current = LoginToken?.Invoke() ?? "";
        lock (gate)
        {
            token = current;
            paths = joined.Length == 0 ? [] : joined.Split(PathSeparator);
            index = paths.Length == 0 ? 0 : Math.Clamp(at, 0, paths.Length - 1);
            Shuffle(first: index);
            failedInARow = 0;
            Restart();
        }
        EnsureWorker();
    }

    private void SetModel(int model)
    {
        lock (gate)
        {
            var wasRandom = Model is 4 or 5;
            Model = model;
            if (model is 4 or 5 && !wasRandom) Shuffle(first: index);
        }
    }

    // A shuffled round with the current item first.
    private void Shuffle(int first)
    {
        var rest = Enumerable.Range(0, paths.Length).Where(i => i != first).ToArray();
        random.Shuffle(rest);
        order = paths.Length == 0 ? [] : [first, .. rest];
        orderAt = 0;
    }

    // Under gate: the current item from its start.
    private void Restart()
    {
        generation++;
        DropReader();
        playing = paths.Length > 0;
        needOpen = playing;
        pendingSeekMs = -1;
        seekBaseMs = 0;
        sink.Running = playing;
        wake.Set();
    }

    private void DropReader()
    {
        reader?.Dispose();
        reader = null;
        drained = false;
        started = false;
        lengthMs = 0;
    }

    private void Resume()
    {
        lock (gate)
        {
            if (paths.Length == 0) return;
            if (reader is null && !needOpen) Restart();
            else
            {
                playing = true;
                sink.Running = true;
                wake.Set();
            }
        }
        EnsureWorker();
    }

    private void Pause()
    {
        lock (gate)
        {
            playing = false;
            sink.Running = false;
        }
    }

    // Keeps the list and the index: play starts the item again.
    private void Stop(bool clearTimer)
    {
        lock (gate)
        {
            generation++;
            playing = false;
            needOpen = false;
            sink.Running = false;
            DropReader();
            seekBaseMs = 0;
            if (clearTimer) ClearTimerLocked();
        }
    }

    private void Seek(int ms)
    {
        lock (gate)
        {
            if (reader is null && !needOpen) return;
            pendingSeekMs = ms;
            wake.Set();
        }
    }

    private void SetTimer(long ms, int endType)
    {
        string? why = !Bound ? "音乐服务未绑定" : ms <= 0 ? "定时时长无效" : endType != StopEndType ? "不支持的定时类型" : TimerFull?.Invoke() == true ? "full" : null;
        if (why is not null)
        {
            plugin.Answer(AnswerObject, "SetStopTimerFail", why);
            return;
        }
        lock (gate)
        {
            ClearTimerLocked();
            stopTimer = time.CreateTimer(_ => OnStopTimer(), null, TimeSpan.FromMilliseconds(ms), Timeout.InfiniteTimeSpan);
        }
    }

    private void OnStopTimer()
    {
        lock (gate)
        {
            stopTimer?.Dispose();
            stopTimer = null;
        }
        Stop(clearTimer: false);
    }

    private void ClearTimer()
    {
        lock (gate) ClearTimerLocked();
    }

    private void ClearTimerLocked()
    {
        stopTimer?.Dispose();
        stopTimer = null;
    }

    private void EnsureWorker()
    {
        lock (gate)
        {
            if (worker is not null || disposed) return;
            worker = new Thread(Work) { IsBackground = true, Name = "music service" };
            worker.Start();
        }
    }

    private void Work()
    {
        var chunk = new float[Chunk];
        while (true)
        {
            string? open = null;
            int gen;
            var busy = false;
            lock (gate)
            {
                if (disposed) return;
                gen = generation;
                if (needOpen && index < paths.Length) open = paths[index];
            }
            if (open is not null)
            {
                Open(open, gen);
                continue;
            }
            lock (gate)
            {
                if (pendingSeekMs >= 0 && reader is not null)
                {
                    reader.Seek(pendingSeekMs);
                    seekBaseMs = Math.Min(pendingSeekMs, lengthMs);
                    pendingSeekMs = -1;
                    sink.Reset(rate);
                    writtenFrames = 0;
                    drained = false;
                }
                if (playing && reader is not null && !drained && sink.Space >= Chunk / 2)
                {
                    var n = reader.Read(chunk);
                    if (n > 0)
                    {
                        sink.Write(chunk.AsSpan(0, n));
                        writtenFrames += n;
                        busy = true;
                        if (!started)
                        {
                            started = true;
                            failedInARow = 0;
                            plugin.Answer(AnswerObject, "MusicStart", "");
                        }
                    }
                    else drained = true;
                }
                if (playing && drained && sink.Played >= writtenFrames) ItemEnded();
            }
            if (busy) continue;
            bool idle;
            lock (gate) idle = !playing && !needOpen && pendingSeekMs < 0;
            // Nothing to play: sleep until a command; playing: look again shortly for room in the sink.
            if (idle) wake.WaitOne();
            else wake.WaitOne(4);
        }
    }

    // Off the lock: a fetch may take a while; a newer command makes its result stale.
    private void Open(string path, int gen)
    {
        ITrackReader? opened = null;
        try
        {
            opened = TrackReaders.Open(Fetch(path), path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or HttpRequestException or UnauthorizedAccessException
                                   or TaskCanceledException or NotSupportedException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            runtime.Log.Error("后台音乐无法播放：" + Safe(path) + " " + e.Message);
        }
        lock (gate)
        {
            if (gen != generation)
            {
                opened?.Dispose();
                return;
            }
            needOpen = false;
            if (opened is null)
            {
                // Passed by the mode's rule, as if it had ended; a whole list that fails stops.
                failedInARow++;
                if (failedInARow >= Math.Max(1, paths.Length)) StopLocked();
                else ItemEnded();
                return;
            }
            reader = opened;
            rate = opened.Rate;
            lengthMs = opened.LengthMs;
            sink.Reset(rate);
            sink.Running = playing;
            writtenFrames = 0;
            seekBaseMs = 0;
            drained = false;
            started = false;
        }
    }

    // The address without its query, which may carry keys.
    private static string Safe(string path) => path.Split('?')[0];

    private Stream Fetch(string path)
    {
        if (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            string sent;
            lock (gate) sent = token;
            if (sent.Length > 0) request.Headers.TryAddWithoutValidation(TokenHeader, sent);
            using var response = http.Send(request);
            response.EnsureSuccessStatusCode();
            using var body = response.Content.ReadAsStream();
            var copy = new MemoryStream();
            body.CopyTo(copy);
            copy.Position = 0;
            return copy;
        }
        var local = path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(path).LocalPath : path;
        return File.OpenRead(local);
    }

    private void StopLocked()
    {
        generation++;
        playing = false;
        needOpen = false;
        sink.Running = false;
        DropReader();
    }

    // Under gate: the end of the current item, by the play mode.
    private void ItemEnded()
    {
        var count = paths.Length;
        switch (Model)
        {
            case 1:
                Next(index);
                break;
            case 2 when index + 1 < count:
                Next(index + 1);
                break;
            case 3:
                Next((index + 1) % count);
                break;
            case 4 when orderAt + 1 < order.Length:
                Next(order[++orderAt]);
                break;
            case 5:
                if (orderAt + 1 >= order.Length)
                {
                    Shuffle(first: order.Length > 1 ? random.Next(count) : 0);
                    Next(order[0]);
                }
                else Next(order[++orderAt]);
                break;
            case 0 when Loop:
                Next(index);
                break;
            default:
                // The list is done: the position rests at the item's end.
                var end = lengthMs;
                StopLocked();
                seekBaseMs = end;
                drained = true;
                break;
        }
    }

    private void Next(int at)
    {
        index = at;
        generation++;
        DropReader();
        needOpen = true;
        seekBaseMs = 0;
        wake.Set();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            ClearTimerLocked();
            DropReader();
        }
        wake.Set();
        worker?.Join(1000);
        http.Dispose();
    }
}
