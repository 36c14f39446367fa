/*
 * Checks what the result page shows after a free or a training run and where its end button leads.
 * Run does the shared work: it sets the earlier best score, starts the game from its ready page,
 * finishes it with a given score and waits until the burst has shown a badge or an acclaim. Each
 * test then reads texts, buttons and sounds from the page, or compares a picture with a stored
 * one. The scene is rendered, since the picture test needs it.
 */
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;
using static Lumo.App.Tests.Games.GameFrame;

namespace Lumo.App.Tests.Games;

/// <summary>The result page of each mode: lines, buttons, the burst's record badge or acclaim, and where its buttons lead.</summary>
public sealed class GameSettleTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public GameSettleTests(GateStandIn standIn)
    {
        // The frame's own games must be in place before the scene boots, as the tests open one of
        // them by its id.
        scene = new GameScene(standIn, render: true);
        scene.UseFrameGames();
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;

    private const int Game = GameScene.FrameGame;

    /// <summary>A run of the frame's heart game from its ready page, ended with the score, through the burst.</summary>
    private GameSettleNode Run(GameModel mode, int score, int best = 0)
    {
        // The best score is set before the run starts, because the result is judged against it.
        // The wait at the end is needed as badge and acclaims appear only after the burst.
        Hub.GetDataForId(Game)!.maxHistoryScore = best;
        OpenReady(scene, Game, mode).StartGame();
        scene.Screen.StepSeconds(0.6);
        Finish(scene, score);
        var page = Settle!;
        Assert.True(scene.Until(() => page.newRcode!.activeSelf || page.zeroAcclaim!.activeSelf || page.normalacclaims.Any(a => a.activeSelf)));
        return page;
    }

    /// <summary>
    /// Looks for the sound's key in the audio manager's dictionary and does not ask whether it is
    /// still sounding.
    /// </summary>
    private static bool Played(string sound) => AudioManager.Instance.soundASDict.ContainsKey(sound);

    [Fact]
    public void AFreeRunHasNoAbilityOrFellowLine_ReplayAndEndShow_EndGoesBackToTheReadyPage()
    {
        var page = Run(GameModel.Free, 900);
        Assert.False(page.typeLevel!.gameObject.activeSelf);
        Assert.False(page.fellow!.fellowObj!.activeSelf);
        // In order: replay and end are shown, next and training report are hidden.
        Assert.Equal([true, true, false, false], new[] { page.btnReplay, page.btnEnd, page.btnNext, page.btnTrainReport }.Select(b => b!.activeSelf));
        Assert.Equal(("900", "最高分数900"), (page.curScoreText!.text, page.historyMaxScoreText!.text));
        scene.Screen.Click(page.btnEnd!);
        scene.Screen.StepSeconds(0.6);
        Assert.Null(Settle);
        // The ready page must be the last node in the list, so closing the result uncovers the
        // same page and does not open a new one.
        Assert.Same(Ready, NodeManager.nodes[^1]);
    }

    /// <summary>
    /// Score, earlier best, whether it is a record, and the sound. An equal score is no record: 700
    /// against 700 gets an acclaim, 701 gets the badge.
    /// </summary>
    public static TheoryData<int, int, bool, string> Records => new()
    {
        { 700, 700, false, "GameSettleCommon" },
        { 701, 700, true, "NewRecode" },
        { 300, 700, false, "GameSettleCommon" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void OnlyABetterScoreIsARecord_OtherwiseOneAcclaimShows(int score, int best, bool record, string sound)
    {
        var page = Run(GameModel.Free, score, best);
        Assert.True(Played(sound));
        Assert.False(Played(record ? "GameSettleCommon" : "NewRecode"));
        Assert.Equal(record, page.newRcode!.activeSelf);
        Assert.Equal(record ? 0 : 1, page.normalacclaims.Count(a => a.activeSelf));
        // The line shows the higher of the two: 300 against 700 still reads 700.
        Assert.Equal("最高分数" + Math.Max(score, best), page.historyMaxScoreText!.text);
        if (!record) return;

        // The badge's sparkle hides itself shortly after its frames end, and not before.
        var sparkle = page.newRcode.GetComponentInChildren<GameAnimEnd>()!;
        Assert.True(sparkle.gameObject.activeSelf);
        // After the frames end, the sparkle must still be there at 0.2 seconds and be gone at 0.4,
        // which bounds the delay from both sides.
        Assert.True(scene.Until(() => sparkle.anim is { IsPlaying: false }));
        scene.Screen.StepSeconds(0.2);
        Assert.True(sparkle.gameObject.activeSelf);
        scene.Screen.StepSeconds(0.2);
        Assert.False(sparkle.gameObject.activeSelf);
    }

    [Fact]
    public void ARunWithoutAPointIsEncouragedNotPraised()
    {
        var page = Run(GameModel.Free, 0, 300);
        Assert.True(page.zeroAcclaim!.activeSelf);
        Assert.DoesNotContain(page.normalacclaims, a => a.activeSelf);
    }

    [Fact]
    public void ATrainingRunUnderTheFirstTargetGains1_TheFellowLineCountsAndFillsItsAvatars()
    {
        var page = Run(GameModel.Train, 100);
        var line = page.typeLevel!;
        Assert.True(line.gameObject.activeSelf);
        Assert.Equal(("+1", "心流", "Level1"), (line.newAddScoreText!.text, line.typeText!.text, line.levelText!.text));
        Assert.True(line.newAddScoreText.gameObject.activeSelf);
        // One point gained fills the bar to 1 of 4, so the ability stays at Level1.
        Assert.Equal((4f, 1f), (line.expSlider!.maxValue, line.expSlider.value));
        Assert.Same(line.sprites[0], line.icon!.sprite);

        var fellow = page.fellow!;
        Assert.True(fellow.fellowObj!.activeSelf);
        // Cuts one character from each end of the text before parsing the count between them.
        var n = int.Parse(fellow.fellowText!.text[1..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(n, 2000, 4999);
        Assert.True(scene.Until(() => fellow.fellowIcons.All(i => i.sprite is not null)));
        // The plan had no action waiting: next leads on, no report yet.
        Assert.Equal((false, false), (page.btnReplay!.activeSelf, page.btnEnd!.activeSelf));
    }

    [Fact]
    public void Goldens_FreeAndTrainingResults()
    {
        // 2400 beats 1800, so this picture includes the record badge; the training run below stays
        // under 5000 and shows an acclaim.
        var page = Run(GameModel.Free, 2400, 1800);
        Assert.True(scene.Until(() => page.valueItems.All(v => v.icon!.sprite is not null)));
        // The badge's sparkle plays out and hides.
        scene.Screen.StepSeconds(1.5);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game-result-free", tolerance: 8, maxDifferingShare: 0.001);
        // Both pages are removed so that the second run starts from a newly opened ready page.
        page.DestroyNode();
        Ready!.DestroyNode();
        scene.Screen.Step(2);

        // A plan with games left: the page leads on to the next one.
        GameTrainManager.Instance.datas.AddRange([new GameTrainItemData { gameId = Game }, new GameTrainItemData { gameId = 1 }]);
        page = Run(GameModel.Train, 1600, 5000);
        Assert.True(scene.Until(() => page.fellow!.fellowIcons.All(i => i.sprite is not null) && page.valueItems.All(v => v.icon!.sprite is not null)));
        scene.Screen.StepSeconds(0.6);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game-result-train", tolerance: 8, maxDifferingShare: 0.001);
    }
}
