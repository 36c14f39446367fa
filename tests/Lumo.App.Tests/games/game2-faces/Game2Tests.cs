using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 2 on its bundle with faces from the stand-in's CDN: batches, answers, scan, results and faults (stepped clock, seeded).</summary>
public sealed class Game2Tests : IClassFixture<GateStandIn>, IDisposable
{
    private const string Faces = "/lumo/Assets/Game/SingleGame/Game2/EmotionLibrary/";
    private readonly GameScene scene;
    private readonly GateStandIn standIn;

    public Game2Tests(GateStandIn standIn)
    {
        this.standIn = standIn;
        scene = new GameScene(standIn, render: true);
        scene.Boot();
    }

    public void Dispose()
    {
        standIn.Server.Faults.Clear();
        scene.Dispose();
    }

    private static SingleGameManager Hub => SingleGameManager.Instance;
    private static Game2 View => (Game2)Hub.curGame!;
    private static Game2Manger Manager => Game2Manger.Instance;

    /// <summary>Game 2 past its popup, with its first face on screen.</summary>
    private Game2 Playing()
    {
        Preferences.SetInt(SingleGameManager.TeachPlayKey(2), 1);
        Hub.OpenGameNode(2, GameModel.Train, false);
        Assert.True(scene.Until(() => Hub.curGame is Game2 g && !g.isPause, 900));
        // FaceShown reads the current view, so this wait may only begin once the hub holds a
        // Game2. The generous limit leaves room for the pictures to load.
        Assert.True(scene.Until(FaceShown, 900));
        // The answers have slid in.
        Assert.True(scene.Until(() => !View.answerParent!.IsPlaying && !View.gameShow!.IsPlaying, 200));
        return View;
    }

    /// <summary>
    /// A face can be answered when there is exactly one picture, all six buttons are in place and
    /// the mask that swallows taps is off.
    /// </summary>
    private static bool FaceShown() => View.itemParent!.childCount == 1 && View.selectParent!.childCount == 6 && !View.onClickMask!.activeSelf;

    /// <summary>
    /// Buttons are taken in child order, which is also the emotion order, so an emotion's number
    /// can serve as an index into this list.
    /// </summary>
    private static List<Game2SelectItem> Buttons(Game2 view) =>
        Enumerable.Range(0, view.selectParent!.childCount).Select(i => view.selectParent!.GetChild(i).GetComponent<Game2SelectItem>()!).ToList();

    private static int RightIndex(Game2 view) => (int)view.game2Combination!.myEnum;

    /// <summary>Taps an answer and waits for the next face (the scan, the result and the mask).</summary>
    private void Answer(Game2 view, bool right)
    {
        // A wrong answer is the button after the right one, wrapping at the end: with 5 right, (5
        // + 1) % 6 gives 0.
        var index = right ? RightIndex(view) : (RightIndex(view) + 1) % 6;
        // The new buttons take their places in the grid at the next layout pass.
        scene.Screen.Step(2);
        scene.Screen.Click(Buttons(view)[index].gameObject);
        // Proves that the tap was taken. Without it the wait below could be met at once by the old
        // face.
        Assert.True(view.isScanning);
        Assert.True(scene.Until(() => !view.isScanning && FaceShown(), 600));
    }

    [Fact]
    public void AFace_SixAnswersInEmotionOrder_AndTheResultPanel()
    {
        var view = Playing();
        scene.Screen.StepSeconds(0.5);
        Assert.Equal(["开心", "愤怒", "发呆", "悲伤", "不爽", "惊讶"], Buttons(view).Select(b => b.designation!.text));
        Assert.Equal(Enumerable.Range(0, 6), Buttons(view).Select(b => b.sekectIndex));
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game2-face", tolerance: 8, maxDifferingShare: 0.001);

        Answer(view, right: true);
        Answer(view, right: false);
        Hub.PauseGame(true, null);
        view.EndGame(view.data!);
        Assert.True(scene.Until(() => view.resultPanl!.gameObject.activeSelf, 200));
        scene.Screen.StepSeconds(0.6);
        Assert.Equal("完成数量: 2", view.resultPanl!.resultRoundNumber!.text);
        // One right and one wrong answer make 1 of 2, or 50.00%.
        Assert.Equal("正确率: 50.00%", view.resultPanl.resultRightTxt!.text);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game2-result", tolerance: 8, maxDifferingShare: 0.001);
    }

