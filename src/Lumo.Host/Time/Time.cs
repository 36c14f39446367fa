/*
 * Forwards reads, and timeScale writes, to the current host's clock, looked up again on each
 * access.
 */
namespace Lumo.Host;

/// <summary>Clock values of the current host.</summary>
public static class Time
{
    private static HostClock Clock => HostRuntime.Current.Clock;
    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    /// <summary>
    /// Narrowed from a double total: at 262,144 seconds, about three days, neighbouring floats lie
    /// 1/32 second apart, longer than a frame at 60 per second.
    /// </summary>
    public static float time => (float)Clock.time;
    public static float unscaledTime => (float)Clock.unscaledTime;
    public static float realtimeSinceStartup => (float)Clock.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => Clock.realtimeSinceStartup;
    public static long frameCount => Clock.frameCount;
    public static float timeScale { get => Clock.timeScale; set => Clock.timeScale = value; }
    public static DateTime Now => Clock.Now;
    public static DateTimeOffset UtcNow => Clock.UtcNow;
}
