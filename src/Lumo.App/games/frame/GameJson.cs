using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumo.App.Games;

/// <summary>
/// The stored form of game records: member names are the field names, enumerations integers, flags
/// true/false. A derived record is written with its own fields.
/// </summary>
public static class GameJson
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static string Write(object value) => JsonSerializer.Serialize(value, value.GetType(), options);

    /// <summary>The text read as <paramref name="type"/>; null when it cannot be read.</summary>
    public static object? Read(string? text, Type type)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize(text, type, options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    public static T? Read<T>(string? text) where T : class => Read(text, typeof(T)) as T;
}
