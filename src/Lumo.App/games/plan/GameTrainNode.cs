/*
 * Shows today's training plan, which the shared GameTrainManager holds. Open pairs the rows with
 * Plan.datas by position and gives each row its entry, this node and a state worked out from
 * todayPlayIndex. RefreshView sets the title and swaps the play button for the report button once
 * the day is finished. The manager's todayEndAction, joined in Init and left in Teardown, brings
 * states, title and buttons up to date while the page exists.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The daily training plan page: one row per plan entry, the day's title, play and, once done, the report.</summary>
public sealed class GameTrainNode : Node
{
    public const string BackChartTipKey = "TrainReportBackChartTip_";
    public const string TitleFormat = "情绪处方-DAY{0}";

    public Text? titleText;
    public SceneObject? btnHelp;
    public GameTrainHelpTip? helpTip;
    public SceneObject? backChartTip;
    public Text? tipText;
    public SceneObject? btnPlay;
    public SceneObject? btnTrainReport;
    public List<GameTrainItem> items = new();

    private static GameTrainManager Plan => GameTrainManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        Plan.todayEndAction += OnTodayEndAction;
        if (btnHelp) PyxoEventListener.Get(btnHelp)!.onClick = _ => { if (helpTip) helpTip!.Open(); };
        if (btnPlay) PyxoEventListener.Get(btnPlay)!.onClick = _ => Plan.PlayGame(false);
        if (btnTrainReport) PyxoEventListener.Get(btnTrainReport)!.onClick = _ => OnOpenReport();
        if (helpTip) helpTip!.Init();
        foreach (var row in items)
            if (row) row.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (backChartTip) backChartTip!.SetActive(false);
        Plan.node = this;
        for (var i = 0; i < items.Count; i++)
        {
            var row = items[i];
            if (!row) continue;
            // One row per entry: a plan that lost an ability shows fewer rows.
            if (i >= Plan.datas.Count)
            {
                // A null data makes RefreshState skip this hidden row, so an entry from an earlier
                // Open is not restated.
                row.data = null;
                row.gameObject.SetActive(false);
                continue;
            }
            row.gameObject.SetActive(true);
            var entry = Plan.datas[i];
            // RefreshState later works the state out from this stored position, not from the row's
            // place in the list.
            entry.index = i;
            entry.trainState = StateOf(i);
            row.node = this;
            row.data = entry;
            row.Open();
        }
    }

    /// <summary>
    /// With todayPlayIndex at 2, entries 0 and 1 are Over, 2 is Playing and 3 onwards are NoStar;
    /// once the index reaches the entry count, no entry is Playing.
    /// </summary>
    private static GameTrainState StateOf(int i) =>
        i < Plan.todayPlayIndex ? GameTrainState.Over : i == Plan.todayPlayIndex ? GameTrainState.Playing : GameTrainState.NoStar;

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        // The title names the day in progress, so an over count of 0 gives DAY1 and 4 gives DAY5;
        // the maximum keeps it from falling below 1.
        if (titleText) titleText!.text = string.Format(CultureInfo.InvariantCulture, TitleFormat, Math.Max(1, Plan.gameTrainOverCount + 1));
        var done = Plan.IsTodayTrainEnd();
        if (btnPlay) btnPlay!.SetActive(!done);
        if (btnTrainReport) btnTrainReport!.SetActive(done);
    }

    public void RefreshState()
    {
        if (HotFix()) return;
        foreach (var row in items)
        {
            if (!row || row.data is not { } entry) continue;
            entry.trainState = StateOf(entry.index);
            row.RefreshState();
        }
    }

    public void OnTodayEndAction(bool isEnd)
    {
        // A destroyed node tests false here, so a late call ends before it touches the rows.
        if (!this) return;
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isEnd]); return; }
        if (isEnd) ShowBackChartTip();
        RefreshState();
        RefreshView();
    }

    public static string BackChartTipPrefKey => BackChartTipKey + UserInfoModel.UserId;

    /// <summary>The hint at the report button shows once per user and device.</summary>
    public void ShowBackChartTip()
    {
        if (HotFix()) return;
        if (Preferences.HasKey(BackChartTipPrefKey)) return;
        if (backChartTip) backChartTip!.SetActive(true);
        Preferences.SetInt(BackChartTipPrefKey, 1);
    }

    public void OnOpenReport()
    {
        if (HotFix()) return;
        NodeManager.OpenNode<GameTrainReportNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    protected override void Teardown()
    {
        // The manager's event would otherwise go on holding this node and calling it after it is
        // destroyed.
        Plan.todayEndAction -= OnTodayEndAction;
        base.Teardown();
    }
}
