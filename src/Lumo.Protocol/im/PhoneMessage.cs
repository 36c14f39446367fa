namespace Lumo.App.IM;

/// <summary>The payload of a call record: why the call ended and how long it was held.</summary>
public sealed class PhoneMessage
{
    /// <summary>The body text that marks a custom message as a call record.</summary>
    public const string Marker = "[语音通话]";

    public int ClosePhoneStatue;
    /// <summary>Talk time in whole seconds from the moment the peer joined; 0 when never connected.</summary>
    public long PhoneTime;

    public string ToJson() => ImJson.Write(w =>
    {
        w.WriteNumber("ClosePhoneStatue", ClosePhoneStatue);
        w.WriteNumber("PhoneTime", PhoneTime);
    });

    public static PhoneMessage? FromJson(string? json)
    {
        if (ImJson.Object(json) is not { } o) return null;
        return new PhoneMessage { ClosePhoneStatue = ImJson.Int(o, "ClosePhoneStatue"), PhoneTime = ImJson.Long(o, "PhoneTime") };
    }

    public static bool IsPhoneMessage(NIMIMMessage? msg) =>
        msg is { MessageType: NIMMessageType.Custom } && msg.ToJson().Contains(Marker, StringComparison.Ordinal);
}
