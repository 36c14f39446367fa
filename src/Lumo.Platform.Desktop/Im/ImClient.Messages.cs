/*
 * Sends chat messages and takes in delivered ones, keeping the local log in step with both. An
 * outgoing message is cloned, logged as sending, queued on one task chain, uploaded first if it
 * has an attachment, and ends in Finish, which logs the outcome and raises SendMessageCompleted. A
 * delivered message is checked for repeats, cleaned, logged, raised and acknowledged, in that
 * order. The remaining methods work on the local log or ask the relay for sessions, unread counts
 * and name cards; without an open log, the log methods answer Offline.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.Platform.Desktop;

// Messages: sending (with attachment upload), receiving, the local log, receipts, conversations, name cards.
public sealed partial class ImClient
{
    /// <summary>
    /// Used when the options bring no client of their own. Its time-out bounds how long a voice
    /// note fetch can hold the client's thread.
    /// </summary>
    private static readonly HttpClient DefaultHttp = new() { Timeout = TimeSpan.FromSeconds(15) };

    public void SendMessage(NIMIMMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        // Work goes on with a clone because the sender, status, stamp and attachment address are
        // set on it, partly after this method has returned.
        var m = msg.Clone();
        m.SenderID = account;
        m.LogStatus = NIMMsgLogStatus.Sending;
        log?.Put(m.ReceiverID, m);
        // The picture's name travels, the folders of this device do not (the local log keeps the path).
        if (m is NIMImageMessage pic) pic.ImageAttachment.DisplayName = Path.GetFileName(pic.ImageAttachment.DisplayName);
        if (state != NIMLoginState.Logined)
        {
            // Offline, the completion event is raised before SendMessage returns, and the message
            // stays in the log as failed under its own stamp.
            Finish(m, NIMResCode.Offline, m.TimeStamp);
            return;
        }
        // One after another: a later message never overtakes an earlier one (nor its upload).
        lock (sendChainGate) sendChain = sendChain.ContinueWith(_ => SendAsync(m), TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Guards the swap of sendChain; two callers that read the same tail would otherwise both
    /// continue from it and run side by side.
    /// </summary>
    private readonly object sendChainGate = new();
    /// <summary>
    /// The tail of the send queue. ContinueWith runs whether or not the task before it failed, so
    /// one bad send does not block the next, and Unwrap makes the tail last until SendAsync has
    /// ended rather than until its first await.
    /// </summary>
    private Task sendChain = Task.CompletedTask;

    private async Task SendAsync(NIMIMMessage m)
    {
        // The type pattern binds before the &&, so images and voice notes alike need a local path
        // and no address yet. A message that already has an address goes out without an upload.
        if (m is NIMImageMessage or NIMAudioMessage && m.LocalFilePath.Length > 0 && m.AttachmentUrl.Length == 0)
        {
            byte[] bytes;
            try { bytes = await File.ReadAllBytesAsync(m.LocalFilePath).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Finish(m, NIMResCode.Refused, m.TimeStamp);
                return;
            }
            // Awaited inside the chain, so later messages wait for this upload. A null answer,
            // from a time-out or a dropped link, fails the check below and becomes Timeout through
            // CodeOf.
            var up = await RequestAsync(new ImFrame { Kind = ImKind.ImUpload, ClientId = m.ClientMsgID, Ext = UploadExt(m), Data = ByteString.CopyFrom(bytes) }).ConfigureAwait(false);
            if (up is not { Code: NIMResCode.Success })
            {
                Finish(m, CodeOf(up), m.TimeStamp);
                return;
            }
            m.AttachmentUrl = up.Url;
        }
        // The link keeps the order from here: the next message goes out without waiting for this one's answer.
        Request(new ImFrame { Kind = ImKind.ImSend, ClientId = m.ClientMsgID, Message = m.ToJson() }, ack =>
        {
            var code = CodeOf(ack);
            // On success the relay's stamp replaces the local one. The answer cannot be null
            // there, because CodeOf turns null into Timeout.
            Finish(m, code, code == NIMResCode.Success ? ack!.Stamp : m.TimeStamp);
        });
    }

    /// <summary>The stored name's extension: the attachment's own, else the file's, letters and digits only.</summary>
    private static string UploadExt(NIMIMMessage m)
    {
        var ext = m switch
        {
            NIMImageMessage i => i.ImageAttachment.FileExtension,
            NIMAudioMessage a => a.AudioAttachment.FileExtension,
            _ => null,
        };
        // The file name is only asked when the attachment names no extension.
        if (string.IsNullOrEmpty(ext)) ext = Path.GetExtension(m.LocalFilePath).TrimStart('.');
        // The result ends up in a file name, so it is cut to five plain characters: "JPEG" gives
        // "jpeg", "mp-4" gives "mp4", "jpeg2000" gives "jpeg2", and one with nothing left becomes
        // "bin".
        ext = new string(ext.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).Take(5).ToArray());
        return ext.Length == 0 ? "bin" : ext;
    }

    /// <summary>
    /// Offline sends, failed uploads and the relay's answers all end here. The log is written
    /// before the event, so a handler that queries it finds the final status and stamp.
    /// </summary>
    private void Finish(NIMIMMessage m, int code, long stamp)
    {
        m.TimeStamp = stamp;
        m.LogStatus = code == NIMResCode.Success ? NIMMsgLogStatus.Sent : NIMMsgLogStatus.SendFailed;
        log?.Put(m.ReceiverID, m);
        SendMessageCompleted?.Invoke(new NIMSendMessageAck(m.ReceiverID, m.ClientMsgID, code, stamp));
    }

    /// <summary>
    /// Runs on the client's thread, called from Dispatch.
    /// </summary>
    private void OnDeliver(ImFrame f)
    {
        // Without a sender there is no talk to log under and nobody to name in the ack, so such a
        // message is dropped unacknowledged.
        if (NIMIMMessage.FromJson(f.Message) is not { } m || m.SenderID.Length == 0) return;
        if (log is { } l && l.Has(m.SenderID, m.ClientMsgID))
        {
            // Delivered again because the earlier ack was lost: acknowledge, raise nothing.
            Ack(m);
            return;
        }
        Sanitize(m);
        m.LogStatus = NIMMsgLogStatus.Unread;
        // Logged before the event and the ack, since the repeat check above relies on it. If a
        // handler throws, the ack is skipped, and a redelivery is then acknowledged up there
        // without a second event.
        log?.Put(m.SenderID, m);
        MessageReceived?.Invoke(new NIMReceivedMessage(m, NIMResCode.Success));
        Ack(m);
    }

    private void Ack(NIMIMMessage m) => link?.Send(new ImFrame { Kind = ImKind.ImDeliverAck, TalkId = m.SenderID, ClientId = m.ClientMsgID });

    /// <summary>
    /// What arrives is the sender's word: a path of its phone is dropped, an address is taken only under
    /// the relay's file base for that sender, and a voice note is fetched here and kept only when its hash
    /// is the one the message names.
    /// </summary>
    private void Sanitize(NIMIMMessage m)
    {
        m.LocalFilePath = "";
        var url = m.AttachmentUrl;
        if (url.Length == 0) return;
        // The closing slash ends the sender's name: for sender ann the address must go on with
        // "ann/", so one under "anna/" does not match.
        var prefix = config.FileBase + m.SenderID + "/";
        // Without a configured file base no address is accepted. The ".." test stops an address
        // that has the right prefix but climbs out of the sender's folder.
        if (config.FileBase.Length == 0 || !url.StartsWith(prefix, StringComparison.Ordinal) || url.Contains("..", StringComparison.Ordinal) || !PlainOrSigned(url))
        {
            options.Log?.Invoke("IM attachment address dropped: " + m.ClientMsgID);
            m.AttachmentUrl = "";
            return;
        }
        if (m is NIMImageMessage img) img.ImageAttachment.DisplayName = Path.GetFileName(img.ImageAttachment.DisplayName);
        if (m is not NIMAudioMessage audio) return;
        try
        {
            // Blocks the client's thread, so the message is raised only after its file is in
            // place, and later frames wait meanwhile.
            var bytes = (options.Http ?? DefaultHttp).GetByteArrayAsync(url).GetAwaiter().GetResult();
            if (ImageManagerHash(bytes) != audio.AudioAttachment.MD5)
            {
                options.Log?.Invoke("IM voice note hash differs: " + m.ClientMsgID);
                // The message is still delivered, only without a local path; the same holds when
                // the fetch or the write fails below.
                return;
            }
            var dir = Path.Combine(dataFolder, account, "audio");
            PrivateFiles.CreateFolder(dir);
            var file = Path.Combine(dir, m.ClientMsgID + "." + UploadExt(m));
            PrivateFiles.WriteAllBytes(file, bytes);
            m.LocalFilePath = file;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            options.Log?.Invoke("IM voice note not fetched: " + m.ClientMsgID + " (" + e.GetType().Name + ")");
        }
    }

    /// <summary>An address with no query, or only the relay's signature and expiry (it is loaded as given).</summary>
    private static bool PlainOrSigned(string url)
    {
        // An address without "?" passes at once. "?expires=99&signature=ab%2F" passes too, while
        // the same with "&x=1" added fails, because the signature part admits neither "&" nor "=".
        var q = url.IndexOf('?');
        return q < 0 || SignedQuery().IsMatch(url.AsSpan(q + 1));
    }

    [GeneratedRegex("^expires=[0-9]{1,19}&signature=[A-Za-z0-9%._~-]{1,200}$", RegexOptions.CultureInvariant)]
    private static partial Regex SignedQuery();

    private static string ImageManagerHash(byte[] bytes) => ImageManager.HashText(MD5.HashData(bytes));

    public void QueryMsglogLocally(string accountId, NIMSessionType type, int limit, long anchorTime, Action<int, NIMQueryMsglogResult?> result)
    {
        // Held in a local because Cleanup can set the field to null on another thread between the
        // check and the use.
        var l = log;
        if (l is null)
        {
            result(NIMResCode.Offline, null);
            return;
        }
        // At most 100 messages come back, however large the limit, and the result is called before
        // this method returns.
        var list = l.Query(accountId, Math.Min(limit, 100), anchorTime);
        result(NIMResCode.Success, new NIMQueryMsglogResult { MsglogCollection = list });
    }

    public void WriteMsglog(string talkId, bool needUpdateSession, NIMIMMessage msg, Action<int>? done)
    {
        var l = log;
        if (l is null)
        {
            done?.Invoke(NIMResCode.Offline);
            return;
        }
        var m = msg.Clone();
        // A message without a sender is logged as the user's own.
        if (m.SenderID.Length == 0) m.SenderID = account;
        l.Put(talkId, m);
        done?.Invoke(NIMResCode.Success);
    }

    public void BatchDeleteMeglog(string accountId, NIMSessionType type, Action<int> result)
    {
        var l = log;
        if (l is null)
        {
            result(NIMResCode.Offline);
            return;
        }
        l.DeleteTalk(accountId);
        result(NIMResCode.Success);
    }

    public void SendReceipt(NIMIMMessage msg, Action<int>? result)
    {
        var l = link;
        // Only messages from somebody else can be receipted; the user's own, and those without a
        // sender, answer Offline just like a missing login.
        if (l is null || state != NIMLoginState.Logined || msg.SenderID.Length == 0 || msg.SenderID == account)
        {
            result?.Invoke(NIMResCode.Offline);
            return;
        }
        // Sent without a sequence number, so nothing waits for an answer; Success below means
        // queued, not received by the relay.
        l.Send(new ImFrame { Kind = ImKind.ImReceipt, TalkId = msg.SenderID, Stamp = msg.TimeStamp });
        result?.Invoke(NIMResCode.Success);
    }

    /// <summary>An own message the peer has read (a receipt up to its stamp came).</summary>
    public bool IsMessageBeReaded(NIMIMMessage msg) =>
        log is { } l && msg.SenderID == account && msg.TimeStamp <= l.ReceiptStamp(msg.ReceiverID);

    public void QueryAllRecentSession(Action<int, NIMSessionInfoList?> result) =>
        Request(new ImFrame { Kind = ImKind.ImSessions }, a =>
        {
            if (a is not { Code: NIMResCode.Success })
            {
                // Any failure, a null answer included, is reported as zero unread and a null list;
                // the code itself is not passed on.
                result(0, null);
                return;
            }
            result(a.Unread, new NIMSessionInfoList { UnreadCount = a.Unread, SessionList = a.Sessions.Select(ToInfo).ToList() });
        });

    /// <summary>
    /// The answer's first session and total unread count are handed on. Without an answer the code
    /// is Timeout, the session null and the count 0.
    /// </summary>
    public void SetUnreadCountZero(NIMSessionType type, string id, Action<int, NIMSessionInfo?, int> result) =>
        Request(new ImFrame { Kind = ImKind.ImUnreadZero, TalkId = id ?? "" }, a =>
            result(CodeOf(a), a is { Sessions.Count: > 0 } ? ToInfo(a.Sessions[0]) : null, a?.Unread ?? 0));

    /// <summary>
    /// Null means the request failed; an empty array means it succeeded with no cards.
    /// </summary>
    public void QueryUserNameCardOnline(IReadOnlyList<string> accounts, Action<NIMUserNameCard[]?> result)
    {
        var f = new ImFrame { Kind = ImKind.ImCards };
        f.Accounts.AddRange(accounts);
        Request(f, a => result(a is { Code: NIMResCode.Success }
            ? a.Cards.Select(c => new NIMUserNameCard { AccountId = c.Account, NickName = c.Nick, IconUrl = c.Icon, Gender = c.Gender, ExpandedData = c.Expanded }).ToArray()
            : null));
    }

    private static NIMSessionInfo ToInfo(ImSession s) => new()
    {
        Id = s.Id,
        SessionType = NIMSessionType.P2P,
        MsgType = (NIMMessageType)s.MsgType,
        Content = s.Content,
        Timetag = s.Stamp,
        UnreadCount = s.Unread,
        Status = (NIMMsgLogStatus)s.Status,
    };
}
