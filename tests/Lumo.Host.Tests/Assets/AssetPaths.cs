/*
 * Resolves the folders the asset tests read from and gives them scratch space to write in.
 * Packaged bundles and fixtures are found beside the test assembly, while the demo sources are
 * found by climbing from there to the repository root. A test creates a Scratch, writes sources
 * under its Root and disposes it to delete the tree.
 */
namespace Lumo.Host.Tests.Assets;

/// <summary>Where the demo sources live and where the build put their bundles.</summary>
internal static class AssetPaths
{
    /// <summary>The packaged bundle folder the build writes next to the test assembly.</summary>
    public static string PackagedBundles => Path.Combine(AppContext.BaseDirectory, "PackagedAssets", "AssetBundle", "Android");

    public static string Bundle(string name) => Path.Combine(PackagedBundles, name);

    public static string DemoSources => Path.Combine(RepoRoot, "assets", "demo");

    public static string RepoRoot
    {
        get
        {
            // Climbs one parent at a time until a folder holds Lumo.slnx; past the drive root
            // Parent is null, which ends the loop and leads to the throw.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Lumo.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("The repository root (Lumo.slnx) is not above the test output.");
        }
    }

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name);

    /// <summary>A scratch folder removed when disposed.</summary>
    public sealed class Scratch : IDisposable
    {
        /// <summary>
        /// Root's initializer runs before this constructor body, so the path is already set here.
        /// </summary>
        public Scratch() => Directory.CreateDirectory(Root);
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "lumo-assets-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Creates missing parent folders, overwrites an existing file and returns the full path.
        /// </summary>
        public string Write(string relative, string text)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        public void Dispose()
        {
            // Only an IOException is swallowed, so a file still held open does not fail a finished
            // test.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
