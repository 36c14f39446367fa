using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Lumo.App.IM;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The IM service: one WebSocket per logged-in account at "/im/ws". It keeps every message once per
/// sender and client id, stamps it with its own clock, delivers it at once or at the receiver's next login
/// until acknowledged, keeps each owner's recent conversations, relays read receipts, issues the only
/// addresses attachments may have, holds users and guardians to their free-message budgets, and signs
/// voice-room tokens.
/// </summary>
public sealed partial class ImRelay
{
    public const string WsPath = "/im/ws";
    public const string FilesPath = "/im/files/";
    public const int MaxUpload = 10 * 1024 * 1024;

    private static readonly Regex ClientIdForm = new("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", RegexOptions.CultureInvariant);
    private static readonly Regex ExtForm = new("^[a-z0-9]{1,5}$", RegexOptions.CultureInvariant);

    private readonly StandInServer server;
    private readonly ConcurrentDictionary<string, Connection> online = new(StringComparer.Ordinal);
    // One upload at a time: its check of a kept attachment and its keeping are one step.
    // Awaited, not locked: a blocked pool thread per waiting connection starves the server under load.
    private readonly SemaphoreSlim uploadGate = new(1, 1);
    private int cutAcks;

    internal ImRelay(StandInServer server)
    {
        this.server = server;
        RtcKey = RandomNumberGenerator.GetBytes(32);
    }

    /// <summary>The app key clients must log in with (the app's "im.appKey").</summary>
    public string AppKey { get; set; } = "standin-im-key";

    /// <summary>The base of attachment addresses (the app's "im.fileBase").</summary>
    public string FileBase => server.PublicBaseUrl + FilesPath.TrimStart('/');

    /// <summary>How long an attachment's address, as handed out in an upload's answer or a delivered message, opens.</summary>
    public const int FileSignedSeconds = 24 * 3600;

    /// <summary>An attachment's address as the relay hands it out: signed, opening for <see cref="FileSignedSeconds"/> from now.</summary>
    public string SignedFileUrl(string account, string file) =>
        FileBase + account + "/" + file + "?" + PrivateObjects.SignedQuery(server, FilesPath + account + "/" + file, FileSignedSeconds);

    /// <summary>A plain address under <see cref="FileBase"/> signed afresh; any other text unchanged.</summary>
    private string Signed(string plainUrl)
    {
        if (!plainUrl.StartsWith(FileBase, StringComparison.Ordinal) || plainUrl.Contains('?', StringComparison.Ordinal)) return plainUrl;
        var rest = plainUrl[FileBase.Length..];
        var slash = rest.IndexOf('/');
        return slash <= 0 ? plainUrl : SignedFileUrl(rest[..slash], rest[(slash + 1)..]);
    }

    /// <summary>A stored message as it goes to its receiver: its attachment's address signed at delivery.</summary>
    private string ForDelivery(string json)
    {
        if (NIMIMMessage.FromJson(json) is not { AttachmentUrl.Length: > 0 } m) return json;
        m.AttachmentUrl = Signed(m.AttachmentUrl);
        return m.ToJson();
    }

    /// <summary>The relay's WebSocket base (the app's "im.relayBase").</summary>
    public string RelayBase => "ws" + server.BaseUrl["http".Length..];

    /// <summary>The clock that stamps messages; tests may set it.</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>For tests: the next n sends are kept and delivered, but the sender's connection is cut before its ack.</summary>
    public void CutNextAcks(int n) => Interlocked.Exchange(ref cutAcks, n);

    /// <summary>For tests: logins are read but not answered while set (a client waits in its progress steps).</summary>
    public bool HoldLogins { get; set; }

    /// <summary>Accounts connected now.</summary>
    public IReadOnlyCollection<string> Online => online.Keys.ToArray();

    /// <summary>The IM account and token the login answer hands a user ("yunXinAccId", "yunXinToken").</summary>
    public (string account, string token) For(long userId) => server.State.Im.ImAccountFor(userId);

