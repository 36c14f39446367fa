/*
 * Checks how the report page turns ability records into radar ratios, level texts and sliders. A
 * test writes its records into SingleGameManager.gameTypeDatas first and then calls Open, because
 * the values are expected on the page as it opens. Abilities are ordered heart, control, create,
 * happiness, which is also the order of the ratio list.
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

/// <summary>The training report: radar values, texts and sliders from the ability records, and its help tips.</summary>
public sealed class GameTrainReportTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public GameTrainReportTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The 0.8 s lets the opening page run on before its values are read.
    /// </summary>
    private GameTrainReportNode Open()
    {
        NodeManager.OpenNode<GameTrainReportNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.Screen.StepSeconds(0.8);
        return Report!;
    }

    /// <summary>
    /// The ratio is 0.15 + allExp / 1000, held at 1, so 850 just fills the radar and 1000 draws no
    /// further. The text is not held: 1000 reads 1015.
    /// </summary>
    [Theory]
    [InlineData(0, 0.15f, "15")]
    [InlineData(850, 1f, "865")]
    [InlineData(1000, 1f, "1015")]
    public void TheRadarStartsAt015AndIsFullAt850_TheTotalAdds15(int allExp, float ratio, string total)
    {
        SingleGameManager.Instance.gameTypeDatas[GameType.Create] = new GameTypeData { gameType = GameType.Create, curLevel = 3, levelUpTotalExp = 16, curExp = 5, curAddExp = 2, allExp = allExp };
        var page = Open();
        Assert.Equal(ratio, page.rations[2], 4);
        Assert.Equal(total, page.radarCreateCurText!.text);
        Assert.Equal(page.rations, page.radarChart!.GetRatioList());
    }

    [Fact]
    public void ANewPlayerReadsLevel1Plus0AndEmptySlidersOf4_TheLastGainStaysFromAnEarlierDay()
    {
        SingleGameManager.Instance.gameTypeDatas[GameType.Happiness] = new GameTypeData { gameType = GameType.Happiness, curLevel = 2, levelUpTotalExp = 8, curExp = 3, curAddExp = 3, allExp = 7 };
        var page = Open();
        // Happiness has 7 points, 0.15 + 0.007 = 0.157; the other three stay at the base of 0.15.
        // Rounding keeps float noise out of the comparison.
        Assert.Equal([0.15f, 0.15f, 0.15f, 0.157f], page.rations.Select(r => MathF.Round(r, 3)));
        foreach (var (level, add, slider) in new[] { (page.radarHeartLevelText, page.radarHeartAddText, page.typeHeartLevelSlider), (page.radarControlLevelText, page.radarControlAddText, page.typeControltLevelSlider), (page.radarCreateLevelText, page.radarCreateAddText, page.typeCreateLevelSlider) })
        {
            Assert.Equal(("Level1", "+0"), (level!.text, add!.text));
            Assert.Equal((0f, 4f, 0f), (slider!.minValue, slider.maxValue, slider.value));
        }
        // The gain text comes from curAddExp and the total is 7 + 15 = 22, while the slider runs
        // to levelUpTotalExp and stands at curExp.
        Assert.Equal(("Level2", "+3", "22"), (page.radarHappinessLevelText!.text, page.radarHappinessAddText!.text, page.radarHappinessCurText!.text));
        Assert.Equal((8f, 3f), (page.typeHappinessLevelSlider!.maxValue, page.typeHappinessLevelSlider.value));
    }

    [Fact]
    public void EachHelpButtonOpensItsText()
    {
        var page = Open();
        var buttons = new[] { (page.btnHelp, "60000545"), (page.btnHeartHelp, "60000550"), (page.btnControlHelp, "60000560"), (page.btnCreateHelp, "60000570"), (page.btnHappinessHelp, "60000580") };
        foreach (var (button, id) in buttons)
        {
            scene.Screen.Click(button!);
            Assert.Contains(GateScene.Tips(), t => t.type == TipType.AlertTip && t.text == MultilingualManager.GetTextDescribeFromId(id));
            // The tip is closed and given time to leave, so the next button is clicked on the bare
            // page.
            TipManager.Instance.CloseAllTip();
            scene.Screen.StepSeconds(0.5);
        }
    }

    [Fact]
    public void Golden_Report()
    {
        var hub = SingleGameManager.Instance;
        // Different levels and totals for three abilities give the picture an uneven radar;
        // happiness is left as it was loaded.
        hub.gameTypeDatas[GameType.Heart] = new GameTypeData { gameType = GameType.Heart, curLevel = 3, levelUpTotalExp = 16, curExp = 6, curAddExp = 2, allExp = 420 };
        hub.gameTypeDatas[GameType.Control] = new GameTypeData { gameType = GameType.Control, curLevel = 2, levelUpTotalExp = 8, curExp = 5, curAddExp = 1, allExp = 180 };
        hub.gameTypeDatas[GameType.Create] = new GameTypeData { gameType = GameType.Create, curLevel = 4, levelUpTotalExp = 32, curExp = 20, curAddExp = 3, allExp = 700 };
        Open();
        // Adds to the wait in Open, so the picture is taken 1.6 s after opening.
        scene.Screen.StepSeconds(0.8);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game-train-report", tolerance: 8, maxDifferingShare: 0.001);
    }
}
