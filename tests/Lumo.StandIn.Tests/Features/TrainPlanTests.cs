/*
 * Checks what the server keeps and serves when a client saves a day's training list, its play
 * index and its finished-day count under string keys. Save builds the message that stores key and
 * value pairs, Served reads them back, and Train makes one run by saving a game record and then
 * reporting its settlement. Runs are counted against a list, so the tests save the list first and
 * train afterwards. The server comes from a class fixture shared by the tests, which the
 * constructor resets before each one.
 */
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The daily training plan as the server decides it: which lists it takes, and progress no higher than the settlements prove.</summary>
public sealed class TrainPlanTests : IClassFixture<StandInFixture>
{
    private const string Day = "2026-03-10";
    private const string ListKey = "GameTrain_" + Day + "_TrainList";
    private const string IndexKey = "GameTrain_" + Day + "_PlayIndex";
    private const string OverKey = "GameTrain_OverCount";

    private readonly StandInServer server;

    public TrainPlanTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        // Train reports a score of 0, so the score rules are emptied to keep them from deciding
        // these results.
        server.State.Games.GameScoreRules.Clear();
    }

    /// <summary>
    /// Writes the entries as JSON in argument order, which is the plan's order: List((6, 2)) gives
    /// one entry with gameId 6 and gameType 2. The index and trainState are the same in every
    /// entry, so position alone carries the sequence.
    /// </summary>
    private static string List(params (int game, int type)[] entries) =>
        "[" + string.Join(",", entries.Select(e => $$"""{"index":0,"gameId":{{e.game}},"gameType":{{e.type}},"trainState":2}""")) + "]";

    /// <summary>
    /// The game types run 2, 1, 3, 0, as in the accepted member lists below. Tests that finish this
    /// plan must train games 6, 1, 7 and 2 in that sequence.
    /// </summary>
    private static readonly string Fixed = List((6, 2), (1, 1), (7, 3), (2, 0));

    private static Msg_C2S Save(params (string key, string value)[] pairs)
    {
        var report = new ReportServerSave_C2S();
        foreach (var (k, v) in pairs) report.Data.Add(new ServeSave { Key = k, Value = v });
        return new Msg_C2S { ProtoId = ProtoId.ReportServerSave, ReportServerSave = report };
    }

    /// <summary>
    /// A key the server does not return is absent from the result, and a reply without a body gives
    /// an empty dictionary, so callers can test a refused save by its count.
    /// </summary>
    private static async Task<Dictionary<string, string>> Served(Member user, params string[] keys)
    {
        var ask = new RequestServerSave_C2S();
        ask.Keys.AddRange(keys);
        var reply = await user.Send(new Msg_C2S { ProtoId = ProtoId.RequestServerSave, RequestServerSave = ask });
        return reply.RequestServerSave?.Data.ToDictionary(d => d.Key, d => d.Value) ?? [];
    }

    /// <summary>One accepted training run of the game (its record saved, then reported); a scoreless run passes every game's own rules.</summary>
    private static async Task Train(Member user, int game, int type)
    {
        await user.Ok(Save(("Game_" + game + "_Data", $$"""{"gameId":{{game}},"curRound":1,"curLevel":1,"curScore":0,"targetAddScore":1}""")));
        // The ability has to match the game type of the list entry being trained; 0 reaches Flow
        // through the default arm.
        var ability = type switch { 1 => GameAbility.Control, 2 => GameAbility.Create, 3 => GameAbility.Happiness, _ => GameAbility.Flow };
        await user.Ok(new Msg_C2S
        {
            ProtoId = ProtoId.ReportGameSettle,
            ReportGameSettle = new ReportGameSettle_C2S { Score = 0, GameId = game, GameType = GameMode.Task, GameAbility = ability, Level = 1, GameSchedule = "1" },
        });
    }

    public static TheoryData<string, bool, string, bool> Lists => new()
    {
        { "a non-member's fixed games", false, Fixed, true },
        { "a non-member's other online game", false, List((4, 2), (1, 1), (7, 3), (2, 0)), false },
        { "a member's online games", true, List((4, 2), (3, 1), (5, 3), (8, 0)), true },
        { "a member's list without one ability", true, List((4, 2), (3, 1), (5, 3)), true },
        { "out of the ability order", true, List((1, 1), (4, 2), (5, 3), (8, 0)), false },
        { "a game of another ability", true, List((4, 2), (2, 1), (5, 3), (8, 0)), false },
        { "an unknown game", true, List((9, 2), (3, 1), (5, 3), (8, 0)), false },
        { "not a list", true, "{\"gameId\":6}", false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public async Task ADaysListIsTakenOnlyInTheAbilityOrderWithGamesTheUserMayHave(string why, bool vip, string list, bool taken)
    {
        _ = why;
        var user = Member.New(server);
        if (vip) server.State.Commerce.SetVipEnd(user.UserId, DateTimeOffset.UtcNow.AddYears(1).ToUnixTimeMilliseconds());
        var reply = await user.Send(Save((ListKey, list), (OverKey, "0")));
        Assert.Equal(taken, reply.Result);
        if (!taken) Assert.Equal(ErrorCode.ErrorParamError, reply.ErrorCode);
        var served = await Served(user, ListKey, OverKey);
        // The save stands or falls as a whole: a refused list also keeps out the count sent beside
        // it, leaving 0 keys and not 1.
        Assert.Equal(taken ? 2 : 0, served.Count);
    }

    [Fact]
    public async Task ASecondListForTheSameDayIsRefused()
    {
        var user = Member.New(server);
        await user.Ok(Save((ListKey, Fixed)));
        var again = await user.Send(Save((ListKey, List((6, 2)))));
        Assert.False(again.Result);
        Assert.Equal(Fixed, (await Served(user, ListKey))[ListKey]);
    }

    [Fact]
    public async Task TheIndexAndFinishedDaysAreServedNoHigherThanTheTrainingRunsProve()
    {
        var user = Member.New(server);
        await user.Ok(Save((ListKey, Fixed)));
        await Train(user, 6, 2);
        // A run out of the plan's order counts for nothing.
        await Train(user, 7, 3);
        // The save itself succeeds with an index that is too high; the limit shows on reading.
        // Only game 6 matched the list's next entry, so 3 is served as 1.
        await user.Ok(Save((IndexKey, "3")));
        Assert.Equal("1", (await Served(user, IndexKey))[IndexKey]);

        await Train(user, 1, 1);
        await Train(user, 7, 3);
        await Train(user, 2, 0);
        // Game 7 had to run again after game 1 because its earlier run came too soon. Four runs in
        // order now prove index 4 and one finished day, so the claimed 5 is served as 1.
        await user.Ok(Save((IndexKey, "4"), (OverKey, "5")));
        var served = await Served(user, IndexKey, OverKey);
        Assert.Equal(("4", "1"), (served[IndexKey], served[OverKey]));

        // Runs after the next day's list count for that list, not for this one.
        await user.Ok(Save(("GameTrain_2026-03-11_TrainList", Fixed)));
        await Train(user, 6, 2);
        await user.Ok(Save(("GameTrain_2026-03-11_PlayIndex", "1")));
        served = await Served(user, IndexKey, "GameTrain_2026-03-11_PlayIndex", OverKey);
        Assert.Equal(("4", "1", "1"), (served[IndexKey], served["GameTrain_2026-03-11_PlayIndex"], served[OverKey]));
    }
}