    /// <summary>
    /// Ends what the relay holds of a user whose account is deleted: the live IM connection and the
    /// attachments they sent (their rows go with the account's deletion).
    /// </summary>
    public void Forget(long userId)
    {
        Drop(userId);
        if (server.State.Im.FindImAccountOf(userId) is not { } account) return;
        if (SafePath.Resolve(FilesRoot, account) is { } dir && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Ends everything a banned or deleted account holds on the relay: every IM token it was handed, each of its IM
    /// connections and its voice-room connections (a join is refused for it from now on); the account stays.
    /// </summary>
    public void Drop(long userId)
    {
        server.State.Im.EndImTokensOf(userId);
        if (server.State.Im.FindImAccountOf(userId) is { } account)
        {
            online.TryRemove(account, out _);
            foreach (var c in connections.Keys)
                if (c.account == account) _ = c.CloseAsync();
        }
        LeaveRooms((ulong)userId);
    }

    /// <summary>Test hook: the profile a user's name card shows.</summary>
    public void SetProfile(long userId, string nick, string icon = "", int gender = 0) => server.State.Im.SetImProfile(userId, nick, icon, gender);

    /// <summary>Test hook: makes a user a confirmed guardian.</summary>
    public void ConfirmGuardian(long userId, long guardianId) => server.State.Im.ConfirmImGuardian(userId, guardianId);

    internal void Map(WebApplication app)
    {
        app.Map(WsPath, Accept);
        app.MapGet(FilesPath + "{account}/{file}", ServeFile);
        app.Map(RtcWsPath, AcceptRtc);
    }

    private async Task ServeFile(HttpContext ctx, string account, string file)
    {
        // Only the signed addresses the relay handed out open, and only until they expire.
        if (!PrivateObjects.SignatureHolds(server, FilesPath + account + "/" + file, ctx.Request.Query["expires"].ToString(), ctx.Request.Query["signature"].ToString()))
        {
            ctx.Response.StatusCode = 403;
            return;
        }
        var path = SafePath.Resolve(FilesRoot, account + "/" + file);
        if (path is null || !File.Exists(path))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (ThumbnailWidth(ctx.Request.QueryString.Value) is { } width && Thumbnail(path, width) is { } small)
        {
            ctx.Response.ContentType = "image/png";
            ctx.Response.ContentLength = small.Length;
            await ctx.Response.Body.WriteAsync(small).ConfigureAwait(false);
            return;
        }
        await FileResponder.SendAsync(ctx, path, FileResponder.ContentTypeFor(path)).ConfigureAwait(false);
    }

    /// <summary>The width of "?imageView&amp;thumbnail={w}x0" (height follows the picture); null for any other query.</summary>
    internal static int? ThumbnailWidth(string? query)
    {
        if (string.IsNullOrEmpty(query)) return null;
        var parts = query.TrimStart('?').Split('&');
        if (!parts.Contains("imageView", StringComparer.Ordinal)) return null;
        foreach (var p in parts)
        {
            if (!p.StartsWith("thumbnail=", StringComparison.Ordinal)) continue;
            var size = p["thumbnail=".Length..].Split('x');
            if (size.Length == 2 && size[1] == "0" && int.TryParse(size[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w) && w is > 0 and <= 4096)
                return w;
        }
        return null;
    }

    /// <summary>A PNG copy the given width wide, the picture's own when it is no wider; null when the file is no picture.</summary>
    private static byte[]? Thumbnail(string path, int width)
    {
        using var picture = Media.Pictures.Decode(File.ReadAllBytes(path));
        if (picture is null) return null;
        if (picture.Width <= width) return Media.Pictures.Png(picture);
        var height = MathF.Max(1, MathF.Round(picture.Height * (float)width / picture.Width));
        using var scaled = Media.Pictures.Resized(picture, width, height);
        return Media.Pictures.Png(scaled);
    }

    private string FilesRoot => Path.Combine(server.DataDir, "im-files");

    /// <summary>An IM or voice-room connection must log in (or join) within this time.</summary>
    public const long LoginWithinMs = 10_000;

    // Every open connection, logged in or not, for the sweep.
    private readonly ConcurrentDictionary<Connection, byte> connections = new();

    /// <summary>Connections open now, logged in or not.</summary>
    public int ConnectionCount => connections.Count;

    /// <summary>
    /// Closes connections that did not log in within <see cref="LoginWithinMs"/> and drops those whose
    /// outgoing queue stayed full; their messages stay in the store for the next login.
    /// </summary>
    public void Sweep()
    {
        var now = server.Ticks();
        foreach (var c in connections.Keys)
        {
            if (c.Stalled || (!c.LoggedIn && now - c.openedMs >= LoginWithinMs))
            {
                connections.TryRemove(c, out _);
                if (c.account.Length > 0) online.TryRemove(new KeyValuePair<string, Connection>(c.account, c));
                c.Abort();
            }
        }
    }

    private Connection Open(WebSocket ws)
    {
        var conn = new Connection(ws, server.Ticks);
        connections[conn] = 0;
        return conn;
    }

    private sealed class Connection
    {
        public readonly WebSocket ws;
        // Null: close once what was queued before has gone out.
        private readonly OutgoingQueue<byte[]?> outgoing;
        public readonly long openedMs;
        // Writes of this connection queued and not yet committed; a full count holds its next frame unread.
        public readonly SemaphoreSlim writesInFlight = new(WritesInFlight, WritesInFlight);
        private volatile bool loggedIn;
        public string account = "";

        public Connection(WebSocket ws, Func<long> clock)
        {
            this.ws = ws;
            openedMs = clock();
            outgoing = new OutgoingQueue<byte[]?>(Write, clock);
        }

        public bool LoggedIn { get => loggedIn; set => loggedIn = value; }

        public bool Stalled => outgoing.Stalled;

        public int Queued => outgoing.Count;

        private async Task Write(byte[]? bytes)
        {
            if (bytes is null)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token).ConfigureAwait(false); }
                catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { Abort(); }
                outgoing.Complete();
                return;
            }
            if (ws.State == WebSocketState.Open)
                await ws.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
        }

        /// <summary>Queues a frame for the connection's writer; never waits on the peer.</summary>
        public Task SendAsync(ImFrame frame)
        {
            outgoing.TryPost(frame.ToByteArray());
            return Task.CompletedTask;
        }

        /// <summary>Closes after what was queued has gone out (a notice before the end must arrive).</summary>
        public Task CloseAsync()
        {
            if (!outgoing.TryPost(null)) Abort();
            return Task.CompletedTask;
        }

        /// <summary>Lets the writer finish for a moment, then cuts what is left (the handler is ending).</summary>
        public async Task FinishAsync()
        {
            outgoing.Complete();
            if (await Task.WhenAny(outgoing.Writer, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false) != outgoing.Writer) Abort();
        }

        public void Abort()
        {
            outgoing.TakeBack();
            try { ws.Abort(); }
            catch (ObjectDisposedException) { }
        }
    }

