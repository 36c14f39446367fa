using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>Where the music service's mono samples go; the service writes ahead of what was played.</summary>
public interface IMusicSink
{
    /// <summary>Starts over at a rate, dropping what was queued.</summary>
    void Reset(int rate);

    /// <summary>Frames it takes now without running too far ahead of playback.</summary>
    int Space { get; }

    void Write(ReadOnlySpan<float> frames);

    /// <summary>Frames played since the last reset.</summary>
    long Played { get; }

    /// <summary>Whether playback moves on (a paused service holds its sink).</summary>
    bool Running { get; set; }
}

/// <summary>
/// The program's sink: the host's audio stream (the sound device plays it) paced by the host's real time,
/// which moves on each frame, minimised or not, so positions follow what was heard.
/// </summary>
public sealed class ClockSink : IMusicSink
{
    public const double LeadSeconds = 0.25;

    private readonly object gate = new();
    private readonly HostRuntime runtime;
    private AudioStreamSource? stream;
    private int rate = 44100;
    private double played;
    private long written;
    private bool running;

    public ClockSink(HostRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.Input, Tick, order: -9_000);
    }

    public void Reset(int rate)
    {
        lock (gate)
        {
            var audio = AudioSystem.Of(runtime);
            if (stream is not null) audio.RemoveStream(stream);
            this.rate = rate;
            stream = new AudioStreamSource(rate, 1);
            audio.AddStream(stream);
            played = 0;
            written = 0;
        }
    }

    public int Space
    {
        get { lock (gate) return (int)Math.Max(0, (long)played + (long)(rate * LeadSeconds) - written); }
    }

    public void Write(ReadOnlySpan<float> frames)
    {
        lock (gate)
        {
            stream?.Write(frames);
            written += frames.Length;
        }
    }

    public long Played { get { lock (gate) return (long)played; } }

    public bool Running
    {
        get { lock (gate) return running; }
        set { lock (gate) running = value; }
    }

    // Playback runs at the device's pace; it never runs past what was written (a slow fetch is a pause).
    private void Tick()
    {
        lock (gate)
        {
            if (!running || stream is null) return;
            played = Math.Min(written, played + runtime.Clock.unscaledDeltaTime * (double)rate);
        }
    }
}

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
