using System.Text.Json.Nodes;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>What the server accepts of a game's record, against the previous settlement's record.</summary>
public sealed class GameRecordRulesTests
{
    private static JsonObject? Record(string? json) => json is null ? null : (JsonObject)JsonNode.Parse(json)!;

    public static TheoryData<int, string?, string, long, bool> Cases => new()
    {
        // Game 2: the score is the right answers; a fastest time exactly when something was right.
        { 2, null, """{"rounds":4,"correct":75,"fastestSpeed":2.5}""", 3, true },
        { 2, null, """{"rounds":4,"correct":75,"fastestSpeed":2.5}""", 4, false },
        { 2, null, """{"rounds":3,"correct":0,"fastestSpeed":0}""", 0, true },
        { 2, null, """{"rounds":3,"correct":100,"fastestSpeed":0}""", 3, false },
        { 2, null, """{"rounds":3,"correct":0,"fastestSpeed":1.2}""", 0, false },
        // Game 3: 10 a find, at least the completed pictures' objects, less than those plus the next picture's.
        { 3, null, """{"mapId":2}""", 30, true },
        { 3, null, """{"mapId":2}""", 60, true },
        { 3, null, """{"mapId":2}""", 70, false },
        // a run resumed at picture 2 after one quit from the pause menu once picture 1 was done: one find
        { 3, null, """{"mapId":2}""", 10, true },
        { 3, null, """{"mapId":2}""", 20, true },
        { 3, """{"mapId":1}""", """{"mapId":4}""", 20, true },
        { 3, """{"mapId":1}""", """{"mapId":4}""", 70, true },
        { 3, """{"mapId":1}""", """{"mapId":4}""", 120, true },
        { 3, """{"mapId":1}""", """{"mapId":4}""", 150, false },
        { 3, """{"mapId":4}""", """{"mapId":6}""", 0, true },
        { 3, """{"mapId":4}""", """{"mapId":6}""", 30, false },
        { 3, null, """{"mapId":2}""", 35, false },
        { 3, """{"mapId":1}""", """{"mapId":1}""", 0, true },
        { 3, """{"mapId":1}""", """{"mapId":1}""", 30, false },
        { 3, """{"mapId":5}""", """{"mapId":6}""", 40, true },
        { 3, """{"mapId":5}""", """{"mapId":6}""", 50, false },
        { 3, """{"mapId":6}""", """{"mapId":2}""", 30, true },
        { 3, """{"mapId":4}""", """{"mapId":2}""", 100, true },
        { 3, """{"mapId":3}""", """{"mapId":9}""", 0, false },
        // Game 4: candies never fall, bottles are the candies in fifties rounded up, 10 points a candy at most.
        { 4, """{"candyNum":49,"bottleNum":1}""", """{"candyNum":51,"bottleNum":2}""", 20, true },
        { 4, """{"candyNum":49,"bottleNum":1}""", """{"candyNum":51,"bottleNum":2}""", 21, false },
        { 4, """{"candyNum":49,"bottleNum":1}""", """{"candyNum":51,"bottleNum":1}""", 20, false },
        { 4, """{"candyNum":49,"bottleNum":1}""", """{"candyNum":40,"bottleNum":1}""", 0, false },
        { 4, null, """{"candyNum":0,"bottleNum":0}""", -5, true },
        { 1, null, """{}""", 999, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRecordAgainstThePreviousOne(int game, string? previous, string record, long score, bool accepted) =>
        Assert.Equal(accepted, GameRecordRules.Check(game, Record(record)!, Record(previous), score) is null);
}
