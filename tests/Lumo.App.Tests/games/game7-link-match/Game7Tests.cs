using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 7's board model and rules on a bare view: levels, the path search, the dead-end check and taps.</summary>
public sealed class Game7Tests : IDisposable
{
    private readonly ScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    private static Game7Manager M => Game7Manager.Instance;

    private static List<Sprite?> Icons(int n) => Enumerable.Range(0, n).Select(i => (Sprite?)null).ToList();

    /// <summary>An empty 5 × 7 board with tiles of the given kinds at the given cells.</summary>
    private static void Board(params (int x, int y, int type)[] tiles)
    {
        M.NewBoard();
        M.SetIconLibrary(Icons(14));
        M.InitLibrary();
        M.SetBorder(7, 5, 1);
        M.SetCurItemDatas(0);
        M.SetBorderData();
        var id = 0;
        foreach (var (x, y, type) in tiles)
        {
            var cell = M.curBorderDatas[new Vector2Int(x, y)];
            cell.isEmpty = false;
            cell.type = type;
            cell.id = id++;
        }
        M.CreateMapLink();
    }

    private static (int x, int y, int type)[] Taken(int type, params (int x, int y)[] cells) => cells.Select(c => (c.x, c.y, type)).ToArray();

    private static Game7 View()
    {
        var go = new SceneObject("Game7");
        var view = go.AddComponent<Game7>();
        view.random = new Random(3);
        return view;
    }

    [Theory]
    [InlineData(1, 9, 6, 17)]
    [InlineData(9, 9, 6, 17)]
    [InlineData(10, 11, 7, 13)]
    [InlineData(40, 17, 10, 1)]
    [InlineData(80, 17, 14, 1)]
    [InlineData(200, 17, 14, 1)]
    public void LevelsSetPairsKindsAndEmptyCells(int level, int pairs, int kinds, int empty)
    {
        var view = View();
        view.emotionsLibrary = Enumerable.Range(0, 14).Select(_ => (Sprite)null!).ToList();
        view.SetLevel(level);
        view.BuildBoard();
        Assert.Equal((pairs, kinds), (view.curRound, view.curLibraryIndex));
        Assert.Equal(35, M.curItemDatas.Count);
        Assert.Equal(empty, M.curItemDatas.Count(c => c.isEmpty));
        var tiles = M.curItemDatas.Where(c => !c.isEmpty).ToList();
        // Every kind is used, each an even number of times, and every tile sits on its own inner cell.
        Assert.Equal(kinds, tiles.Select(t => t.type).Distinct().Count());
        Assert.All(tiles.GroupBy(t => t.type), g => Assert.Equal(0, g.Count() % 2));
        Assert.Equal(35, M.curItemDatas.Select(c => c.pos).Distinct().Count());
        Assert.All(M.curItemDatas, c => Assert.Same(c, M.curBorderDatas[c.pos]));
        Assert.All(M.curItemDatas, c => Assert.False(M.IsBorder(c.pos.x, c.pos.y)));
    }

    [Fact]
    public void AShortLibraryGivesOnlyItsOwnKinds()
    {
        var view = View();
        view.emotionsLibrary = Enumerable.Range(0, 4).Select(_ => (Sprite)null!).ToList();
        view.SetLevel(40);
        view.BuildBoard();
        Assert.Equal([0, 1, 2, 3], M.curItemDatas.Where(c => !c.isEmpty).Select(c => c.type).Distinct().Order());
    }

