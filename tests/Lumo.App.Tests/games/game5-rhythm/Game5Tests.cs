/*
 * Checks the block schedule, the accuracy and applause figures and the server's score rule without
 * a scene, then plays whole songs in one. The scheduler is driven by Tick, which takes the elapsed
 * time, the song's length, the pause state and the number of blocks in play, and hands back a
 * block when one is due. In the scene, Open chooses the song and seeds the random numbers before
 * the game opens, and Playing also closes the target card and waits for the song's audio. Taps on
 * blocks then lead to the game's own card, the settlement node and the report to the server.
 */
using Lumo.App.Account;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 5's schedule and figures, free of the scene.</summary>
public sealed class Game5RuleTests
{
    /// <summary>
    /// The interval is the time a block takes to fall by its own height, rounded to two decimals
    /// with halves going to the even digit, plus 0.01. For 125 of 1000 in 1 second that is 0.125,
    /// rounded to 0.12, giving 0.13; rounding halves up would give 0.14. Likewise 0.375 becomes
    /// 0.38 and then 0.39.
    /// </summary>
    [Theory]
    // fall time, block height, lane length → minimum interval
    [InlineData(2, 150, 1200, 0.26f)]
    [InlineData(1, 125, 1000, 0.13f)]
    [InlineData(1, 375, 1000, 0.39f)]
    public void TheMinimumIntervalRoundsHalvesToEven(float t, float h, float l, float m) =>
        Assert.Equal(m, Game5Scheduler.MinInterval(t, h, l), 5);

    private static Game5Scheduler Run(float t, int n, float length, int seed, out List<(float at, Game5BlockData b)> spawns, float dt = 1 / 60f, Func<int, int>? inPlay = null)
    {
        // Ticks a seeded scheduler at a fixed frame time until it finishes and notes when each
        // block came. The frame cap keeps a schedule that does not finish from hanging the test.
        // Without inPlay the count in play is 0, so the limit n never holds a block back.
        var s = new Game5Scheduler(t, 120, 1440, n, new Random(seed));
        spawns = new();
        var now = 0f;
        for (var frame = 0; frame < 100_000 && !s.finished; frame++)
        {
            if (s.Tick(dt, length, false, inPlay?.Invoke(frame) ?? 0) is { } b) spawns.Add((now, b));
            now += dt;
        }
        return s;
    }

    [Theory]
    [InlineData(3f, 3, 1)]
    [InlineData(2f, 5, 7)]
    [InlineData(4f, 3, 99)]
    public void DelaysStayInRangeAndNoTrackRepeatsWithinTheInterval(float t, int n, int seed)
    {
        var s = Run(t, n, 40, seed, out var spawns);
        Assert.True(spawns.Count > 5);
        // The first block is left out, as only the later ones are held to the drawn range. For a
        // fall of 3 seconds and n of 3 the interval is 0.26, so delays run from 0.065 to 2 * 3 / 3
        // = 2 seconds.
        Assert.All(spawns.Skip(1), x => Assert.InRange(x.b.delayTime, s.minDelay, s.maxDelay));
        Assert.Equal(s.minInterval * 0.25f, s.minDelay, 5);
        Assert.Equal(Math.Max(2 * t / n, s.minDelay), s.maxDelay, 5);
        // The schedule's own clock: each block's spawn time is the sum of the delays before it.
        for (var i = 0; i < spawns.Count; i++)
            for (var j = i + 1; j < spawns.Count; j++)
            {
                // Adds the delays of blocks i + 1 to j, which is the time between the two. Once it
                // reaches the interval the inner loop can stop, since later blocks lie further
                // away still; until then the two tracks must differ.
                var gap = spawns.Skip(i + 1).Take(j - i).Sum(x => x.b.delayTime);
                if (gap >= s.minInterval) break;
                Assert.NotEqual(spawns[i].b.trackIndex, spawns[j].b.trackIndex);
            }
    }