    private async Task Accept(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var conn = Open(ws);
        var ct = ctx.RequestAborted;
        var buffer = ImWire.Buffer();
        try
        {
            var first = await ImWire.ReceiveAsync(ws, buffer, ct).ConfigureAwait(false);
            if (first is not { Kind: ImKind.ImLogin }) return;
            if (HoldLogins)
            {
                await ImWire.ReceiveAsync(ws, buffer, ct).ConfigureAwait(false);
                return;
            }
            if (!await LoginAsync(conn, first).ConfigureAwait(false)) return;
            while (ws.State == WebSocketState.Open)
            {
                var frame = await ImWire.ReceiveAsync(ws, buffer, ct).ConfigureAwait(false);
                if (frame is null || frame.Kind == ImKind.ImLogout) break;
                await HandleAsync(conn, frame).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            connections.TryRemove(conn, out _);
            if (conn.account.Length > 0) online.TryRemove(new KeyValuePair<string, Connection>(conn.account, conn));
            await conn.FinishAsync().ConfigureAwait(false);
            try
            {
                if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        }
    }

    private async Task<bool> LoginAsync(Connection conn, ImFrame login)
    {
        int code;
        if (!FixedEquals(login.AppKey, AppKey)) code = NIMResCode.Refused;
        else if (server.State.Im.FindImAccount(login.Account) is null || !server.State.Im.ImTokenMatches(login.Account, login.Token)) code = NIMResCode.WrongToken;
        else code = NIMResCode.Success;
        var ack = new ImFrame { Kind = ImKind.ImLoginAck, Seq = login.Seq, Code = code };
        online.TryGetValue(login.Account, out var older);
        // The new login is told another device was online; the older is pushed out.
        if (code == NIMResCode.Success && older is not null) ack.Text = "{\"type\":2,\"other_clients\":[{\"client_type\":0}]}";
        await conn.SendAsync(ack).ConfigureAwait(false);
        if (code != NIMResCode.Success) return false;
        conn.account = login.Account;
        conn.LoggedIn = true;
        if (older is not null && !ReferenceEquals(older, conn))
        {
            await older.SendAsync(new ImFrame { Kind = ImKind.ImKicked, Code = 1 }).ConfigureAwait(false);
            _ = older.CloseAsync();
        }
        online[conn.account] = conn;
        foreach (var json in server.State.Im.PendingImMessages(conn.account))
            await conn.SendAsync(new ImFrame { Kind = ImKind.ImDeliver, Message = ForDelivery(json) }).ConfigureAwait(false);
        foreach (var (reader, stamp) in server.State.Im.PendingImReceipts(conn.account))
            await NotifyReceiptAsync(conn, reader, stamp).ConfigureAwait(false);
        return true;
    }

    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b)) && a.Length > 0;

