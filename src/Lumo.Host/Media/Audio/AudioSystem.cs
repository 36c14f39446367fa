namespace Lumo.Host;

/// <summary>
/// The host's audio: every live source, moved on at the start of each frame by its real time, and the
/// program's output (none headless) brought in step after the frame was drawn.
/// </summary>
public sealed class AudioSystem
{
    private readonly HostRuntime runtime;
    private readonly List<AudioSource> sources = new();

    private AudioSystem(HostRuntime runtime)
    {
        this.runtime = runtime;
        // Straight after the clock, before input and the frame's other work see the positions.
        runtime.AddSystem(FramePhase.Input, Advance, order: -10_000, due: AnyPlaying);
        runtime.AddSystem(FramePhase.AfterDraw, SyncOutput, order: 1_000, due: AnyPlaying);
    }

    public static AudioSystem Of(HostRuntime runtime) => runtime.GetService(static r => new AudioSystem(r));

    public static AudioSystem Current => Of(HostRuntime.Current);

    /// <summary>The device of the program; null plays silently (headless runs, no sound card).</summary>
    public IAudioOutput? Output { get; set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The program's microphones; null without any (headless runs).</summary>
    public IAudioCapture? Capture { get; set; }

    private readonly List<AudioStreamSource> streams = new();

    /// <summary>Streams the device plays besides the sources; any thread.</summary>
    public IReadOnlyList<AudioStreamSource> Streams { get { lock (streams) return streams.ToArray(); } }

    public void AddStream(AudioStreamSource s) { lock (streams) if (!streams.Contains(s)) streams.Add(s); }

    public void RemoveStream(AudioStreamSource s) { lock (streams) streams.Remove(s); }

    internal void Add(AudioSource s) => sources.Add(s);

    internal void Remove(AudioSource s) => sources.Remove(s);

    // A playing source moves on every frame; a stopped or paused one waits for a call that comes with a frame.
    private double AnyPlaying()
    {
        foreach (var s in sources) if (s.isPlaying) return 0;
        return double.PositiveInfinity;
    }

    private void Advance()
    {
        var dt = runtime.Clock.unscaledDeltaTime;
        foreach (var s in sources) s.Advance(dt);
    }

    private void SyncOutput()
    {
        if (Output is not { } o) return;
        o.Sync(sources, runtime.Clock.unscaledTime);
        o.SyncStreams(Streams);
    }
}
