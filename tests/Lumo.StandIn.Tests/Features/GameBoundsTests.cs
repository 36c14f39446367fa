using System.Text.Json.Nodes;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The server's own limits of a game run: each game's score range, ability records and the members' games.</summary>
public sealed class GameBoundsTests : IClassFixture<StandInFixture>
{
    private readonly StandInServer server;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case while the fixture stays shared,
    /// so this runs before each case and has to undo what the previous one left on the server.
    /// </summary>
    public GameBoundsTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        server.State.Games.GameScoreRules.Clear();
        // The defaults are copied entry by entry into the emptied table, so a rule that has no
        // default counterpart cannot linger and change a bound.
        foreach (var rule in GameStore.DefaultGameScoreRules) server.State.Games.GameScoreRules[rule.Key] = rule.Value;
        server.State.Games.GameNotes.Clear();
    }

    /// <summary>
    /// Packs all the pairs into one message, because the server treats a game record and the
    /// ability records sent with it as one held save.
    /// </summary>
    private static Msg_C2S Save(params (string key, string value)[] pairs)
    {
        var report = new ReportServerSave_C2S();
        foreach (var (k, v) in pairs) report.Data.Add(new ServeSave { Key = k, Value = v });
        return new Msg_C2S { ProtoId = ProtoId.ReportServerSave, ReportServerSave = report };
    }

    /// <summary>
    /// Level and schedule are fixed at 1, since the cases here vary only the game, score, mode and
    /// ability.
    /// </summary>
    private static Msg_C2S Report(int gameId, long score, GameMode mode, GameAbility ability) => new()
    {
        ProtoId = ProtoId.ReportGameSettle,
        ReportGameSettle = new ReportGameSettle_C2S { Score = score, GameId = gameId, GameType = mode, GameAbility = ability, Level = 1, GameSchedule = "1" },
    };

    /// <summary>
    /// Reads the saves back as the app would. A reply without save data becomes an empty
    /// dictionary, so a test sees a missing key rather than a null.
    /// </summary>
    private static async Task<Dictionary<string, string>> Served(Member user, params string[] keys)
    {
        var ask = new RequestServerSave_C2S();
        ask.Keys.AddRange(keys);
        var reply = await user.Send(new Msg_C2S { ProtoId = ProtoId.RequestServerSave, RequestServerSave = ask });
        return reply.RequestServerSave?.Data.ToDictionary(d => d.Key, d => d.Value) ?? [];
    }

    // Each game at both ends of its range and one past them. Game 6's top needs a level of its widest band.
    public static TheoryData<int, GameAbility, long, bool> Bounds => new()
    {
        { 1, GameAbility.Control, -4500, true }, { 1, GameAbility.Control, -4510, false },
        { 1, GameAbility.Control, 9000, true }, { 1, GameAbility.Control, 9010, false },
        { 2, GameAbility.Flow, 0, true }, { 2, GameAbility.Flow, -1, false },
        { 2, GameAbility.Flow, 300, true }, { 2, GameAbility.Flow, 301, false },
        { 3, GameAbility.Control, 0, true }, { 3, GameAbility.Control, -10, false },
        { 3, GameAbility.Control, 3000, true }, { 3, GameAbility.Control, 3010, false },
        { 4, GameAbility.Create, -1500, true }, { 4, GameAbility.Create, -1505, false },
        { 4, GameAbility.Create, 6000, true }, { 4, GameAbility.Create, 6010, false },
        { 5, GameAbility.Happiness, 0, true }, { 5, GameAbility.Happiness, -2, false },
        { 6, GameAbility.Create, 0, true }, { 6, GameAbility.Create, -100, false },
        { 6, GameAbility.Create, 800, true }, { 6, GameAbility.Create, 900, false },
        { 7, GameAbility.Happiness, 0, true }, { 7, GameAbility.Happiness, -20, false },
        { 7, GameAbility.Happiness, 340, true }, { 7, GameAbility.Happiness, 360, false },
        { 8, GameAbility.Flow, 0, true }, { 8, GameAbility.Flow, -2, false },
        { 8, GameAbility.Flow, 13904, true }, { 8, GameAbility.Flow, 13906, false },
        { 8, GameAbility.Flow, 2_000_000_000_000, false },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task EachGameTakesTheScoresItsRulesAllow(int gameId, GameAbility ability, long score, bool accepted)
    {
        var user = Member.New(server);
        // Game 6's top depends on the level the member has already stored. Level 85 lies in the
        // band from 80 up, which has eight kinds at 100 each, so 800 passes and 900 is refused.
        // Writing the save straight into the state avoids playing up to that level.
        if (gameId == 6) server.State.AppData.SetSaves(user.UserId, [("Game_6_Data", """{"gameId":6,"curLevel":85}""")]);
        var reply = await user.Send(Report(gameId, score, GameMode.Task, ability));
        Assert.Equal(accepted, reply.Result);
    }

    // Game 5's top: every block of its longest song tapped.
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public async Task Game5TopIsTheLongestSongFullyTapped(int past, bool accepted)
    {
        var user = Member.New(server);
        // Computed from the song table so that the bound follows it when songs change. Each block
        // gives two points, so a score of top + 2 stands for one block more than the longest song
        // can offer.
        var top = 2 * Game5SettleRule.Songs.Values.Max(s => Game5SettleRule.MostBlocks(s.Length, s.Type));
        var reply = await user.Send(Report(5, top + past, GameMode.Task, GameAbility.Happiness));
        Assert.Equal(accepted, reply.Result);
    }

    /// <summary>
    /// Both scores are below zero, which games 1 and 4 allow because they take points away. The
    /// storage path must keep the sign.
    /// </summary>
    [Theory]
    [InlineData(1, GameAbility.Control, -30)]
    [InlineData(4, GameAbility.Create, -5)]
    public async Task APenalisedRunIsStoredWithItsHistoryAndAbility(int gameId, GameAbility ability, long score)
    {
        var user = Member.New(server);
        var key = "Game_" + gameId + "_Data";
        var record = $$"""{"gameId":{{gameId}},"curRound":2,"curScore":{{score}},"targetAddScore":1,"candyNum":0,"bottleNum":0}""";
        // The save has to come first: the report is checked against it, and only an accepted
        // report stores it. The empty ability list shows that the entry read back later was made
        // by the server.
        await user.Ok(Save((key, record), ("GameType_Datas", "[]")));
        await user.Ok(Report(gameId, score, GameMode.Task, ability));
        var served = await Served(user, key, "GameType_Datas");
        // The record sent has no lastHistoryScore, so finding it here proves that the server added
        // it from the settled score.
        Assert.Equal(score, (long)JsonNode.Parse(served[key])!["lastHistoryScore"]!);
        // The gain of 1 in the record's targetAddScore comes back as the experience added to the
        // single ability entry.
        Assert.Equal(1, (int)JsonNode.Parse(served["GameType_Datas"])!.AsArray().Single()!["curAddExp"]!);
    }

    [Fact]
    public async Task AbilityRecordsSentOutsideASettlementAreIgnored()
    {
        var user = Member.New(server);
        // With no game record among the pairs, this save needs no report. The two keys travel
        // together to show that the server drops the ability list by itself and still keeps the
        // audio setting.
        await user.Ok(Save(("GameType_Datas", """[{"gameType":0,"curLevel":99,"curExp":0,"allExp":9999}]"""),
            ("GameAudioSetting_Datas", """{"isMuteBgm":true,"isMuteAudio":false}""")));
        var served = await Served(user, "GameType_Datas", "GameAudioSetting_Datas");
        Assert.False(served.ContainsKey("GameType_Datas"));
        Assert.True(served.ContainsKey("GameAudioSetting_Datas"));
    }

    /// <summary>
    /// Free mode is the only refused combination without membership; task mode settles for anyone.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Free, false, false)]
    [InlineData(GameMode.Free, true, true)]
    [InlineData(GameMode.Task, false, true)]
    public async Task AMembersGameSettlesInFreeModeOnlyForAMember(GameMode mode, bool member, bool accepted)
    {
        var user = Member.New(server);
        // One day in milliseconds past the server's own clock, so the membership is still running
        // when the report arrives.
        if (member) server.State.Commerce.SetVipEnd(user.UserId, server.Days.NowMs + 86_400_000);
        // 36 is an even score and 1 is the gain it earns, so mode and membership alone decide the
        // outcome.
        await user.Ok(Save(("Game_8_Data", """{"gameId":8,"curScore":36,"targetAddScore":1}""")));
        var reply = await user.Send(Report(8, 36, mode, GameAbility.Flow));
        Assert.Equal(accepted, reply.Result);
        // The refusal carries the members-only code, whose tip the app's error table holds.
        if (!accepted) Assert.Equal(ErrorCode.ErrorVipOnly, reply.ErrorCode);
        // A refused settlement must not leak its save: the key is served exactly when the report
        // was accepted.
        Assert.Equal(accepted, (await Served(user, "Game_8_Data")).ContainsKey("Game_8_Data"));
    }
}
