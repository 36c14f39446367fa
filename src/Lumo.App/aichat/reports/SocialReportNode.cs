/*
 * Shows the result of the social-style test. Init loads the option scores by question id and the
 * list of bands. Open fills in the user's icon and name, then reads the latest saved answers;
 * GetSum adds their scores and GetBand finds the band whose texts are shown. Init must come first,
 * since without bands nothing is chosen.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The social-style test report: the sum of the answers' scores picks a band.</summary>
public sealed class SocialReportNode : Node
{
    public const string Key = "LumoAIChart_QA_SocialTestConfig_Data";
    public const string Table = "SocialTestConfig", ReportTable = "SocialTestReportConfig";

    public Image? headIcon;
    public Text? nickNameText;
    public Text? typeText;
    public Text? contentText;
    public Dictionary<int, SocialData> socialDatas = new();
    public List<SocialReportData> socialReportDatas = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        socialDatas.Clear();
        foreach (var row in TestReports.Rows(Table))
        {
            var data = new SocialData { id = row.TryGetInt("Id", -1), score = TestReports.Scores(row.TryGetString("Score")) };
            // A repeated id keeps the last row, whereas the bands below are a list and keep all
            // their rows.
            socialDatas[data.id] = data;
        }
        socialReportDatas.Clear();
        foreach (var row in TestReports.Rows(ReportTable))
            socialReportDatas.Add(new SocialReportData { minScore = row.TryGetInt("MinScore", -1), typeName = row.TryGetString("TypeName"), typeDescribe = row.TryGetString("TypeDescribe") });
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (headIcon && UserInfoModel.HeadIcon is { } icon) headIcon!.sprite = icon;
        if (nickNameText) nickNameText!.text = UserInfoModel.NickName;
        TestReports.ReadLatest(Key, answers =>
        {
            // The answers come through a callback, so the page may be gone by then, and there may
            // be none.
            if (!this || answers is null) return;
            // With minimums 0, 10 and 20, a sum of 14 picks the band at 10. If no answer can be
            // scored the sum is 0, which still goes through the search; a sum below all minimums
            // leaves the texts as they are.
            if (GetBand(socialReportDatas, GetSum(answers, socialDatas)) is not { } band) return;
            if (typeText) typeText!.text = TestReports.Text(band.typeName);
            if (contentText) contentText!.text = TestReports.Text(band.typeDescribe);
        });
    }

    /// <summary>The sum of the answers' scores; answers outside the table are left out.</summary>
    public static int GetSum(QAData answers, Dictionary<int, SocialData> table) =>
        answers.data.Sum(a => TestReports.ScoreOf(a, table.GetValueOrDefault(a.id)?.score, Table) ?? 0);

    /// <summary>The band with the highest minimum at or below the sum, whatever the table's order; null below every band.</summary>
    public static SocialReportData? GetBand(IEnumerable<SocialReportData> bands, int sum) =>
        bands.Where(b => b.minScore <= sum).OrderByDescending(b => b.minScore).FirstOrDefault();
}