    public static TheoryData<string, (int x, int y), (int x, int y), (int x, int y)[], (int x, int y)[]?> Paths => new()
    {
        { "neighbours", (1, 1), (2, 1), [], [] },
        { "over the border row", (1, 1), (5, 1), [(2, 1), (3, 1), (4, 1), (1, 2), (5, 2)], [(1, 0), (2, 0), (3, 0), (4, 0), (5, 0)] },
        { "over the border row, reversed", (5, 1), (1, 1), [(2, 1), (3, 1), (4, 1), (1, 2), (5, 2)], [(5, 0), (2, 0), (3, 0), (4, 0), (1, 0)] },
        { "first ray wins over the shorter way", (1, 1), (3, 1), [(2, 1), (2, 2)], [(1, 2), (1, 3), (2, 3), (3, 3), (3, 2)] },
        { "straight down a column", (2, 2), (2, 6), [], [(2, 3), (2, 4), (2, 5)] },
        { "one turn", (1, 1), (3, 3), [(2, 1), (3, 1)], [(1, 2), (1, 3), (2, 3)] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void TheSearchTakesTheFirstPathInItsOrder(string why, (int x, int y) a, (int x, int y) b, (int x, int y)[] taken, (int x, int y)[]? path)
    {
        _ = why;
        Board([.. Taken(0, a, b), .. Taken(1, taken)]);
        var found = M.LinkSearchTwo(a.x, a.y, b.x, b.y);
        Assert.Equal(path?.Select(p => new Vector2Int(p.x, p.y)).ToList(), found);
    }

    [Fact]
    public void APairOnlyThreeTurnsWouldJoinDoesNotLink()
    {
        // Everything taken but (3,3), (3,4), (4,4).
        var all = new List<(int, int, int)>();
        for (var y = 1; y <= 7; y++)
        for (var x = 1; x <= 5; x++)
            if ((x, y) is not ((3, 3) or (3, 4) or (4, 4) or (2, 3) or (4, 5))) all.Add((x, y, 5));
        Board([(2, 3, 0), (4, 5, 0), .. all]);
        Assert.Null(M.LinkSearchTwo(2, 3, 4, 5));
        Assert.Null(M.LinkSearchTwo(0, 3, 4, 5));
    }

    /// <summary>Runs the walk to its answer, counting the frames it waits.</summary>
    private static (bool? isDie, int frames) Walk()
    {
        bool? answer = null;
        var steps = M.CheckSteps(d => answer = d);
        var frames = 0;
        while (steps.MoveNext()) frames++;
        return (answer, frames);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(4, 10)]
    public void ADeadBoardsCheckWaitsAFramePerTileAndPerPair(int tiles, int frames)
    {
        // Tiles of one kind walled apart in the corners of a full board.
        var corners = new[] { (1, 1), (5, 7), (1, 7), (5, 1) }.Take(tiles).ToHashSet();
        var all = new List<(int, int, int)>();
        var filler = 1;
        for (var y = 1; y <= 7; y++)
        for (var x = 1; x <= 5; x++)
        {
            if (corners.Contains((x, y))) continue;
            // Fillers of kinds that never repeat, so only the corners are tested.
            all.Add((x, y, 100 + filler++));
        }
        Board([.. corners.Select(c => (c.Item1, c.Item2, 0)), .. all]);
        // The border ring is open, so corner tiles would link through it: wall them in with the border taken.
        foreach (var cell in M.curBorderDatas.Values.Where(c => M.IsBorder(c.pos.x, c.pos.y))) cell.isEmpty = false;
        var fillerFrames = all.Count; // one wait before each filler, no pair among them
        var (isDie, counted) = Walk();
        Assert.True(isDie);
        Assert.Equal(frames + fillerFrames, counted);
    }

    [Fact]
    public void ACancelledCheckNeverAnswers_AndAClearedPairUnderTheWalkDoesNotBreakIt()
    {
        Board([(1, 1, 0), (5, 7, 0), (2, 2, 1), (3, 2, 1)]);
        var answers = new List<bool>();
        M.CheckMap(answers.Add);
        scene.Step(1);
        M.CancelCheck();
        scene.Step(20);
        Assert.Empty(answers);

        // A pair cleared while a check walks: its nodes leave the list and the walk still answers.
        M.CheckMap(answers.Add);
        foreach (var c in new[] { (1, 1), (5, 7) })
        {
            M.curBorderDatas[new Vector2Int(c.Item1, c.Item2)].isEmpty = true;
            M.ChangeLinkMap(c.Item1, c.Item2);
        }
        scene.Step(20);
        Assert.Equal([false], answers);
        Assert.Equal([new Vector2Int(2, 2), new Vector2Int(3, 2)], M.tipDatas.Select(t => t.pos));
        Assert.False(M.IsChecking);
    }

    [Fact]
    public void TapsSelectCompareAndLink()
    {
        var view = View();
        view.gameData = new Game7Data();
        view.data = view.gameData;
        view.isPause = view.isStop = false;
        Board([(1, 1, 0), (2, 1, 0), (3, 3, 1), (3, 5, 0), (2, 5, 2), (4, 5, 3), (3, 6, 4), (3, 4, 5), (1, 6, 0)]);
        view.curRound = 4;
        Vector2Int P(int x, int y) => new(x, y);

        view.IsLink(P(1, 1), 0, null);
        view.IsLink(P(1, 1), 0, null);
        Assert.True(scene.Logged(LogType.Log, "点击相同的点"));
        Assert.Equal([P(1, 1)], view.nowPos);

        view.IsLink(P(3, 3), 1, null);
        Assert.True(scene.Logged(LogType.Log, "图案不一致"));
        Assert.Equal([P(3, 3)], view.nowPos);

        // (3,5) is walled in on all four sides: no path, the tapped tile is the selection.
        view.IsLink(P(3, 5), 0, null);
        view.IsLink(P(1, 1), 0, null);
        Assert.Equal([P(1, 1)], view.nowPos);
        view.IsLink(P(2, 1), 0, null);
        Assert.True(view.isLink);
        Assert.True(M.curBorderDatas[P(1, 1)].isEmpty && M.curBorderDatas[P(2, 1)].isEmpty);
        // The link shows for 0.2 s, then the pair counts; taps wait for the check's answer.
        scene.StepSeconds(0.3);
        Assert.Equal((20, 2, 3), (view.gameData.curScore, view.gameData.people, view.curRound));
        Assert.False(view.TakesTaps);
        // The board left is dead: the check answers, the reshuffle finds a pair and its slides take 1 s.
        Assert.True(scene.Host.RunUntilSettled(() => !view.isLink && !M.IsChecking, 600));
        Assert.True(scene.Logged(LogType.Error, "形成死局，可以调换位置了"));
        scene.StepSeconds(1.1);
        Assert.False(view.isBusy);
    }

    [Fact]
    public void TheLastPairEndsTheRunAndTheTenthBoardUnlocksAnIsland()
    {
        var view = View();
        view.gameData = new Game7Data { curIsLandExp = 9, curLevel = 12 };
        view.data = view.gameData;
        view.isPause = view.isStop = false;
        view.SetLevel(12);
        view.curRound = 1;
        view.End(new Vector2Int(1, 1), new Vector2Int(2, 1));
        var d = view.gameData;
        Assert.Equal((13, true, true, 2, 1, 9), (d.curLevel, d.isSuccess, d.isUnlockNewIsland, d.unlockIsland, d.curIsLandExp, d.nextIslandUpExp));
        Assert.True(view.isEnding);
        // The end runs once: a late pair and a second end change nothing.
        view.End(new Vector2Int(1, 2), new Vector2Int(2, 2));
        view.EndGame(d);
        Assert.Equal((13, 20), (d.curLevel, d.curScore));
    }

    public static TheoryData<string[], string[]> IslandNames => new()
    {
        { ["10", "2", "1", "16", "3"], ["1", "2", "3", "10", "16"] },
        { ["4", "x", "1"], ["1", "4"] },
    };

    [Theory]
    [MemberData(nameof(IslandNames))]
    public void IslandIconsSortByTheirNumbers_AndTheIndexCapsAtTheLastIsland(string[] names, string[] sorted)
    {
        var sprites = names.Select(n => new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), System.Numerics.Vector2.Zero, name: n)).ToList();
        Assert.Equal(sorted, Game7.SortIslandIcons(sprites).Select(s => s.name));
        var view = View();
        view.islandIcons = Game7.SortIslandIcons(Enumerable.Range(1, 16).Select(i => new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), System.Numerics.Vector2.Zero, name: i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal("16", view.IslandIcon(20)!.name);
        Assert.Equal("3", view.IslandIcon(2)!.name);
        view.gameData = new Game7Data { curIslandIndex = 20 };
        Assert.Equal(16, view.IslandArtNumber());
    }
}
