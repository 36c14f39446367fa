namespace Lumo.Fixtures;

/// <summary>Where the repository is, for tests that read its sources and shipped files.</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> root = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lumo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (Lumo.slnx) is not above the test output.");
    });

    /// <summary>The folder that holds Lumo.slnx.</summary>
    public static string Root => root.Value;

    /// <summary>A path inside the repository.</summary>
    public static string Of(params string[] parts) => Path.Combine([Root, .. parts]);
}
