using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumo.App.AIChat;

/// <summary>
/// The day history's JSON: records by their field names, enumerations as numbers, unset texts as
/// null. Generated at build time, so appending to a long day costs no reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(List<LumoAICacheStepData>))]
internal sealed partial class ChartCacheJson : JsonSerializerContext
{
    public static string Write(List<LumoAICacheStepData> records) => JsonSerializer.Serialize(records, Default.ListLumoAICacheStepData);

    /// <summary>The records of a stored text; null when the text is not a history.</summary>
    public static List<LumoAICacheStepData>? Read(string text)
    {
        List<LumoAICacheStepData>? list;
        try { list = JsonSerializer.Deserialize(text, Default.ListLumoAICacheStepData); }
        catch (JsonException) { return null; }
        if (list is null) return null;
        // A null written for an object reads back as a fresh one: the runner expects every record whole.
        list.RemoveAll(r => r is null);
        foreach (var r in list)
        {
            r.stepData ??= new LumoAIStepData();
            r.stepData.eventStepData ??= new LumoAIEventData();
            r.stepData.eventStepData.stepDatas ??= new List<LumoAIEventStepData>();
            r.stepData.eventStepData.stepDatas.RemoveAll(s => s is null);
        }
        return list;
    }
}