    [Fact]
    public void Batches_SevenDistinctFaces_ThenTheNextBatchFromItsFirst()
    {
        var view = Playing();
        // The ids are copied because the manager's list changes when the next batch takes over.
        var first = Manager.content.Select(c => c.imageId).ToList();
        Assert.Equal(7, first.Count);
        Assert.Equal(7, first.Distinct().Count());
        Assert.Same(Manager.content[0].sprite, view.contentSprite);
        // The spare loads while the first batch is being played; its ids are noted now so they can
        // be compared after the switch.
        Assert.True(scene.Until(() => Manager.IsSpareReady, 600));
        var spare = Manager.contentSpare.Select(c => c.imageId).ToList();
        var shown = new List<Sprite?>();
        // The seventh answer uses up the batch, so after this loop the spare must have become the
        // current content and the round index must be back at 0.
        for (var i = 0; i < 7; i++)
        {
            shown.Add(view.contentSprite);
            Answer(view, right: i % 2 == 0);
        }
        Assert.Equal(7, shown.Distinct().Count());
        // The order is compared too: the spare is taken over as it was drawn, not shuffled again.
        Assert.Equal(spare, Manager.content.Select(c => c.imageId).ToList());
        Assert.Equal(0, view.nowRound);
        Assert.Same(Manager.content[0].sprite, view.contentSprite);
        Assert.Equal(7f, view.rounds);
    }

    [Fact]
    public void RightAndWrong_PointsMarksShakeAndTheTimeIncludesTheScan()
    {
        var view = Playing();
        var score = view.data!.curScore;
        Answer(view, right: true);
        Assert.Equal(score + view.TestRoundNumberScore, view.data.curScore);
        Assert.Equal(1f, view.rightNumber);
        // Recorded from the face's showing: the 1.3 s scan is inside it.
        Assert.Single(view.finishTime);
        Assert.True(view.finishTime[0] >= 1.3f);

        // Done step by step instead of through Answer, because the wrong mark is visible only
        // between the scan and the next face.
        scene.Screen.Step(2);
        scene.Screen.Click(Buttons(view)[(RightIndex(view) + 1) % 6].gameObject);
        Assert.True(scene.Until(() => view.resultWrongl!.activeSelf, 300));
        Assert.False(view.resultRight!.activeSelf);
        Assert.True(scene.Until(() => !view.isScanning && FaceShown(), 600));
        Assert.Equal(score + view.TestRoundNumberScore, view.data.curScore);
        Assert.Equal((2f, 1f), (view.rounds, view.rightNumber));
        // Still one entry after the second answer: a wrong answer raises rounds but records no
        // time.
        Assert.Single(view.finishTime);
    }

    [Fact]
    public void ATapDuringTheScan_IsBlocked()
    {
        var view = Playing();
        scene.Screen.Step(2);
        scene.Screen.Click(Buttons(view)[RightIndex(view)].gameObject);
        Assert.True(view.onClickMask!.activeSelf);
        scene.Screen.StepSeconds(0.3);
        scene.Screen.Click(Buttons(view)[(RightIndex(view) + 2) % 6].gameObject);
        // Calls the handler directly, past the mask, so the view itself also has to refuse an
        // answer while a scan is running.
        view.GetResult(0);
        Assert.True(scene.Until(() => !view.isScanning && FaceShown(), 600));
        Assert.Equal(1f, view.rounds);
        Assert.Equal(1, view.data!.curRound);
    }

