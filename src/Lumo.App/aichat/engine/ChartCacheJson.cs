using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumo.App.AIChat;

/// <summary>
/// The day history's JSON: records by their field names, enumerations as numbers, unset texts as
/// null. One set of options per engine, so the serializer's metadata is built once per host.
/// </summary>
internal sealed class ChartCacheJson
{
    private readonly JsonSerializerOptions options = new() { IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public string Write(List<LumoAICacheStepData> records) => JsonSerializer.Serialize(records, options);

    /// <summary>The records of a stored text; null when the text is not a history.</summary>
    public List<LumoAICacheStepData>? Read(string text)
    {
        List<LumoAICacheStepData>? list;
        try { list = JsonSerializer.Deserialize<List<LumoAICacheStepData>>(text, options); }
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
