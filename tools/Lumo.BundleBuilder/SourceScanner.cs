/*
 * Turns a sources folder into a sorted list of bundles with their classified files. Scan groups
 * the paths by lower-case folder, then hands each group to Classify, which picks a kind by suffix
 * and pairs pictures with their settings files. Problems are added to the caller's error list and
 * the scan goes on, so one run can report many of them; the returned list is therefore only fit to
 * build from when no errors were added.
 */
namespace Lumo.BundleBuilder;

/// <summary>What a source file becomes.</summary>
internal enum SourceKind { Layout, Image, Text, Bytes, Audio, Font, Material, AnimationClip, AnimatorController }

/// <summary>
/// Path is the file as enumerated, RelativePath the same file below the root with forward slashes,
/// and Sidecar the path of a picture's settings file, or null when it has none.
/// </summary>
internal sealed record SourceFile(string Path, string RelativePath, SourceKind Kind, string AssetName, string? Sidecar);

/// <summary>One bundle to build: its name (its folder's path under the sources, lower case) and its files.</summary>
internal sealed record BundleSource(string Name, string Folder, IReadOnlyList<SourceFile> Files);

/// <summary>
/// Finds bundles in a sources folder. Every folder that holds files is a bundle named after its
/// path, lower case; the file's name without its kind's extension, lower case, is the asset's name.
/// Hidden files and Markdown notes are not sources.
/// </summary>
internal static class SourceScanner
{
    /// <summary>Compound suffixes first so "x.anim.json" is a clip, not a text.</summary>
    private static readonly (string suffix, SourceKind kind)[] suffixes =
    [
        (".layout.xml", SourceKind.Layout), (".anim.json", SourceKind.AnimationClip), (".controller.json", SourceKind.AnimatorController),
        (".mat.json", SourceKind.Material), (".font.json", SourceKind.Font),
        (".png", SourceKind.Image), (".jpg", SourceKind.Image), (".jpeg", SourceKind.Image), (".svg", SourceKind.Image),
        (".wav", SourceKind.Audio), (".mp3", SourceKind.Audio), (".ogg", SourceKind.Audio),
        (".json", SourceKind.Text), (".txt", SourceKind.Text), (".xml", SourceKind.Text), (".csv", SourceKind.Text),
        (".bytes", SourceKind.Bytes), (".bin", SourceKind.Bytes), (".dat", SourceKind.Bytes),
    ];

    /// <summary>
    /// Tested before the suffixes above, because "logo.png.json" would otherwise match ".json" and
    /// become a text. Each entry ends in the five characters ".json", which Classify cuts off to
    /// find the picture.
    /// </summary>
    private static readonly string[] sidecarSuffixes = [".png.json", ".jpg.json", ".jpeg.json", ".svg.json"];

    public static List<BundleSource> Scan(string root, List<BuildError> errors)
    {
        var bundles = new List<BundleSource>();
        // A missing folder yields no bundles and no error here.
        if (!Directory.Exists(root)) return bundles;
        // Ordinal sorting makes the order of bundles independent of the order in which the file
        // system lists them.
        var byBundle = new SortedDictionary<string, (string folder, List<string> files)>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Relative(root, path);
            // A dot at the start of any path segment counts, so everything below a hidden folder
            // is skipped too.
            if (rel.Split('/').Any(p => p.StartsWith('.')) || rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            var slash = rel.LastIndexOf('/');
            if (slash < 0)
            {
                errors.Add(new BuildError(path, 0, 0, "files at the top of the sources belong to no bundle; put them in a bundle folder"));
                continue;
            }
            var folder = rel[..slash];
            var name = folder.ToLowerInvariant();
            // On a case-sensitive file system "Icons/a.png" and "icons/b.png" both map to "icons".
            // The folder met first keeps the name, and each file of the other adds an error and is
            // left out.
            if (byBundle.TryGetValue(name, out var known) && known.folder != folder)
            {
                errors.Add(new BuildError(path, 0, 0, $"the folders '{known.folder}' and '{folder}' would both be the bundle '{name}'"));
                continue;
            }
            if (!byBundle.ContainsKey(name)) byBundle[name] = (folder, new List<string>());
            byBundle[name].files.Add(path);
        }
        foreach (var (name, (folder, files)) in byBundle)
        {
            // A bundle is a file named after its folder: no other bundle may live below that name.
            var below = byBundle.Keys.FirstOrDefault(k => k.StartsWith(name + "/", StringComparison.Ordinal));
            // Only folders that hold files are keys, so "ui/icons" alone is fine; it clashes once
            // "ui" has files of its own.
            if (below is not null)
                errors.Add(new BuildError(Path.Combine(root, folder), 0, 0,
                    $"the bundle '{name}' is a file, so the bundle '{below}' cannot be a file inside a folder of the same name; move the files of '{folder}' into a subfolder"));
            bundles.Add(new BundleSource(name, Path.Combine(root, folder), Classify(root, files, errors)));
        }
        return bundles;
    }

    private static List<SourceFile> Classify(string root, List<string> files, List<BuildError> errors)
    {
        files.Sort(StringComparer.Ordinal);
        var set = new HashSet<string>(files, StringComparer.Ordinal);
        var list = new List<SourceFile>();
        foreach (var path in files)
        {
            var fileName = Path.GetFileName(path);
            if (sidecarSuffixes.Any(s => fileName.EndsWith(s, StringComparison.OrdinalIgnoreCase)))
            {
                // "logo.png.json" looks for "logo.png" in the same folder, with matching case.
                if (!set.Contains(path[..^5])) errors.Add(new BuildError(path, 0, 0, $"a picture's settings file without its picture '{Path.GetFileName(path[..^5])}'"));
                continue;
            }
            // The first match wins, so the table's order decides. Without a match the default
            // tuple comes back, whose suffix is null.
            var match = suffixes.FirstOrDefault(s => fileName.EndsWith(s.suffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > s.suffix.Length);
            if (match.suffix is null)
            {
                errors.Add(new BuildError(path, 0, 0, $"'{fileName}' is no kind of source the builder knows ({string.Join(", ", suffixes.Select(s => s.suffix))})"));
                continue;
            }
            var asset = fileName[..^match.suffix.Length].ToLowerInvariant();
            var sidecar = match.kind == SourceKind.Image && set.Contains(path + ".json") ? path + ".json" : null;
            list.Add(new SourceFile(path, Relative(root, path), match.kind, asset, sidecar));
        }
        return list;
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
