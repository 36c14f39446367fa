using System.Text;
using System.Text.Json;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The guardian application being filled in, which is also its draft on the device. Its JSON form has
/// one key per field in this order; enumerations are numbers and unset texts null.
/// </summary>
public sealed class GuardianExamineData
{
    public string? headUrl;
    /// <summary>The applicant's legal full name.</summary>
    public string? familyName;
    public string? phoneNum;
    public string? nickName;
    public Sex sexType;
    /// <summary>The chosen caption, "男" or "女".</summary>
    public string? sex;
    public string? constellation;
    /// <summary>Current calendar year minus birth year, set when the birthday is chosen.</summary>
    public int age;
    /// <summary>Birth month as "yyyy-MM".</summary>
    public string? birthday;
    /// <summary>Unix ms of local midnight on the first day of the birth month.</summary>
    public long birthdayTime;
    public string? city;
    public string? marry;
    public Marry marryType;
    public string? selfBrief;
    public string? hellowWorld;
    public List<GuardianTagEnum> customTags = new();
    public string? voiceBriefUrl;
    /// <summary>Seconds of the voice introduction.</summary>
    public int voiceBriefLength;
    public List<GuardianServiceParentTypeEnum> serviceFunction = new();
    public string? idCard;
    /// <summary>A local file path after picking, the store's reference once uploaded; the same for the three below.</summary>
    public string? idcardFrontUrl;
    public string? idcardBackUrl;
    public string? idcardHandHoldUrl;
    public string? certificationUrl;

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            Text(w, "headUrl", headUrl);
            Text(w, "familyName", familyName);
            Text(w, "phoneNum", phoneNum);
            Text(w, "nickName", nickName);
            w.WriteNumber("sexType", (int)sexType);
            Text(w, "sex", sex);
            Text(w, "constellation", constellation);
            w.WriteNumber("age", age);
            Text(w, "birthday", birthday);
            w.WriteNumber("birthdayTime", birthdayTime);
            Text(w, "city", city);
            Text(w, "marry", marry);
            w.WriteNumber("marryType", (int)marryType);
            Text(w, "selfBrief", selfBrief);
            Text(w, "hellowWorld", hellowWorld);
            w.WriteStartArray("customTags");
            foreach (var t in customTags) w.WriteNumberValue((int)t);
            w.WriteEndArray();
            Text(w, "voiceBriefUrl", voiceBriefUrl);
            w.WriteNumber("voiceBriefLength", voiceBriefLength);
            w.WriteStartArray("serviceFunction");
            foreach (var t in serviceFunction) w.WriteNumberValue((int)t);
            w.WriteEndArray();
            Text(w, "idCard", idCard);
            Text(w, "idcardFrontUrl", idcardFrontUrl);
            Text(w, "idcardBackUrl", idcardBackUrl);
            Text(w, "idcardHandHoldUrl", idcardHandHoldUrl);
            Text(w, "certificationUrl", certificationUrl);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The record of a JSON form; null when the text is not one (a wrong kind of value counts as not one).</summary>
    public static GuardianExamineData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            var d = new GuardianExamineData
            {
                headUrl = Text(o, "headUrl"),
                familyName = Text(o, "familyName"),
                phoneNum = Text(o, "phoneNum"),
                nickName = Text(o, "nickName"),
                sexType = (Sex)Int(o, "sexType"),
                sex = Text(o, "sex"),
                constellation = Text(o, "constellation"),
                age = Int(o, "age"),
                birthday = Text(o, "birthday"),
                birthdayTime = o.TryGetProperty("birthdayTime", out var bt) && bt.ValueKind == JsonValueKind.Number ? bt.GetInt64() : 0,
                city = Text(o, "city"),
                marry = Text(o, "marry"),
                marryType = (Marry)Int(o, "marryType"),
                selfBrief = Text(o, "selfBrief"),
                hellowWorld = Text(o, "hellowWorld"),
                voiceBriefUrl = Text(o, "voiceBriefUrl"),
                voiceBriefLength = Int(o, "voiceBriefLength"),
                idCard = Text(o, "idCard"),
                idcardFrontUrl = Text(o, "idcardFrontUrl"),
                idcardBackUrl = Text(o, "idcardBackUrl"),
                idcardHandHoldUrl = Text(o, "idcardHandHoldUrl"),
                certificationUrl = Text(o, "certificationUrl"),
            };
            d.customTags.AddRange(Ints(o, "customTags").Select(i => (GuardianTagEnum)i));
            d.serviceFunction.AddRange(Ints(o, "serviceFunction").Select(i => (GuardianServiceParentTypeEnum)i));
            return d;
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
        catch (FormatException) { return null; }
    }

    private static void Text(Utf8JsonWriter w, string key, string? value)
    {
        if (value is null) w.WriteNull(key);
        else w.WriteString(key, value);
    }

    private static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => throw new InvalidOperationException(key),
        } : null;

    private static int Int(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

    private static IEnumerable<int> Ints(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(e => e.GetInt32()).ToList()
            : Enumerable.Empty<int>();
}
