using System.Collections.Concurrent;

namespace Lumo.StandIn;

// A test hook for the favourites list: rows as a faulty server might send them, repeats included.
public sealed partial class StandInState
{
    /// <summary>Per user and kind, the ids the list answers verbatim in place of the stored rows.</summary>
    public ConcurrentDictionary<(long userId, int collectType), int[]> RawFavourites { get; } = new();
}
