using System.Security.Cryptography;
using System.Text.Json;
using Lumo.Host;

namespace Lumo.BundleBuilder;

/// <summary>One bundle file written (or left as it was): its path under the output folder, MD5 and length.</summary>
internal sealed record BuiltBundle(string File, string Md5, long Length);

internal sealed record BuildResult(IReadOnlyList<BuildError> Errors, IReadOnlyList<BuiltBundle> Bundles)
{
    public bool Succeeded => Errors.Count == 0;
}

/// <summary>
/// Turns a sources folder into bundle files and the manifest "Bundle.txt". Everything is checked
/// before anything is written, so a failed build leaves the previous output as it was. The same
/// sources give the same bytes: stable order, no times, no machine names.
/// </summary>
internal static class BundleBuild
{
    public const string ManifestName = "Bundle.txt";

    public static BuildResult Run(string sourcesDir, string outDir, string version)
    {
        var errors = new List<BuildError>();
        var sources = SourceScanner.Scan(Path.GetFullPath(sourcesDir), errors);
        var plans = new SortedDictionary<string, List<PlannedAsset>>(StringComparer.Ordinal);
        foreach (var b in sources) plans[b.Name] = BundlePlan.Plan(b, errors);
        var catalog = new SourceCatalog(plans, StyleSheet.Load(Path.GetFullPath(sourcesDir), errors));
        foreach (var (name, assets) in plans)
            foreach (var a in assets) AssetCompiler.Compile(name, a, catalog, errors);
        if (errors.Count > 0) return new BuildResult(errors, []);

        Directory.CreateDirectory(outDir);
        var built = new List<BuiltBundle>();
        foreach (var (name, assets) in plans)
        {
            var bytes = BundleFormat.Write(name, assets.Select(a => (a.Type, a.Name, a.Payload!)));
            var path = Path.Combine(outDir, name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Unchanged bundles keep their file (and time), so copies that follow the build stay incremental.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(path, bytes);
            built.Add(new BuiltBundle(name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.LongLength));
        }
        Prune(outDir, built.Select(b => b.File).ToHashSet(StringComparer.Ordinal));
        File.WriteAllBytes(Path.Combine(outDir, ManifestName), Manifest(version, built));
        return new BuildResult([], built);
    }

    /// <summary>{"version": V, "files": [{"file", "md5", "fileLength"}]}, files sorted by path.</summary>
    public static byte[] Manifest(string version, IEnumerable<BuiltBundle> bundles)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("version", version);
            w.WriteStartArray("files");
            foreach (var b in bundles.OrderBy(b => b.File, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("file", b.File);
                w.WriteString("md5", b.Md5);
                w.WriteNumber("fileLength", b.Length);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Removes bundles of earlier builds whose sources are gone (only files that are bundles), then empty folders.</summary>
    private static void Prune(string outDir, HashSet<string> keep)
    {
        foreach (var file in Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(outDir, file).Replace('\\', '/');
            if (rel == ManifestName || keep.Contains(rel) || !BundleFormat.LooksLikeBundle(file)) continue;
            File.Delete(file);
        }
        foreach (var dir in Directory.EnumerateDirectories(outDir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
