/*
 * Measures the desktop music service, and in a second benchmark how well a page's sleep clock
 * agrees with the service's stop timer. The first repeats a short tone file into long MP3s, then
 * times the start over loopback HTTP, the decoder alone and a whole playback through a pull sink.
 * Service builds the host, tool and sink that the start and playback runs use. The second gives
 * the service a HostTime, so its timers follow the stepped host clock and half an hour away passes
 * without waiting. HostTime runs no timer by itself: due callbacks run only when Fire is called.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lumo.Host;
using Lumo.Platform.Desktop;

namespace Lumo.Bench;

internal static class MusicServiceBench
{
    private const string ToneFile = "tests/Lumo.Platform.Desktop.Tests/Assets/Music/tone440.mp3";

    [Benchmark("music", "desktop music service: SetMusicPath to MusicStart for a 3 MB MP3 over loopback, memory over a 30-minute MP3, decode cost per audio second")]
    public static int Run(string[] args)
    {
        var tone = File.ReadAllBytes(FindRepoFile(ToneFile));
        var threeMb = Repeat(tone, 3 * 1024 * 1024);
        StartLatency(threeMb);
        var file = Path.Combine(Path.GetTempPath(), "lumo-bench-music-" + Environment.ProcessId + ".mp3");
        // 96,000 bits a second are 12,000 bytes, so 1800 s come to 21,600,000 bytes.
        File.WriteAllBytes(file, Repeat(tone, (int)(96_000 / 8.0 * 1800)));
        try
        {
            DecodeCost(file);
            LongPlay(file);
        }
        finally { File.Delete(file); }
        return 0;
    }

    /// <summary>
    /// Walks up from the folder of the running program until the relative path exists, so it works
    /// from any build output below the repository. Past the drive's root it throws.
    /// </summary>
    private static string FindRepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    // A CBR file's audio frames over and over; its leading tag frame (which counts the frames) is left out.
    private static byte[] Repeat(byte[] file, int size)
    {
        var mp3 = file;
        // An encoder's tag frame carries one of these two names near its start. Its frame count
        // would be wrong for the repeated file.
        if (file.AsSpan(0, 64).IndexOf("Info"u8) >= 0 || file.AsSpan(0, 64).IndexOf("Xing"u8) >= 0)
        {
            // The search starts 4 bytes in, past the tag frame's own header, and the 4 is added
            // back to get a file position: a hit at 413 in the slice is byte 417 of the file.
            var next = file.AsSpan(4).IndexOf(new byte[] { 0xFF, 0xFB }) + 4;
            mp3 = file[next..];
        }
        // Only whole copies are used, so no audio frame is cut at the end. A size of 3,145,728
        // with 50,000-byte audio gives 62 copies, 3,100,000 bytes.
        var data = new byte[size / mp3.Length * mp3.Length];
        for (var at = 0; at < data.Length; at += mp3.Length) mp3.CopyTo(data, at);
        return data;
    }

    /// <summary>
    /// The caller owns the returned host and tool. The answers list is shared with the Answers
    /// component, whose object must carry the name AnswerObject for the service's messages to reach
    /// it. BindService comes last here and before any other call to the tool.
    /// </summary>
    private static (HeadlessHost host, DesktopMusicTool tool, PullSink sink, List<string> answers) Service()
    {
        var host = new HeadlessHost();
        var plugin = new DesktopPlugin(host.Runtime);
        var sink = new PullSink();
        var tool = plugin.UseMusic(sink, TimeProvider.System, new Random(1));
        var answers = new List<string>();
        host.Scene.Messages.Register<Answers>("MusicStart", (a, _) => a.list!.Add("MusicStart"));
        new SceneObject(DesktopMusicTool.AnswerObject).AddComponent<Answers>().list = answers;
        tool.Call("BindService", [Path.GetTempPath()]);
        return (host, tool, sink, answers);
    }

    private sealed class Answers : Behaviour
    {
        public List<string>? list;
    }

    private static void StartLatency(byte[] mp3)
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Serves one request at a time. Stopping the listener makes the pending GetContextAsync
        // throw, which is how the loop ends.
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                ctx.Response.ContentType = "audio/mpeg";
                ctx.Response.ContentLength64 = mp3.Length;
                await ctx.Response.OutputStream.WriteAsync(mp3);
                ctx.Response.Close();
            }
        });
        var times = new List<double>();
        // Each round has a new service and an address of its own, so it cannot profit from an
        // earlier download. The first round is left out as warm-up and five remain.
        for (var round = 0; round < 6; round++)
        {
            var (host, tool, _, answers) = Service();
            using (host)
            {
                var sw = Stopwatch.StartNew();
                tool.Call("SetMusicPath", [$"http://127.0.0.1:{port}/item{round}.mp3", 0]);
                // The answer is a scene message, so frames must be stepped for it to arrive;
                // Sleep(0) lets the serving and decoding threads run in between.
                while (answers.Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(20))
                {
                    host.Step();
                    Thread.Sleep(0);
                }
                sw.Stop();
                if (round > 0) times.Add(sw.Elapsed.TotalMilliseconds);
                tool.Dispose();
            }
        }
        listener.Stop();
        times.Sort();
        Console.WriteLine($"SetMusicPath to MusicStart, {mp3.Length / 1024.0 / 1024:F1} MB MP3 over loopback: median {times[times.Count / 2]:F1} ms, worst {times[^1]:F1} ms (of {times.Count}; aim under 300 ms)");
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. The probe is stopped before returning so that the
    /// HTTP listener can take the number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // The decoder alone, on one thread: the service's own cost per second of audio.
    private static void DecodeCost(string file)
    {
        using var reader = new Mp3Reader(File.OpenRead(file));
        var buffer = new float[4096];
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        // Stops after 300 s of audio, 13,230,000 frames at 44.1 kHz, or earlier when Read returns
        // 0. The sound is mono, so one float is one frame.
        long frames = 0;
        int n;
        while (frames < reader.Rate * 300L && (n = reader.Read(buffer)) > 0) frames += n;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        var audio = frames / (double)reader.Rate;
        // Milliseconds of CPU per audio second divided by 10 are percent of a core: 5 ms in 1000
        // ms is 0.5 %.
        Console.WriteLine($"MP3 decode (96 kb/s, 44.1 kHz, folded to mono): {cpu / audio:F2} ms CPU per audio second over {audio:F0} s ({cpu / audio / 10:F3} % of one core); the device's mixing cost is the audio benchmark's");
    }

    private static void LongPlay(string file)
    {
        var (host, tool, sink, answers) = Service();
        using (host)
        {
            tool.Call("SetMusicPath", [file, 0]);
            tool.Call("SetMusicModel", [0]);
            var buffer = new float[4096];
            var samples = new List<(double audioSeconds, long managed, long ws)>();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            long pulled = 0;
            var nextSample = 0.0;
            // Restarted by each pull that yields samples, so the loop gives up only after 5 s
            // without any audio.
            var idle = Stopwatch.StartNew();
            while (idle.Elapsed < TimeSpan.FromSeconds(5))
            {
                var n = sink.Pull(buffer);
                // An empty pull can just mean that the decoder is behind, so playback counts as
                // over only when the service says it is no longer playing.
                if (n == 0)
                {
                    if (!(bool)tool.Call("GetPlaying", [])!) break;
                    Thread.Sleep(0);
                    continue;
                }
                idle.Restart();
                pulled += n;
                var seconds = pulled / (double)sink.Rate;
                // One sample falls on the first audio and then one every 120 audio seconds.
                // GetTotalMemory(true) collects first, so the managed figure leaves out garbage.
                if (seconds >= nextSample)
                {
                    samples.Add((seconds, GC.GetTotalMemory(true), Environment.WorkingSet));
                    nextSample += 120;
                }
            }
            wall.Stop();
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
            var audio = pulled / (double)sink.Rate;
            Console.WriteLine($"30-minute MP3 played through a pull sink as fast as it decodes: {audio:F0} s of audio in {wall.Elapsed.TotalSeconds:F1} s");
            var managed = samples.Select(s => s.managed / 1024.0 / 1024).ToList();
            var ws = samples.Select(s => s.ws / 1024.0 / 1024).ToList();
            Console.WriteLine($"memory every 2 audio minutes: managed heap {managed.Min():F1}–{managed.Max():F1} MB, working set {ws.Min():F1}–{ws.Max():F1} MB over {samples.Count} samples (first {ws[0]:F1} MB, last {ws[^1]:F1} MB)");
        }
    }
}

/// <summary>Wall time that follows the host's clock; its timers fire when the host has passed their time.</summary>
internal sealed class HostTime(HostRuntime runtime) : TimeProvider
{
    /// <summary>
    /// Due times are absolute instants on the host clock, so stepping frames brings them nearer.
    /// </summary>
    private readonly List<(DateTimeOffset due, TimerCallback callback)> timers = new();

    public override DateTimeOffset GetUtcNow() => runtime.Clock.UtcNow;

    public DateTimeOffset? NextDue => timers.Count == 0 ? null : timers.Min(t => t.due);

    /// <summary>
    /// Timers fire once: the period is not used and the callback later receives null instead of the
    /// state. Disposing the returned handle takes the entry out before it fires.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var entry = (GetUtcNow() + dueTime, callback);
        timers.Add(entry);
        return new Handle(() => timers.Remove(entry));
    }

    public void Fire()
    {
        // Works on a copy, because the removal here and timers created or disposed by a callback
        // change the list. An entry is removed before its callback runs, so it cannot fire twice.
        foreach (var t in timers.Where(t => t.due <= GetUtcNow()).ToList())
        {
            timers.Remove(t);
            t.callback(null);
        }
    }

    private sealed class Handle(Action cancel) : ITimer
    {
        /// <summary>
        /// Returns false because a timer cannot be moved; a new due time needs a new timer.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period) => false;
        public void Dispose() => cancel();
        public ValueTask DisposeAsync() { cancel(); return ValueTask.CompletedTask; }
    }
}

internal static class SleepClockBench
{
    [Benchmark("music-clock", "the page's sleep clock against the music service's stop timer after 30 minutes in the background")]
    public static int Run(string[] args)
    {
        // Half an hour exactly and with 370, 730 and 999 ms on top, so that an error from rounding
        // to whole seconds would show.
        foreach (var awayMs in new[] { 30 * 60_000, 30 * 60_000 + 370, 30 * 60_000 + 730, 30 * 60_000 + 999 })
        {
            using var host = new HeadlessHost();
            new SceneObject("Main").AddComponent<Lumo.App.Core.Main>();
            var plugin = new DesktopPlugin(host.Runtime);
            Lumo.App.Platform.PlatformBridges.Plugin = plugin;
            var time = new HostTime(host.Runtime);
            var tool = plugin.UseMusic(new PullSink(), time, new Random(1));
            tool.Call("BindService", [Path.GetTempPath()]);
            var node = new SceneObject("Player").AddComponent<Lumo.App.Content.NativeMusicNode>();
            node.isSetAdapt = false;
            node.Init();
            node.gameObject.SetActive(true);
            var clock = new SceneObject("Clock").AddComponent<Lumo.App.UI.Timer>();

            // A 60-minute clock chosen a little into a second, then the app goes away.
            host.StepFrames(37, 1 / 60.0);
            clock.StartTimer(-3600, null);
            // The same hour as the page clock's, here in milliseconds and there as a negative
            // number of seconds. Both start in the same frame, so a later gap comes from the time
            // away.
            node.SetStopTimer(3_600_000, 2, null);
            // The due instant is kept now, as the entry would be gone from the list once it had
            // fired.
            var due = time.NextDue!.Value;
            host.StepFrames(600, 1 / 60.0);
            Lumo.App.Core.GlobalActionManager.Instance.InvokeAppPause(true);
            clock.Pause();
            // The desktop keeps stepping frames while minimised, here one a second.
            var whole = awayMs / 1000;
            host.StepFrames(whole, 1.0);
            // The rest below a second: 1,800,370 ms are 1800 frames of 1 s and one of 0.37 s. With
            // no rest this frame has zero length.
            host.StepFrames(1, (awayMs - whole * 1000) / 1000.0);
            // The return comes in an ordinary frame.
            host.StepFrames(1, 1 / 60.0);
            time.Fire();
            Lumo.App.Core.GlobalActionManager.Instance.InvokeAppPause(false);
            clock.Play();
            // While paused the page clock stood still, so the time away is taken off by hand. It
            // is read only after InvokeAppPause(false) has told the app of its return.
            clock.Seek(clock.CurTime - node.clockOfflineTime);
            host.StepFrames(1, 1 / 60.0);
            // About 10 s pass before leaving and 1800 s away, so roughly 1790 s should be left in
            // the first round.
            var left = (due - host.Runtime.Clock.UtcNow).TotalSeconds;
            Console.WriteLine($"away {awayMs / 1000.0:F3} s: page clock {clock.CurTime:F3} s left, service timer {left:F3} s left, apart {Math.Abs(clock.CurTime - left):F3} s (aim under 1 s)");
            tool.Dispose();
        }
        return 0;
    }
}
