using System.Text.Json.Nodes;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>Game settlements as the server decides them: the held save, its checks and what is stored and served.</summary>
public sealed class GameSettleTests : IClassFixture<StandInFixture>
{
    // A heart game of the test's own, targets 1500, 3000 and 5000, without a game's own record rules.
    private const int Heart = 92;
    private readonly StandInServer server;

    public GameSettleTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        // With the table empty, a refusal in this class does not come from a score range, except
        // in the one forged case that installs a rule for Heart.
        server.State.Games.GameScoreRules.Clear();
        server.State.Games.GameNotes.Clear();
        // Must be registered before any report on game 92, which the server would otherwise not
        // know. The targets decide the gain a score earns: 3200 passes 3000 and earns 2, while
        // 5100 passes 5000 and earns 3.
        server.State.Games.ExtraGames[Heart] = (0, 1500, 3000, 5000);
    }

    /// <summary>
    /// Builds the record as a client would claim it, history included. The claimed best is never
    /// below the score: Record(92, 3200, 2) claims 3200, and with max 9999 it claims 9999, which
    /// the server has to ignore.
    /// </summary>
    private static string Record(int gameId, long score, int gain, int round = 3, int max = 0) =>
        $$"""{"gameId":{{gameId}},"curRound":{{round}},"curScore":{{score}},"targetAddScore":{{gain}},"maxHistoryScore":{{Math.Max(max, score)}},"lastHistoryScore":{{score}},"isNewRecode":true}""";

    private static Msg_C2S Save(params (string key, string value)[] pairs)
    {
        var report = new ReportServerSave_C2S();
        foreach (var (k, v) in pairs) report.Data.Add(new ServeSave { Key = k, Value = v });
        return new Msg_C2S { ProtoId = ProtoId.ReportServerSave, ReportServerSave = report };
    }

    /// <summary>
    /// The score is passed separately from the one in the save, so a test can make the two
    /// disagree.
    /// </summary>
    private static Msg_C2S Report(int gameId, long score, GameMode mode, GameAbility ability, int level = 1, string schedule = "1") => new()
    {
        ProtoId = ProtoId.ReportGameSettle,
        ReportGameSettle = new ReportGameSettle_C2S { Score = score, GameId = gameId, GameType = mode, GameAbility = ability, Level = level, GameSchedule = schedule },
    };

    /// <summary>
    /// Keys the server does not hold are missing from the result, so an empty dictionary means that
    /// nothing was stored for the keys asked.
    /// </summary>
    private static async Task<Dictionary<string, string>> Served(Member user, params string[] keys)
    {
        var ask = new RequestServerSave_C2S();
        ask.Keys.AddRange(keys);
        var reply = await user.Send(new Msg_C2S { ProtoId = ProtoId.RequestServerSave, RequestServerSave = ask });
        return reply.RequestServerSave?.Data.ToDictionary(d => d.Key, d => d.Value) ?? [];
    }

    [Fact]
    public async Task AnAcceptedTrainingRunStoresTheServersHistoryAndAbility_TheSaveWaitsForTheReport()
    {
        var user = Member.New(server);
        // Both claims are inflated on purpose: a best score of 9999 and an ability at level 9.
        // Neither may appear in what is served later.
        await user.Ok(Save(("Game_92_Data", Record(Heart, 3200, 2, max: 9999)), ("GameType_Datas", """[{"gameType":0,"curLevel":9,"curExp":0}]""")));
        // Nothing is served yet, because a save with a game record is held until its report
        // settles it.
        Assert.Empty(await Served(user, "Game_92_Data"));

        await user.Ok(Report(Heart, 3200, GameMode.Task, GameAbility.Flow, 1, "2"));
        var served = await Served(user, "Game_92_Data", "GameType_Datas");
        var record = JsonNode.Parse(served["Game_92_Data"])!;
        // The best score is the 3200 just settled and not the claimed 9999; the round of 3 comes
        // from the record's curRound.
        Assert.Equal((3200, 3200, 3), ((long)record["maxHistoryScore"]!, (long)record["lastHistoryScore"]!, (long)record["maxHistoryRound"]!));
        var ability = JsonNode.Parse(served["GameType_Datas"])!.AsArray().Single()!;
        // A new ability starts at level 1 with a threshold of 4. The gain of 2 becomes both its
        // current and its total experience, and the claimed level 9 is gone.
        Assert.Equal((0, 1, 2, 4, 2), ((int)ability["gameType"]!, (int)ability["curLevel"]!, (int)ability["curExp"]!, (int)ability["levelUpTotalExp"]!, (int)ability["allExp"]!));
        // The server does not refuse a differing ability record; it uses its own and leaves a
        // note, found here by its opening words.
        Assert.Contains(server.State.Games.GameNotes, n => n.StartsWith("客户端能力记录与服务器不同", StringComparison.Ordinal));

        // The next run builds on the server's own records: 2 + 3 passes the threshold 4.
        await user.Ok(Save(("Game_92_Data", Record(Heart, 5100, 3, round: 1)), ("GameType_Datas", "[]")));
        await user.Ok(Report(Heart, 5100, GameMode.Task, GameAbility.Flow, 2, "1"));
        served = await Served(user, "Game_92_Data", "GameType_Datas");
        ability = JsonNode.Parse(served["GameType_Datas"])!.AsArray().Single()!;
        // 2 held + 3 gained = 5. Passing 4 raises the level to 2 and carries 1 over, the next
        // threshold is 8, and the total keeps the full 5.
        Assert.Equal((2, 1, 8, 5), ((int)ability["curLevel"]!, (int)ability["curExp"]!, (int)ability["levelUpTotalExp"]!, (int)ability["allExp"]!));
        record = JsonNode.Parse(served["Game_92_Data"])!;
        // Best and last are tracked apart: this run ended in round 1, so the last round becomes 1
        // while the best round stays 3, although the best score rose to 5100.
        Assert.Equal((5100, 3, 1), ((long)record["maxHistoryScore"]!, (long)record["maxHistoryRound"]!, (long)record["lastHistoryRound"]!));
    }

    public static TheoryData<string, int, long, GameMode, GameAbility, int> Forged => new()
    {
        { "sold-out or unknown game", 9, 100, GameMode.Free, GameAbility.Flow, 1 },
        { "another game's ability", Heart, 100, GameMode.Free, GameAbility.Control, 1 },
        { "a score other than the save's", Heart, 4000, GameMode.Free, GameAbility.Flow, 1 },
        { "a score the game's rule refuses", Heart, 2000, GameMode.Free, GameAbility.Flow, 1 },
        { "a gain above 3", Heart, 2000, GameMode.Task, GameAbility.Flow, 4 },
        { "a gain below the score's level", Heart, 3200, GameMode.Task, GameAbility.Flow, 1 },
        { "a gain above the score's level", Heart, 3200, GameMode.Task, GameAbility.Flow, 3 },
        // game 8 has no penalty, so a score below its first target never reached one
        { "a gain of 3 for a score of 0", 8, 0, GameMode.Task, GameAbility.Flow, 3 },
        { "a gain of 2 below the first target", 8, 38, GameMode.Task, GameAbility.Flow, 2 },
    };

    /// <summary>The gain a run earns as the app counts it: the level of the last score that reached a target, at least 1.</summary>
    [Theory]
    [InlineData(8, GameAbility.Flow, 0, 1)]
    [InlineData(8, GameAbility.Flow, 40, 1)]
    [InlineData(8, GameAbility.Flow, 100, 2)]
    [InlineData(8, GameAbility.Flow, 200, 3)]
    // game 1 takes points for a wrong balloon: a run may fall back below the first target after reaching the third
    [InlineData(1, GameAbility.Control, -10, 3)]
    public async Task AnHonestTrainingGainIsAccepted(int gameId, GameAbility ability, long score, int gain)
    {
        // The last row is the subtle one: -10 with a gain of 3 is honest in game 1, because points
        // can be lost after the third target was reached. The gain therefore cannot be derived
        // from the final score alone there.
        var user = Member.New(server);
        await user.Ok(Save(("Game_" + gameId + "_Data", Record(gameId, score, gain)), ("GameType_Datas", "[]")));
        await user.Ok(Report(gameId, score, GameMode.Task, ability));
        // Ability records are served only after an accepted training settlement, so the key being
        // present is the proof of acceptance.
        Assert.True((await Served(user, "GameType_Datas")).ContainsKey("GameType_Datas"));
    }

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task AForgedReportIsRefusedAndItsSaveIsNeverServed(string why, int gameId, long score, GameMode mode, GameAbility ability, int gain)
    {
        _ = why;
        // The row's description acts as a switch here: only the text containing "rule" installs a
        // limit below 1000, which its score of 2000 breaks. Rewording that row, or using the word
        // in another, changes what is tested.
        if (why.Contains("rule", StringComparison.Ordinal)) server.State.Games.GameScoreRules[Heart] = s => s < 1000;
        var user = Member.New(server);
        var key = "Game_" + gameId + "_Data";
        // A score of 4000 marks the row whose save must disagree with its report: the save then
        // says 100. In the other rows both carry the same score.
        await user.Ok(Save((key, Record(gameId, score == 4000 ? 100 : score, gain)), ("GameType_Datas", "[]")));
        var reply = await user.Send(Report(gameId, score, mode, ability));
        Assert.False(reply.Result);
        Assert.Equal(ErrorCode.ErrorParamError, reply.ErrorCode);
        // Neither the game record nor the ability list may come out after a refusal, not even the
        // part that was well formed.
        Assert.Empty(await Served(user, key, "GameType_Datas"));
        // The held pairs are gone: a later honest report without a save stores nothing either.
        await user.Send(Report(Heart, 100, GameMode.Free, GameAbility.Flow));
        Assert.Empty(await Served(user, key, "GameType_Datas"));
    }

    [Fact]
    public async Task ASaveWithoutAGameRecordIsStoredAtOnce_AReportWithoutASaveAdvancesNothing()
    {
        var user = Member.New(server);
        // No pair here is a game record, so there is no report to wait for and the setting can be
        // read back at once.
        await user.Ok(Save(("GameAudioSetting_Datas", """{"isMuteBgm":true,"isMuteAudio":false}""")));
        Assert.Single(await Served(user, "GameAudioSetting_Datas"));
        // The server accepts this report, but without a held save it has no record or gain to work
        // from, so neither history nor ability appears.
        await user.Ok(Report(4, 100, GameMode.Task, GameAbility.Create));
        Assert.Empty(await Served(user, "Game_4_Data", "GameType_Datas"));
    }

    /// <summary>
    /// The success flag is written out by hand because C# formats a bool as "True", which is not
    /// valid JSON. The gain stays 0, as these runs are reported in free mode.
    /// </summary>
    private static string Game7Record(long score, int level, int people, bool success) =>
        $$"""{"gameId":7,"curRound":0,"curScore":{{score}},"targetAddScore":0,"curLevel":{{level}},"people":{{people}},"isSuccess":{{(success ? "true" : "false")}}}""";

    // Previous record: level 1 (9 pairs), 18 in the audience, as after one cleared board of a new record... or none.
    public static TheoryData<string, bool, long, int, int, bool, bool> Game7Runs => new()
    {
        { "first board cleared", false, 180, 2, 18, true, true },
        { "a forged score above the board", false, 190, 2, 19, true, false },
        { "score not ten times the audience rise", false, 160, 1, 18, false, false },
        { "cleared board below full score", false, 160, 2, 16, true, false },
        { "a clock-ended run moving the level", false, 60, 2, 6, false, false },
        { "a clock-ended run", false, 60, 1, 6, false, true },
        { "a level rise of two", false, 180, 3, 18, true, false },
        { "second run builds on the stored audience", true, 40, 2, 22, false, true },
        { "second run counting the audience from zero", true, 40, 2, 4, false, false },
    };

    /// <summary>
    /// The score must be ten times the rise in audience since the stored record. Clearing level 1
    /// means 9 pairs and 18 people, so 180 points and level 2; a run ended by the clock keeps its
    /// level. After that first run, 40 points need an audience of 18 + 4 = 22, and a record saying
    /// 4 is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Game7Runs))]
    public async Task Game7SettlementsFollowTheBoardAgainstThePreviousRecord(string why, bool afterFirst, long score, int level, int people, bool success, bool accepted)
    {
        _ = why;
        var user = Member.New(server);
        if (afterFirst)
        {
            // Settles a first cleared board so that the server holds level 2 and an audience of 18
            // for the next run to build on.
            await user.Ok(Save(("Game_7_Data", Game7Record(180, 2, 18, true))));
            await user.Ok(Report(7, 180, GameMode.Free, GameAbility.Happiness));
        }
        await user.Ok(Save(("Game_7_Data", Game7Record(score, level, people, success))));
        var reply = await user.Send(Report(7, score, GameMode.Free, GameAbility.Happiness));
        Assert.Equal(accepted, reply.Result);
        var served = await Served(user, "Game_7_Data");
        // -1 stands for no record served, which is what a refused first run must leave. After a
        // refused second run the level is still the 2 of the first.
        var stored = served.TryGetValue("Game_7_Data", out var text) ? (int)JsonNode.Parse(text)!["curLevel"]! : -1;
        // A refused run leaves the server's record as it was.
        Assert.Equal(accepted ? level : afterFirst ? 2 : -1, stored);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(36, true)]
    [InlineData(37, false)]
    [InlineData(-2, false)]
    public async Task Game8RefusesAnOddOrNegativeScore(long score, bool accepted)
    {
        var user = Member.New(server);
        // Game 8's free mode is the members'.
        server.State.Commerce.SetVipEnd(user.UserId, server.Days.NowMs + 86_400_000);
        // The save carries the same score as the report, so a refusal of 37 or -2 is due to the
        // score itself and not to a mismatch.
        await user.Ok(Save(("Game_8_Data", Record(8, score, 0))));
        var reply = await user.Send(Report(8, score, GameMode.Free, GameAbility.Flow));
        Assert.Equal(accepted, reply.Result);
    }
}
