using System.Diagnostics;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>
/// Measures real frame time for the host clock and keeps the loop at the target rate without
/// spinning: vsync paces it where it works; where it is missing or does not block (no display
/// refresh under a virtual X server, a faster monitor than the target) the pacer sleeps.
/// </summary>
internal sealed unsafe class FramePacer
{
    private const int FastFramesBeforeLimiting = 30;
    // The longest idle wait: a safety net should some source of work forget to wake the loop.
    private const double MaxIdleSeconds = 1.0;
    private readonly bool vsync;
    private long last;
    private bool started, limiting;
    private int fastFrames;

    public FramePacer(bool vsync)
    {
        this.vsync = vsync;
        limiting = !vsync;
    }

    /// <summary>
    /// Waits if the frame came early, then returns the seconds since the previous frame began. After a
    /// frame that presented nothing, vsync did not pace it: the wait is the pacer's, cut short by input.
    /// <paramref name="idleFor"/> (seconds from the previous frame's start) is when the host next has work
    /// after such a frame: the wait stretches to it, and any window event or wake still ends it at once.
    /// </summary>
    public double NextFrame(double interval, bool presented = true, double idleFor = 0)
    {
        var now = Stopwatch.GetTimestamp();
        if (!started)
        {
            started = true;
            last = now;
            return interval;
        }
        var elapsed = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
        if (vsync && !limiting && presented)
        {
            fastFrames = elapsed < interval * 0.75 ? fastFrames + 1 : 0;
            limiting = fastFrames >= FastFramesBeforeLimiting;
        }
        var slot = presented ? interval : Math.Max(interval, Math.Min(idleFor, MaxIdleSeconds));
        if ((limiting || !presented) && elapsed < slot)
        {
            var wait = slot - elapsed;
            // An event arriving while nothing is on screen to present ends the wait (the event stays queued).
            if (!presented && wait >= 0.002) SDL3.SDL_WaitEventTimeout(null, (int)Math.Ceiling(wait * 1000));
            else SDL3.SDL_DelayNS((ulong)(wait * 1e9));
            now = Stopwatch.GetTimestamp();
            elapsed = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
        }
        last = now;
        return elapsed;
    }
}
