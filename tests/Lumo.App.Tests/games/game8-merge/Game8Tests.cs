/*
 * Runs the merge game's rules and its swipe reader without opening the game's page. Game8Rules is
 * called directly on 4 × 4 level arrays in which -1 marks an empty cell, so a case is written as
 * plain numbers. Board and Cell lay the same four numbers out for any swipe direction, which lets
 * one table of cases serve all four. The swipe reader is a shared instance, so a test assigns the
 * handler it listens on before it calls Start and then Check, and the screen scene supplies the
 * time that passes between those two.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 8's rules: lines in every direction, the swipe reader, spawns and the full board.</summary>
public sealed class Game8Tests : IDisposable
{
    private readonly ScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A 4 × 4 board holding line (from the swipe's edge) in line 1 of the direction, the rest empty.</summary>
    private static int[,] Board(Arrow dir, int[] line)
    {
        var g = new int[4, 4];
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            g[r, c] = -1;
        for (var i = 0; i < 4; i++)
        {
            var (r, c) = Cell(dir, i);
            g[r, c] = line[i];
        }
        return g;
    }

    /// <summary>
    /// Index 0 is the cell at the edge the swipe pushes toward, so an expected line reads the same
    /// in every direction: Up starts at row 0 of column 1, Down at row 3, Left at column 0 of row
    /// 1, Right at column 3.
    /// </summary>
    private static (int r, int c) Cell(Arrow dir, int i) => dir switch
    {
        Arrow.Up => (i, 1),
        Arrow.Down => (3 - i, 1),
        Arrow.Left => (1, i),
        _ => (1, 3 - i),
    };

    public static TheoryData<Arrow, int[], int[], int, bool> Lines()
    {
        var data = new TheoryData<Arrow, int[], int[], int, bool>();
        foreach (var dir in Enum.GetValues<Arrow>())
        {
            // The two 2s meet across the gap and become a 3; that new tile must not merge again
            // with the 3 behind it, so two 3s remain.
            data.Add(dir, [2, -1, 2, 3], [3, 3, -1, -1], 6, true);
            data.Add(dir, [1, 1, 1, 1], [2, 2, -1, -1], 8, true);
            data.Add(dir, [1, 1, 2, -1], [2, 2, -1, -1], 4, true);
            data.Add(dir, [2, 3, -1, -1], [2, 3, -1, -1], 0, false);
            // A slide without a merge scores 0 but still counts as a move.
            data.Add(dir, [-1, -1, -1, 0], [0, -1, -1, -1], 0, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void ALinePushesToItsEdgeAndMergesOncePerTile(Arrow dir, int[] line, int[] after, int score, bool moved)
    {
        var g = Board(dir, line);
        var merged = new List<int>();
        var slides = Game8Rules.Swipe(g, dir, merged.Add);
        Assert.Equal(after, Enumerable.Range(0, 4).Select(i => g[Cell(dir, i).r, Cell(dir, i).c]));
        // The callback receives the level after a merge: one merge into 3 gives 6, two merges into
        // 2 give 4 + 4 = 8.
        Assert.Equal(score, merged.Sum(l => 2 * l));
        Assert.Equal(moved, slides.Count > 0);
        // Only the swiped line changes.
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            if (!Enumerable.Range(0, 4).Any(i => Cell(dir, i) == (r, c))) Assert.Equal(-1, g[r, c]);
    }

    /// <summary>
    /// A drag counts from 30 pixels, so 29 gives nothing, and the longer axis picks the direction:
    /// (31, 30) is Right, (30, 31) is Up.
    /// </summary>
    public static TheoryData<float, float, Arrow?> Drags => new()
    {
        { 0, 29, null },
        { 0, 30, Arrow.Up },
        { 31, 30, Arrow.Right },
        { 30, 31, Arrow.Up },
        { -31, 30, Arrow.Left },
        { 30, -31, Arrow.Down },
        { -30, -31, Arrow.Down },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void ADragGivesOneDirectionPerPress(float dx, float dy, Arrow? expected)
    {
        var input = Game8CtrlInput.Instance;
        var got = new List<Arrow>();
        input.inputAction = got.Add;
        input.isOpenTeach = false;
        input.Start(new Vector3(500, 500, 0));
        input.Check(new Vector3(500 + dx, 500 + dy, 0));
        Assert.Equal(expected is { } e ? [e] : [], got);
        // Dragging on in the same press gives no second direction.
        if (expected is null) return;
        input.Check(new Vector3(500 + 3 * dx, 500 + 3 * dy, 0));
        // This point is turned by a quarter from the first drag, so a reader that accepted a
        // second direction would report it here.
        input.Check(new Vector3(500 - 3 * dy, 500 + 3 * dx, 0));
        Assert.Single(got);
    }

    [Fact]
    public void ALateDragOrAClosedGateReachesNoGame()
    {
        var input = Game8CtrlInput.Instance;
        var got = new List<Arrow>();
        input.inputAction = got.Add;
        input.Start(new Vector3(0, 0, 0));
        // The 30 pixels below are enough for Up in a quick drag, so the empty result comes from
        // the time since the press.
        scene.StepSeconds(3.1);
        input.Check(new Vector3(0, 30, 0));
        Assert.Empty(got);

        var taught = new List<Arrow>();
        input.teachAction = taught.Add;
        // With this flag set a swipe goes to teachAction and no longer to inputAction.
        input.isOpenTeach = true;
        input.Start(new Vector3(0, 0, 0));
        input.Check(new Vector3(40, 0, 0));
        Assert.Empty(got);
        Assert.Equal([Arrow.Right], taught);
    }

    /// <summary>A source that hands out the given draws in order.</summary>
    private sealed class Scripted(params int[] draws) : Random
    {
        private int next;
        /// <summary>
        /// The bounds are ignored, and a call past the last given draw throws, so a case also
        /// limits how many draws the rule may take.
        /// </summary>
        public override int Next(int minValue, int maxValue) => draws[next++];
    }

    /// <summary>
    /// With a best merge of 3, a first draw of 79 leads to a second draw, where 5 gives level 1 and
    /// 6 gives level 0; a first draw of 80 gives 6, the last argument, at once.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 99 }, 0)]
    [InlineData(3, new[] { 79, 5 }, 1)]
    [InlineData(3, new[] { 79, 6 }, 0)]
    [InlineData(3, new[] { 80 }, 6)]
    [InlineData(0, new[] { 0, 0 }, 1)]
    public void ASpawnIsZeroBeforeTheFirstMerge_ThenMostlyLowSometimesHigh(int best, int[] draws, int level) =>
        Assert.Equal(level, Game8Rules.SpawnLevel(new Scripted(draws), best, 6));

    /// <summary>
    /// Cells are listed row by row. The deciding cells sit in the last row, column or corner, where
    /// a scan that stops one short would miss them.
    /// </summary>
    public static TheoryData<string, int[], bool> Boards => new()
    {
        { "full without equal neighbours", [0, 1, 0, 1, 1, 0, 1, 0, 0, 1, 0, 1, 1, 0, 1, 0], true },
        { "only the last corner empty", [0, 1, 0, 1, 1, 0, 1, 0, 0, 1, 0, 1, 1, 0, 1, -1], false },
        { "full with an equal pair on the last row", [0, 1, 0, 1, 1, 0, 1, 0, 0, 1, 0, 1, 1, 0, 2, 2], false },
        { "full with an equal pair in the last column", [0, 1, 0, 1, 1, 0, 1, 0, 0, 1, 0, 3, 1, 0, 1, 3], false },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheBoardIsOverOnlyWhenFullWithoutEqualNeighbours(string why, int[] cells, bool over)
    {
        _ = why;
        var g = new int[4, 4];
        for (var i = 0; i < 16; i++) g[i / 4, i % 4] = cells[i];
        Assert.Equal(over, Game8Rules.IsOver(g));
    }
}
