/*
 * Shows the player's level in four game types as a radar chart, sliders and texts. Init wires the
 * help buttons and prepares the chart; each Open then reads the four GameTypeData records anew
 * from SingleGameManager and passes them to the chart and the widgets. The ratios, scores and
 * texts are worked out in GameTypeBars, so a change to a formula belongs there and not here.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>
/// The me tab's growth page: the four game abilities as a radar, each with its level, last gain, progress
/// to the next level and score. It only reads what the games keep.
/// </summary>
public sealed class MainMyGrowUp : HotFixBaseInheritMono
{
    public const string HelpId = "60000545", HeartHelpId = "60000550", ControlHelpId = "60000560", CreateHelpId = "60000570", HappinessHelpId = "60000580";

    public SceneObject? btnHelp, btnHeartHelp, btnControlHelp, btnCreateHelp, btnHappinessHelp;
    public RadarChart? radarChart;
    /// <summary>
    /// One ratio per game type in the order heart, control, create, happiness, rebuilt at each
    /// Open.
    /// </summary>
    [NonSerialized] public List<float> rations = new();
    public Slider? typeHeartLevelSlider, typeControltLevelSlider, typeCreateLevelSlider, typeHappinessLevelSlider;
    public Text? radarHeartLevelText, radarControlLevelText, radarCreateLevelText, radarHappinessLevelText;
    public Text? radarHeartAddText, radarControlAddText, radarCreateAddText, radarHappinessAddText;
    public Text? radarHeartCurText, radarControlCurText, radarCreateCurText, radarHappinessCurText;
    [NonSerialized] public GameTypeData? heartData, controlData, createData, happinessData;

    public void Init()
    {
        if (HotFix()) return;
        Help(btnHelp, HelpId);
        Help(btnHeartHelp, HeartHelpId);
        Help(btnControlHelp, ControlHelpId);
        Help(btnCreateHelp, CreateHelpId);
        Help(btnHappinessHelp, HappinessHelpId);
        // The chart is set up once here; Open only gives it new values.
        if (radarChart) radarChart!.Init();
    }

    /// <summary>The help text of the id; an id without a text gives an empty alert, never the bare id.</summary>
    public static string HelpText(string id) => MultilingualManager.IsContainsLauguageId(id) ? MultilingualManager.GetTextDescribeFromId(id) ?? "" : "";

    private static void Help(SceneObject? button, string id)
    {
        if (!button) return;
        // The text is looked up at the click and not when the button is wired, so it follows the
        // language texts loaded at that moment.
        PyxoEventListener.Get(button!)!.onClick = _ =>
            TipManager.Instance.OpenTip(TipType.AlertTip, HelpText(id), 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        // SetRatioList only appends, so without this a second Open would hand the chart eight
        // values instead of four.
        rations.Clear();
        var games = SingleGameManager.Instance;
        heartData = games.GetGameTypeLevel(GameType.Heart);
        controlData = games.GetGameTypeLevel(GameType.Control);
        createData = games.GetGameTypeLevel(GameType.Create);
        happinessData = games.GetGameTypeLevel(GameType.Happiness);
        // The chart receives bare numbers without their type. The order of these four calls alone
        // decides which ability each value stands for, so it must match the chart's axes.
        SetRatioList(heartData);
        SetRatioList(controlData);
        SetRatioList(createData);
        SetRatioList(happinessData);
        // Runs after all four ratios are in the list, as the chart takes the list as a whole.
        if (radarChart) radarChart!.SetRatioList(rations);
        SetSlider(typeHeartLevelSlider, heartData);
        SetSlider(typeControltLevelSlider, controlData);
        SetSlider(typeCreateLevelSlider, createData);
        SetSlider(typeHappinessLevelSlider, happinessData);
        SetTextValue(radarHeartLevelText, radarHeartAddText, radarHeartCurText, heartData);
        SetTextValue(radarControlLevelText, radarControlAddText, radarControlCurText, controlData);
        SetTextValue(radarCreateLevelText, radarCreateAddText, radarCreateCurText, createData);
        SetTextValue(radarHappinessLevelText, radarHappinessAddText, radarHappinessCurText, happinessData);
    }

    public static float RatioOf(GameTypeData data) => GameTypeBars.Ratio(data);

    public static int ScoreOf(GameTypeData data) => GameTypeBars.Score(data);

    /// <summary>
    /// Adds a single ratio to the end of the list, despite the name; the caller clears the list
    /// beforehand.
    /// </summary>
    public void SetRatioList(GameTypeData data) => rations.Add(RatioOf(data));

    public void SetSlider(Slider? slider, GameTypeData data) => GameTypeBars.SetSlider(slider, data);

    public void SetTextValue(Text? levelText, Text? addText, Text? curText, GameTypeData data) => GameTypeBars.SetTextValue(levelText, addText, curText, data);

    /// <summary>
    /// Only switches the object off. The records and ratios stay as they were until the next Open
    /// replaces them.
    /// </summary>
    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
