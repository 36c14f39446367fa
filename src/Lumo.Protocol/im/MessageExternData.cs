namespace Lumo.App.IM;

/// <summary>The server extension of text, picture and voice-note messages (free-message budgets, waiting orders).</summary>
public sealed class MessageExternData
{
    public string? orderAccid;
    public string? orderid;
    /// <summary>The user's free messages left after this one; 0 on a guardian's message.</summary>
    public int chatLimit;
    public bool isIntercept;
    public long uid;

    public string ToJson() => ImJson.Write(w =>
    {
        WriteText(w, "orderAccid", orderAccid);
        WriteText(w, "orderid", orderid);
        w.WriteNumber("chatLimit", chatLimit);
        w.WriteBoolean("isIntercept", isIntercept);
        w.WriteNumber("uid", uid);
    });

    private static void WriteText(System.Text.Json.Utf8JsonWriter w, string key, string? value)
    {
        if (value is null) w.WriteNull(key);
        else w.WriteString(key, value);
    }

    /// <summary>Reads an extension; null when the text is empty or not a JSON object.</summary>
    public static MessageExternData? FromJson(string? json)
    {
        if (ImJson.Object(json) is not { } o) return null;
        return new MessageExternData
        {
            orderAccid = ImJson.Text(o, "orderAccid"),
            orderid = ImJson.Text(o, "orderid"),
            chatLimit = ImJson.Int(o, "chatLimit"),
            isIntercept = ImJson.Bool(o, "isIntercept"),
            uid = ImJson.Long(o, "uid"),
        };
    }
}
