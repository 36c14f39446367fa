using System.Buffers;
using System.Text;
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

    // A long day's text runs to tens of megabytes of UTF-8. The serializer's own buffers for it come from
    // the shared pool and stay held there after the call; buffers of our own go with the call instead.
    private const int PooledUpTo = 64 * 1024;

    public string Write(List<LumoAICacheStepData> records)
    {
        if (records.Count < 64) return JsonSerializer.Serialize(records, options);
        var buffer = new ArrayBufferWriter<byte>(records.Count * 512);
        // The writer options the serializer itself uses for these options: the same bytes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
            JsonSerializer.Serialize(w, records, options);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>One record's JSON as UTF-8: the list's text is these, comma-separated, in brackets.</summary>
    public byte[] WriteOne(LumoAICacheStepData record) => JsonSerializer.SerializeToUtf8Bytes(record, options);

    /// <summary>The records of a stored text; null when the text is not a history.</summary>
    public List<LumoAICacheStepData>? Read(string text)
    {
        List<LumoAICacheStepData>? list;
        try
        {
            if (text.Length <= PooledUpTo) list = JsonSerializer.Deserialize<List<LumoAICacheStepData>>(text, options);
            else
            {
                // Read from the text's exact UTF-8 bytes, made once and dropped with the call.
                var utf8 = Encoding.UTF8.GetBytes(text);
                list = JsonSerializer.Deserialize<List<LumoAICacheStepData>>(utf8, options);
            }
        }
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
