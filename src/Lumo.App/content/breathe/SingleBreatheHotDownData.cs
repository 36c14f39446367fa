using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The file versions of an exercise's pictures; -1 for a file without a version.</summary>
public sealed class SingleBreatheHotDownData
{
    public int id;
    public int display = -1;
    public int bg = -1;
}
