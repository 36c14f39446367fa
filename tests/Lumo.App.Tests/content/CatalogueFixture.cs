using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Tests.Content;

/// <summary>
/// The catalogues the content tests are written against: small tables with the faulty rows they
/// check (a repeated id, a row without a title, flags left out), put in place of the shipped ones.
/// </summary>
internal static class CatalogueFixture
{
    private static readonly string[] Tables =
    [
        JsonNameConfig.MeditationConfig, JsonNameConfig.MusicConfig, JsonNameConfig.BreatheConfig, JsonNameConfig.ArticleConfig,
        JsonNameConfig.VideoConfig, JsonNameConfig.WallPaperConfig, JsonNameConfig.HotDownMeditationConfig, JsonNameConfig.HotDownMusicConfig,
        JsonNameConfig.HotDownBreatheConfig, JsonNameConfig.HotDownArticleConfig, JsonNameConfig.HotDownVideoConfig, JsonNameConfig.HotDownWallPaperConfig,
    ];

    public static void Install()
    {
        var assembly = typeof(CatalogueFixture).Assembly;
        foreach (var table in Tables)
        {
            using var stream = assembly.GetManifestResourceStream("Fixtures/Catalogues/" + table + ".json")
                ?? throw new InvalidOperationException("no fixture table " + table);
            CommonConfigManager.BaseData[table] = JsonNode.Parse(stream)!;
        }
    }
}
