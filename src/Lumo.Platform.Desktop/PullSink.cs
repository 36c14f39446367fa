using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>A sink a test pulls from: playback moves on only by what was pulled.</summary>
public sealed class PullSink : IMusicSink
{
    private readonly object gate = new();
    private readonly Queue<float> queued = new();
    private long played;
    private bool running;

    public int LeadFrames { get; init; } = 4096;
    public int Rate { get; private set; } = 44100;

    public void Reset(int rate)
    {
        lock (gate)
        {
            Rate = rate;
            queued.Clear();
            played = 0;
        }
    }

    public int Space { get { lock (gate) return Math.Max(0, LeadFrames - queued.Count); } }

    public void Write(ReadOnlySpan<float> frames)
    {
        lock (gate) foreach (var f in frames) queued.Enqueue(f);
    }

    public long Played { get { lock (gate) return played; } }

    public bool Running
    {
        get { lock (gate) return running; }
        set { lock (gate) running = value; }
    }

    /// <summary>Takes up to buffer's length of frames (none while paused); answers how many.</summary>
    public int Pull(Span<float> buffer)
    {
        lock (gate)
        {
            if (!running) return 0;
            var n = Math.Min(buffer.Length, queued.Count);
            for (var i = 0; i < n; i++) buffer[i] = queued.Dequeue();
            played += n;
            return n;
        }
    }

    public int Queued { get { lock (gate) return queued.Count; } }
}
