/*
 * Checks Game 6's rules by calling the shared Game6Manager directly on a headless host, with no
 * page open. Most tests lay a board from strings, one per branch with the trunk first, a digit per
 * kind and E for an egg, then subscribe through Listen and send taps through Tap. The listeners
 * write short strings into one list, so a test can assert both which events came and in what
 * order. Draws come from the hub's random: a test queues the values it needs before the tap that
 * uses them, or puts in another generator before starting a deal.
 */
using Lumo.App.Games;
using Lumo.Host;
using Xunit;
using static Lumo.App.Tests.Games.Game6Boards;

namespace Lumo.App.Tests.Games;

/// <summary>Game 6's rules on boards laid out by hand and on seeded deals.</summary>
public sealed class Game6ManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedRandom random = new(3);
    private readonly List<string> events = new();
    private List<Game6ItemDataBase>? movedRun;
    /// <summary>
    /// Null before any move as well as after a move that cleared nothing, so a null check means
    /// something only together with a recorded move event.
    /// </summary>
    private List<Game6ItemDataBase>? cleared;

    private readonly List<string> logged = new();

    /// <summary>
    /// Field initializers have already built the host, so its log can be hooked here. The deal
    /// tests replace the scripted random set here with their own.
    /// </summary>
    public Game6ManagerTests()
    {
        SingleGameManager.Instance.random = random;
        host.Runtime.Log.MessageReceived += (message, _, _) => logged.Add(message);
    }

    public void Dispose() => host.Dispose();

    private static Game6Manager M => Game6Manager.Instance;

    /// <summary>
    /// Call after Lay and before the taps to be recorded. The stuck-board test calls it again after
    /// a second Lay and still expects a single entry per event, so it relies on the first listeners
    /// being gone by then.
    /// </summary>
    private void Listen()
    {
        M.selectEvent.AddListener((run, targets) => events.Add("select " + run.Count + "→" + targets.Count));
        M.cancelSelectEvent.AddListener((run, _) => events.Add("cancel " + run.Count));
        M.completeGameEvent.AddListener(() => events.Add("complete"));
        M.normalMoveEvent.AddListener((_, _, run, c) =>
        {
            events.Add("move");
            movedRun = run;
            cleared = c;
        });
        M.reSetPositionEvent.AddListener(birds => events.Add("redeal " + birds.Count));
        M.itemSpecialEvent.AddListener(_ => events.Add("egg"));
        M.specialMoveEvent.AddListener((_, items, _) => events.Add("egg left " + items.Count));
        M.listAddEvent.AddListener(_ => events.Add("branch"));
    }

    /// <summary>
    /// Takes the branch by its position on the laid board and the place counted from the trunk, 0
    /// first. Two false flags mean only that no refusal was reported: an accepted tap and an
    /// ignored one look alike here, so callers also check curStatus, which is 1 while a selection
    /// is held and 0 otherwise.
    /// </summary>
    private (bool cannot, bool noTarget) Tap(int branch, int place)
    {
        bool cannot = false, none = false;
        M.Input(List(branch).id, place, () => cannot = true, () => none = true);
        return (cannot, none);
    }

    // The shipped level table's rows.
    public static TheoryData<int, int> Rows => new() { { 5, 3 }, { 6, 3 }, { 6, 4 }, { 7, 4 }, { 7, 5 }, { 8, 5 }, { 8, 6 }, { 9, 7 }, { 10, 8 } };

    /// <summary>
    /// Each row is dealt with 1000 seeds, four birds to a kind, so 5 branches and 3 kinds means 12
    /// birds on 20 places. The flag check keeps a fallback board from passing as a normal deal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void SeededDealsNeverGiveFourOfAKindAndAlwaysLeaveAMove(int lists, int kinds)
    {
        M.Init();
        for (var seed = 0; seed < 1000; seed++)
        {
            SingleGameManager.Instance.random = new Random(seed);
            M.Start(lists, kinds * 4);
            Assert.False(M.lastDealFellBack);
            AssertDealt(lists, kinds);
        }
    }

    /// <summary>
    /// Shared by the seeded and the fallback deals, so both must meet the same rules: the right
    /// counts, no finished branch, positions that match the list order, and a useful first move.
    /// </summary>
    private static void AssertDealt(int lists, int kinds)
    {
        Assert.Equal(lists, M.itemListDataDic.Count);
        Assert.Equal(kinds * 4, M.itemDataDic.Values.Sum(_ => 1));
        foreach (var list in M.itemListDataDic.Values)
        {
            Assert.InRange(list.totalCount, 0, 4);
            Assert.False(list.totalCount == 4 && list.itemDatas.All(i => i.type == list.itemDatas[0].type), "four of a kind on a branch");
            for (var i = 0; i < list.totalCount; i++) Assert.Equal((list.id, i), list.itemDatas[i].pos);
        }
        // The move check must find a move that is not just carrying a branch's only birds elsewhere.
        Assert.True(M.CheckIsCanMove(true, true));
        // CheckIsCanMove leaves the move it found in _selectItemsAuto and _targetListIdAuto, so it
        // has to run before these reads.
        var from = M._selectItemsAuto![0].itemListData!;
        var to = M.itemListDataDic[M._targetListIdAuto];
        // Carrying 11 from a branch that holds only those two birds to an empty one would give 2
        // == 2 and a target count of 0, which is the move ruled out here.
        Assert.False(M._selectItemsAuto.Count == from.normalItemCount && to.totalCount == 0);
    }

    /// <summary>
    /// The last row is the tightest: 11 branches give 44 places for 40 birds, leaving a single
    /// branch's worth of room.
    /// </summary>
    public static TheoryData<int, int> FallbackRows => new() { { 5, 3 }, { 10, 8 }, { 11, 10 } };

    [Theory]
    [MemberData(nameof(FallbackRows))]
    public void ADealThatNeverFinishesFallsBackToABoardThatPassesBothChecks(int lists, int kinds)
    {
        // The lowest draw keeps choosing the first branch and bird: the fourth like bird never fits.
        SingleGameManager.Instance.random = new LowestRandom();
        M.Init();
        M.Start(lists, kinds * 4);
        Assert.True(M.lastDealFellBack);
        AssertDealt(lists, kinds);
        // The flag alone is not enough: the fallback must also reach the log, matched by a
        // fragment of its message.
        Assert.Contains(logged, m => m.Contains("直接摆放", StringComparison.Ordinal));
    }

    /// <summary>
    /// On 1000 a tap at place p takes 4 - p birds, so place 1 takes three and place 3 only the tip.
    /// </summary>
    public static TheoryData<int, int> Taps => new() { { 1, 3 }, { 2, 2 }, { 3, 1 } };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TappingIntoATipRunTakesThatBirdAndTheOnesOutsideIt(int place, int taken)
    {
        Lay("1000", "", "2");
        Listen();
        Assert.Equal((false, false), Tap(0, place));
        Assert.Equal(1, M.curStatus);
        Assert.Equal(taken, M._selectItemsManual!.Count);
        // Tip first.
        Assert.Same(List(0).itemDatas[3], M._selectItemsManual[0]);
    }

    [Fact]
    public void ACoveredBirdCannotMoveAndARunWithNowhereToGoHasNoTarget()
    {
        Lay("0122", "1113", "3330");
        Listen();
        Assert.Equal((true, false), Tap(0, 1));
        Assert.Equal(0, M.curStatus);
        // The pair of 2s has no room anywhere: the other branches are full.
        Assert.Equal((false, true), Tap(0, 2));
        Assert.Equal(0, M.curStatus);
        // Refusals are told through the callbacks alone; neither a select nor a cancel event is
        // raised.
        Assert.Empty(events);
        // A place past the tip is ignored.
        Lay("01", "");
        Assert.Equal((false, false), Tap(0, 2));
        Assert.Equal(0, M.curStatus);
    }

    /// <summary>
    /// The run 000 does not fit on 00, which has two places free, but fits on 0 with three and on
    /// the empty branch with four. Targets come back in board order.
    /// </summary>
    [Fact]
    public void ARunOfThreeNeedsThreePlaces()
    {
        Lay("1000", "00", "0", "");
        var run = List(0).GetCanMoveItems(1)!;
        var targets = M.GetMoveTarget(List(0).id, run, true, true)!.Select(t => t.id).ToList();
        Assert.Equal([List(2).id, List(3).id], targets);
    }

    /// <summary>
    /// The third branch of each board is never a target, so the selection reports exactly one: its
    /// tip is another kind, or, for 20, it has two places free for a run of three.
    /// </summary>
    public static TheoryData<string, string[]> Landings => new()
    {
        // An empty branch and an egg tip both take a run; four like birds over an egg do not clear.
        { "empty", ["1200", "", "1"] },
        { "egg", ["1200", "E", "1"] },
        { "egg three", ["1000", "E", "20"] },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void AManualMoveMayEndOnAnEmptyBranchOrAnEgg(string _, string[] board)
    {
        Lay(board);
        Listen();
        var run = List(0).GetCanMoveItems()!.Count;
        // 4 - run is the place of the run's innermost bird on a full branch, so the whole run is
        // taken: place 2 for 1200, place 1 for 1000.
        Tap(0, 4 - run);
        Tap(1, 0);
        Assert.Equal(["select " + run + "→1", "move"], events.Take(2));
        Assert.Null(cleared);
        Assert.Equal(run + (board[1].Length), List(1).totalCount);
        Assert.Equal(4 - run, List(0).totalCount);
    }

    /// <summary>
    /// The tap on 3 hits a branch that is no target and changes nothing. The tap on the own branch
    /// cancels even though place 0 holds a covered bird, which would be refused if nothing were
    /// selected.
    /// </summary>
    [Fact]
    public void TappingTheOwnBranchPutsTheSelectionBackAndOtherBranchesKeepIt()
    {
        Lay("1200", "2", "3", "");
        Listen();
        Tap(0, 2);
        Tap(2, 0);
        Assert.Equal(1, M.curStatus);
        Tap(0, 0);
        Assert.Equal(["select 2→1", "cancel 2"], events);
        Assert.Equal(0, M.curStatus);
    }

    /// <summary>
    /// A draw of 0.05 still lays eggs while 0.06 lets the branch fall. Only when eggs are laid is a
    /// second, whole-number draw queued, and it gives their count.
    /// </summary>
    public static TheoryData<double, int?> Clears => new() { { 0.06, null }, { 0.05, 1 }, { 0.0, 2 } };

    [Theory]
    [MemberData(nameof(Clears))]
    public void TheFourthLikeBirdClearsAndTheBranchFallsOrKeepsEggs(double draw, int? eggs)
    {
        Lay("000", "120", "21", "21");
        Listen();
        random.Doubles.Enqueue(draw);
        if (eggs is { } n) random.Ints.Enqueue(n);
        // Held before the taps, because a fallen branch leaves itemListDataDic and could not be
        // looked up by its position afterwards.
        var target = List(0);
        Tap(1, 2);
        Tap(0, 0);
        Assert.Equal(4, cleared!.Count);
        Assert.All(cleared, b => Assert.Equal(0, b.type));
        Assert.All(cleared, b => Assert.False(M.itemDataDic.ContainsKey(b.id)));
        Assert.Equal(4, M._hasClearNorItemCount);
        if (eggs is null) Assert.False(M.itemListDataDic.ContainsKey(target.id));
        else
        {
            Assert.True(M.itemListDataDic.ContainsKey(target.id));
            // Eggs are items of type -1. They are registered in itemDataDic like birds but counted
            // in dropItemCount, not in normalItemCount.
            Assert.Equal(Enumerable.Repeat(-1, eggs.Value), target.itemDatas.Select(i => i.type));
            Assert.Equal((0, eggs.Value), (target.normalItemCount, target.dropItemCount));
            Assert.All(target.itemDatas, e => Assert.True(M.itemDataDic.ContainsKey(e.id)));
        }
    }

    /// <summary>
    /// Eight birds count as cleared beforehand, so these four are the last. The draw of 0.5 drops
    /// the branch without eggs, and a move listener already finds the level complete.
    /// </summary>
    [Fact]
    public void TheLastClearCompletesTheLevelBeforeItsMoveEvent()
    {
        Lay(8, "000", "0");
        Listen();
        random.Doubles.Enqueue(0.5);
        Tap(1, 0);
        Tap(0, 0);
        Assert.Equal(["select 1→1", "complete", "move"], events);
        Assert.Equal(4, cleared!.Count);
    }

    /// <summary>
    /// Clearing the last birds does not win while eggs remain. Removing the trunk egg moves the
    /// other down to place 0, so the same tap hits it next. Skip(2) passes over the select and move
    /// entries.
    /// </summary>
    [Fact]
    public void ALevelWhoseLastClearLaidEggsIsWonWithTheLastEgg()
    {
        Lay(8, "000", "0");
        Listen();
        random.Doubles.Enqueue(0.01);
        random.Ints.Enqueue(2);
        Tap(1, 0);
        Tap(0, 0);
        Assert.DoesNotContain("complete", events);
        var branch = List(0);
        Tap(0, 0);
        Assert.DoesNotContain("complete", events);
        Tap(0, 0);
        Assert.Equal(["egg", "egg left 1", "egg", "egg left 0", "complete"], events.Skip(2));
        Assert.Equal(0, branch.totalCount);
    }

    /// <summary>
    /// Unlike a covered bird, a covered egg can be tapped. The birds above it drop from places 1
    /// and 2 to 0 and 1, and their stored positions must follow.
    /// </summary>
    [Fact]
    public void AnEggTappedUnderBirdsLeavesAndTheBirdsMoveDown()
    {
        Lay(4, "E12", "1");
        Listen();
        Tap(0, 0);
        Assert.Equal(["egg", "egg left 2"], events);
        Assert.Equal(["12", "1"], Show());
        Assert.Equal([(List(0).id, 0), (List(0).id, 1)], List(0).itemDatas.Select(i => i.pos));
        Assert.Equal((2, 0), (List(0).normalItemCount, List(0).dropItemCount));
        Assert.Equal(0, M.curStatus);
    }

    /// <summary>
    /// Ten branches may grow to eleven, but eleven may not grow. A prop is spent only when a branch
    /// is really added, so the refusal at the limit leaves the count at 1.
    /// </summary>
    public static TheoryData<int, int, bool, string> BranchProps => new()
    {
        { 10, 1, true, "branch" }, { 11, 1, false, "limit" }, { 5, 0, false, "count" },
    };

    [Theory]
    [MemberData(nameof(BranchProps))]
    public void TheBranchPropAddsUpToElevenBranches(int branches, int props, bool added, string outcome)
    {
        Lay(Enumerable.Repeat("", branches - 1).Prepend("01").ToArray());
        Listen();
        M.prop1Count = props;
        var said = "";
        M.PropAddList(() => said = "branch", () => said = "count", () => said = "limit");
        Assert.Equal(outcome, said);
        Assert.Equal(branches + (added ? 1 : 0), M.itemListDataDic.Count);
        Assert.Equal(props - (added ? 1 : 0), M.prop1Count);
        Assert.Equal(added, events.Contains("branch"));
    }

    /// <summary>
    /// Columns are the board, the birds cleared beforehand, the callback expected and the board
    /// afterwards. An empty outcome means no callback ran. In the first row the pair of 0s passes
    /// over the empty second branch to land on 30, giving 3000.
    /// </summary>
    public static TheoryData<string[], int, string, string[]> Hints => new()
    {
        // A like tip is preferred to the empty branch before it.
        { ["1200", "", "30", "3"], 0, "ok", ["12", "", "3000", "3"] },
        // Only an empty branch takes it when nothing like is free.
        { ["1201", "", "33"], 0, "ok", ["120", "1", "33"] },
        // An egg tip is a target too; a branch's only birds never move to an empty branch or an egg.
        { ["011", "E", "33", "2"], 0, "ok", ["0", "E11", "33", "2"] },
        { ["11", "", "33", "2"], 0, "", ["11", "", "33", "2"] },
        // Every bird cleared: nothing to clear, even with eggs left.
        { ["E", ""], 8, "none", ["E", ""] },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void TheHintMakesTheFirstGoodMove(string[] board, int clearedBefore, string outcome, string[] after)
    {
        Lay(clearedBefore, board);
        M.prop2Count = 2;
        var said = "";
        M.PropOneClickPrompt(() => said = "ok", () => said = "count", () => said = "none");
        Assert.Equal(outcome, said);
        Assert.Equal(after, Show());
        Assert.Equal(outcome == "ok" ? 1 : 2, M.prop2Count);
    }

    /// <summary>
    /// All three branches are full, so nothing can move. On the same board a count of 0 does
    /// report, which shows that the count is checked before the lack of a move ends the call
    /// silently.
    /// </summary>
    [Fact]
    public void AHintWithNoMoveDoesNothingAndKeepsItsCount()
    {
        Lay("0123", "1230", "2301");
        Listen();
        M.prop2Count = 1;
        var called = false;
        M.PropOneClickPrompt(() => called = true, () => called = true, () => called = true);
        Assert.False(called);
        Assert.Equal(1, M.prop2Count);
        Assert.Empty(events);
        M.prop2Count = 0;
        var said = "";
        M.PropOneClickPrompt(null, () => said = "count", null);
        Assert.Equal("count", said);
    }

    /// <summary>
    /// The cancel entry must come before the branch entry: the held pair is given back first, so
    /// the prop works on a board with nothing selected.
    /// </summary>
    [Fact]
    public void APropFirstPutsAPendingSelectionBack()
    {
        Lay("1200", "2", "", "3");
        Listen();
        Tap(0, 2);
        M.prop1Count = 1;
        M.PropAddList(null, null, null);
        Assert.Equal(["select 2→1", "cancel 2", "branch"], events);
        Assert.Equal(0, M.curStatus);
    }

    /// <summary>
    /// The redeal keeps the six birds still in play and must leave a board with a move. With an egg
    /// present the player can still tap it, so the board stays as it is.
    /// </summary>
    [Fact]
    public void AStuckBoardIsDealtAgainUnlessAnEggIsOnIt()
    {
        // Each branch's only birds may not go to the empty branch or the egg: no move is left.
        Lay(4, "00", "11", "22", "E");
        Listen();
        M.CheckIsNeedReSet();
        Assert.Empty(events);
        Assert.Equal(["00", "11", "22", "E"], Show());

        Lay(6, "00", "11", "22", "");
        Listen();
        M.CheckIsNeedReSet();
        Assert.Equal(["redeal 6"], events);
        Assert.True(M.CheckIsCanMove(true, true));
        Assert.Equal(6, M.itemListDataDic.Values.Sum(l => l.normalItemCount));
    }

    /// <summary>
    /// The ids come back trunk to tip, the reverse of the tip-first order of a manual selection. In
    /// the first board 11, 33 and 22 all have length 2, so the first branch wins.
    /// </summary>
    [Fact]
    public void TheLongestMovableRunGoesFromTheTrunkOutAndTiesGoToTheEarlierBranch()
    {
        Lay("011", "233", "1022", "3", "");
        Assert.Equal(List(0).itemDatas.Skip(1).Select(i => i.id), M.GetCanMoveItemMaxCount()!);
        // A run with nowhere to go does not count: the 3s on the second branch win.
        Lay("011", "233", "1022", "3", "0123");
        Assert.Equal(List(1).itemDatas.Skip(1).Select(i => i.id), M.GetCanMoveItemMaxCount()!);
        // A longer run on a later branch wins.
        Lay("011", "0222", "");
        Assert.Equal(List(1).itemDatas.Skip(1).Select(i => i.id), M.GetCanMoveItemMaxCount()!);
        Assert.Null(Lay("0123", "1230", "2301").GetCanMoveItemMaxCount());
    }

    /// <summary>
    /// A draw of 1 adds a hint and 0 adds a branch prop. The draw count is read before the wrong
    /// answer to show that it draws nothing.
    /// </summary>
    [Fact]
    public void ARightAnswerGivesAHintOrABranchProp()
    {
        Lay("0");
        M.prop1Count = M.prop2Count = 0;
        random.Ints.Enqueue(1);
        M.Answer(true);
        random.Ints.Enqueue(0);
        M.Answer(true);
        var draws = random.IntDraws;
        M.Answer(false);
        Assert.Equal((1, 1, draws), (M.prop1Count, M.prop2Count, random.IntDraws));
    }

    /// <summary>
    /// The smallest new id must exceed the largest old one, for birds and branches alike, so an id
    /// kept from the previous level cannot match anything in the next.
    /// </summary>
    [Fact]
    public void IdsKeepCountingAcrossLevels()
    {
        M.Start(5, 12);
        var top = M.itemDataDic.Keys.Max();
        var topList = M.itemListDataDic.Keys.Max();
        M.Start(5, 12);
        Assert.True(M.itemDataDic.Keys.Min() > top);
        Assert.True(M.itemListDataDic.Keys.Min() > topList);
    }

    /// <summary>
    /// With nine rows the index is the level divided by ten, rounded down and held at 8: 79 gives
    /// 7, 80 gives 8, and 95 and 400 stay at 8.
    /// </summary>
    public static TheoryData<int, int> LevelRows => new() { { 1, 0 }, { 9, 0 }, { 10, 1 }, { 79, 7 }, { 80, 8 }, { 95, 8 }, { 400, 8 } };

    [Theory]
    [MemberData(nameof(LevelRows))]
    public void EachBandOfTenLevelsHasItsRow(int level, int row) => Assert.Equal(row, Game6LevelData.RowIndex(level, 9));

    /// <summary>
    /// The results fit a limit of one kind fewer than the branches and never more than ten: 4
    /// branches read 3 kinds, 12 branches read 10.
    /// </summary>
    public static TheoryData<int, int, int> BadRows => new() { { 5, 3, 3 }, { 4, 4, 3 }, { 12, 11, 10 }, { 3, 5, 2 } };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void ARowTheBoardCannotHoldIsReadWithFewerKinds(int lists, int kinds, int read)
    {
        // This local list hides the field of the same name, so only messages from Read are
        // counted: one when the kinds were lowered, none otherwise.
        var logged = new List<string>();
        var row = System.Text.Json.Nodes.JsonNode.Parse("{\"ID\":1,\"ListCount\":" + lists + ",\"TypeCount\":" + kinds + "}");
        var data = Game6LevelData.Read(row, logged.Add);
        Assert.Equal((lists, read), (data.itemListCount, data.itemTypeCount));
        Assert.Equal(read != kinds, logged.Count == 1);
    }
}
