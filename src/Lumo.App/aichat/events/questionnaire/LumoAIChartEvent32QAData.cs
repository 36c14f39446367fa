using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>One questionnaire item and, once answered, the index of the chosen option.</summary>
public sealed class LumoAIChartEvent32QAData
{
    public int id = -1;
    public string question = "";
    /// <summary>The options, separated by "/".</summary>
    public string options = "";
    public int userOption;

    /// <summary>An item of a questionnaire table's row.</summary>
    public static LumoAIChartEvent32QAData FromRow(JsonNode row) => new()
    {
        id = int.TryParse(row.TryGetString("Id", "-1"), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : -1,
        question = row.TryGetString("Question", ""),
        options = row.TryGetString("Option", ""),
    };
}
