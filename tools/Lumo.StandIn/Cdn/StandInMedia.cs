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
}
