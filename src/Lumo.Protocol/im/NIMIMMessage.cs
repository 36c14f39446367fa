/*
 * Models one IM message and turns it to and from a single JSON object. The base class writes and
 * reads the shared header fields; each kind adds its own through WriteBody and ReadBody, which the
 * base calls inside the same object. Reading goes the other way round: the number in "msg_type"
 * picks the class, the header is filled in, then that class reads its body. Copying a message and
 * testing a custom message for its marker both go through this JSON, so a field missing from
 * either side is lost in a copy.
 */
using System.Text.Json;

namespace Lumo.App.IM;

/// <summary>Attachment of a picture message.</summary>
public sealed class NIMImageAttachment
{
    public string MD5 = "";
    public long Size;
    public string RemoteUrl = "";
    public string DisplayName = "";
    /// <summary>
    /// Null and "" stay distinct through JSON here, whereas a null in the other text fields comes
    /// back as "".
    /// </summary>
    public string? FileExtension;
    public int Width;
    public int Height;
}

/// <summary>Attachment of a voice note.</summary>
public sealed class NIMAudioAttachment
{
    public string MD5 = "";
    public long Size;
    public string RemoteUrl = "";
    public string DisplayName = "";
    public string? FileExtension;
    /// <summary>Length in ms.</summary>
    public int Duration;
}

/// <summary>
/// One IM message of any kind. It serialises to JSON with its body, so a custom message's marker is
/// found in its serialised form.
/// </summary>
public class NIMIMMessage
{
    public string SenderID = "";
    public string ReceiverID = "";
    public NIMSessionType SessionType = NIMSessionType.P2P;
    /// <summary>
    /// The subclass constructors set this, and FromJson chooses the class by it. Changing it on an
    /// existing message makes Clone return a different kind: a text message set to Image comes back
    /// as a NIMImageMessage with an empty attachment.
    /// </summary>
    public NIMMessageType MessageType;
    public string ClientMsgID = "";
    /// <summary>ms; the relay's stamp once sent.</summary>
    public long TimeStamp;
    public bool ResendFlag;
    public string LocalFilePath = "";
    public string ServerExtension = "";
    public NIMMsgLogStatus LogStatus;
    public bool Roaming, SavedOffline, ServerHistory;

    public string ToJson() => ImJson.Write(w =>
    {
        w.WriteString("sender", SenderID);
        w.WriteString("receiver", ReceiverID);
        w.WriteNumber("session_type", (int)SessionType);
        // The enums travel as their numbers (Image as 1, Custom as 100), so renumbering a member
        // changes the meaning of JSON already written.
        w.WriteNumber("msg_type", (int)MessageType);
        w.WriteString("client_id", ClientMsgID);
        w.WriteNumber("time", TimeStamp);
        w.WriteBoolean("resend", ResendFlag);
        w.WriteString("local_path", LocalFilePath);
        w.WriteString("server_ext", ServerExtension);
        w.WriteNumber("log_status", (int)LogStatus);
        w.WriteBoolean("roaming", Roaming);
        w.WriteBoolean("offline", SavedOffline);
        w.WriteBoolean("history", ServerHistory);
        // The object is still open here, so a body adds properties beside the header ones. Its
        // keys must differ from those above: with a repeated key the reader takes the last value,
        // so a body key "time" would replace the timestamp.
        WriteBody(w);
    });

    protected virtual void WriteBody(Utf8JsonWriter w) { }

    /// <summary>
    /// Gets the whole message object, not a nested body, and must cope with missing keys.
    /// </summary>
    protected virtual void ReadBody(JsonElement o) { }

    /// <summary>A message of the kind its JSON names; null for a text that is no message.</summary>
    public static NIMIMMessage? FromJson(string? json)
    {
        if (ImJson.Object(json) is not { } o) return null;
        // A missing or unreadable "msg_type" gives 0, which is Text, so "{}" becomes an empty text
        // message rather than null. An unlisted number such as 7 falls to the base class, which
        // keeps the number but drops "body" and "attach".
        var type = (NIMMessageType)ImJson.Int(o, "msg_type");
        NIMIMMessage m = type switch
        {
            NIMMessageType.Text => new NIMTextMessage(),
            NIMMessageType.Image => new NIMImageMessage(),
            NIMMessageType.Audio => new NIMAudioMessage(),
            NIMMessageType.Tip => new NIMTipMessage(),
            NIMMessageType.Custom => new NIMCustomMessage(),
            _ => new NIMIMMessage { MessageType = type },
        };
        // A sender sent as the number 12 is read as "12"; a missing or null one becomes "", so
        // these fields are not null after reading.
        m.SenderID = ImJson.Text(o, "sender") ?? "";
        m.ReceiverID = ImJson.Text(o, "receiver") ?? "";
        m.SessionType = (NIMSessionType)ImJson.Int(o, "session_type");
        m.ClientMsgID = ImJson.Text(o, "client_id") ?? "";
        m.TimeStamp = ImJson.Long(o, "time");
        m.ResendFlag = ImJson.Bool(o, "resend");
        m.LocalFilePath = ImJson.Text(o, "local_path") ?? "";
        m.ServerExtension = ImJson.Text(o, "server_ext") ?? "";
        m.LogStatus = (NIMMsgLogStatus)ImJson.Int(o, "log_status");
        m.Roaming = ImJson.Bool(o, "roaming");
        m.SavedOffline = ImJson.Bool(o, "offline");
        m.ServerHistory = ImJson.Bool(o, "history");
        m.ReadBody(o);
        return m;
    }

    /// <summary>A copy through the serialised form.</summary>
    public NIMIMMessage Clone() => FromJson(ToJson())!;

