/*
 * Checks Game 4's arithmetic rules on their own, then plays the quiz in a rendered scene. Playing
 * seeds the all-time candies, opens the run and switches double rounds off; Show jumps to a chosen
 * question and Tap answers it with a click. After an answer the candies fly, land in a bottle and
 * the next question appears, so the tests wait for the new question id before they tap again.
 * StopGame followed by EndGame leads through the candy card and the review of wrong answers to the
 * settlement node, and either page is skipped when it has nothing to show.
 */
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 4's rules that need no screen: the double-round draw, bottles begun and the tip's slot.</summary>
public sealed class Game4RuleTests
{
    /// <summary>
    /// The limit is inclusive: a share of 0.05 stands for 5 in a hundred, so a draw of 5 still
    /// doubles and 6 is the first that does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(99, false)]
    public void TheDoubleRoundDraw(int a, bool doubled) => Assert.Equal(doubled, Game4Panel.IsDoubleDraw(a, 0.05f));

    /// <summary>
    /// Division by the bottle size rounds up, since a bottle counts from its first candy: 50
    /// candies fill one bottle, the 51st begins a second, and 0 candies begin none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(50, 1)]
    [InlineData(51, 2)]
    [InlineData(400, 8)]
    public void BottlesBegun(int candies, int bottles) => Assert.Equal(bottles, Game4.BottlesFor(candies, 50));

    /// <summary>
    /// Slots count from 0, so three bottles put the tip on slot 2. More bottles than slots are
    /// capped first: 10 bottles on 8 slots give slot 7, the last one.
    /// </summary>
    [Theory]
    [InlineData(3, 8, 2)]
    [InlineData(8, 8, 7)]
    [InlineData(10, 8, 7)]
    [InlineData(1, 8, 0)]
    public void TheTipSitsOnTheLastBegunSlot(int bottles, int max, int slot) => Assert.Equal(slot, Game4CandyNumSettle.TipSlot(bottles, max));
}

