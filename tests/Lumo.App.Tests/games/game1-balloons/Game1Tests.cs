/*
 * Plays game 1 in a GameScene: most tests open the game through Playing, move its clock by hand
 * and tap balloons through the screen. Rounds are reached either by clearing their targets or by
 * calling EndRound on the view, which moves on one round at a time without taps. What a round
 * contains depends on its index and on two hint flags kept in Preferences, so SeeHints has to run
 * before the game is opened. Checks read the view's own lists (datas for the round's plan, items
 * for its live balloons), the score, the clock and, in one test, golden pictures.
 */
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 1 on its own bundle: rounds, builders, taps, the gift window, hints and the tutorial (stepped clock, seeded).</summary>
public sealed class Game1Tests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public Game1Tests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;
    private static SingleGameNode? Page => NodeManager.GetNode<SingleGameNode>();
    /// <summary>
    /// Read from the hub at each use, so after the page is closed and opened again it gives the new
    /// game, while a local taken from Playing still holds the old one.
    /// </summary>
    private static Game1 View => (Game1)Hub.curGame!;

    private void SeeHints(bool shield, bool gift)
    {
        // The keys end in the current user's id, so the flags hold only for the account logged in
        // at the time of the call.
        Preferences.SetInt(Game1.ShieldTeachKey + Lumo.App.Account.UserInfoModel.UserId, shield ? 1 : 0);
        Preferences.SetInt(Game1.DoubleScoreTeachKey + Lumo.App.Account.UserInfoModel.UserId, gift ? 1 : 0);
    }

    /// <summary>Opens game 1 past its tutorial and popup with the view's draws seeded; round 0 is being made.</summary>
    private Game1 Playing(int seed = 11)
    {
        // Marks the tutorial as played, so that opening the game leads to the round and not into
        // the teaching steps.
        Preferences.SetInt(SingleGameManager.TeachPlayKey(1), 1);
        Hub.OpenGameNode(1, GameModel.Train, false);
        scene.Screen.StepSeconds(0.6);
        // The generator can be replaced only once the hub has a current game, which the first 0.6
        // s provide. It goes in before the remaining 2.9 s, so that draws made in that time come
        // from the given seed.
        View.random = new Random(seed);
        scene.Screen.StepSeconds(2.9);
        Assert.False(View.isPause);
        return View;
    }

    /// <summary>Steps until every balloon of the round has arrived.</summary>
    private void Arrive() => Assert.True(scene.Until(() => View.items.Count > 0 && View.items.All(b => b.isClickEnable), 400));

    private void Tap(Game1Item b) => scene.Screen.Click(b.btnClick!);

    [Fact]
    public void TheGameAsDrawn_MidRoundShieldHintAndTutorial()
    {
        // The shield hint must be unseen here, or round 3 would be built as a plain starter round
        // and the hint would not open.
        SeeHints(false, false);
        var view = Playing();
        Arrive();
        scene.Screen.StepSeconds(1);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game1-round", tolerance: 8, maxDifferingShare: 0.001);

        // On to round 3, which opens the shield hint once its balloons are up.
        for (var round = 0; round < 3; round++)
        {
            // ToArray takes a copy first, since a tap removes the balloon from items and a list
            // changed during enumeration throws. One tap each is enough only while no target
            // carries a shield.
            foreach (var b in view.items.Where(b => b.data!.wordType == Game1ItemWordType.Right).ToArray()) Tap(b);
            Arrive();
        }
        Assert.True(scene.Until(() => view.goodTeach!.gameObject.activeSelf, 200));
        scene.Screen.StepSeconds(0.5);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game1-shield-hint", tolerance: 8, maxDifferingShare: 0.001);

        Hub.OpenTeach();
        scene.Screen.Step(2);
        // Ending step 1 by hand skips its wait and puts the tutorial at the start of step 2, so
        // the next 0.62 s are counted from there.
        Page!.CurTeachItem!.steps[0]!.EndStep();
        // The finger has just tapped the first balloon.
        scene.Screen.StepSeconds(0.62);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game1-tutorial-step2", tolerance: 8, maxDifferingShare: 0.001);
    }

    private static List<Game1Item> Targets(Game1 view) => view.items.Where(b => b.data!.wordType == Game1ItemWordType.Right).ToList();
    /// <summary>
    /// First throws when no distractor is left, so callers need a round that still has one.
    /// </summary>
    private static Game1Item Distractor(Game1 view) => view.items.First(b => b.data!.wordType == Game1ItemWordType.Error);

    /// <summary>Taps every target of the round, shields twice.</summary>
    private void ClearRound(Game1 view)
    {
        // Targets returns a copy, so the loop keeps to this round's balloons even after the last
        // tap ends the round. A shielded balloon is still in items after its first tap and so gets
        // another. Call this after Arrive: the inner loop stops only when the balloon has left
        // items.
        foreach (var b in Targets(view))
            while (view.items.Contains(b)) Tap(b);
    }

    /// <summary>
    /// True when the sound has an audio source with a clip. It does not ask whether the sound is
    /// playing now, so one started earlier in the test counts too while its entry remains.
    /// </summary>
    private static bool Played(string sound) =>
        AudioManager.Instance.soundASDict.TryGetValue(sound, out var source) && source && source.clip is not null;

    /// <summary>
    /// Each row is round index, balloons, distractors; the rest are targets. Row { 5, 10, 4 }
    /// therefore means 6 targets in round 5. Balloons grow by one a round from 5 and stop at 15,
    /// which is why rows 10 and 11 agree.
    /// </summary>
    public static TheoryData<int, int, int> Rounds => new()
    {
        { 0, 5, 1 }, { 1, 6, 1 }, { 2, 7, 2 }, { 3, 8, 2 }, { 4, 9, 3 }, { 5, 10, 4 },
        { 6, 11, 5 }, { 7, 12, 6 }, { 8, 13, 6 }, { 9, 14, 7 }, { 10, 15, 7 }, { 11, 15, 7 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void EachRoundGrowsByTheDefaultTable(int index, int balloons, int distractors)
    {
        // With both hints seen, rounds 3 and 5 come from the starter and regular builders and not
        // from the hint builders.
        SeeHints(true, true);
        var view = Playing();
        for (var i = 0; i < index; i++) view.EndRound();
        Assert.Equal(index, view.data!.curRound);
        Assert.Equal((balloons, distractors), (view.datas.Count, view.datas.Count(d => d.wordType == Game1ItemWordType.Error)));
        // word1Num counts targets and word2Num distractors, so round 5 gives (6, 4).
        Assert.Equal((balloons - distractors, distractors), (view.word1Num, view.word2Num));
        // No anchor serves two balloons.
        Assert.Equal(balloons, view.curPoints.Distinct().Count());
    }

    public enum Builder { Shield, Gift, Starter, Regular }

    /// <summary>
    /// Columns are round index, shield hint seen, gift hint seen, expected builder. An unseen hint
    /// changes only its own round: 3 for the shield, 5 for the gift. Once seen, round 3 falls back
    /// to the starter builder and round 5 to the regular one, while rounds 4 and 6 keep theirs even
    /// with both hints unseen.
    /// </summary>
    public static TheoryData<int, bool, bool, Builder> Builders => new()
    {
        { 3, false, false, Builder.Shield },
        { 3, true, false, Builder.Starter },
        { 5, true, false, Builder.Gift },
        { 5, true, true, Builder.Regular },
        { 4, false, false, Builder.Starter },
        { 6, false, false, Builder.Regular },
        { 0, false, false, Builder.Starter },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void TheRoundIndexAndTheSeenHintsPickTheBuilder(int index, bool shieldSeen, bool giftSeen, Builder builder)
    {
        SeeHints(shieldSeen, giftSeen);
        var view = Playing();
        for (var i = 0; i < index; i++) view.EndRound();
        var kinds = view.datas.Select(d => d.goodType).ToList();
        switch (builder)
        {
            case Builder.Shield or Builder.Gift:
                var kind = builder == Builder.Shield ? Game1ItemGoodType.Shield : Game1ItemGoodType.DoubleScore;
                // A hint round puts its special target first in datas. Only the gift also starts
                // with its double-score flag set; a shield must not.
                Assert.Equal((Game1ItemWordType.Right, kind, builder == Builder.Gift), (view.datas[0].wordType, kinds[0], view.datas[0].isDoubleSocreEnable));
                Assert.All(kinds.Skip(1), k => Assert.Equal(Game1ItemGoodType.Normal, k));
                // The special balloon has a fixed anchor, the fifth, and the last check of the
                // test makes sure that no other balloon is given it as well.
                Assert.Same(view.parents[4], view.curPoints[0]);
                break;
            case Builder.Starter:
                Assert.All(kinds, k => Assert.Equal(Game1ItemGoodType.Normal, k));
                break;
            // Kinds are drawn at random here, so finding at least one special target leans on the
            // fixed seed in Playing.
            case Builder.Regular:
                // Targets draw their kind; distractors never carry one.
                Assert.Contains(view.datas, d => d.wordType == Game1ItemWordType.Right && d.goodType != Game1ItemGoodType.Normal);
                Assert.All(view.datas.Where(d => d.wordType == Game1ItemWordType.Error), d => Assert.Equal(Game1ItemGoodType.Normal, d.goodType));
                Assert.All(view.datas, d => Assert.Equal(d.goodType == Game1ItemGoodType.DoubleScore, d.isDoubleSocreEnable));
                break;
        }
        Assert.Equal(view.datas.Count, view.curPoints.Distinct().Count());
    }

    [Fact]
    public void ADistractorCostsTenAndTheRoundEndsOnItsLastTargetWhileDistractorsFlyOff()
    {
        SeeHints(true, true);
        var view = Playing();
        // Round 2 has two distractors.
        view.EndRound();
        view.EndRound();
        Arrive();
        var wrong = Distractor(view);
        Tap(wrong);
        // The score starts at 0 and is allowed to go below it.
        Assert.Equal(-10, view.data!.curScore);
        Assert.Equal(("-10", Game1Item.ErrorColor), (wrong.scoreText!.text, wrong.scoreText.color));
        Assert.True(wrong.scoreText.gameObject.activeSelf);
        Assert.True(Played("Error") && Played("Click"));
        Assert.True(Page!.screenErrorAnim!.IsPlaying);
        Assert.Equal(2, view.data.curRound);

        // Taken before the round is cleared, because the end of the round removes the remaining
        // distractor from items.
        var left = Distractor(view);
        ClearRound(view);
        // Round 2 has 7 balloons, 2 of them distractors, so 5 targets at 10 points give 50, and
        // the earlier -10 leaves 40.
        Assert.Equal((3, 40), (view.data.curRound, view.data.curScore));
        Assert.True(Played("Right"));
        // The distractor left over flies up and joins the pool; the new round is being made.
        var y = left.transform.position.Y;
        Assert.DoesNotContain(left, view.items);
        scene.Screen.StepSeconds(1);
        Assert.True(left.transform.position.Y > y + 200);
        // A departing balloon must not be tappable, or it could still change the score of a round
        // that is over.
        Assert.False(left.isClickEnable);
        scene.Screen.StepSeconds(1.5);
        Assert.False(left.gameObject.activeSelf);
        Assert.True(view.items.Count > 0);
    }

    [Fact]
    public void AShieldTakesTwoTapsAndAReusedBalloonShowsNothingOfItsLastUse()
    {
        SeeHints(true, true);
        var view = Playing();
        for (var i = 0; i < 3; i++) view.EndRound();
        // Round 3 with the hint seen is a starter round: give one target a shield to tap.
        Arrive();
        var shield = Targets(view)[0];
        // The balloon was already set up from its data, so changing the kind alone would not show.
        // The tap count has to be raised to 2 by hand and the view refreshed.
        shield.data!.goodType = Game1ItemGoodType.Shield;
        shield.clickCount = 2;
        shield.RefreshView();
        var before = view.data!.curScore;
        Tap(shield);
        Assert.Equal(before, view.data.curScore);
        // The first tap only shrinks the shield to 0.8. That scale stays on the object, so reuse
        // has to put it back to 1, as checked further down.
        Assert.Equal(0.8f, shield.shield!.localScale.X, 3);
        Assert.Contains(shield, view.items);
        Tap(shield);
        Assert.Equal(before + 10, view.data.curScore);
        Assert.DoesNotContain(shield, view.items);

        // Once the round is cleared its balloons come back from the pool as the next round's.
        ClearRound(view);
        // Gives leftover balloons time to fly off and return to the pool, so that later rounds can
        // draw on them.
        scene.Screen.StepSeconds(3);
        Arrive();
        ClearRound(view);
        scene.Screen.StepSeconds(0.5);
        Arrive();
        // Looks at each trace a former use can leave: the score text, the shrunken shield, the
        // faded alpha and the two markers, which must follow the new data only.
        Assert.All(view.items, b =>
        {
            Assert.False(b.scoreText!.gameObject.activeSelf);
            Assert.Equal(1f, b.shield!.localScale.X);
            Assert.Equal(1f, b.canvasGroup!.alpha);
            Assert.Equal(b.data!.goodType == Game1ItemGoodType.Shield, b.shield.gameObject.activeSelf);
            Assert.Equal(b.data.goodType == Game1ItemGoodType.DoubleScore && b.data.isDoubleSocreEnable, b.doubleScore!.gameObject.activeSelf);
        });
        // Leaves room for two rounds at once, since leftovers of one still fly while the next is
        // made. Without reuse the count would keep growing with each round.
        Assert.True(view.createdCount <= 2 * view.gameData!.max);
    }

    [Fact]
    public void ABalloonRisesInTwoSecondsAndWobblesWithinEightUnits()
    {
        SeeHints(true, true);
        var view = Playing();
        // Starts a fresh round at a known moment, so that the rise of its first balloon can be
        // timed from the next step.
        view.EndRound();
        scene.Screen.Step();
        var first = view.items[0];
        // 1.9 s and then 0.2 s more bracket the two-second rise: not tappable just before its end,
        // tappable just after.
        scene.Screen.StepSeconds(1.9);
        Assert.False(first.isClickEnable);
        scene.Screen.StepSeconds(0.2);
        Assert.True(first.isClickEnable);
        var end = first.curPoint!.position;
        // The comparison is exact, so the balloon has to end on its anchor and not merely near it.
        Assert.Equal((end.X, end.Y), (first.transform.position.X, first.transform.position.Y));
        Arrive();
        Assert.All(view.items, b =>
        {
            var clip = b.anim!.pointAnimationList[0];
            // Each wobble lasts a whole number of seconds from 8 to 14.
            Assert.InRange(clip.playTime, 8, 14);
            Assert.Equal(clip.playTime, MathF.Round(clip.playTime));
            Assert.Equal(8, clip.pointList.Count);
            // The path begins and ends at zero offset, so a repeat starts where the last pass
            // stopped and the balloon does not jump.
            Assert.Equal((System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero), (clip.pointList[0], clip.pointList[7]));
            Assert.All(clip.pointList, p => Assert.True(Math.Abs(p.X) <= 8 && Math.Abs(p.Y) <= 8));
            Assert.True(b.anim.IsPlaying);
        });
        // A whole wobble later it still runs.
        scene.Screen.StepSeconds(14.5);
        // The wait of 14.5 s exceeds the longest clip, 14 s, so each wobble has passed its end at
        // least once.
        Assert.All(view.items, b => Assert.True(b.anim!.IsPlaying));
    }

    [Fact]
    public void ABalloonStillRisingAtTheRoundsEndLeavesFromWhereItIs()
    {
        SeeHints(true, true);
        var view = Playing();
        scene.Screen.StepSeconds(1);
        // A copy is needed because EndRound takes these balloons out of items; at 1 s they are
        // halfway through the rise.
        var rising = view.items.ToList();
        Assert.All(rising, b => Assert.False(b.isClickEnable));
        var ys = rising.Select(b => b.transform.position.Y).ToList();
        view.EndRound();
        scene.Screen.StepSeconds(1.5);
        for (var i = 0; i < rising.Count; i++)
        {
            Assert.False(rising[i].isClickEnable);
            // Measured from each balloon's own height at the round's end, so one that carried on
            // to its anchor or jumped elsewhere first would be likely to miss the mark.
            Assert.True(rising[i].transform.position.Y > ys[i] + 200);
        }
        scene.Screen.StepSeconds(1);
        // An old balloon may be active again, but only as a member of the new round; otherwise it
        // has to be switched off in the pool.
        Assert.All(rising, b => Assert.False(b.gameObject.activeSelf && !view.items.Contains(b)));
        // The new round's balloons arrive; none of the old round counts toward it.
        Arrive();
        Assert.Equal(view.datas.Count, view.items.Count);
    }

    [Fact]
    public void AGiftDoublesWithinHalfASecondOfTheStartPausedTimeAside()
    {
        SeeHints(true, false);
        var view = Playing();
        for (var i = 0; i < 5; i++) view.EndRound();
        Assert.True(scene.Until(() => view.goodTeach!.gameObject.activeSelf, 400));
        Assert.Equal(Game1.DoubleScoreTeachText, view.goodTeach!.teachText!.text);
        // Single also proves that the hint round holds just one gift.
        var gift = view.items.Single(b => b.data!.goodType == Game1ItemGoodType.DoubleScore);
        // The window waits for the hint.
        scene.Screen.StepSeconds(2);
        // Two seconds is well past the half-second window, so the flag would be gone if the window
        // had started before the hint was closed.
        Assert.True(gift.data!.isDoubleSocreEnable);
        scene.Screen.Click(view.goodTeach.teachMask!.maskClose!);
        Assert.Equal(1, Preferences.GetInt(Game1.DoubleScoreTeachKey + Lumo.App.Account.UserInfoModel.UserId, 0));
        scene.Screen.StepSeconds(0.1);
        // A pause keeps the window open.
        view.PauseGame(true, null);
        scene.Screen.StepSeconds(2);
        view.PauseGame(false, null);
        // Running time since the hint closed is 0.1 + 0.1 = 0.2 s, inside the half second. Were
        // the 2 s pause counted, the window would have shut and the tap would score 10.
        scene.Screen.StepSeconds(0.1);
        var before = view.data!.curScore;
        Tap(gift);
        Assert.Equal(before + 20, view.data.curScore);
        Assert.Equal("+20", gift.scoreText!.text);
    }

    [Fact]
    public void GiftsShareOneWindowAndAfterItCountTenWithoutTheirMarker()
    {
        SeeHints(true, true);
        var view = Playing();
        for (var i = 0; i < 6; i++) view.EndRound();
        // Round 6 is a regular round: make two of its targets gifts before they arrive.
        foreach (var d in view.datas.Where(d => d.wordType == Game1ItemWordType.Right).Take(2))
        {
            // Kind and flag are set together, since the marker shows only when both say gift.
            d.goodType = Game1ItemGoodType.DoubleScore;
            d.isDoubleSocreEnable = true;
        }
        Arrive();
        var gifts = view.items.Where(b => b.data!.isDoubleSocreEnable).ToList();
        // At least two, not exactly two, because the round's own draws may have made further
        // gifts.
        Assert.True(gifts.Count >= 2);
        scene.Screen.StepSeconds(0.6);
        // One window covers the whole group: after 0.6 s each gift must have lost both its flag
        // and its marker.
        Assert.All(gifts, g => Assert.False(g.data!.isDoubleSocreEnable || g.doubleScore!.gameObject.activeSelf));
        var before = view.data!.curScore;
        Tap(gifts[0]);
        Assert.Equal(before + 10, view.data.curScore);
    }

    [Fact]
    public void TheShieldHintStopsTheClockAndTheBalloonsAndIsRememberedPerUser()
    {
        SeeHints(false, false);
        var view = Playing();
        for (var i = 0; i < 3; i++) view.EndRound();
        Assert.True(scene.Until(() => view.goodTeach!.gameObject.activeSelf, 400));
        Assert.Equal(Game1.ShieldTeachText, view.goodTeach!.teachText!.text);
        // The clock and the balloon positions are recorded with the hint open, then compared after
        // 3 s in which neither may move.
        var clock = Page!.GetCurTime();
        var places = view.items.Select(b => b.anim!.transform.anchoredPosition).ToList();
        scene.Screen.StepSeconds(3);
        Assert.Equal(clock, Page.GetCurTime());
        Assert.Equal(places, view.items.Select(b => b.anim!.transform.anchoredPosition).ToList());
        Assert.All(view.items, b => Assert.True(b.isPause));

        scene.Screen.Click(view.goodTeach.teachMask!.maskClose!);
        Assert.False(view.goodTeach.gameObject.activeSelf);
        Assert.True(view.gameData!.isLookShieldTeach);
        Assert.Equal(1, Preferences.GetInt(Game1.ShieldTeachKey + Lumo.App.Account.UserInfoModel.UserId, 0));
        scene.Screen.StepSeconds(1);
        // Closing the hint has to release the clock again, not just hide the panel.
        Assert.NotEqual(clock, Page.GetCurTime());

        // Another account on this device has not seen it.
        Page.Close();
        scene.Screen.StepSeconds(0.6);
        // The stored flag belongs to the former user's id, so after a new login the game must find
        // the hint unseen.
        scene.LogIn();
        Hub.OpenGameNode(1, GameModel.Train, false);
        scene.Screen.StepSeconds(0.6);
        Assert.False(View.gameData!.isLookShieldTeach);
    }

    [Fact]
    public void TheTutorialStepsKeepTheirTimesAndAReplayNeverEndsAStepEarly()
    {
        // Opened without marking the tutorial as played, so the teaching steps come up by
        // themselves.
        Hub.OpenGameNode(1, GameModel.Train, false);
        scene.Screen.StepSeconds(0.6);
        var teach = (Game1Teach)Page!.CurTeachItem!;
        Assert.Same(teach.bgSprites[View.motifId], teach.bg!.sprite);
        var step1 = (Game1TeachStep1)teach.steps[0]!;
        Assert.True(scene.Until(() => step1.mask!.activeSelf, 300));
        // Replay while the mask's delay runs: the new pass's step 1 gets its own full wait.
        scene.Screen.StepSeconds(2);
        Page.teachPanel!.RePlay();
        Assert.True(scene.Until(() => step1.mask!.activeSelf, 300));
        // Step 1 waits about 3 s after its mask appears: still running at 2.8 s, over by 3.2 s. A
        // timer surviving from the first pass, with 2 s already used, would have ended it sooner.
        scene.Screen.StepSeconds(2.8);
        Assert.Equal(0, teach.curStepIndex);
        scene.Screen.StepSeconds(0.4);
        Assert.Equal(1, teach.curStepIndex);

        // Step 2: the first finger's move, 0.4 s, the second's, 0.4 s and 2 s.
        var step2 = (Game1TeachStep2)teach.steps[1]!;
        Assert.True(scene.Until(() => step2.finger1Click!.activeSelf, 120));
        scene.Screen.StepSeconds(0.45);
        Assert.True(step2.finger2MoveAnim!.gameObject.activeSelf && !step2.finger1MoveAnim!.gameObject.activeSelf);
        Assert.True(scene.Until(() => step2.finger2Click!.activeSelf, 120));
        scene.Screen.StepSeconds(0.45);
        Assert.False(step2.finger2MoveAnim.gameObject.activeSelf);
        // Counted from the second finger's tap, 0.45 + 1.9 = 2.35 s is just short of the 0.4 + 2 s
        // the step needs; the next 0.2 s pass it.
        scene.Screen.StepSeconds(1.9);
        Assert.Equal(1, teach.curStepIndex);
        scene.Screen.StepSeconds(0.2);
        Assert.Equal(2, teach.curStepIndex);

        // A tap on step 1's mask ends it at once.
        Page.teachPanel.RePlay();
        Assert.True(scene.Until(() => step1.mask!.activeSelf, 300));
        scene.Screen.Click(step1.mask!);
        Assert.Equal(1, teach.curStepIndex);
    }

    [Theory]
    [InlineData("no targets")]
    [InlineData("no distractors")]
    [InlineData("three anchors")]
    public void ARoundIsNeverBuiltFromAnEmptyListOrMoreBalloonsThanAnchors(string fixture)
    {
        SeeHints(true, true);
        var view = Playing();
        switch (fixture)
        {
            case "no targets": view.word1List.Clear(); break;
            case "no distractors": view.word2List.Clear(); break;
            // Keeps the first three anchors only, fewer than the 5 balloons of the smallest round.
            case "three anchors": view.parents.RemoveRange(3, view.parents.Count - 3); break;
        }
        // Round 0 was already made from the full lists, so the change first shows in the rounds
        // built from here on.
        view.EndRound();
        view.EndRound();
        scene.Screen.StepSeconds(2.5);
        switch (fixture)
        {
            case "no targets":
                Assert.Empty(view.datas);
                Assert.True(scene.Error("气球游戏没有目标词，本轮不出气球"));
                Assert.DoesNotContain(view.items, b => b.gameObject.activeSelf);
                // The clock still runs the game out (a minute in frames of half a second: no balloon is on the way).
                scene.Screen.Host.StepFrames(120, 0.5);
                Assert.True(view.isStop);
                break;
            case "no distractors":
                // Round 2 normally splits its 7 balloons 5 to 2; without distractor words the
                // total stays and all 7 become targets.
                Assert.Equal((7, 0), (view.word1Num, view.word2Num));
                Assert.All(view.items, b => Assert.Equal(Game1ItemWordType.Right, b.data!.wordType));
                break;
            case "three anchors":
                Assert.Equal(3, view.items.Count);
                // Two rounds were built on the short anchor list, yet the message may appear only
                // once.
                Assert.Equal(1, scene.Screen.Logs.Count(l => l.message.StartsWith("气球锚点只有3个", StringComparison.Ordinal)));
                break;
        }
    }

    [Fact]
    public void OpeningAndClosingTheGameLeavesNothingBehind()
    {
        SeeHints(true, true);
        // One pass opens the game, clears a round and closes the page. The last 0.6 s belong to
        // the pass, so that the closing is finished before anything is compared.
        LeakCheck.AssertRoundsLeaveNothing(scene.Screen.Host.Scene, () =>
        {
            var view = Playing();
            Arrive();
            ClearRound(view);
            scene.Screen.StepSeconds(0.5);
            Page!.Close();
            scene.Screen.StepSeconds(0.6);
        }, rounds: 8);
    }

    [Fact]
    public void Smoke()
    {
        var view = Playing();
        Arrive();
        // Round 0 has 5 balloons, 1 of them a distractor, so 4 taps finish it. It is a starter
        // round whatever hints were seen, so one tap per target suffices.
        Assert.Equal(5, view.items.Count);
        foreach (var b in view.items.Where(b => b.data!.wordType == Game1ItemWordType.Right).ToArray()) Tap(b);
        Assert.Equal(1, view.data!.curRound);
    }
}