    private Task HandleAsync(Connection conn, ImFrame f) => f.Kind switch
    {
        ImKind.ImSend => SendAsync(conn, f),
        ImKind.ImDeliverAck => WriteAsync(conn, (c, tx) =>
        {
            ImStore.MarkImDelivered(c, tx, f.TalkId, f.ClientId, conn.account);
            return null;
        }, _ => { }),
        ImKind.ImReceipt => ReceiptAsync(conn, f),
        ImKind.ImSessions => SessionsAsync(conn, f),
        ImKind.ImUnreadZero => UnreadZeroAsync(conn, f),
        ImKind.ImCards => conn.SendAsync(Cards(f)),
        ImKind.ImUpload => UploadAsync(conn, f),
        ImKind.ImRtcToken => conn.SendAsync(RtcToken(conn, f)),
        ImKind.ImKickOthers => conn.SendAsync(new ImFrame { Kind = ImKind.ImKickOthers, Seq = f.Seq, Code = NIMResCode.Success }),
        _ => Task.CompletedTask,
    };

    private async Task SendAsync(Connection conn, ImFrame f)
    {
        var ack = new ImFrame { Kind = ImKind.ImSendAck, Seq = f.Seq, ClientId = f.ClientId };
        var msg = NIMIMMessage.FromJson(f.Message);
        var code = Check(conn, msg);
        if (code != NIMResCode.Success || msg is null)
        {
            ack.Code = code;
            await conn.SendAsync(ack).ConfigureAwait(false);
            return;
        }
        ack.TalkId = msg.ReceiverID;
        // Stamped with the time it came; written out here, off the writer, and again there only when the conversation's
        // last stamp pushes it later.
        var came = Clock();
        msg.TimeStamp = came;
        msg.LogStatus = NIMMsgLogStatus.Unread;
        var json = msg.ToJson();
        var preview = Preview(msg);
        // Who the two sides are is read here, beside the other connections' reads; the writer only writes.
        var pair = server.State.Im.Read(c => ImStore.PairOf(c, null, conn.account, msg.ReceiverID));
        var alert = AlertOf(conn.account, msg, pair);
        // The connection reads its next frame meanwhile; what the send answers goes out after its commit, in the writer's order.
        await WriteAsync(conn, (c, tx) =>
        {
            var now = server.Days.NowMs;
            if (!ImStore.AllowImMessage(c, tx, pair, conn.account, msg.ReceiverID, msg, now)) return null;
            var sent = ImStore.RecordImSend(c, tx, conn.account, msg.ReceiverID, msg.ClientMsgID, came, s =>
            {
                if (s == msg.TimeStamp) return json;
                msg.TimeStamp = s;
                return json = msg.ToJson();
            }, (int)msg.MessageType, preview);
            if (sent.IsNew) GuardianStore.RecordCarried(c, tx, pair, msg, now);
            return sent;
        }, kept => Sent(conn, msg, json, ack, alert, kept as ImStore.ImSendResult)).ConfigureAwait(false);
    }

