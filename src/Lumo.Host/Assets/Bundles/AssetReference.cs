namespace Lumo.Host;

/// <summary>
/// A reference to an asset of a bundle, written "bundle/path/asset", "bundle/path:asset", or a bare
/// "asset" for the bundle that holds the referring asset. Stored in lower case, as bundles are.
/// </summary>
public readonly record struct AssetReference(string Bundle, string Asset)
{
    public static bool TryParse(string text, string? ownBundle, out AssetReference reference)
    {
        reference = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim().Replace('\\', '/').ToLowerInvariant();
        string bundle, asset;
        var colon = t.LastIndexOf(':');
        if (colon >= 0) { bundle = t[..colon]; asset = t[(colon + 1)..]; }
        else
        {
            var slash = t.LastIndexOf('/');
            bundle = slash >= 0 ? t[..slash] : "";
            asset = slash >= 0 ? t[(slash + 1)..] : t;
        }
        bundle = bundle.Trim('/');
        if (bundle.Length == 0) bundle = ownBundle ?? "";
        if (bundle.Length == 0 || asset.Length == 0 || asset.Contains('/')) return false;
        reference = new AssetReference(bundle, asset);
        return true;
    }

    public override string ToString() => $"{Bundle}:{Asset}";
}

/// <summary>Finds referenced assets in the bundle being loaded or in the bundles open right now.</summary>
internal static class AssetResolver
{
    public static HostObject? Resolve(AssetReference r, Type type, ResourceBundle? loading)
    {
        if (loading is not null && !loading.IsUnloaded && loading.name == r.Bundle)
            return loading.LoadAsset(r.Asset, type);
        if (!HostRuntime.HasCurrent) return null;
        var open = OpenBundles.For(HostRuntime.Current).Find(r.Bundle);
        return open?.LoadAsset(r.Asset, type);
    }
}
