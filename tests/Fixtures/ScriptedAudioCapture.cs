using Lumo.Host;

namespace Lumo.Fixtures;

/// <summary>
/// A scripted microphone: <see cref="Push"/> hands samples to every open recording at once; with a signal
/// set, a thread also plays it in 20 ms chunks at the pace of real time (a voice room).
/// </summary>
public sealed class ScriptedAudioCapture : IAudioCapture
{
    private readonly List<Recording> open = new();

    public ScriptedAudioCapture(params string[] devices) => Devices = devices.Length == 0 ? new[] { "Scripted microphone" } : devices;

    public IReadOnlyList<string> Devices { get; }

    /// <summary>The sample at an index of the recording (16 kHz: index / 16000 s); none plays no thread.</summary>
    public Func<long, float>? Signal { get; set; }

    /// <summary>Samples delivered so far by the signal thread, all recordings together.</summary>
    public long Produced => Interlocked.Read(ref produced);
    private long produced;

    public int OpenCount { get { lock (open) return open.Count; } }

    public IDisposable? Open(string device, int rate, Action<ReadOnlySpan<float>> onSamples)
    {
        if (device.Length > 0 && !Devices.Contains(device)) return null;
        var r = new Recording(this, rate, onSamples);
        lock (open) open.Add(r);
        if (Signal is not null) r.StartThread();
        return r;
    }

    public void Push(ReadOnlySpan<float> samples)
    {
        Recording[] now;
        lock (open) now = open.ToArray();
        foreach (var r in now) r.onSamples(samples);
    }

    private sealed class Recording : IDisposable
    {
        private readonly ScriptedAudioCapture owner;
        private readonly int rate;
        public readonly Action<ReadOnlySpan<float>> onSamples;
        private volatile bool stopped;

        public Recording(ScriptedAudioCapture owner, int rate, Action<ReadOnlySpan<float>> onSamples)
        {
            this.owner = owner;
            this.rate = rate;
            this.onSamples = onSamples;
        }

        public void StartThread() => new Thread(Run) { IsBackground = true, Name = "Scripted microphone" }.Start();

        private void Run()
        {
            var chunk = new float[rate / 50];
            long index = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!stopped)
            {
                for (var i = 0; i < chunk.Length; i++) chunk[i] = owner.Signal?.Invoke(index++) ?? 0;
                onSamples(chunk);
                Interlocked.Add(ref owner.produced, chunk.Length);
                var due = TimeSpan.FromSeconds(index / (double)rate) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }

        public void Dispose()
        {
            stopped = true;
            lock (owner.open) owner.open.Remove(this);
        }
    }
}