    /// <summary>What a committed send tells: the message and both conversations, then the sender's ack; runs on the writer, in its order.</summary>
    private void Sent(Connection conn, NIMIMMessage msg, string json, ImFrame ack, (long to, Msg_S2C banner)? alert, ImStore.ImSendResult? r)
    {
        if (r is null)
        {
            // A message no app sends, or over a free-message budget: refused, kept nowhere.
            ack.Code = NIMResCode.Refused;
            _ = conn.SendAsync(ack);
            return;
        }
        if (r.IsNew)
        {
            if (online.TryGetValue(msg.ReceiverID, out var peer))
            {
                _ = peer.SendAsync(new ImFrame { Kind = ImKind.ImDeliver, Message = msg.AttachmentUrl.Length == 0 ? json : ForDelivery(json) });
                _ = peer.SendAsync(SessionFrame(r.ReceiverSession!, r.ReceiverUnread));
            }
            _ = conn.SendAsync(SessionFrame(r.SenderSession!, r.SenderUnread));
            if (alert is { } a) server.Socket.Push(a.to, a.banner);
        }
        if (Interlocked.Decrement(ref cutAcks) >= 0)
        {
            conn.Abort();
            return;
        }
        Interlocked.Exchange(ref cutAcks, 0);
        ack.Code = NIMResCode.Success;
        ack.Stamp = r.Stamp;
        _ = conn.SendAsync(ack);
    }

    /// <summary>What a sent message must be: from this connection's account (the relay writes the sender), to a known account, with an attachment address this relay issued for it.</summary>
    private int Check(Connection conn, NIMIMMessage? msg)
    {
        if (msg is null || !ClientIdForm.IsMatch(msg.ClientMsgID) || msg.SessionType != NIMSessionType.P2P) return NIMResCode.Refused;
        if (msg.ReceiverID.Length == 0 || msg.ReceiverID == conn.account || server.State.Im.Read(c => ImStore.FindImAccount(c, null, msg.ReceiverID)) is null) return NIMResCode.Refused;
        msg.SenderID = conn.account;
        // A path of the sender's phone means nothing to the receiver.
        msg.LocalFilePath = "";
        if (msg is NIMImageMessage pic) pic.ImageAttachment.DisplayName = Path.GetFileName(pic.ImageAttachment.DisplayName.Replace('\\', '/'));
        // The address is kept plain (as issued, without its signature) and signed again at each delivery.
        var url = msg.AttachmentUrl;
        var query = url.IndexOf('?');
        if (query >= 0) url = msg.AttachmentUrl = url[..query];
        if (url.Length > 0 && !string.Equals(url, server.State.Im.FindImUpload(conn.account, msg.ClientMsgID), StringComparison.Ordinal)) return NIMResCode.Refused;
        return NIMResCode.Success;
    }

