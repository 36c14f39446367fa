// Test classes run side by side: each builds its own host (whose state is per thread), its own stand-in and folders.
// Classes that hold process-wide state or run in real time join a collection that runs alone.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]

namespace Lumo.Host.Tests;

/// <summary>Runs after the parallel classes, by itself: each member says why it may not share the process.</summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
