/*
 * Puts a hand-built growth page through Init and Open and checks what the page writes into its
 * ratios, texts, slider and radar chart. The input is the gameTypeDatas dictionary of the
 * SingleGameManager singleton, which a test must fill or clear before Open reads it. Page supplies
 * widgets for the Create ability alone, at index 2 of the ratios. xUnit builds a new instance of
 * the class for each test case, so each one has its own MusicScene and disposes it afterwards.
 */
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Records;
using Lumo.App.Tests.Content;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The growth page's radar values, scores and texts from the game abilities.</summary>
public sealed class GrowthTests : IDisposable
{
    private readonly MusicScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The widgets are assigned before Init, so that the page finds them there. SideCount is 4 to
    /// match the four ratios, one for each ability.
    /// </summary>
    private MainMyGrowUp Page()
    {
        var go = AppScene.Make("GrowUp", s.Screen.Root.gameObject);
        var page = go.AddComponent<MainMyGrowUp>();
        page.radarChart = AppScene.Make("Radar", go).AddComponent<RadarChart>();
        page.radarChart.SideCount = 4;
        page.typeCreateLevelSlider = AppScene.Make("Slider", go).AddComponent<Slider>();
        page.radarCreateLevelText = AppScene.Make("Level", go).AddComponent<Text>();
        page.radarCreateAddText = AppScene.Make("Add", go).AddComponent<Text>();
        page.radarCreateCurText = AppScene.Make("Cur", go).AddComponent<Text>();
        page.btnHelp = AppScene.Make("Help", go);
        page.btnHelp.AddComponent<Image>();
        page.Init();
        return page;
    }

    /// <summary>
    /// The radar value is 0.15 + allExp / 1000, capped at 1: 350 gives 0.5, 850 just reaches 1, and
    /// 5000 stays at 1. The score is allExp + 15 without a cap, so 5000 gives 5015.
    /// </summary>
    [Theory]
    [InlineData(0, 0.15f, 15)]
    [InlineData(350, 0.5f, 365)]
    [InlineData(850, 1f, 865)]
    [InlineData(5000, 1f, 5015)]
    public void AllExperienceGivesTheRadarValueAndScore(int allExp, float value, int score)
    {
        SingleGameManager.Instance.gameTypeDatas[GameType.Create] = new GameTypeData { gameType = GameType.Create, curLevel = 3, curAddExp = 7, curExp = 5, levelUpTotalExp = 12, allExp = allExp };
        var page = Page();
        page.Open();

        Assert.Equal(value, page.rations[2], 4);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), page.radarCreateCurText!.text);
        Assert.Equal(("Level3", "+7"), (page.radarCreateLevelText!.text, page.radarCreateAddText!.text));
        // The slider runs from 0 to levelUpTotalExp and stands at curExp; curAddExp appears only
        // in the "+7" text.
        Assert.Equal((0f, 12f, 5f), (page.typeCreateLevelSlider!.minValue, page.typeCreateLevelSlider.maxValue, page.typeCreateLevelSlider.value));
        Assert.Equal(value, page.radarChart!.GetRatioList()[2], 4);
    }

    [Fact]
    public void ANewUserStartsEveryAbilityAtLevelOne()
    {
        // With no entry for an ability the page falls back to level 1, no added experience and a
        // level-up total of 4, instead of failing on the missing key.
        SingleGameManager.Instance.gameTypeDatas.Clear();
        var page = Page();
        page.Open();

        Assert.Equal([0.15f, 0.15f, 0.15f, 0.15f], page.rations);
        Assert.Equal(("Level1", "+0", "15"), (page.radarCreateLevelText!.text, page.radarCreateAddText!.text, page.radarCreateCurText!.text));
        Assert.Equal((0f, 4f, 0f), (page.typeCreateLevelSlider!.minValue, page.typeCreateLevelSlider.maxValue, page.typeCreateLevelSlider.value));
    }

    [Fact]
    public void AHelpIdWithoutATextGivesAnEmptyAlert()
    {
        // An unknown id must give an empty string, not an exception or null. The second check
        // shows that a known id does find its text.
        Assert.Equal("", MainMyGrowUp.HelpText("60009999"));
        Assert.NotEqual("", MainMyGrowUp.HelpText(MainMyGrowUp.HeartHelpId));

        var page = Page();
        s.Screen.Step();
        s.Screen.Click(page.btnHelp!);
        s.Screen.StepSeconds(0.5);
        Assert.Contains(MusicScene.Tips(), t => t.tipType == TipType.AlertTip && t.describeTxt!.text == MultilingualManager.GetTextDescribeFromId(MainMyGrowUp.HelpId));
    }
}
