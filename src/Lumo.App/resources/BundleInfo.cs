namespace Lumo.App.Resources;

/// <summary>
/// One file to fetch: where from, where to, and the length the caller expects (informational; a
/// transfer goes by what the server announces). Two infos are the same file when their addresses are.
/// </summary>
public struct BundleInfo : IEquatable<BundleInfo>
{
    public string Url;
    public string Path;
    public long Length;
    /// <summary>The MD5 the manifest lists for the file (lower-case hex); null when none is known.</summary>
    public string? Md5;

    public BundleInfo(string url, string path, long length, string? md5 = null)
    {
        Url = url;
        Path = path;
        Length = length;
        Md5 = md5;
    }

    public readonly bool Equals(BundleInfo other) => string.Equals(Url, other.Url, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is BundleInfo other && Equals(other);

    public override readonly int GetHashCode() => Url is null ? 0 : StringComparer.Ordinal.GetHashCode(Url);

    public static bool operator ==(BundleInfo left, BundleInfo right) => left.Equals(right);

    public static bool operator !=(BundleInfo left, BundleInfo right) => !left.Equals(right);

    public override readonly string ToString() => $"{Url} -> {Path} ({Length} B)";
}