    [Fact]
    public void TheTrackWalkStopsAtTheFirstRecordAtOrBeyondTheInterval()
    {
        var last = new List<Game5BlockData>
        {
            new() { trackIndex = 0, delayTime = 0.1f },
            new() { trackIndex = 1, delayTime = 0.2f },
            new() { trackIndex = 2, delayTime = 0.05f },
        };
        // From the newest: 0.1 < 0.3 drops track 2; 0.15 drops 1; 0.35 reaches the interval, so 0 stays.
        Assert.Equal([0, 3], Game5Scheduler.FreeTracks(last, 0.1f, 0.3f));
        // The walk begins with the coming block's delay and adds each record's own delay as it
        // goes back. Here 0.1 bars track 2, then 0.15 reaches the interval exactly, which is
        // enough to stop. In the next line the first 0.3 already does, so nothing is barred. Track
        // 3 is free throughout because no record uses it.
        Assert.Equal([0, 1, 3], Game5Scheduler.FreeTracks(last, 0.1f, 0.15f));
        Assert.Equal([0, 1, 2, 3], Game5Scheduler.FreeTracks(last, 0.3f, 0.3f));
    }

    [Fact]
    public void AllFourTracksTakenFallsBackToTheOldestBlocksTrack()
    {
        // A block as tall as the lane makes the interval 2.01. Both delay bounds become 0.5025, a
        // quarter of it, because 2 * 2 / 9 is smaller. The three newest blocks then lie within
        // 1.5075 seconds and bar their tracks, which leaves block five with block one's track and
        // block six with block two's.
        var s = new Game5Scheduler(2, 1440, 1440, 9, new Random(3));
        Assert.Equal(2.01f, s.minInterval, 4);
        var tracks = new List<int>();
        for (var i = 0; i < 6; i++)
            if (s.Tick(s.maxDelay + 0.01f, 100, false, 0) is { } b) tracks.Add(b.trackIndex);
        Assert.Equal(4, tracks.Take(4).Distinct().Count());
        Assert.Equal(tracks[0], tracks[4]);
        Assert.Equal(tracks[1], tracks[5]);
    }

    [Fact]
    public void ASongShorterThanTheFallPlusASecondGivesOneBlockAtTheFirstKnownFrame()
    {
        var s = new Game5Scheduler(3, 120, 1440, 3, new Random(1));
        // A length of 0 means that the song is not known yet, and a paused tick does nothing
        // either. The first running tick with a known length gives the block, because 3.9 is less
        // than the fall of 3 seconds plus 1, and the schedule is then finished.
        Assert.Null(s.Tick(0.016f, 0, false, 0));
        Assert.Null(s.Tick(0.016f, 3.9f, true, 0));
        Assert.NotNull(s.Tick(0.016f, 3.9f, false, 0));
        Assert.True(s.finished);
        Assert.Null(s.Tick(5, 3.9f, false, 0));
        Assert.Equal(1, s.spawned);
    }

    [Fact]
    public void ADueBlockHeldBackByTheLimitComesAtTheFirstCheckAfterOneLeaves()
    {
        var s = new Game5Scheduler(3, 120, 1440, 2, new Random(5));
        Assert.NotNull(s.Tick(0.016f, 60, false, 1));
        // After a spawn, delay already holds the wait for the next block. Ticking past it with two
        // in play, the limit, gives nothing, but the block stays due: once one has left, a tick of
        // only 0.016 seconds releases it.
        var due = s.delay;
        Assert.Null(s.Tick(due + 1, 60, false, 2));
        Assert.Null(s.Tick(0.016f, 60, false, 2));
        // Pausing adds nothing and spawns nothing.
        Assert.Null(s.Tick(10, 60, true, 1));
        Assert.NotNull(s.Tick(0.016f, 60, false, 1));
    }

