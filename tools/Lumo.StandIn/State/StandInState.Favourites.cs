using System.Collections.Concurrent;

namespace Lumo.StandIn;

// Test hooks: the favourites list as a faulty server might send it (repeats included), and a set science page.
public sealed partial class StandInState
{
    /// <summary>Per user and kind, the ids the list answers verbatim in place of the stored rows.</summary>
    public ConcurrentDictionary<(long userId, int collectType), int[]> RawFavourites { get; } = new();

    /// <summary>Per user, the science page answered verbatim in place of the seeded videos and articles.</summary>
    public ConcurrentDictionary<long, Protocol.RequestKnowMoodPage_S2C> KnowMoodPages { get; } = new();
}
