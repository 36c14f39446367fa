namespace Lumo.App.IM;

public enum NIMSessionType { P2P = 0 }

public enum NIMMessageType { Text = 0, Image = 1, Audio = 2, Tip = 10, Custom = 100 }

/// <summary>Log status of a message.</summary>
public enum NIMMsgLogStatus { None = 0, Unread = 1, Read = 2, Deleted = 3, Sending = 4, SendFailed = 5, Sent = 6, Receipt = 7, Draft = 8, SendCancel = 9, Refused = 10 }

public enum NIMLoginState { Logined = 1, Unlogin = 2 }

public enum NIMLogoutType { ChangeAccount = 1, Exit = 3 }

/// <summary>Result codes of the IM layer.</summary>
public static class NIMResCode
{
    public const int Success = 200;
    public const int WrongToken = 302;
    public const int Refused = 403;
    public const int Timeout = 408;
    public const int Offline = 415;
}

/// <summary>The IM client's configuration.</summary>
public sealed class NIMConfig
{
    public string AppKey = "";
    /// <summary>The relay's WebSocket base ("ws://host:port/").</summary>
    public string RelayBase = "";
    /// <summary>The only address under which attachments are taken.</summary>
    public string FileBase = "";
    public int MaxLoginRetry = 5;
    public bool PreDownloadAttachmentThumbnail = true;
    public int PreloadImageQuality = 1;
    public string PreloadImageResize = "100x100";
    public bool SyncSessionAck = true;
    /// <summary>Seconds an answer may take.</summary>
    public int CustomTimeout = 15;
    public string PushCertName = "";
}

/// <summary>A login progress report: steps 0 to 2 are progress, 3 the answer.</summary>
public sealed record NIMLoginResult(int LoginStep, int Code, bool IsRelogin);

/// <summary>The outcome of a send.</summary>
public sealed record NIMSendMessageAck(string TalkID, string MsgID, int Code, long TimeStamp);

/// <summary>A received message.</summary>
public sealed record NIMReceivedMessage(NIMIMMessage Message, int Code);

/// <summary>A local message-log query's answer, newest first.</summary>
public sealed class NIMQueryMsglogResult
{
    public List<NIMIMMessage> MsglogCollection { get; init; } = new();
}

/// <summary>One recent conversation.</summary>
public sealed class NIMSessionInfo
{
    public string Id { get; init; } = "";
    public NIMSessionType SessionType { get; init; }
    public NIMMessageType MsgType { get; init; }
    public string Content { get; init; } = "";
    public long Timetag { get; init; }
    public int UnreadCount { get; init; }
    public NIMMsgLogStatus Status { get; init; }
}

public sealed class NIMSessionInfoList
{
    public int UnreadCount { get; init; }
    public List<NIMSessionInfo> SessionList { get; init; } = new();
}

public sealed class NIMUserNameCard
{
    public string AccountId { get; init; } = "";
    public string NickName { get; init; } = "";
    public string IconUrl { get; init; } = "";
    public int Gender { get; init; }
    public string ExpandedData { get; init; } = "";
}

/// <summary>A finished voice-note recording.</summary>
public sealed record NIMAudioCaptureResult(int Code, string FilePath, string FileExtension, long FileSize, int Duration);

/// <summary>A kick-out notice.</summary>
public sealed record NIMKickoutResult(int ClientType, int KickReason);
