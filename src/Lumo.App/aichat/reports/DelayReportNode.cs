/*
 * Shows the result of the procrastination test. Init loads two tables, the questions by id and the
 * report texts by type. Open fills in the user's icon and name, then reads the latest saved
 * answers; GetTotals adds up their scores per type, GetWinner picks one type, and its report row
 * supplies the texts. Init must run before Open, or the tables are empty and no result appears.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The procrastination test report: the type with the highest total wins.</summary>
public sealed class DelayReportNode : Node
{
    public const string Key = "LumoAIChart_QA_DelayTestConfig_Data";
    public const string Table = "DelayTestConfig", ReportTable = "DelayTestReportConfig";

    public Image? headIcon;
    public Text? nickNameText;
    public Text? typeText;
    public Text? contentText;
    public Dictionary<int, DelayData> delayDatas = new();
    public Dictionary<int, DelayReportData> delayReportDatas = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        delayDatas.Clear();
        foreach (var row in TestReports.Rows(Table))
        {
            var data = new DelayData { id = row.TryGetInt("Id", -1), type = row.TryGetInt("Type", -1), score = TestReports.Scores(row.TryGetString("Score")) };
            // A later row with the same id replaces the earlier one; a row without an id lands
            // under -1.
            delayDatas[data.id] = data;
        }
        delayReportDatas.Clear();
        foreach (var row in TestReports.Rows(ReportTable))
        {
            var data = new DelayReportData { type = row.TryGetInt("Type", -1), typeName = row.TryGetString("TypeName"), typeDescribe = row.TryGetString("TypeDescribe") };
            delayReportDatas[data.type] = data;
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (headIcon && UserInfoModel.HeadIcon is { } icon) headIcon!.sprite = icon;
        if (nickNameText) nickNameText!.text = UserInfoModel.NickName;
        TestReports.ReadLatest(Key, answers =>
        {
            if (!this || answers is null) return;
            // Without a scored answer, or without a report row for the winning type, the texts
            // stay as they are.
            if (GetWinner(GetTotals(answers, delayDatas)) is not { } type || !delayReportDatas.TryGetValue(type, out var report)) return;
            if (typeText) typeText!.text = TestReports.Text(report.typeName);
            if (contentText) contentText!.text = TestReports.Text(report.typeDescribe);
        });
    }

    /// <summary>Each type's total, in the order the types first appear; answers outside the table are left out.</summary>
    public static List<(int type, int total)> GetTotals(QAData answers, Dictionary<int, DelayData> table)
    {
        var totals = new List<(int type, int total)>();
        foreach (var answer in answers.data)
        {
            var question = table.GetValueOrDefault(answer.id);
            // An unknown question passes a null score list, for which ScoreOf must return null;
            // the lines below use question without a check.
            if (TestReports.ScoreOf(answer, question?.score, Table) is not { } score) continue;
            // Answers of types 2, 0, 2 scoring 3, 1, 4 give (2, 7), (0, 1).
            var i = totals.FindIndex(t => t.type == question!.type);
            if (i < 0) totals.Add((question!.type, score));
            else totals[i] = (totals[i].type, totals[i].total + score);
        }
        return totals;
    }

    /// <summary>
    /// The winner starts as type 0 (or the first type when there is none) and gives way only to a
    /// strictly greater total, so ties keep it; null without totals.
    /// </summary>
    public static int? GetWinner(List<(int type, int total)> totals)
    {
        if (totals.Count == 0) return null;
        // For (2, 5), (0, 5), (1, 7) the search starts at type 0; type 2 only ties with it, type 1
        // is greater and wins. If type 1 had 5 as well, type 0 would stay.
        var winner = totals.FindIndex(t => t.type == 0);
        if (winner < 0) winner = 0;
        for (var i = 0; i < totals.Count; i++)
            if (totals[i].total > totals[winner].total) winner = i;
        return totals[winner].type;
    }
}
