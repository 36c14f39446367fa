using System.Collections.Concurrent;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Shared waits, so per-frame routines allocate nothing: one end-of-frame wait and cached scaled waits.</summary>
public static class WaitForUtils
{
    public static readonly WaitForEndOfFrame WaitFrame = new();
    // The waits are immutable, so one cache serves every host; hosts on two threads may fill it at once.
    private static readonly ConcurrentDictionary<float, WaitForSeconds> times = new();

    public static WaitForSeconds WaitForSecond(float seconds) => times.GetOrAdd(seconds, static s => new WaitForSeconds(s));

    public static WaitForSecondsRealtime WaitForSecondsRealtime(float seconds) => new(seconds);
}
