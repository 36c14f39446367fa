using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Shared waits, so per-frame routines allocate nothing: one end-of-frame wait and cached scaled waits.</summary>
public static class WaitForUtils
{
    public static readonly WaitForEndOfFrame WaitFrame = new();
    private static readonly Dictionary<float, WaitForSeconds> times = new();

    public static WaitForSeconds WaitForSecond(float seconds)
    {
        if (!times.TryGetValue(seconds, out var w)) times[seconds] = w = new WaitForSeconds(seconds);
        return w;
    }

    public static WaitForSecondsRealtime WaitForSecondsRealtime(float seconds) => new(seconds);
}