    /// <summary>
    /// The banner the receiver's app hears of the message by, when its socket is up (nothing is kept for later): the receiver's
    /// user and the envelope, or null for a message that has none.
    /// </summary>
    private (long to, Msg_S2C banner)? AlertOf(string senderAccount, NIMIMMessage msg, ImStore.ImPair? pair)
    {
        if (msg.MessageType is not (NIMMessageType.Text or NIMMessageType.Image or NIMMessageType.Audio) || pair is null) return null;
        // No banner waits for a socket that is not up: nothing to read for it.
        if (!server.Socket.Connected(pair.ReceiverId)) return null;
        var state = server.State;
        var profile = state.Im.Read(c => ImStore.FindImProfile(c, null, pair.SenderId));
        var name = profile?.Nick ?? state.Worries.MemberProfileOf(pair.SenderId).NickName;
        return (pair.ReceiverId, new Msg_S2C
        {
            ProtoId = ProtoId.AlertNewImMessage,
            Result = true,
            AlertNewIMMessage = new AlertNewIMMessage_S2C
            {
                Type = IMMessageTypeEnum.ImteText, Title = name, Content = Preview(msg), Avatar = server.Whole(profile?.Icon ?? ""), NickName = name,
                AccId = senderAccount, UId = pair.SenderId, FromGuardian = profile?.GuardianId is not null,
            },
        });
    }

    internal static string Preview(NIMIMMessage msg) => msg switch
    {
        NIMTextMessage t => t.TextContent,
        NIMTipMessage t => t.TextContent,
        NIMCustomMessage c => c.Body,
        NIMImageMessage => "[图片]",
        NIMAudioMessage => "[语音]",
        _ => "",
    };

    private static ImSession ToWire(ImSessionRow s) => new()
    {
        Id = s.Peer, MsgType = s.MsgType, Content = s.Content, Stamp = s.Stamp, Unread = s.Unread, Status = s.Status,
    };

    private int TotalUnread(string owner) => server.State.Im.TotalImUnread(owner);

    private static ImFrame SessionFrame(ImSessionRow s, int unread) => new() { Kind = ImKind.ImSessionChanged, Sessions = { ToWire(s) }, Unread = unread };

    private Task PushSessionAsync(Connection conn, ImSessionRow s) => conn.SendAsync(SessionFrame(s, TotalUnread(s.Owner)));

    private async Task ReceiptAsync(Connection conn, ImFrame f)
    {
        var writer = f.TalkId;
        if (writer.Length == 0 || writer == conn.account) return;
        server.State.Im.SetImReceipt(writer, conn.account, f.Stamp);
        if (server.State.Im.SetImSessionStatus(writer, conn.account, (int)NIMMsgLogStatus.Receipt) is { } s && online.TryGetValue(writer, out var w))
        {
            await PushSessionAsync(w, s).ConfigureAwait(false);
            await NotifyReceiptAsync(w, conn.account, f.Stamp).ConfigureAwait(false);
        }
    }

    private async Task NotifyReceiptAsync(Connection writer, string reader, long stamp)
    {
        var text = JsonSerializer.Serialize(new[] { new Dictionary<string, string> { ["talk_id"] = reader } });
        await writer.SendAsync(new ImFrame { Kind = ImKind.ImReceiptNotice, Text = text, TalkId = reader, Stamp = stamp }).ConfigureAwait(false);
        server.State.Im.MarkImReceiptNotified(writer.account, reader, stamp);
    }

    private Task SessionsAsync(Connection conn, ImFrame f)
    {
        var rows = server.State.Im.ImSessions(conn.account);
        var answer = new ImFrame { Kind = ImKind.ImSessions, Seq = f.Seq, Code = NIMResCode.Success, Unread = rows.Sum(s => s.Unread) };
        answer.Sessions.AddRange(rows.Select(ToWire));
        return conn.SendAsync(answer);
    }

