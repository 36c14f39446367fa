using Lumo.Host;

namespace Lumo.Platform.Desktop;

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
        runtime.AddSystem(FramePhase.Input, Tick, order: -9_000, due: () => Running ? 0 : double.PositiveInfinity);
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
