namespace Lumo.StandIn;

/// <summary>Maps a path taken from a request onto a folder, refusing anything that could leave it.</summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null when it is not a plain relative path.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 1024) return null;
        if (relative.AsSpan().IndexOfAny('\0', '\\') >= 0) return null;
        if (relative[0] == '/' || Path.IsPathRooted(relative)) return null;
        foreach (var segment in relative.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Join(fullRoot, relative));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }
}
