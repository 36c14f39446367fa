// Test classes run side by side: each builds its own host (whose state is per thread) and its own stand-in.
// Classes that measure the whole process or time real playback join a collection that runs alone.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]

namespace Lumo.App.Tests;

/// <summary>Runs after the parallel classes, by itself: what it measures is the whole process.</summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
