using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Lumo.StandIn;

/// <summary>
/// The server's copy of the meditation and music tables (the ones the app ships, embedded at build): which
/// items' audio only members may fetch.
/// </summary>
public static partial class StandInMedia
{
    /// <summary>The header a content fetch carries the login token in.</summary>
    public const string TokenHeader = "X-Lumo-Token";

    private static readonly Lazy<HashSet<(string folder, int id)>> Vip = new(Load);

    [GeneratedRegex(@"^lumo/Assets/(Meditation|Music)/(\d+)/audio1\.mp3$")]
    private static partial Regex AudioPath();

    /// <summary>Whether the CDN path is a members-only item's audio.</summary>
    public static bool IsVipAudio(string relative)
    {
        var m = AudioPath().Match(relative);
        return m.Success && int.TryParse(m.Groups[2].Value, out var id) && Vip.Value.Contains((m.Groups[1].Value, id));
    }

    [GeneratedRegex(@"^lumo/Assets/LumoFM/(\d+)/([^/]+)\.mp3$")]
    private static partial Regex FmPath();

    [GeneratedRegex(@"^lumo/Assets/Article/AritcleLibrary/(\d+)\.json$")]
    private static partial Regex ArticleBodyPath();

    private static readonly Lazy<HashSet<int>> VipArticles = new(LoadArticles);

    /// <summary>The channel and programme of an FM programme's audio path; null for any other path.</summary>
    public static (int channel, string programme)? FmProgramme(string relative)
    {
        var m = FmPath().Match(relative);
        return m.Success && int.TryParse(m.Groups[1].Value, out var channel) ? (channel, m.Groups[2].Value) : null;
    }

    [GeneratedRegex(@"^lumo/Assets/Movie/VideoLibrary/(\d+)\.mp4$")]
    private static partial Regex VideoPath();

    private static readonly Lazy<HashSet<int>> VipVideos = new(LoadVideos);

    /// <summary>Whether the CDN path is a members-only video's file.</summary>
    public static bool IsVipVideo(string relative)
    {
        var m = VideoPath().Match(relative);
        return m.Success && int.TryParse(m.Groups[1].Value, out var id) && VipVideos.Value.Contains(id);
    }

    private static HashSet<int> LoadVideos()
    {
        var set = new HashSet<int>();
        using var stream = typeof(StandInMedia).Assembly.GetManifestResourceStream("Lumo.StandIn.VideoConfig.json")
            ?? throw new InvalidOperationException("VideoConfig is not embedded");
        if (JsonNode.Parse(stream) is not JsonArray rows) return set;
        var seen = new HashSet<int>();
        foreach (var row in rows.OfType<JsonObject>())
        {
            // As the app reads it: the first row of an id counts, a missing flag means free.
            if (!int.TryParse(row["Id"]?.ToString(), out var id) || !seen.Add(id)) continue;
            if ((row["IsVip"]?.ToString() ?? "0") == "1") set.Add(id);
        }
        return set;
    }

    /// <summary>Whether the CDN path is the body of a members-only article.</summary>
    public static bool IsVipArticleBody(string relative)
    {
        var m = ArticleBodyPath().Match(relative);
        return m.Success && int.TryParse(m.Groups[1].Value, out var id) && VipArticles.Value.Contains(id);
    }

    private static HashSet<int> LoadArticles()
    {
        var set = new HashSet<int>();
        using var stream = typeof(StandInMedia).Assembly.GetManifestResourceStream("Lumo.StandIn.ArticleConfig.json")
            ?? throw new InvalidOperationException("ArticleConfig is not embedded");
        if (JsonNode.Parse(stream) is not JsonArray rows) return set;
        var seen = new HashSet<int>();
        foreach (var row in rows.OfType<JsonObject>())
        {
            // As the app reads it: the first row of an id counts, a missing flag means members only.
            if (!int.TryParse(row["Id"]?.ToString(), out var id) || !seen.Add(id)) continue;
            if ((row["IsVip"]?.ToString() ?? "1") == "1") set.Add(id);
        }
        return set;
    }

    private static HashSet<(string, int)> Load()
    {
        var set = new HashSet<(string, int)>();
        foreach (var (folder, table) in new[] { ("Meditation", "MeditationConfig"), ("Music", "MusicConfig") })
        {
            using var stream = typeof(StandInMedia).Assembly.GetManifestResourceStream("Lumo.StandIn." + table + ".json")
                ?? throw new InvalidOperationException(table + " is not embedded");
            if (JsonNode.Parse(stream) is not JsonArray rows) continue;
            foreach (var row in rows.OfType<JsonObject>())
            {
                // As the app reads it: a missing flag counts as members only.
                var vip = row["IsVip"]?.ToString() ?? "1";
                if (vip == "1" && int.TryParse(row["Id"]?.ToString(), out var id)) set.Add((folder, id));
            }
        }
        return set;
    }

    /// <summary>The ids of one of the app's own catalogue tables (meditation, music, breathing, wallpapers), as the app reads them.</summary>
    public static IReadOnlySet<int> CatalogueIds(string table) => Catalogues.GetOrAdd(table, LoadIds);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, IReadOnlySet<int>> Catalogues = new(StringComparer.Ordinal);

    private static IReadOnlySet<int> LoadIds(string table)
    {
        using var stream = typeof(StandInMedia).Assembly.GetManifestResourceStream("Lumo.StandIn." + table + ".json")
            ?? throw new InvalidOperationException(table + " is not embedded");
        var set = new HashSet<int>();
        if (JsonNode.Parse(stream) is not JsonArray rows) return set;
        foreach (var row in rows.OfType<JsonObject>())
            if (int.TryParse(row["Id"]?.ToString(), out var id)) set.Add(id);
        return set;
    }
}
