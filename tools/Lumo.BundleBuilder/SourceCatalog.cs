using Lumo.Host;

namespace Lumo.BundleBuilder;

/// <summary>Every asset the build will produce, so references in layouts and controllers are checked before anything is written.</summary>
internal sealed class SourceCatalog(IReadOnlyDictionary<string, List<PlannedAsset>> bundles, StyleSheet? style = null) : IAssetCatalog
{
    /// <summary>The palette and measures layouts name with "@name", when the sources have one.</summary>
    public StyleSheet? Style => style;

    public string? Check(AssetReference reference, Type type)
    {
        if (!bundles.TryGetValue(reference.Bundle, out var assets))
            return $"no bundle '{reference.Bundle}' in the sources (for '{reference}')";
        foreach (var a in assets)
            if (a.Name == reference.Asset && type.IsAssignableFrom(BundleFormat.ClrType(a.Type))) return null;
        if (type.IsAssignableFrom(typeof(Sprite)) && assets.Any(a => a.Type == BundleEntryType.Sprite && a.SpriteTexture == reference.Asset))
            return null;
        var fitting = assets.Where(a => type.IsAssignableFrom(BundleFormat.ClrType(a.Type))).Select(a => a.Name).Distinct().ToArray();
        return $"the bundle '{reference.Bundle}' has no {type.Name} named '{reference.Asset}'" +
               (fitting.Length == 0 ? "" : $" (it has {string.Join(", ", fitting.Take(12))}{(fitting.Length > 12 ? ", ..." : "")})");
    }
}
