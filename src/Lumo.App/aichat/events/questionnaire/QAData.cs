using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>The answers of a questionnaire saved so far, in answer order; stored as JSON.</summary>
public sealed class QAData
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) };

    public List<LumoAIChartEvent32QAData> data = new();

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The answers of a stored text; null when the text is not such a record.</summary>
    public static QAData? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        QAData? read;
        try { read = JsonSerializer.Deserialize<QAData>(json, Options); }
        catch (JsonException) { return null; }
        if (read is null) return null;
        read.data ??= new List<LumoAIChartEvent32QAData>();
        read.data.RemoveAll(d => d is null);
        return read;
    }

    /// <summary>The synced key of a questionnaire's answers of a day.</summary>
    public static string DayKey(string table, string dayText) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "LumoAIChart_QA_{0}_Data_{1}", table, dayText);

    /// <summary>The synced key of the day of a questionnaire's last saved answer.</summary>
    public static string RecodeKey(string table) => "LumoAIChart_QA_" + table + "_Data_Recode";

    /// <summary>Today at midnight in the form both keys share.</summary>
    public static string TodayText() => LumoAIManager.DefaultDateText(LumoAIManager.Today());
}