    /// <summary>
    /// Columns are right answers, faces answered, fastest time and the three texts. 3 of 4 gives
    /// 75.00%; the last row has nothing answered and must still give 0.00% instead of a division by
    /// zero showing through.
    /// </summary>
    public static TheoryData<int, int, float, string, string, string> Results => new()
    {
        { 3, 4, 2.5f, "完成数量: 4", "正确率: 75.00%", "最快速度: 2.50s" },
        { 0, 3, 0, "完成数量: 3", "正确率: 0.00%", "最快速度: 0.00s" },
        { 0, 0, 0, "完成数量: 0", "正确率: 0.00%", "最快速度: 0.00s" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void TheResultTexts(int right, int answered, float fastest, string count, string share, string speed)
    {
        var view = Playing();
        view.rightNumber = right;
        view.rounds = answered;
        view.finishTime.Clear();
        // Adds one time per right answer, a second apart: 2.5, 3.5 and 4.5 in the first row, so
        // the text must show the smallest. With no right answers the list stays empty and the
        // speed reads 0.00s.
        for (var i = 0; i < right; i++) view.finishTime.Add(fastest + i);
        view.SetDataScore();
        var panel = view.resultPanl!;
        Assert.Equal((count, share, speed), (panel.resultRoundNumber!.text, panel.resultRightTxt!.text, panel.resultSpeed!.text));
        Assert.Equal((answered, view.correct), (view.game2Data!.rounds, view.game2Data.correct));
    }

    [Theory]
    [InlineData(0, "初级研究员", 0)]
    [InlineData(1, "中级研究员", 1)]
    [InlineData(2, "高级研究员", 2)]
    [InlineData(3, "专家", 3)]
    [InlineData(7, "初级研究员", 3)]
    public void TheTitleByTargetLevel(int level, string title, int picture)
    {
        var view = Playing();
        var panel = view.resultPanl!;
        // Sets a known title first. Level 7 matches none of the known levels, so its row shows
        // that the title is left alone while the picture falls back to the last one, 3.
        panel.resultTitle!.text = "初级研究员";
        panel.GetResultBG(level);
        Assert.Equal(title, panel.resultTitle.text);
        Assert.Same(panel.sprites[picture], panel.achievement);
    }
}

/// <summary>Game 2's batches against a failing or slow CDN (no drawing, so the clock steps fast).</summary>
public sealed class Game2BatchTests : IClassFixture<GateStandIn>, IDisposable
{
    /// <summary>
    /// Path prefix of the face pictures. With an id and ".png" added it names one picture; alone it
    /// applies a fault to all of them and picks their requests out of the journal.
    /// </summary>
    private const string Faces = "/lumo/Assets/Game/SingleGame/Game2/EmotionLibrary/";
    private readonly GameScene scene;
    private readonly GateStandIn standIn;

    public Game2BatchTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        scene = new GameScene(standIn);
        scene.Boot();
    }

    public void Dispose()
    {
        // The server outlives the test, so a fault left here would fail the downloads of the next
        // one.
        standIn.Server.Faults.Clear();
        scene.Dispose();
    }

    private static SingleGameManager Hub => SingleGameManager.Instance;
    private static Game2Manger Manager => Game2Manger.Instance;

    /// <summary>
    /// Builds the table in the shape the manager reads: one object per face, with its id and the
    /// number of its emotion.
    /// </summary>
    private static JsonArray Rows(params (int id, int mood)[] rows) =>
        new(rows.Select(r => (JsonNode)new JsonObject { ["Id"] = r.id, ["Countenance"] = r.mood }).ToArray());

    /// <summary>The manager alone on a table of the given rows; the batch once handed over.</summary>
    private List<Game2ContentData>? FirstBatch(JsonArray rows, Action? whileLoading = null, int seed = 3)
    {
        var manager = Manager;
        manager.random = new Random(seed);
        manager.SetTable(rows);
        List<Game2ContentData>? batch = null;
        manager.GetRangeSprites(list => batch = list);
        // Runs after the draw has started but before the clock is stepped, so a caller can read
        // which ids were drawn and place a fault on one that has not been requested yet.
        whileLoading?.Invoke();
        // The outcome of the wait is not checked: when no batch arrives the method returns null,
        // and the caller decides whether that is expected.
        scene.Until(() => batch is not null, 600);
        return batch;
    }

    [Fact]
    public void AFailedPicture_NeverEntersTheBatch_TheFirstFaceFollowsAllSevenReports()
    {
        List<int>? ids = null;
        var batch = FirstBatch(Rows((1, 0), (2, 1), (3, 2), (4, 3), (5, 4), (6, 5), (7, 0), (8, 3), (9, 5)), () =>
        {
            // The first load is under way; the second is still queued.
            ids = Manager.rangeIndexs.ToList();
            standIn.Server.Faults.Set(Faces + ids[1] + ".png", Fault.Answer(404));
        });
        Assert.NotNull(batch);
        // All seven loads report, the failed one included, but only six faces reach the batch. If
        // a failure did not report, the batch would never be handed over.
        Assert.Equal(7, Manager.tempLock);
        Assert.Equal(6, batch!.Count);
        Assert.DoesNotContain(batch, c => c.imageId == ids![1] || c.imageId < 0 || c.sprite is null);
    }

    /// <summary>
    /// The size is the number of rows, capped at 7: 5 rows give 5, 4 give 4 and 8 give 7. The ids
    /// have gaps, so drawing numbers from a range instead of from the table would produce faces
    /// that do not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 5)]
    [InlineData(new[] { 2, 5, 8, 9 }, 4)]
    [InlineData(new[] { 1, 3, 4, 5, 6, 7, 8, 9 }, 7)]
    public void ShortTablesAndGaps_GiveBatchesOfTheirOwnIds(int[] table, int size)
    {
        var batch = FirstBatch(Rows(table.Select(id => (id, id % 6)).ToArray()));
        Assert.NotNull(batch);
        Assert.Equal(size, batch!.Count);
        Assert.Equal(size, batch.Select(c => c.imageId).Distinct().Count());
        Assert.All(batch, c => Assert.Contains(c.imageId, table));
        Assert.True(scene.Until(() => Manager.IsSpareReady, 600));
        Assert.All(Manager.contentSpare, c => Assert.Contains(c.imageId, table));
    }

    [Fact]
    public void ABatchWithoutAUsablePicture_IsDrawnAgainAtMostTwice()
    {
        standIn.Server.Faults.Set(Faces, Fault.Answer(404));
        var batch = FirstBatch(Rows((1, 0), (2, 1)));
        // Runs on for a while after the wait, so that any draw beyond the limit would show up in
        // the journal.
        scene.Settle(120);
        Assert.Null(batch);
        var asked = standIn.Server.Journal.Entries.Count(e => e.Path.StartsWith(Faces, StringComparison.Ordinal));
        // Two pictures are asked for in the first draw and again in each redraw; with two redraws
        // that makes 2 * (1 + 2) = 6 requests.
        Assert.Equal(2 * (1 + Game2Manger.MaxRedraws), asked);
    }

    [Fact]
    public void NoFaceAtAll_ClosesTheGameWithAMessageInsteadOfAnEmptyBoard()
    {
        standIn.Server.Faults.Set(Faces, Fault.Answer(404));
        Preferences.SetInt(SingleGameManager.TeachPlayKey(2), 1);
        Hub.OpenGameNode(2, GameModel.Train, false);
        Assert.True(scene.Until(() => Lumo.App.Tests.Net.GateScene.Tips().Any(t => t.text == "表情图片没能加载出来，请检查网络后再来玩吧"), 900));
        scene.Settle(120);
        // The page may be gone, destroyed or just inactive; each counts as closed.
        Assert.True(Hub.node is not { } page || !page || !page.gameObject.activeInHierarchy);
        // A game that never showed a face must not lead to the settlement page either.
        Assert.Null(NodeManager.GetNode<GameSettleNode>());
    }

    [Fact]
    public void ALateNextBatch_KeepsTheAnswersCoveredUntilItComes()
    {
        Preferences.SetInt(SingleGameManager.TeachPlayKey(2), 1);
        Hub.OpenGameNode(2, GameModel.Train, false);
        // Waits for the spare as well, before any hold is set, so that the first change of batch
        // needs nothing from the server.
        Assert.True(scene.Until(() => Hub.curGame is Game2 g && !g.isPause && FaceShown(g) && Manager.IsSpareReady, 900));
        var view = (Game2)Hub.curGame!;
        // The batch after the next one is held back by the server; the faces already kept on the device
        // go too, or a draw of only those would come from them at once.
        var release = new TaskCompletionSource();
        // A hold that a failed assertion leaves in place ends when the host's client goes or the server stops.
        standIn.Server.Faults.Set(Faces, Fault.Hold(release.Task));
        foreach (var id in Manager.Game2ItemData.Keys)
            File.Delete(UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(Game2Manger.PictureUrl(id), -1));
        // The first change uses the spare that is already loaded, so a face appears at once. The
        // spare requested after it runs into the hold.
        LastFaceAnswered(view);
        Assert.False(view.batchDue);
        Assert.True(FaceShown(view));
        var current = Manager.content[0].sprite;

        LastFaceAnswered(view);
        Assert.True(view.batchDue);
        Assert.False(Manager.IsSpareReady);
        Assert.True(view.onClickMask!.activeSelf);
        // The round index was moved by hand, so the picture on screen is still the batch's first
        // and has to stay there while the next batch is missing.
        Assert.Same(current, view.contentSprite);
        view.GetResult(0);
        // Two answers have counted so far; the call just above must not add a third while the
        // batch is due.
        Assert.Equal(2f, view.rounds);

        // The held picture comes; the rest of the batch is no longer held back.
        standIn.Server.Faults.Clear();
        release.SetResult();
        Assert.True(scene.Until(() => FaceShown(view), 600));
        Assert.False(view.batchDue);
        Assert.Same(Manager.content[0].sprite, view.contentSprite);
        Assert.NotSame(current, view.contentSprite);
    }

    /// <summary>Answers the batch's last face, stepping the scan without waiting for the network.</summary>
    private void LastFaceAnswered(Game2 view)
    {
        // Jumps to the last index, so that a single answer uses up the batch. The faces between
        // are never shown.
        view.nowRound = Manager.content.Count - 1;
        view.GetResult(0);
        // A fixed time that covers the 1.3 s scan and the result. Waiting for the next face would
        // not do, since with the server holding back it may not come.
        scene.Screen.StepSeconds(3);
    }

    private static bool FaceShown(Game2 view) => view.itemParent!.childCount == 1 && view.selectParent!.childCount == 6 && !view.onClickMask!.activeSelf;
}
