using System.Text.Json.Nodes;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>Game 6's settlement rule against the previous settlement's record.</summary>
public sealed class Game6SettleRuleTests
{
    private static JsonObject? R(string? json) => json is null ? null : (JsonObject)JsonNode.Parse(json)!;

    public static TheoryData<string?, string?, long, bool> Runs => new()
    {
        // A first game: level 1 has three kinds, 300 at most.
        { null, """{"curLevel":2,"prop1Count":3,"prop2Count":4}""", 300, true },
        { null, """{"curLevel":1,"prop1Count":3,"prop2Count":3}""", 200, true },
        { null, """{"curLevel":1}""", 250, false },
        { null, """{"curLevel":1}""", 400, false },
        // The level rises by one, and only with the whole level cleared.
        { null, """{"curLevel":2}""", 200, false },
        { null, """{"curLevel":3}""", 300, false },
        // Two props per cleared branch at most.
        { null, """{"curLevel":1,"prop1Count":5,"prop2Count":5}""", 200, true },
        { null, """{"curLevel":1,"prop1Count":5,"prop2Count":6}""", 200, false },
        { null, """{"curLevel":1,"prop1Count":4,"prop2Count":3}""", 0, false },
        // Level 80 and above play the ninth row: eight kinds.
        { """{"curLevel":95,"prop1Count":0,"prop2Count":0}""", """{"curLevel":96,"prop1Count":1,"prop2Count":0}""", 800, true },
        { """{"curLevel":95}""", """{"curLevel":95}""", 900, false },
        { """{"curLevel":10,"prop1Count":3,"prop2Count":3}""", """{"curLevel":10,"prop1Count":1,"prop2Count":3}""", 100, true },
        // A report without a save is checked on its score alone.
        { """{"curLevel":20}""", null, 400, true },
        { """{"curLevel":20}""", null, 500, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheRuleRefusesWhatAGameCannotHaveDone(string? previous, string? record, long score, bool passes) =>
        Assert.Equal(passes, Game6SettleRule.Check(R(previous), R(record), score) is null);
}