    private async Task UnreadZeroAsync(Connection conn, ImFrame f)
    {
        var s = server.State.Im.ZeroImUnread(conn.account, f.TalkId);
        var answer = new ImFrame { Kind = ImKind.ImUnreadZero, Seq = f.Seq, Code = s is null ? NIMResCode.Refused : NIMResCode.Success, Unread = TotalUnread(conn.account) };
        if (s is not null) answer.Sessions.Add(ToWire(s));
        await conn.SendAsync(answer).ConfigureAwait(false);
        if (s is not null) await PushSessionAsync(conn, s).ConfigureAwait(false);
    }

    /// <summary>Name cards come only from the relay's own user and guardian records.</summary>
    private ImFrame Cards(ImFrame f)
    {
        var answer = new ImFrame { Kind = ImKind.ImCards, Seq = f.Seq, Code = NIMResCode.Success };
        foreach (var account in f.Accounts.Distinct(StringComparer.Ordinal))
        {
            if (server.State.Im.FindImAccount(account) is not { } known) continue;
            var profile = server.State.Im.FindImProfile(known.userId);
            var ext = new NameCardExtension
            {
                isGuardian = profile?.GuardianId is not null,
                guardianId = profile?.GuardianId ?? 0,
                userId = known.userId,
            };
            // A guardian's card carries what the directory shows, from the server's own listing.
            if (profile?.GuardianId is { } gid && server.State.Guardians.GuardianListingOf(gid) is { } listing)
            {
                ext.guardianTag = listing.Tags;
                ext.voiceUrl = server.Whole(listing.VoiceUrl);
                ext.guardianLevel = listing.Level;
                ext.favorableRate = listing.FavorableRate;
                ext.serviceTimes = listing.ServiceTimes.ToString(CultureInfo.InvariantCulture);
                ext.mindCert = listing.MindCert;
            }
            answer.Cards.Add(new ImCard
            {
                Account = account,
                Nick = profile?.Nick ?? "",
                Icon = server.Whole(profile?.Icon ?? ""),
                Gender = profile?.Gender ?? 0,
                Expanded = ext.ToJson(),
            });
        }
        return answer;
    }

    private async Task UploadAsync(Connection conn, ImFrame f)
    {
        var answer = new ImFrame { Kind = ImKind.ImUpload, Seq = f.Seq, ClientId = f.ClientId };
        if (!ClientIdForm.IsMatch(f.ClientId) || !ExtForm.IsMatch(f.Ext) || f.Data.Length == 0 || f.Data.Length > MaxUpload)
        {
            answer.Code = NIMResCode.Refused;
            await conn.SendAsync(answer).ConfigureAwait(false);
            return;
        }
        var name = f.ClientId + "." + f.Ext;
        var dir = Path.Combine(FilesRoot, conn.account);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        var url = FileBase + conn.account + "/" + name;
        var bytes = f.Data.ToByteArray();
        // An attachment never changes once uploaded: the same bytes again (a retry) get the same address, anything else is refused.
        await uploadGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (server.State.Im.FindImUpload(conn.account, f.ClientId) is { } known)
                answer.Code = known == url && File.Exists(path) && (await File.ReadAllBytesAsync(path).ConfigureAwait(false)).AsSpan().SequenceEqual(bytes)
                    ? NIMResCode.Success : NIMResCode.Refused;
            else
            {
                var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
                await File.WriteAllBytesAsync(temp, bytes).ConfigureAwait(false);
                File.Move(temp, path, overwrite: true);
                server.State.Im.RecordImUpload(conn.account, f.ClientId, url, path);
                answer.Code = NIMResCode.Success;
            }
        }
        finally { uploadGate.Release(); }
        if (answer.Code == NIMResCode.Success) answer.Url = Signed(url);
        await conn.SendAsync(answer).ConfigureAwait(false);
    }

    internal void Stop()
    {
        foreach (var c in connections.Keys) c.Abort();
        connections.Clear();
        online.Clear();
        StopWriter();
        server.State.Im.CloseReaders();
        StopRtc();
    }

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}
