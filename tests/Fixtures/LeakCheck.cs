using Lumo.Host;

namespace Lumo.Fixtures;

/// <summary>
/// Repeats a round (open a screen, close it, let it go) and checks that what the first round left
/// (live scene objects, open bundles, loaded assets) does not grow: caches fill in the warm-up,
/// a leak shows as a count that moved after the repeats. The counts are exact, so a few repeats
/// show what a round leaves.
/// </summary>
public static class LeakCheck
{
    public static void AssertRoundsLeaveNothing(Scene scene, Action round, int rounds = 10)
    {
        round();
        var before = Counts(scene);
        for (var i = 0; i < rounds; i++) round();
        var after = Counts(scene);
        if (after != before)
            throw new LeakException($"after {rounds} rounds (objects, bundles, assets) went from {before} to {after}");
    }

    private static (int Objects, int Bundles, int Assets) Counts(Scene scene) =>
        (scene.LiveObjectCount, ResourceBundle.OpenCount, ResourceBundle.LiveAssetCount);
}

public sealed class LeakException(string message) : Exception(message);