    /// <summary>The attachment's remote address of a picture or voice note ("" for other kinds).</summary>
    public virtual string AttachmentUrl { get => ""; set { } }

    public override string ToString() => ToJson();
}

public sealed class NIMTextMessage : NIMIMMessage
{
    public string TextContent = "";

    /// <summary>
    /// FromJson does not assign MessageType for the known kinds and relies on their constructors
    /// for it.
    /// </summary>
    public NIMTextMessage() => MessageType = NIMMessageType.Text;

    protected override void WriteBody(Utf8JsonWriter w) => w.WriteString("body", TextContent);

    protected override void ReadBody(JsonElement o) => TextContent = ImJson.Text(o, "body") ?? "";
}

/// <summary>
/// Has the same JSON shape as a text message; only "msg_type", 10 against 0, tells them apart.
/// </summary>
public sealed class NIMTipMessage : NIMIMMessage
{
    public string TextContent = "";

    public NIMTipMessage() => MessageType = NIMMessageType.Tip;

    protected override void WriteBody(Utf8JsonWriter w) => w.WriteString("body", TextContent);

    protected override void ReadBody(JsonElement o) => TextContent = ImJson.Text(o, "body") ?? "";
}

public sealed class NIMImageMessage : NIMIMMessage
{
    public NIMImageAttachment ImageAttachment = new();

    public NIMImageMessage() => MessageType = NIMMessageType.Image;

    public override string AttachmentUrl { get => ImageAttachment.RemoteUrl; set => ImageAttachment.RemoteUrl = value; }

    protected override void WriteBody(Utf8JsonWriter w)
    {
        var a = ImageAttachment;
        w.WriteStartObject("attach");
        w.WriteString("md5", a.MD5);
        w.WriteNumber("size", a.Size);
        w.WriteString("url", a.RemoteUrl);
        w.WriteString("name", a.DisplayName);
        if (a.FileExtension is null) w.WriteNull("ext"); else w.WriteString("ext", a.FileExtension);
        w.WriteNumber("w", a.Width);
        w.WriteNumber("h", a.Height);
        w.WriteEndObject();
    }

    /// <summary>
    /// Replaces the attachment object instead of filling it, so a reference taken earlier does not
    /// see the values read.
    /// </summary>
    protected override void ReadBody(JsonElement o)
    {
        // Without an "attach" object the empty attachment from the field initialiser stays, so
        // callers still find one there.
        if (!o.TryGetProperty("attach", out var a) || a.ValueKind != JsonValueKind.Object) return;
        ImageAttachment = new NIMImageAttachment
        {
            MD5 = ImJson.Text(a, "md5") ?? "",
            Size = ImJson.Long(a, "size"),
            RemoteUrl = ImJson.Text(a, "url") ?? "",
            DisplayName = ImJson.Text(a, "name") ?? "",
            FileExtension = ImJson.Text(a, "ext"),
            Width = ImJson.Int(a, "w"),
            Height = ImJson.Int(a, "h"),
        };
    }
}

public sealed class NIMAudioMessage : NIMIMMessage
{
    public NIMAudioAttachment AudioAttachment = new();

    public NIMAudioMessage() => MessageType = NIMMessageType.Audio;

    public override string AttachmentUrl { get => AudioAttachment.RemoteUrl; set => AudioAttachment.RemoteUrl = value; }

    protected override void WriteBody(Utf8JsonWriter w)
    {
        var a = AudioAttachment;
        w.WriteStartObject("attach");
        w.WriteString("md5", a.MD5);
        w.WriteNumber("size", a.Size);
        w.WriteString("url", a.RemoteUrl);
        w.WriteString("name", a.DisplayName);
        if (a.FileExtension is null) w.WriteNull("ext"); else w.WriteString("ext", a.FileExtension);
        w.WriteNumber("dur", a.Duration);
        w.WriteEndObject();
    }

    /// <summary>
    /// Numbers may arrive as text or with a fraction: a "dur" of "2500" or 2500.7 gives 2500, and
    /// one beyond the int range gives 0.
    /// </summary>
    protected override void ReadBody(JsonElement o)
    {
        if (!o.TryGetProperty("attach", out var a) || a.ValueKind != JsonValueKind.Object) return;
        AudioAttachment = new NIMAudioAttachment
        {
            MD5 = ImJson.Text(a, "md5") ?? "",
            Size = ImJson.Long(a, "size"),
            RemoteUrl = ImJson.Text(a, "url") ?? "",
            DisplayName = ImJson.Text(a, "name") ?? "",
            FileExtension = ImJson.Text(a, "ext"),
            Duration = ImJson.Int(a, "dur"),
        };
    }
}

/// <summary>A custom message: a body text (the marker) and a payload object's JSON text.</summary>
public sealed class NIMCustomMessage : NIMIMMessage
{
    public string Body = "";
    /// <summary>The payload's JSON text.</summary>
    public string CustomAttachment = "";

    public NIMCustomMessage() => MessageType = NIMMessageType.Custom;

    protected override void WriteBody(Utf8JsonWriter w)
    {
        w.WriteString("body", Body);
        // The payload goes in as a JSON string, not as a nested object, so its quotes are escaped
        // in the message's JSON. A search there for raw payload text containing quotes finds
        // nothing, while the marker in "body" stays readable.
        w.WriteString("attach", CustomAttachment);
    }

    protected override void ReadBody(JsonElement o)
    {
        Body = ImJson.Text(o, "body") ?? "";
        // An "attach" that is a nested object is not converted to text; it reads as "".
        CustomAttachment = ImJson.Text(o, "attach") ?? "";
    }
}