    [Theory]
    // taps, blocks → accuracy, stored, applause range
    [InlineData(1, 2, 50f, 50, 100, 200)]
    [InlineData(3, 5, 60.0000038f, 60, 200, 300)]
    [InlineData(4, 5, 80f, 80, 200, 300)]
    [InlineData(5, 5, 100f, 100, 300, 500)]
    [InlineData(2, 3, 66.666672f, 66, 200, 300)]
    public void AccuracyAndApplauseInSinglePrecision(int taps, int blocks, float accuracy, int stored, int lo, int hi)
    {
        // The expected values are exact, with no tolerance, so the order of the arithmetic
        // matters: 3 / 5 is divided first in single precision and then multiplied by 100, which
        // gives 60.0000038 and not 60. The stored figure is cut off, not rounded, so 66.67 becomes
        // 66.
        var a = Game5.Accuracy(taps, blocks);
        Assert.Equal(accuracy, a);
        Assert.Equal(stored, (int)a);
        Assert.Equal((lo, hi), Game5.ApplauseRange(a));
    }

    /// <summary>
    /// A tap is worth two points, so odd or negative scores are refused first, and only then is the
    /// song's limit looked at. For song 2, a score of 3 gets the first message although it is also
    /// above the limit of 2, while 4 is even and fails on the limit.
    /// </summary>
    [Theory]
    [InlineData(2, 2, null)]
    [InlineData(2, 3, "节奏分数不合规则:3")]
    [InlineData(2, -2, "节奏分数不合规则:-2")]
    [InlineData(2, 4, "节奏分数超过曲目上限:4")]
    [InlineData(1, 2000, "节奏分数超过曲目上限:2000")]
    [InlineData(1, 200, null)]
    public void TheServerRefusesOddNegativeAndImpossibleScores(int song, long score, string? why)
    {
        var record = System.Text.Json.Nodes.JsonNode.Parse("{\"musicData\":{\"id\":" + song + "}}")!.AsObject();
        Assert.Equal(why, Game5SettleRule.Check(null, record, score));
    }

    [Fact]
    public void TheThreeSecondSongAllowsOneBlockAtMost() => Assert.Equal(1, Game5SettleRule.MostBlocks(3, 0));
}

