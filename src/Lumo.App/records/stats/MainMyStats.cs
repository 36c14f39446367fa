using Lumo.App.Core;
using Lumo.App.Net;
using Protocol;

namespace Lumo.App.Records;

/// <summary>
/// The me tab's emotion statistics: this month's mood calendar with the recorded days and the longest
/// run, an emotion pie and a trend line for the week (free), the month or the year (VIP members).
/// </summary>
public sealed class MainMyStats : HotFixBaseInheritMono
{
    [NonSerialized] public EmotionStats? data;
    public MainMyStats_Calendar? calendar;
    public MainMyStats_PieChart? pieChart;
    public MainMyStats_LineChart? lineChart;

    public static string GetEmotionTitleForType(EmotionEnum emotion) => emotion switch
    {
        EmotionEnum.Ecstasy => "狂喜",
        EmotionEnum.Happy => "开心",
        EmotionEnum.Ordinary => "还行",
        EmotionEnum.NotWell => "不爽",
        EmotionEnum.Messy => "超烂",
        _ => "开心",
    };

    public void Init()
    {
        if (HotFix()) return;
        data = null;
        if (calendar) { calendar!.stats = this; calendar.Init(); }
        if (pieChart) { pieChart!.stats = this; pieChart.Init(); }
        if (lineChart) { lineChart!.stats = this; lineChart.Init(); }
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        MessageProcessor.Instance.RequestAppPage(PageEnum.Mine, answer =>
        {
            if (!this || answer.Mine?.EmotionStats is not { } stats) return;
            data = stats;
            if (calendar) calendar!.Open();
            if (pieChart) pieChart!.Open();
            if (lineChart) lineChart!.Open();
        }, null);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    public void RefreshView()
    {
        if (HotFix()) return;
    }

    public int GetRecodeSumDays() => data?.AddUpTrain ?? 0;

    public int GetContinesMaxDays() => data?.ContinuousTrain ?? 0;

    /// <summary>The pie items of the period (a new list; empty without one).</summary>
    public List<EmotionPieItem> GetEmotionDatasForType(DatePartial type) =>
        data?.EmotionPieData?.EmotionDateInfos.FirstOrDefault(i => i.DatePartial == type)?.EmotionPieItemList.ToList() ?? [];

    /// <summary>The trend points of every change of the period, in the answer's order.</summary>
    public List<int> GetEmotionLineChartForType(DatePartial type) =>
        data?.EmotionChange.Where(c => c.DatePartial == type).SelectMany(c => c.DataValues).ToList() ?? [];
}
