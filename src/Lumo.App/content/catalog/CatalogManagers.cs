using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// A relaxation catalogue read at each login: its download table first, then the catalogue table. The
/// item records and their screens come with the relaxation content; until then the rows are kept as read.
/// </summary>
public abstract class CatalogManager : HotFixBase
{
    private readonly string downloadTable, catalogTable;

    protected CatalogManager(string downloadTable, string catalogTable)
    {
        this.downloadTable = downloadTable;
        this.catalogTable = catalogTable;
    }

    public readonly List<JsonNode> downloadRows = new();
    public readonly List<JsonNode> catalogRows = new();

    public void Init()
    {
        if (HotFix()) return;
        Read(downloadTable, downloadRows);
        Read(catalogTable, catalogRows);
    }

    private static void Read(string table, List<JsonNode> into)
    {
        into.Clear();
        if (CommonConfigManager.GetCacheData(table) is not JsonArray rows) return;
        foreach (var row in rows)
            if (row is not null) into.Add(row);
    }
}

public sealed class VideoManager() : CatalogManager(JsonNameConfig.HotDownVideoConfig, JsonNameConfig.VideoConfig)
{
    public static VideoManager Instance => HostRuntime.Current.GetService(static _ => new VideoManager());
}

public sealed class ArticleManager() : CatalogManager(JsonNameConfig.HotDownArticleConfig, JsonNameConfig.ArticleConfig)
{
    public static ArticleManager Instance => HostRuntime.Current.GetService(static _ => new ArticleManager());
}

public sealed class WallPaperManager() : CatalogManager(JsonNameConfig.HotDownWallPaperConfig, JsonNameConfig.WallPaperConfig)
{
    public static WallPaperManager Instance => HostRuntime.Current.GetService(static _ => new WallPaperManager());
}

public sealed class SingleBreatheManager() : CatalogManager(JsonNameConfig.HotDownBreatheConfig, JsonNameConfig.BreatheConfig)
{
    public static SingleBreatheManager Instance => HostRuntime.Current.GetService(static _ => new SingleBreatheManager());
}
