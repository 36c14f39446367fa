using System.Runtime.CompilerServices;
namespace Lumo.Host;

/// <summary>
/// The host's clocks. Everything reads time from here; the desktop program feeds real elapsed
/// time, tests step it. "Now" is a base instant the host or a test sets, advanced by real time.
/// </summary>
public sealed class HostClock
{
    private DateTimeOffset nowBase;
    private double nowBaseRealtime;
    private float timeScaleValue = 1f;

    internal HostClock(DateTimeOffset now, TimeZoneInfo zone)
    {
        nowBase = now;
        LocalZone = zone;
    }

    public long frameCount { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public double realtimeSinceStartup { get; private set; }

    public float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = value < 0 || !float.IsFinite(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Frames per second the host aims for; headless runs step 1/target each frame.</summary>
    public int targetFrameRate { get; set; } = 60;

    public TimeZoneInfo LocalZone { get; private set; }

    /// <summary>The current instant (UTC offset zero).</summary>
    public DateTimeOffset UtcNow => nowBase.AddSeconds(realtimeSinceStartup - nowBaseRealtime).ToUniversalTime();

    /// <summary>The current local date and time in the host's zone.</summary>
    public DateTime Now => TimeZoneInfo.ConvertTime(UtcNow, LocalZone).DateTime;

    public void SetNow(DateTimeOffset now)
    {
        nowBase = now;
        nowBaseRealtime = realtimeSinceStartup;
    }

    public void SetZone(TimeZoneInfo zone) => LocalZone = zone ?? throw new ArgumentNullException(nameof(zone));

    /// <summary>The frame's clock phase: one step of unscaled time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(double unscaledSeconds)
    {
        if (unscaledSeconds < 0 || double.IsNaN(unscaledSeconds)) unscaledSeconds = 0;
        frameCount++;
        unscaledDeltaTime = (float)unscaledSeconds;
        deltaTime = (float)(unscaledSeconds * timeScaleValue);
        unscaledTime += unscaledSeconds;
        realtimeSinceStartup += unscaledSeconds;
        time += unscaledSeconds * timeScaleValue;
    }

    /// <summary>Time that passed without a frame: the clocks move on, the frame count and deltas stay.</summary>
    internal void Skip(double unscaledSeconds)
    {
        if (!(unscaledSeconds > 0)) return;
        unscaledTime += unscaledSeconds;
        realtimeSinceStartup += unscaledSeconds;
        time += unscaledSeconds * timeScaleValue;
    }

    /// <summary>A zone of fixed offset (tests put the app's users in UTC+8).</summary>
    public static TimeZoneInfo FixedZone(TimeSpan offset) =>
        TimeZoneInfo.CreateCustomTimeZone($"UTC{(offset < TimeSpan.Zero ? "-" : "+")}{offset:hh\\:mm}", offset, null, null);
}
