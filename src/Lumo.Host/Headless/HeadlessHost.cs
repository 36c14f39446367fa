namespace Lumo.Host;

/// <summary>
/// A host without a window: frames run on demand with a stepped clock, so timers, animations and
/// dates are tested without sleeping. Frames are drawn offscreen when a renderer is attached.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrame = 1.0 / 60.0;

    /// <summary>Where a headless clock starts unless told otherwise, so dates replay from run to run.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The zone of a headless clock unless told otherwise: the app's users live in UTC+8.</summary>
    public static readonly TimeZoneInfo DefaultZone = HostClock.FixedZone(TimeSpan.FromHours(8));

    private readonly string? ownDataDir;

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions { InMemoryPreferences = true };
        options.Now ??= DefaultStart;
        options.Zone ??= DefaultZone;
        // Without a folder of its own a host would write into the user's data folder, which every other
        // host (and every other run) shares: it takes a fresh temporary one and removes it at the end.
        if (options.DataDir is null) options.DataDir = ownDataDir = Directory.CreateTempSubdirectory("lumo-host-").FullName;
        Runtime = new HostRuntime(options);
    }

    public HostRuntime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public HostClock Clock => Runtime.Clock;
    public InputState Input => Runtime.Input;

    /// <summary>Hands out <paramref name="instance"/> for <typeparamref name="T"/> on this host; refused once the real one was made.</summary>
    public void Provide<T>(T instance) where T : class => Runtime.Provide(instance);

    public void Provide<T>(Func<HostRuntime, T> create) where T : class => Runtime.Provide(create);

    /// <summary>Runs one frame of the given length (1/60 s by default).</summary>
    public void Step(double seconds = DefaultFrame) => Runtime.RunFrame(seconds);

    public void StepFrames(int frames, double seconds = DefaultFrame)
    {
        for (var i = 0; i < frames; i++) Runtime.RunFrame(seconds);
    }

    /// <summary>Runs frames for at least the given time.</summary>
    public void StepSeconds(double total, double frame = DefaultFrame)
    {
        var frames = (int)System.Math.Ceiling(total / frame - 1e-9);
        StepFrames(System.Math.Max(frames, 0), frame);
    }

    /// <summary>Runs frames until the condition holds; false when the frame limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, double frame = DefaultFrame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.RunFrame(frame);
        }
        return condition();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownDataDir is null) return;
        // Options used again make a host of their own folder again.
        if (Runtime.Options.DataDir == ownDataDir) Runtime.Options.DataDir = null;
        try { Directory.Delete(ownDataDir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
