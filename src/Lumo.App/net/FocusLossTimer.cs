using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Net;

/// <summary>
/// A one-shot timer on a thread of its own, counting the host's real time (the stepped clock in tests),
/// so a focus loss shorter than the timer never fires it.
/// </summary>
public sealed class FocusLossTimer
{
    private volatile bool stopped;

    private FocusLossTimer() { }

    public bool IsStopped => stopped;

    public static FocusLossTimer Start(MainThreadQueue clock, double seconds, Action<FocusLossTimer> expired)
    {
        var timer = new FocusLossTimer();
        // Counted from the moment of the start, not from whenever the thread gets going.
        var deadline = clock.UnscaledNow + seconds;
        var thread = new Thread(() =>
        {
            if (clock.WaitUntilRealtime(deadline, () => timer.stopped) && !timer.stopped) expired(timer);
        }) { IsBackground = true, Name = "socketFocusTimer" };
        thread.Start();
        return timer;
    }

    public void Stop() => stopped = true;
}