/// <summary>Game 5 on its bundle with songs from the stand-in's content host (stepped clock, seeded, injected taps).</summary>
public sealed class Game5Tests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public Game5Tests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        scene.LogIn();
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;
    private static Game5 View => (Game5)Hub.curGame!;
    private static Game5MusicManager Songs => Game5MusicManager.Instance;

    /// <summary>Game 5 on the song, past its tutorial; the target card is showing.</summary>
    private Game5 Open(int song, int seed = 5)
    {
        // Song, tutorial mark and seeded random are set before the node opens, so that the run
        // starts with them; the seed makes its draws repeat from one test run to the next.
        Songs.SetCurMusicId(song);
        Preferences.SetInt(SingleGameManager.TeachPlayKey(5), 1);
        Hub.random = new Random(seed);
        Hub.OpenGameNode(5, GameModel.Free, false);
        Assert.True(scene.Until(() => Hub.curGame is Game5 g && g.targetPanel!.gameObject.activeInHierarchy, 600));
        return View;
    }

    private Game5 Playing(int song, int seed = 5)
    {
        var view = Open(song, seed);
        scene.Screen.Click(view.targetPanel!.btnClose!);
        // The card's tap ends the pause, but the audio may still be loading, and no block can come
        // before its length is known.
        Assert.True(scene.Until(() => !view.isPause && view.GetNodeAudioLength() > 0, 900));
        return view;
    }

    [Fact]
    public void TheTargetCardNamesTheSongAndStartsTheRunOnceOnATap()
    {
        var view = Open(3);
        var card = view.targetPanel!;
        Assert.Equal("目标：20分", card.scoreText!.text);
        Assert.Equal("曲目：雨后彩虹", card.songText!.text);
        Assert.Equal("作者：Lumo 原创", card.authorText!.text);
        Assert.Equal("演奏：柚宝乐团", card.playerText!.text);
        Assert.True(view.isPause);
        scene.Screen.Click(card.btnClose!);
        Assert.False(card.gameObject.activeInHierarchy);
        Assert.False(view.isPause);
        // The card's own wait would have closed it again; the run starts once.
        scene.Screen.StepSeconds(3);
        // The line is logged when a song starts, so a count of 1 after the extra three seconds
        // shows that the card's timer did not start the run again.
        Assert.Equal(1, scene.Screen.Logs.Count(l => l.message.Contains("播放曲目3", StringComparison.Ordinal)));
        Assert.Equal("雨后彩虹", view.musicText!.text);
    }

    [Fact]
    public void TheTargetCardLeavesByItselfAfterItsWait()
    {
        var view = Open(3);
        // Still there after 1.5 seconds, then it closes and ends the pause with no click.
        scene.Screen.StepSeconds(1.5);
        Assert.True(view.targetPanel!.gameObject.activeInHierarchy);
        Assert.True(scene.Until(() => !view.isPause, 300));
        Assert.False(view.targetPanel.gameObject.activeInHierarchy);
    }

    [Fact]
    public void ARunToTheShortSongScoresTwoATapAndReachesTheServer()
    {
        var view = Playing(2);
        Assert.True(scene.Until(() => view.blockItems.Count > 0, 120));
        var block = view.blockItems[0];
        scene.Screen.Click(block.btnClick!);
        // Tapping the same block again must not count. The song yields a single block, so one tap
        // gives a score of 2, an accuracy of 100% and applause drawn from the 300 to 500 range.
        scene.Screen.Click(block.btnClick!);
        Assert.Equal(1, view.clickCount);
        Assert.True(scene.Until(() => view.settlePanel!.gameObject.activeInHierarchy, 600));
        Assert.Equal(1, view._blockAllCount);
        Assert.Equal(2, view.gameData!.curScore);
        var card = view.settlePanel!;
        Assert.Equal("演奏圆满结束", card.titleText!.text);
        Assert.Equal("100%", card.accuracyText!.text);
        Assert.Matches("^你获得了[345]\\d\\d位听众的掌声$", card.supportText!.text);
        var song = Songs.GetCurMusic()!;
        Assert.Equal((1, 100f), (song.playCount, song.accuracy));
        Assert.Equal(song.accuracy, Preferences.GetFloat(UserInfoModel.UserId + "Game5MusicAccuracy2"));
        Assert.Equal(song.support, Preferences.GetInt(UserInfoModel.UserId + "Game5MusicSupport2"));

        // A time-up while the card shows changes nothing.
        view.EndGame(view.gameData);
        // A second play here would mean that EndGame had written the song's figures twice.
        Assert.Equal(1, song.playCount);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 600));
        scene.Settle(120);
        var posted = scene.Posted();
        var report = posted.Last(m => m.ProtoId == ProtoId.ReportGameSettle).ReportGameSettle;
        Assert.Equal(2, report.Score);
        Assert.Contains(posted, m => m.ProtoId == ProtoId.ReportServerSave);
        Assert.DoesNotContain(scene.Server.State.Games.GameNotes, n => n.Contains("节奏", StringComparison.Ordinal));
        var saved = scene.Server.State.AppData.GetSaves(scene.UserId, ["Game_5_Data"]).Single().value;
        Assert.Contains("\"musicData\"", saved);
        // The same record with a forged odd score is refused by the server's rule for game 5.
        var record = System.Text.Json.Nodes.JsonNode.Parse(saved)!.AsObject();
        // The same saved record is accepted with its true score of 2, so the refusal of 3 is due
        // to the score alone.
        Assert.Null(scene.Server.State.Games.GameRecordRules[5](null, record, 2));
        Assert.NotNull(scene.Server.State.Games.GameRecordRules[5](null, record, 3));
    }

    [Fact]
    public void ASongThatNeverArrivesEndsAtTimeUpWithNothingCounted()
    {
        // Song 77 is in the catalogue but its audio does not arrive, so the length stays 0 and no
        // block spawns. Only the time limit ends the run, hence the long wait below; it then goes
        // straight to the settlement node, with no play counted and no card.
        Songs.Load(System.Text.Json.Nodes.JsonNode.Parse("""[{"MusicId": 77, "Type": 0, "Title": "无声", "Author": "无"}]"""));
        var view = Open(77);
        scene.Screen.Click(view.targetPanel!.btnClose!);
        scene.Screen.StepSeconds(5);
        Assert.Equal(0f, view.GetNodeAudioLength());
        Assert.Empty(view.blockItems);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 4000));
        Assert.Equal(0, view.gameData!.curScore);
        Assert.Equal(0, Songs.GetCurMusic()!.playCount);
        Assert.False(view.settlePanel!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void APauseStillsSpawnsAndFallsWhileTheSongPlaysOn()
    {
        var view = Playing(4);
        Assert.True(scene.Until(() => view.blockItems.Count > 0, 120));
        Hub.PauseGame(true, null);
        var spawned = view._blockAllCount;
        // The positions are copied to a list at once. A lazy query would read them after the pause
        // and compare them with themselves.
        var at = view.blockItems.Select(b => b.transform.position).ToList();
        scene.Screen.StepSeconds(2);
        Assert.Equal(spawned, view._blockAllCount);
        Assert.Equal(at, view.blockItems.Select(b => b.transform.position));
        Assert.True(Hub.node!.bgAudioScore!.isPlaying);
        Hub.PauseGame(false, null);
        scene.Screen.StepSeconds(2);
        Assert.True(view._blockAllCount > spawned);
    }

    [Fact]
    public void TheTutorialStepsEndAfterFourThreeAndThreeSeconds()
    {
        // Removing the key brings the tutorial back; the Open helper sets it for the opposite
        // reason.
        Preferences.DeleteKey(SingleGameManager.TeachPlayKey(5));
        Songs.SetCurMusicId(1);
        Hub.OpenGameNode(5, GameModel.Free, false);
        Assert.True(scene.Until(() => NodeManager.GetNode<SingleGameNode>()?.CurTeachItem is Game5Teach, 600));
        var teach = (Game5Teach)NodeManager.GetNode<SingleGameNode>()!.CurTeachItem!;
        Assert.Equal(3, teach.steps.Count);
        Assert.True(scene.Until(() => teach.steps[0]!.gameObject.activeInHierarchy, 300));
        // A replay in the first step starts its wait again; only the new one ends it.
        scene.Screen.StepSeconds(2);
        teach.steps[0]!.Open();
        teach.steps[0]!.StartStep();
        // By now 5.5 seconds have passed since the step first opened but only 3.5 since the
        // replay, so still being on step 0 shows that the first wait was dropped. Another 0.7
        // makes 4.2 and moves on to step 1, which 2.7 seconds later is still short of its own 3.
        scene.Screen.StepSeconds(3.5);
        Assert.Equal(0, teach.curStepIndex);
        scene.Screen.StepSeconds(0.7);
        Assert.Equal(1, teach.curStepIndex);
        scene.Screen.StepSeconds(2.7);
        Assert.Equal(1, teach.curStepIndex);
        Assert.True(scene.Until(() => teach.curStepIndex >= 3, 600));
        Assert.True(scene.Screen.Logged(LogType.Log, "播放曲目1"));
        Assert.DoesNotContain(scene.Screen.Logs, l => l.type is LogType.Exception);
    }

    [Theory]
    [InlineData("game5-target")]
    [InlineData("game5-run")]
    [InlineData("game5-settle")]
    public void Game5AsDrawn(string name)
    {
        // The card and the running game are drawn with song 4, the end card with song 2, which is
        // over after one block. Each case then waits for a settled state, such as a finished
        // animation or four spawned blocks, since a picture taken in mid-motion would not match
        // the reference.
        var view = name == "game5-target" ? Open(4) : Playing(name == "game5-run" ? 4 : 2);
        if (name == "game5-target") Assert.True(scene.Until(() => !view.targetPanel!.anim!.IsPlaying, 120));
        else if (name == "game5-run") Assert.True(scene.Until(() => view._blockAllCount >= 4, 600));
        else
        {
            Assert.True(scene.Until(() => view.blockItems.Count > 0, 120));
            scene.Screen.Click(view.blockItems[0].btnClick!);
            Assert.True(scene.Until(() => view.settlePanel!.gameObject.activeInHierarchy && !view.settlePanel.anim!.IsPlaying, 600));
        }
        scene.Screen.StepSeconds(0.5);
        GoldenImage.AssertMatches(scene.Screen.Picture(), name, tolerance: 8, maxDifferingShare: 0.003);
    }
}
