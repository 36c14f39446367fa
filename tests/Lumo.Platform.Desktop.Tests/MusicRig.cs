using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>A wall clock a test moves by hand; its timers fire as it passes their time.</summary>
internal sealed class ManualTime : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = new();
    private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() { lock (gate) return now; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    public int Pending { get { lock (gate) return timers.Count; } }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (gate)
        {
            now += by;
            due = timers.Where(t => t.Due <= now).ToList();
            foreach (var t in due) timers.Remove(t);
        }
        foreach (var t in due) t.Fire();
    }

    private sealed class ManualTimer(ManualTime owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                owner.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner.now + dueTime;
                owner.timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose() { lock (owner.gate) owner.timers.Remove(this); }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>
/// The desktop music service on a pull sink and a manual clock: the test plays audio by pulling it and
/// answers arrive at a bridge object named as the app's.
/// </summary>
internal sealed class MusicRig
{
    public static string Asset(string name) => Path.Combine(AppContext.BaseDirectory, "Assets", "Music", name);

    public readonly PullSink Sink = new();
    public readonly ManualTime Time = new();
    public readonly DesktopMusicTool Service;
    public readonly IAndroidPluginObject Tool;
    public readonly List<(string method, string? arg)> Answers = new();
    private readonly HeadlessHost host;

    public sealed class Bridge : Behaviour
    {
        public List<(string method, string? arg)>? answers;
    }

    public MusicRig(HeadlessHost host, DesktopPlugin plugin, int seed = 7)
    {
        this.host = host;
        Service = plugin.UseMusic(Sink, Time, new Random(seed));
        var bridge = new SceneObject(DesktopMusicTool.AnswerObject).AddComponent<Bridge>();
        bridge.answers = Answers;
        host.Scene.Messages.Register<Bridge>("MusicStart", (b, a) => b.answers!.Add(("MusicStart", a)));
        host.Scene.Messages.Register<Bridge>("SetStopTimerFail", (b, a) => b.answers!.Add(("SetStopTimerFail", a)));
        Tool = plugin.GetInstance("MyMusicTool", DesktopMusicTool.AnswerObject);
        Tool.Call("BindService", Path.GetDirectoryName(Asset("x"))!);
    }

    public object? Call(string method, params object?[] args) => Tool.Call(method, args);

    public int Position => (int)Call("GetCurrentPosition")!;
    public int Index => (int)Call("GetCurPathIndex")!;
    public bool Playing => (bool)Call("GetPlaying")!;

    /// <summary>
    /// Pulls that many milliseconds of audio (waiting on the service's thread as needed, up to a bound).
    /// A service that does not play sends nothing more: what it gave by then is all there is.
    /// </summary>
    public float[] Pull(int ms)
    {
        var want = (int)(Sink.Rate * (long)ms / 1000);
        var got = new float[want];
        var at = 0;
        var give = DateTime.UtcNow.AddSeconds(10);
        while (at < want && DateTime.UtcNow < give)
        {
            var n = Sink.Pull(got.AsSpan(at));
            at += n;
            if (n > 0) continue;
            if (!Service.Playing) break;
            Thread.Sleep(1);
        }
        return got[..at];
    }

    /// <summary>Steps the host until the service has answered that many times (bounded).</summary>
    public bool WaitAnswers(int count)
    {
        var give = DateTime.UtcNow.AddSeconds(10);
        while (Answers.Count < count && DateTime.UtcNow < give)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return Answers.Count >= count;
    }

    /// <summary>Waits until the service's thread took up the condition (bounded).</summary>
    public static bool Until(Func<bool> condition)
    {
        var give = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < give) Thread.Sleep(1);
        return condition();
    }

    /// <summary>The strength of one frequency in the samples (Goertzel), relative to the signal's power.</summary>
    public static double Strength(float[] samples, int rate, double hz)
    {
        if (samples.Length == 0) return 0;
        var w = 2 * Math.PI * hz / rate;
        var c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0, energy = 0;
        foreach (var x in samples)
        {
            var s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
            energy += x * x;
        }
        var power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return energy == 0 ? 0 : power / (energy * samples.Length / 2);
    }

    /// <summary>Which of the tones the samples carry, or 0 for none.</summary>
    public static int Pitch(float[] samples, int rate)
    {
        var best = 0;
        var strongest = 0.3;
        foreach (var hz in new[] { 440, 660, 880 })
        {
            var s = Strength(samples, rate, hz);
            if (s > strongest) { strongest = s; best = hz; }
        }
        return best;
    }
}
