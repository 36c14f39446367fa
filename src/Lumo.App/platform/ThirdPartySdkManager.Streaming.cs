using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// The app's calls into its platform plug-in. This file holds the packaged-file reads: on the phone the
/// packaged assets live inside the app package, on the desktop they are plain files in the packaged-assets folder.
/// </summary>
public sealed partial class ThirdPartySdkManager
{
    /// <summary>The prefix of packaged paths on the phone ("jar:file://" + data path + "!/assets/"); here nothing to strip.</summary>
    private const string PackagePrefix = "jar:file://";

    /// <summary>Whether the package holds the file at this packaged path.</summary>
    public static bool FileExistByStreaming(string path)
    {
        var file = ToFile(path);
        return file is not null && File.Exists(file);
    }

    /// <summary>The packaged file's text, or null (logged) when it cannot be read.</summary>
    public static string? GetFileByStreaming(string path)
    {
        try
        {
            var file = ToFile(path) ?? throw new FileNotFoundException();
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogUtils.Log("文件读取失败！path：" + path, true);
            return null;
        }
    }

    /// <summary>A packaged path as a file of the packaged-assets folder; null for a path outside it.</summary>
    private static string? ToFile(string path)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith(PackagePrefix, StringComparison.Ordinal)) return null;
        var root = Path.GetFullPath(HostRuntime.Current.Device.PackagedAssetsPath);
        var full = Path.GetFullPath(path);
        var inside = full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside ? full : null;
    }
}
