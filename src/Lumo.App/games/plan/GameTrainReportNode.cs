/*
 * Reports the Heart, Control, Create and Happiness abilities as a radar chart, sliders and texts.
 * Open fetches the four records from SingleGameManager, collects their ratios for the chart, then
 * fills each ability's slider and texts through GameTypeBars, which does the calculation. When the
 * enter transition ends, the layout components are switched on, rebuilt once after a delay and
 * switched off again before the animations play. The help buttons are wired in Init and look their
 * text up by id.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The training report: the four abilities on a radar, each with level, last gain, total and progress.</summary>
public sealed class GameTrainReportNode : Node
{
    public const string ReportHelpId = "60000545";
    public const string HeartHelpId = "60000550";
    public const string ControlHelpId = "60000560";
    public const string CreateHelpId = "60000570";
    public const string HappinessHelpId = "60000580";
    public const float LayoutDelay = 0.1f;

    public CommonAnimationNew? animTop;
    public CommonAnimationNew? animTypeLevelData;
    public CommonAnimationNew? topAnim;
    public RectTransform? typeLevelData;

    public SceneObject? btnOver;
    public SceneObject? btnHelp;
    public SceneObject? btnHeartHelp;
    public SceneObject? btnControlHelp;
    public SceneObject? btnCreateHelp;
    public SceneObject? btnHappinessHelp;

    public RadarChart? radarChart;

    public Slider? typeHeartLevelSlider;
    public Slider? typeControltLevelSlider;
    public Slider? typeCreateLevelSlider;
    public Slider? typeHappinessLevelSlider;
    public Text? radarHeartLevelText;
    public Text? radarControlLevelText;
    public Text? radarCreateLevelText;
    public Text? radarHappinessLevelText;
    public Text? radarHeartAddText;
    public Text? radarControlAddText;
    public Text? radarCreateAddText;
    public Text? radarHappinessAddText;
    public Text? radarHeartCurText;
    public Text? radarControlCurText;
    public Text? radarCreateCurText;
    public Text? radarHappinessCurText;

    /// <summary>
    /// Holds one ratio per ability in the order Heart, Control, Create, Happiness; the chart
    /// receives the list by position, without names.
    /// </summary>
    [NonSerialized] public readonly List<float> rations = new();
    [NonSerialized] public GameTypeData? heartData;
    [NonSerialized] public GameTypeData? controlData;
    [NonSerialized] public GameTypeData? createData;
    [NonSerialized] public GameTypeData? happinessData;

    public override void Init()
    {
        base.Init();
        if (btnOver) PyxoEventListener.Get(btnOver)!.onClick = _ => Close();
        Help(btnHelp, ReportHelpId);
        Help(btnHeartHelp, HeartHelpId);
        Help(btnControlHelp, ControlHelpId);
        Help(btnCreateHelp, CreateHelpId);
        Help(btnHappinessHelp, HappinessHelpId);
        if (radarChart) radarChart!.Init();
    }

    /// <summary>
    /// The text is looked up at the tap, not when the button is wired; if the lookup gives null,
    /// the tip shows the id itself.
    /// </summary>
    private static void Help(SceneObject? button, string textId)
    {
        if (!button) return;
        PyxoEventListener.Get(button)!.onClick = _ => TipManager.Instance.OpenTip(TipType.AlertTip,
            MultilingualManager.GetTextDescribeFromId(textId) ?? textId, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    public override void Open()
    {
        base.Open();
        // The list lives as long as the node, so without this a second Open would hand the chart
        // eight ratios instead of four.
        rations.Clear();
        var hub = SingleGameManager.Instance;
        heartData = hub.GetGameTypeLevel(GameType.Heart);
        controlData = hub.GetGameTypeLevel(GameType.Control);
        createData = hub.GetGameTypeLevel(GameType.Create);
        happinessData = hub.GetGameTypeLevel(GameType.Happiness);
        // This array order decides the positions in rations, so changing it would move the
        // abilities around on the chart. All four must be added before the chart is given the list
        // below.
        foreach (var d in new[] { heartData, controlData, createData, happinessData }) SetRatioList(d);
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

    public static float Ratio(GameTypeData data) => GameTypeBars.Ratio(data);

    public void SetRatioList(GameTypeData data) => rations.Add(Ratio(data));

    public void SetSlider(Slider? slider, GameTypeData data) => GameTypeBars.SetSlider(slider, data);

    public void SetTextValue(Text? level, Text? add, Text? cur, GameTypeData data) => GameTypeBars.SetTextValue(level, add, cur, data);

    public override void EnterAnimationEndAction()
    {
        base.EnterAnimationEndAction();
        // Without this panel neither the layout pass nor the three animations run.
        if (!typeLevelData) return;
        var rect = typeLevelData!;
        SetLayout(rect, true);
        UIUtils.DelayExecuteAction(LayoutDelay, () =>
        {
            // The page or the panel may have been destroyed during the delay.
            if (!this || !rect) return;
            // The rebuild must come while the group and fitter are still enabled, as they compute
            // the positions and sizes that stay once they are off.
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            // Switched off before the animations start, so that the layout does not overwrite what
            // they move or scale.
            SetLayout(rect, false);
            if (animTop) animTop!.PlayAll();
            if (animTypeLevelData) animTypeLevelData!.PlayAll();
            if (topAnim) topAnim!.PlayAll();
        });
    }

    /// <summary>
    /// Either component may be missing from the panel; the one that is there is still switched.
    /// </summary>
    private static void SetLayout(RectTransform rect, bool on)
    {
        if (rect.GetComponent<VerticalLayoutGroup>() is { } group) group.enabled = on;
        if (rect.GetComponent<ContentSizeFitter>() is { } fitter) fitter.enabled = on;
    }
}
