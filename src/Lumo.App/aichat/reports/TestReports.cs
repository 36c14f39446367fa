using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;

namespace Lumo.App.AIChat;

/// <summary>What the two report pages share: their tables and the reading of the latest answers.</summary>
public static class TestReports
{
    public static IEnumerable<JsonNode> Rows(string table) =>
        BundleManager.Instance.GetJsonData(table, LumoAIManager.JsonPath) is JsonArray rows ? rows.OfType<JsonNode>() : [];

    /// <summary>A '/'-list of integers; an entry that is not a number counts 0.</summary>
    public static int[] Scores(string text) =>
        text.Length == 0 ? [] : text.Split('/').Select(t => int.TryParse(t.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0).ToArray();

    /// <summary>
    /// The latest answers of a test: the day of the last answer from <paramref name="key"/> + "_Recode",
    /// then the answers of that day; null when either is missing.
    /// </summary>
    public static void ReadLatest(string key, Action<QAData?> action)
    {
        SyncDataManager.Instance.GetCache(key + "_Recode", day =>
        {
            if (day is null || day.value.Length == 0)
            {
                action(null);
                return;
            }
            SyncDataManager.Instance.GetCache(key + "_" + day.value, answers => action(QAData.Parse(answers?.value)));
        });
    }

    /// <summary>The score of an answer, or null (logged) when its question or option is not in the table.</summary>
    public static int? ScoreOf(LumoAIChartEvent32QAData answer, int[]? scores, string table)
    {
        if (scores is not null && answer.userOption >= 0 && answer.userOption < scores.Length) return scores[answer.userOption];
        LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "{0}里没有这道题的分数：题{1}，选项{2}", table, answer.id, answer.userOption), true);
        return null;
    }

    /// <summary>The text of a text id (the id itself when it has none).</summary>
    public static string Text(string id) =>
        id.Length == 0 ? "" : MultilingualManager.GetTextDescribeFromId(id) is { Length: > 0 } t ? t : id;
}