/// <summary>Game 4 on its bundle: questions, answers, candies, the end cards and the shortcut (stepped clock, seeded).</summary>
public sealed class Game4Tests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public Game4Tests(GateStandIn standIn)
    {
        // Made anew for each test, since xUnit creates an instance per test; only the GateStandIn
        // is shared.
        scene = new GameScene(standIn, render: true);
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;
    private static Game4 View => (Game4)Hub.curGame!;

    /// <summary>Game 4 with the given all-time candies, past its popup, a question on screen and no double round.</summary>
    private Game4 Playing(int candies = 0)
    {
        var bottles = Game4.BottlesFor(candies, 50);
        // The saved record is put in place before the node opens, and its two figures have to
        // agree, so the bottle number is worked out from the candies by the game's own rule. The
        // run adds to these totals.
        Hub.gameCustomDatas[SingleGameManager.GameDataKey(4)] = "{\"candyNum\":" + candies + ",\"bottleNum\":" + bottles + "}";
        Preferences.SetInt(SingleGameManager.TeachPlayKey(4), 1);
        Hub.OpenGameNode(4, GameModel.Train, false);
        Assert.True(scene.Until(() => Hub.curGame is Game4 g && !g.isPause && g.curQuestionData is not null, 900));
        var view = View;
        // With -1 even a draw of 0 fails the double-round test. It governs draws made from here
        // on, so a test that depends on single scoring starts its own round with Show.
        view.panel!.probability = -1;
        Assert.True(scene.Until(() => view.panel.questionText!.text.Length > 0 && view.panel.questionText.gameObject.activeSelf, 300));
        scene.Screen.StepSeconds(0.5);
        return view;
    }

    /// <summary>Moves to a question of the library and shows it.</summary>
    private void Show(Game4 view, int id)
    {
        // curDataIndex is a position in the library, not an id, and has to be set before
        // StartRound reads it. The id must exist, as FindIndex gives -1 otherwise.
        view.curDataIndex = view.questionLibrary.FindIndex(q => q.id == id);
        view.StartRound();
        scene.Screen.StepSeconds(0.8);
    }

    /// <summary>
    /// Turns the right letter into the other one; it relies on answers being just "A" or "B".
    /// </summary>
    private static string Wrong(Game4QuestionData q) => q.answer == "A" ? "B" : "A";

    /// <summary>
    /// "A" belongs to the yes button and anything else goes to the no button. The click acts on
    /// whichever question is showing, so callers take the answer from curQuestionData at that
    /// moment.
    /// </summary>
    private void Tap(Game4 view, string answer) => scene.Screen.Click((answer == "A" ? view.panel!.btnYes : view.panel!.btnNo)!);

    [Fact]
    public void AQuestion_TheCandyCard_AndTheReview()
    {
        // One candy short of a full bottle. The two right answers below lead to 51 candies, which
        // begins a second bottle, hence "51", "+2" and "+1" on the card.
        var view = Playing(49);
        Show(view, 1);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game4-question", tolerance: 8, maxDifferingShare: 0.001);

        Tap(view, view.curQuestionData!.answer);
        Assert.True(scene.Until(() => view.curQuestionData!.id == 2, 300));
        scene.Screen.StepSeconds(0.8);
        // The only wrong answer of the run, so the review lists question 2 alone. Question 4 is on
        // screen at the end but unanswered and is not listed.
        Tap(view, Wrong(view.curQuestionData!));
        Assert.True(scene.Until(() => view.curQuestionData!.id == 3, 300));
        scene.Screen.StepSeconds(0.8);
        Tap(view, view.curQuestionData!.answer);
        Assert.True(scene.Until(() => view.curQuestionData!.id == 4, 300));

        Hub.StopGame();
        view.EndGame(view.data!);
        var card = view.settlePanel!.candyNumSettle!;
        Assert.True(scene.Until(() => card.gameObject.activeInHierarchy, 200));
        scene.Screen.StepSeconds(0.6);
        Assert.Equal(("51", "+2", "+1"), (card.candyNumText!.text, card.tagTip!.candyAddText!.text, card.tagTip.bottleAddText!.text));
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game4-candy-card", tolerance: 8, maxDifferingShare: 0.001);

        // The review opens only once the card is closed, and closing the review in turn brings up
        // the settlement node.
        scene.Screen.Click(card.btnClose!);
        var review = view.settlePanel.parseSettle!;
        Assert.True(scene.Until(() => review.gameObject.activeInHierarchy, 100));
        scene.Screen.StepSeconds(0.5);
        Assert.Single(review.items);
        Assert.StartsWith(view.questionLibrary.First(q => q.id == 2).question + "\n我的选择：", review.items[0].questionText!.text);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game4-review", tolerance: 8, maxDifferingShare: 0.001);
        scene.Screen.Click(review.btnIKnow!);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 200));
    }

    [Theory]
    [InlineData(true, 20, 2)]
    [InlineData(false, 10, 1)]
    public void ARightAnswer_InADoubleRoundScoresTwice(bool inTime, int points, int candies)
    {
        var view = Playing();
        // A probability of 1 lets every draw win, and Show starts a fresh round so that the new
        // value is used.
        view.panel!.probability = 1;
        Show(view, 1);
        Assert.True(view.panel.isDoubleScore);
        Assert.True(view.panel.doubleScoreTimer!.gameObject.activeSelf);
        if (!inTime)
        {
            // Waits out the double-score timer without answering. The round was drawn as double,
            // but the late answer earns the plain 10 points and one candy.
            scene.Screen.StepSeconds(3.5);
            Assert.False(view.panel.isDoubleScore);
        }
        var before = view.data!.curScore;
        Tap(view, view.curQuestionData!.answer);
        // The second tap on the same question must not count; if it did, points and candies would
        // come out twice as high as expected.
        Tap(view, view.curQuestionData!.answer);
        Assert.Equal((before + points, candies), (view.data.curScore, view.curCandyNum));
        Assert.Equal(inTime, view.panel.btnYesDouble!.activeSelf);
        Assert.True(scene.Until(() => view.curQuestionData!.id == 2, 300));
        // curCandyNum rises at the tap, but the bottle's own count rises only when the flying
        // candies land, so it is compared after the next question has appeared.
        Assert.Equal(candies, view.panel.bottles[0]!.count);
    }

    [Fact]
    public void WrongAnswers_CostTheirErrorScore_AndAreListedEachTime()
    {
        var view = Playing();
        Show(view, 1);
        var before = view.data!.curScore;
        // Question 1 has no error score, so the total stays put, while question 3 below takes 5
        // points off.
        Tap(view, "B");
        Assert.Equal(before, view.data.curScore);
        Assert.True(scene.Until(() => view.curQuestionData!.id == 2, 300));
        Show(view, 3);
        Tap(view, "B");
        Assert.Equal(before - 5, view.data.curScore);
        // Lets the answered round run out before question 3 is shown again; otherwise its own
        // ending could move the view on in the middle of the new round.
        scene.Screen.StepSeconds(1.2);
        Show(view, 3);
        Tap(view, "B");
        // Kept in the order of answering and without removing repeats, so question 3 appears
        // twice. Each entry also keeps the text of the chosen option, not its letter.
        Assert.Equal([1, 3, 3], view.answerErrorDatas.Select(q => q.id));
        Assert.Equal(view.answerErrorDatas[1].optionB, view.answerErrorDatas[1].userAnswer);
    }

    [Fact]
    public void TheLastQuestionIsFollowedByTheFirst_AndTheSameTypeRetypesWithoutItsAnimations()
    {
        var view = Playing();
        // Question 10 is the last of the library, so ending its round wraps to index 0, which
        // holds id 1.
        Show(view, 10);
        view.EndRound();
        Assert.Equal((0, 1), (view.curDataIndex, view.curQuestionData!.id));
        scene.Screen.StepSeconds(0.8);
        // Questions 1 and 2 are both about work.
        var tag = view.panel!.curTagAnim;
        view.EndRound();
        Assert.Equal(2, view.curQuestionData!.id);
        // The tag object is kept and neither it nor the bottle plays its animation, because the
        // type did not change. The question text is still typed out again, so it is compared only
        // after half a second.
        Assert.Same(tag, view.panel.curTagAnim);
        Assert.False(tag!.IsPlaying);
        Assert.False(view.panel.curBottle!.anim!.IsPlaying);
        scene.Screen.StepSeconds(0.5);
        Assert.Equal(MultilingualManager.GetTextDescribeFromId(view.curQuestionData.question), view.panel.questionText!.text);
    }

    [Fact]
    public void WhilePaused_AnswersDoNothing_FlyingCandiesStillLandAndTheNextQuestionMayAppear()
    {
        var view = Playing();
        Show(view, 1);
        Tap(view, view.curQuestionData!.answer);
        // Paused while the candy from the answer is still in flight. It lands and question 2
        // follows, but the tap made after that leaves isAnswer false and the candy count at 1.
        Hub.PauseGame(true, null);
        Assert.True(scene.Until(() => view.curQuestionData!.id == 2, 300));
        Assert.Equal(1, view.panel!.bottles[0]!.count);
        scene.Screen.StepSeconds(0.8);
        Tap(view, view.curQuestionData!.answer);
        Assert.False(view.panel.isAnswer);
        Assert.Equal(1, view.curCandyNum);
    }

    [Theory]
    [InlineData(150, 3, 2)]
    [InlineData(500, 8, 7)]
    public void TheCandyCard_ShowsTheBegunBottles(int candies, int begun, int tipSlot)
    {
        // 150 candies begin 3 bottles, while 500 begin 10, more than the 8 slots, so all of them
        // are lit and the tip takes the last.
        var view = Playing(candies);
        Hub.StopGame();
        view.EndGame(view.data!);
        var card = view.settlePanel!.candyNumSettle!;
        Assert.True(scene.Until(() => card.gameObject.activeInHierarchy, 200));
        var slots = card.rows.SelectMany(r => r.bottles).Select(b => b!.GetComponent<Image>()!.sprite).ToList();
        Assert.Equal(8, slots.Count);
        Assert.Equal(begun, slots.Count(s => s == card.selectSprite));
        Assert.Equal(tipSlot, card.tipSlot);
        // Slots run four to a row, so slot 2 is row 0, point 2 and slot 7 is row 1, point 3.
        Assert.Same(card.rows[tipSlot / 4].targetPoints[tipSlot % 4], card.tagTip!.transform.parent);
    }

    [Fact]
    public void NoCandiesEver_NoCardNorReview_EvenAfterWrongAnswers()
    {
        var view = Playing();
        Show(view, 1);
        Tap(view, "B");
        scene.Screen.StepSeconds(1.2);
        Hub.StopGame();
        view.EndGame(view.data!);
        // The settlement node comes up with no click on any card, although a wrong answer was
        // waiting for review: without candies both pages are skipped.
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 200));
        Assert.False(view && view.settlePanel!.candyNumSettle!.gameObject.activeSelf);
        Assert.Equal((0, 0), (view.gameData!.candyNum, view.gameData.bottleNum));
    }

    private void PressX()
    {
        // Press and release get a step each, so two calls in a row are two separate presses, not
        // one long one.
        scene.Screen.Host.Input.Enqueue(new InputEvent.KeyChange(Key.X, true));
        scene.Screen.Step();
        scene.Screen.Host.Input.Enqueue(new InputEvent.KeyChange(Key.X, false));
        scene.Screen.Step();
    }

    /// <summary>
    /// Counts the settlement reports sent, so a run settled twice shows up as 2.
    /// </summary>
    private int Settlements() => scene.Posted().Count(m => m.ProtoId == ProtoId.ReportGameSettle);

    [Theory]
    [InlineData("Official", 0)]
    [InlineData("Test", 1)]
    public void TheXShortcut_OnlyOnTheTestChannel_SettlesOnce(string channel, int settlements)
    {
        var view = Playing();
        MiscUtils.channel = channel;
        // Pressed twice on purpose: the first press settles the run on the test channel and the
        // second must not send another report. On the official channel neither has an effect.
        PressX();
        PressX();
        scene.Screen.StepSeconds(1);
        scene.Settle();
        Assert.Equal(settlements == 1, view.ended);
        if (settlements == 1) Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 200));
        scene.Settle();
        Assert.Equal(settlements, Settlements());
    }

    [Fact]
    public void ARunsCandies_ReachTheServer()
    {
        var view = Playing();
        Show(view, 1);
        Tap(view, view.curQuestionData!.answer);
        Assert.True(scene.Until(() => view.curQuestionData!.id == 2, 300));
        scene.Screen.StepSeconds(0.8);
        Tap(view, view.curQuestionData!.answer);
        Assert.True(scene.Until(() => view.curQuestionData!.id == 3, 300));
        Hub.StopGame();
        view.EndGame(view.data!);
        Assert.True(scene.Until(() => view.settlePanel!.candyNumSettle!.gameObject.activeInHierarchy, 200));
        scene.Screen.Click(view.settlePanel!.candyNumSettle!.btnClose!);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 200));
        scene.Settle(120);
        // Single also checks that exactly one record was saved. Two right answers from zero
        // candies give 2 candies, 1 begun bottle and 20 points.
        var stored = scene.Server.State.AppData.GetSaves(scene.UserId, ["Game_4_Data"]).Select(p => JsonNode.Parse(p.value)).Single()!;
        Assert.Equal((2, 1, 20), ((int)stored["candyNum"]!, (int)stored["bottleNum"]!, (int)stored["curScore"]!));
    }
}
