/*
 * Shows the outcome of a finished run in two steps. The hub's EndGame opens the page first and
 * settles afterwards, so Open can take only the record and mode, while the final figures arrive
 * through the game-data event that Init subscribes Settle to. Settle fills in scores and buttons,
 * then leaves the badge or acclaim to OnBoomEnd, called when the burst ends or at once without
 * one. Teardown ends the subscription.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// The result page a finished run opens over the game page: score, best, values and, after the burst,
/// the new-record badge or one acclaim. Training adds the ability line and the fellow players, and leads
/// on to the plan's next game or the report; free play offers replay and end.
/// </summary>
public sealed class GameSettleNode : Node
{
    public const string NewRecordSound = "NewRecode";
    public const string CommonSound = "GameSettleCommon";

    [NonSerialized] public SingleGameData? data;
    [NonSerialized] public GameModel gameModel;

    public RectTransform? mainContent;
    public SceneObject? newRcode;
    public List<SceneObject> normalacclaims = new();
    /// <summary>The line a run without a point gets instead of praise.</summary>
    public SceneObject? zeroAcclaim;
    public SequenceAnimation? boom;
    public Text? curScoreText;
    public Text? historyMaxScoreText;
    public GameValueItem? valueItem;
    public RectTransform? valueItemContent;
    public SceneObject? btnReplay;
    public SceneObject? btnEnd;
    public SceneObject? btnNext;
    public SceneObject? btnTrainReport;
    public GameSettleTypeLevel? typeLevel;
    public GameSettleFellow? fellow;
    /// <summary>The game's name over the score.</summary>
    public Text? gameNameText;

    [NonSerialized] public readonly List<GameValueItem> valueItems = new();
    [NonSerialized] public VerticalLayoutGroup? _verLayout;

    private static SingleGameManager Hub => SingleGameManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ => OnClose();
        // The hub still holds this run's record and mode, so the replay opens the same game in the
        // same mode.
        if (btnReplay) PyxoEventListener.Get(btnReplay)!.onClick = _ => Hub.ReplayGame(true);
        if (btnEnd) PyxoEventListener.Get(btnEnd)!.onClick = _ => Close();
        if (btnNext) PyxoEventListener.Get(btnNext)!.onClick = _ => GameTrainManager.Instance.PlayGame(true);
        if (btnTrainReport) PyxoEventListener.Get(btnTrainReport)!.onClick = _ => OpenReport();
        // Has to be in place before the hub settles, since the event is raised during settlement
        // and the page would otherwise never get its figures.
        GlobalActionManager.Instance.AddSingleGameDataUpdate(Settle);
        _verLayout = mainContent ? mainContent!.GetComponent<VerticalLayoutGroup>() : null;
        if (valueItem) valueItem!.gameObject.SetActive(false);
        foreach (var a in normalacclaims)
            if (a) a.SetActive(false);
        if (newRcode) newRcode!.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // EndGame stores the finished record in the hub before opening this page. The mode is
        // copied, so the buttons and OnClose keep to this run's mode even if the hub moves on to
        // another.
        data = Hub.curGameData;
        gameModel = Hub.curGameMode;
        if (data is { } d && gameNameText) gameNameText!.text = Hub.GetNameForId(d.gameId) ?? "";
        CreateValues();
        if (fellow) fellow!.Open(gameModel);
    }

    /// <summary>
    /// Hides all four buttons; which of them appear is decided in Settle, once the plan's state is
    /// known.
    /// </summary>
    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        foreach (var b in new[] { btnReplay, btnEnd, btnNext, btnTrainReport })
            if (b) b!.SetActive(false);
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        if (!_verLayout) return;
        // Switching the group off and on makes it lay out its children again now that the entrance
        // animation is over.
        _verLayout!.enabled = false;
        _verLayout.enabled = true;
    }

    public void Settle(SingleGameData settled)
    {
        // The event belongs to a global manager and can reach a page already destroyed.
        if (!this) return;
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [settled]); return; }
        // Uses the mode taken in Open, so Open must have run before the event arrives.
        if (typeLevel) typeLevel!.Open(gameModel, settled.gameType);
        data = settled;
        if (mainContent) LayoutRebuilder.ForceRebuildLayoutImmediate(mainContent!);
        // Assigned before the scores are written; nothing in this method starts the burst, it only
        // hooks onto its end.
        if (boom) boom!.onPlayEndCall = OnBoomEnd;
        if (curScoreText) curScoreText!.text = settled.curScore.ToString(CultureInfo.InvariantCulture);
        if (historyMaxScoreText) historyMaxScoreText!.text = string.Format(CultureInfo.InvariantCulture, "最高分数{0}", settled.maxHistoryScore);
        var free = gameModel == GameModel.Free;
        // The hub runs the plan's waiting action before it raises this event, so the answer
        // already takes the game just finished into account.
        var done = GameTrainManager.Instance.IsTodayTrainEnd();
        // Exactly one choice applies: free play shows end and replay, training with games left
        // shows next, and training done for today shows the report.
        if (btnEnd) btnEnd!.SetActive(free);
        if (btnReplay) btnReplay!.SetActive(free);
        if (btnNext) btnNext!.SetActive(!free && !done);
        if (btnTrainReport) btnTrainReport!.SetActive(!free && done);
        // Without a burst there is nothing to wait for.
        if (!boom) OnBoomEnd();
    }

    private void OnBoomEnd()
    {
        if (!this || data is not { } d) return;
        Hub.PlayAudio(d.isNewRecode ? NewRecordSound : CommonSound);
        if (newRcode) newRcode!.SetActive(d.isNewRecode);
        foreach (var a in normalacclaims)
            if (a) a.SetActive(false);
        if (zeroAcclaim) zeroAcclaim!.SetActive(false);
        // A record needs a score strictly above the old best, so a first run with 0 points is none
        // and gets the zero line. With a best of 500, a run of 300 or of exactly 500 gets one
        // random acclaim. If no zero line is assigned, a run of 0 falls through to the acclaims
        // too.
        if (!d.isNewRecode && d.curScore == 0 && zeroAcclaim)
            zeroAcclaim!.SetActive(true);
        else if (!d.isNewRecode && normalacclaims.Count > 0)
        {
            // The count check above matters: with an empty list Next would return 0 and the index
            // would throw.
            var pick = normalacclaims[Hub.random.Next(normalacclaims.Count)];
            if (pick) pick.SetActive(true);
        }
    }

    /// <summary>The page's close: free play goes back to the ready page; training goes to the plan, the ready page with it.</summary>
    public void OnClose()
    {
        if (HotFix()) return;
        if (gameModel == GameModel.Free)
        {
            Close();
            return;
        }
        // The ready page is removed first, so it does not remain beneath the plan; the true
        // argument closes this page as the plan opens.
        NodeManager.DestroyNode<GameReadyNode>();
        NodeManager.OpenNode<GameTrainNode>(true, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>
    /// Takes the same way out as a training close, but ends at the report instead of the plan.
    /// </summary>
    public void OpenReport()
    {
        if (HotFix()) return;
        NodeManager.DestroyNode<GameReadyNode>();
        NodeManager.OpenNode<GameTrainReportNode>(true, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>The game's value badges, built as on the ready page.</summary>
    public void CreateValues()
    {
        if (HotFix()) return;
        // Without a record or without values for the game, no badges are built and the rest of the
        // page is unaffected.
        if (data is not { } d || Hub.GetValuesForId(d.gameId) is not { } values) return;
        GameValueItem.Fill(valueItems, valueItem, valueItemContent, values);
    }

    protected override void Teardown()
    {
        // Balances the subscription made in Init; otherwise the global manager would keep a
        // reference to the closed page and call it at every later settlement.
        GlobalActionManager.Instance.RemoveSingleGameDataUpdate(Settle);
        base.Teardown();
    }
}
