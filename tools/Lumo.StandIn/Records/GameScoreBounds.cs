namespace Lumo.StandIn;

/// <summary>
/// The lowest and highest score a 60-second run of each game can reach under its own rules. Penalties
/// are legitimate: game 1 takes 10 per wrong balloon and game 4 its question's error points per wrong answer.
/// </summary>
public static class GameScoreBounds
{
    /// <summary>The run's clock (every game of the table counts down 60 s).</summary>
    public const int RunSeconds = 60;

    /// <summary>The quickest step between two scoring acts: a balloon's or a tile's shortest move, a question's typing, a scan.</summary>
    public const double FastestStepSeconds = 0.2;

    /// <summary>Scoring acts a run can hold at most.</summary>
    public const long MostActs = (long)(RunSeconds / FastestStepSeconds);

    /// <summary>Game 1: a round's balloons rise in 2 s, at most 15 of them, +20 for a gift balloon, −10 for a distractor.</summary>
    public const long Game1Rounds = RunSeconds / 2, Game1Balloons = 15;

    /// <summary>Game 4: a right answer's points (twice in a double round) and a wrong one's cost, the most of its question table.</summary>
    public const long Game4RightScore = 10, Game4ErrorScore = 5;

    /// <summary>Game 6: the most bird kinds of a level, 100 a cleared kind.</summary>
    public const long Game6MostKinds = 8;

    /// <summary>Game 7: one board per run, at most 17 pairs of 20 points.</summary>
    public const long Game7MostPairs = 17;

    /// <summary>
    /// Game 8: a 4×4 board, one new tile per swipe; a merge removes a tile, so a run merges at most the board's
    /// tiles plus one per swipe, each scoring twice a level no higher than the spawn level 6 plus the cells.
    /// </summary>
    public const long Game8Cells = 16, Game8SpawnLevel = 6;

    public static IReadOnlyDictionary<int, (long Lowest, long Highest)> Table { get; } = new Dictionary<int, (long, long)>
    {
        [1] = (-10 * Game1Rounds * Game1Balloons, 20 * Game1Rounds * Game1Balloons),
        [2] = (0, MostActs),
        [3] = (0, 10 * MostActs),
        [4] = (-Game4ErrorScore * MostActs, 2 * Game4RightScore * MostActs),
        [5] = (0, 2 * Game5SettleRule.Songs.Values.Max(s => Game5SettleRule.MostBlocks(s.Length, s.Type))),
        [6] = (0, 100 * Game6MostKinds),
        [7] = (0, 20 * Game7MostPairs),
        [8] = (0, 2 * (Game8SpawnLevel + Game8Cells) * (Game8Cells + MostActs)),
    };
}
