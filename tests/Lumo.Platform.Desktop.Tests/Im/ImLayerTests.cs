using System.Text.Json;
using Lumo.App.IM;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>Two IM clients through the stand-in's relay: what one sends arrives once, intact, in order.</summary>
public sealed class ImLayerTests : IClassFixture<DesktopStandIn>
{
    private readonly DesktopStandIn standIn;
    /// <summary>
    /// Static because xUnit creates a new instance of the class for every test: an instance field
    /// would start over at 5000, and users would meet the messages of earlier tests on the shared
    /// server.
    /// </summary>
    private static long nextUser = 5_000;

    public ImLayerTests(DesktopStandIn standIn)
    {
        this.standIn = standIn;
        standIn.Server.Im.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// Increment returns the raised value, so the first user is 5001.
    /// </summary>
    private ImPeer Peer() => new(standIn, Interlocked.Increment(ref nextUser));

    /// <summary>
    /// The caller owns both peers and must dispose them. With loginB false, b has an account but is
    /// not connected, so messages to it have to wait at the relay.
    /// </summary>
    private (ImPeer a, ImPeer b) Pair(bool loginB = true)
    {
        var a = Peer();
        var b = Peer();
        Assert.Equal(NIMResCode.Success, a.Login());
        if (loginB) Assert.Equal(NIMResCode.Success, b.Login());
        return (a, b);
    }

    private string TempFile(string name, byte[] bytes)
    {
        // A folder of its own for every file lets tests reuse a name such as note.wav, and the
        // name itself stays as given, which matters where the display name is checked.
        var dir = Path.Combine(standIn.Root, "files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public async Task ADeliveredPictureOpensOnlyAtItsSignedAddressAndOnlyUntilItExpires()
    {
        var (a, b) = Pair();
        // A deconstructed tuple cannot be declared with using, so these aliases are what disposes
        // the two peers.
        using var _a = a;
        using var _b = b;
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEklEQVR4nGP4z8DwH4QZYAwAR8oH+Qz/3UcAAAAASUVORK5CYII=");
        var picture = new NIMImageMessage
        {
            ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), LocalFilePath = TempFile("photo.png", png),
            ImageAttachment = new NIMImageAttachment { FileExtension = "png", Width = 2, Height = 3 },
        };
        // 800 samples at 16000 a second last 50 ms, the Duration declared below.
        var wav = ImClient.Wav(Enumerable.Range(0, 800).Select(i => MathF.Sin(i * 0.2f) * 0.5f).ToArray(), 16000);
        var wavPath = TempFile("note.wav", wav);
        var voice = new NIMAudioMessage
        {
            ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), LocalFilePath = wavPath,
            AudioAttachment = new NIMAudioAttachment { MD5 = ImageManager.FileHash(wavPath), Size = wav.Length, FileExtension = "wav", Duration = 50 },
        };
        Assert.Equal(NIMResCode.Success, a.Send(picture).Code);
        Assert.Equal(NIMResCode.Success, a.Send(voice).Code);
        // The voice note was sent last and delivery keeps order, so once it is here the picture is
        // too.
        Assert.True(ImPeer.Until(() => b.Received.Any(r => r.Message.ClientMsgID == voice.ClientMsgID)));
        var url = b.Received.Single(r => r.Message.ClientMsgID == picture.ClientMsgID).Message.AttachmentUrl;
        // the receiver's layer fetched the voice note at the address it was given
        var note = b.Received.Single(r => r.Message.ClientMsgID == voice.ClientMsgID).Message;
        Assert.Equal(wav, File.ReadAllBytes(note.LocalFilePath));
        // Cutting at the question mark removes the signature and expiry and leaves the bare
        // address.
        var plain = url[..url.IndexOf('?', StringComparison.Ordinal)];
        Assert.StartsWith(standIn.Server.Im.FileBase + a.Account + "/", plain);

        using var http = new HttpClient();
        // Gives the status as a number, where GetByteArrayAsync would throw on a 403.
        async Task<int> Status(string address)
        {
            using var response = await http.GetAsync(new Uri(address));
            return (int)response.StatusCode;
        }
        Assert.Equal(png, await http.GetByteArrayAsync(url));
        // Parameters added after the signed ones do not invalidate the signature, so a thumbnail
        // can be asked for with the same address.
        Assert.Equal(200, await Status(url + "&imageView&thumbnail=300x0"));
        // Each address differs from the accepted one in a single respect. Putting a 9 before the
        // expiry makes it a much later time, which must fail because the signature was made for
        // the old value.
        foreach (var (refused, why) in new[]
        {
            (plain, "no signature"),
            (plain + "?imageView&thumbnail=300x0", "a thumbnail without signature"),
            (url.Replace("signature=", "signature=x", StringComparison.Ordinal), "a forged signature"),
            (url.Replace("expires=", "expires=9", StringComparison.Ordinal), "a changed expiry"),
        })
            Assert.True(await Status(refused) == 403, why);

        var days = standIn.Server.Days;
        // Keeps the clock function, not its current value, so that restoring it brings back a
        // running clock for the other tests on this server.
        var before = days.Now;
        try
        {
            // One second past the lifetime of a signed address. It is computed once, before the
            // clock is replaced, so the replacement does not call itself.
            var later = before() + TimeSpan.FromSeconds(Lumo.StandIn.ImRelay.FileSignedSeconds + 1);
            days.Now = () => later;
            Assert.Equal(403, await Status(url));
        }
        finally { days.Now = before; }
    }

    [Fact]
    public void EveryKindArrivesOnceWithItsIdBodyPayloadAndExtension()
    {
        var (a, b) = Pair();
        using var _a = a;
        using var _b = b;
        // Orders and call records pass only between a user and a guardian.
        standIn.Server.State.Im.ConfirmImGuardian(b.UserId, b.UserId);
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEklEQVR4nGP4z8DwH4QZYAwAR8oH+Qz/3UcAAAAASUVORK5CYII=");
        var pngPath = TempFile("photo.png", png);
        // 1600 samples at 16000 a second last 100 ms, which is the Duration sent and expected
        // back.
        var wav = ImClient.Wav(Enumerable.Range(0, 1600).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 16000);
        var wavPath = TempFile("note.wav", wav);
        var ext = new MessageExternData { chatLimit = 4, isIntercept = true }.ToJson();

        var text = a.Text(b, "你好 [订单消息] no", ext);
        var picture = new NIMImageMessage
        {
            ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), LocalFilePath = pngPath, ServerExtension = ext,
            ImageAttachment = new NIMImageAttachment { MD5 = ImageManager.FileHash(pngPath), Size = png.Length, DisplayName = pngPath, FileExtension = "png", Width = 2, Height = 3 },
        };
        var voice = new NIMAudioMessage
        {
            ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), LocalFilePath = wavPath, ServerExtension = ext,
            AudioAttachment = new NIMAudioAttachment { MD5 = ImageManager.FileHash(wavPath), Size = wav.Length, FileExtension = "wav", Duration = 100 },
        };
        var order = new NIMCustomMessage
        {
            ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), Body = OrderMessage.Marker,
            CustomAttachment = new OrderMessage { OrderTime = 3600, OrderMoney = 3 * 9.9f, SkuId = 70001, Num = 3, OrderUid = a.UserId }.ToJson(),
        };
        var call = new NIMCustomMessage
        {
            ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), Body = PhoneMessage.Marker,
            CustomAttachment = new PhoneMessage { ClosePhoneStatue = 4, PhoneTime = 61 }.ToJson(),
        };
        // The order of this array is the order of sending, and the indexes into got below rely on
        // it.
        NIMIMMessage[] sent = [text, picture, voice, order, call];
        foreach (var m in sent) Assert.Equal(NIMResCode.Success, a.Send(m).Code);
        // Also proves that nothing arrived twice: exactly five messages may come before the
        // marker.
        Flush(a, b, sent.Length);
        var got = b.Received.Select(r => r.Message).Take(sent.Length).ToArray();
        Assert.Equal(sent.Select(m => m.ClientMsgID), got.Select(m => m.ClientMsgID));
        Assert.All(got, m => Assert.Equal(a.Account, m.SenderID));

        var t = Assert.IsType<NIMTextMessage>(got[0]);
        Assert.Equal("你好 [订单消息] no", t.TextContent);
        Assert.Equal(ext, t.ServerExtension);
        Assert.False(OrderMessage.IsOrderMessage(t)); // a text is never an order, whatever it says

        var p = Assert.IsType<NIMImageMessage>(got[1]);
        Assert.StartsWith(standIn.Server.Im.FileBase + a.Account + "/" + picture.ClientMsgID, p.ImageAttachment.RemoteUrl);
        Assert.Equal("photo.png", p.ImageAttachment.DisplayName);
        // A picture arrives with only its remote address; the voice note below is fetched by the
        // receiving client and so has a local path.
        Assert.Equal("", p.LocalFilePath);
        Assert.Equal((2, 3, picture.ImageAttachment.MD5), (p.ImageAttachment.Width, p.ImageAttachment.Height, p.ImageAttachment.MD5));

        var v = Assert.IsType<NIMAudioMessage>(got[2]);
        Assert.StartsWith(b.Folder, v.LocalFilePath); // fetched by the receiver itself
        Assert.Equal(wav, File.ReadAllBytes(v.LocalFilePath));
        Assert.Equal(100, v.AudioAttachment.Duration);

        Assert.True(OrderMessage.IsOrderMessage(got[3]));
        Assert.False(PhoneMessage.IsPhoneMessage(got[3]));
        var o = OrderMessage.FromJson(((NIMCustomMessage)got[3]).CustomAttachment)!;
        Assert.Equal((3600, 29.7f, 70001, 3, a.UserId), (o.OrderTime, o.OrderMoney, o.SkuId, o.Num, o.OrderUid));
        Assert.True(PhoneMessage.IsPhoneMessage(got[4]));
        Assert.Equal(61, PhoneMessage.FromJson(((NIMCustomMessage)got[4]).CustomAttachment)!.PhoneTime);

        // The stamps are the relay's, strictly increasing, and the sender learnt them from the acks.
        Assert.True(got.Zip(got.Skip(1)).All(x => x.First.TimeStamp < x.Second.TimeStamp));
        // Stamps are matched through the message id, because acks are a separate stream from the
        // messages received.
        Assert.Equal(got.Select(m => m.TimeStamp), sent.Select(m => a.Acks.First(k => k.MsgID == m.ClientMsgID).TimeStamp));
    }

    /// <summary>
    /// Delivery keeps order: once a last marker from <paramref name="a"/> arrived, whatever else was coming
    /// has arrived. Checks <paramref name="b"/> got exactly <paramref name="expected"/> before it, and drops the marker.
    /// </summary>
    private static void Flush(ImPeer a, ImPeer b, int expected)
    {
        var marker = a.Text(b, "flush");
        Assert.Equal(NIMResCode.Success, a.Send(marker).Code);
        Assert.True(ImPeer.Until(() => b.Received.Any(r => r.Message.ClientMsgID == marker.ClientMsgID)));
        var before = b.Received.TakeWhile(r => r.Message.ClientMsgID != marker.ClientMsgID).ToArray();
        Assert.Equal(expected, before.Length);
        // The marker sits at the end of a queue, which can only be taken from at the front, so the
        // queue is emptied and refilled with what came before it.
        b.Received.Clear();
        foreach (var r in before) b.Received.Enqueue(r);
    }

    [Fact]
    public void MessagesToAnAbsentPeerArriveInOrderAtItsLoginAndCountAsUnreadUntilZeroed()
    {
        var (a, b) = Pair(loginB: false);
        using var _a = a;
        using var _b = b;
        var ids = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var m = a.Text(b, "m" + i);
            ids.Add(m.ClientMsgID);
            // Success here means that the relay took the message, not that the peer received it.
            Assert.Equal(NIMResCode.Success, a.Send(m).Code);
        }
        Assert.Equal(NIMResCode.Success, b.Login());
        Assert.True(ImPeer.Until(() => b.Received.Count == 3));
        Assert.Equal(ids, b.Received.Select(r => r.Message.ClientMsgID));

        var sessions = b.Sessions_();
        var s = Assert.Single(sessions.SessionList);
        // The three unread messages show both in the one session and in the total, and the
        // session's content is the text of the last message.
        Assert.Equal((a.Account, 3, 3, "m2"), (s.Id, s.UnreadCount, sessions.UnreadCount, s.Content));
        // What a sent itself does not count as unread for a.
        Assert.Equal(0, a.Sessions_().SessionList.Single().UnreadCount);

        var zeroed = -1;
        // -1 stands for no answer yet and -2 for an error code, so Until succeeds only on code
        // 200. The sum of the total and the session's own count is 0 only if both are.
        b.Client.SetUnreadCountZero(NIMSessionType.P2P, a.Account, (code, info, total) => zeroed = code == 200 ? total + info!.UnreadCount : -2);
        Assert.True(ImPeer.Until(() => zeroed >= 0));
        Assert.Equal(0, zeroed);
        Assert.Equal(0, b.Sessions_().UnreadCount);
        // The change was pushed to the owner as it happened.
        Assert.Contains(b.Sessions, x => x.Item1.Id == a.Account && x.Item2 == 0);

        // Delivered once: a new login brings nothing again.
        b.Client.Logout(NIMLogoutType.ChangeAccount, 10, null);
        Assert.Equal(NIMResCode.Success, b.Login());
        // The three messages from before are still in the queue, so a second delivery would make
        // the count larger than 3.
        Flush(a, b, 3);
    }

    /// <summary>A pair where b got one message and logged out, leaving its local log in its folder.</summary>
    private (ImPeer a, ImPeer b, string folder) OneMessageThenGone()
    {
        var (a, b) = Pair();
        Assert.Equal(NIMResCode.Success, a.Send(a.Text(b, "before")).Code);
        Assert.True(ImPeer.Until(() => b.Received.Count == 1));
        // Read before b is disposed. The returned b is no longer connected and serves only for its
        // account and user id.
        var folder = b.Folder;
        b.Dispose();
        return (a, b, folder);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("half")]
    [InlineData("empty-header")]
    public void ADamagedLocalLogIsMovedAsideAndTheNextLoginWorksAndGetsWhatWaits(string damage)
    {
        var (a, b, folder) = OneMessageThenGone();
        using var _a = a;

        var file = Path.Combine(folder, b.Account, "msglog.db");
        var bytes = File.ReadAllBytes(file);
        // Three kinds of damage: 5000 bytes of a fixed pattern, a file cut in the middle, and a
        // file whose first 100 bytes, where SQLite keeps its header, are zeroed while the rest is
        // kept.
        File.WriteAllBytes(file, damage switch
        {
            "garbage" => Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 % 251)).ToArray(),
            "half" => bytes[..(bytes.Length / 2)],
            _ => [.. new byte[100], .. bytes[100..]],
        });
        // Sent while b is gone, so this message waits at the relay and does not depend on the
        // damaged log.
        Assert.Equal(NIMResCode.Success, a.Send(a.Text(b, "while away")).Code);

        // Built directly and not through Peer, because it needs the same user and the same folder
        // to meet the damaged file.
        using var again = new ImPeer(standIn, b.UserId, folder: folder);
        Assert.Equal(NIMResCode.Success, again.Login());
        Assert.True(ImPeer.Until(() => again.Received.Any(r => r.Message is NIMTextMessage { TextContent: "while away" })));
        Assert.Contains(again.Logged, l => l.Contains("local chat history on this device was lost", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.Combine(folder, b.Account), "msglog.db.damaged-*"));
        // Besides being delivered, the message must be found by a query, so a working log has
        // replaced the damaged one.
        Assert.Contains(again.Query(a, 0), m => m is NIMTextMessage { TextContent: "while away" });
    }

    [Fact]
    public void ALogThatCannotBeOpenedForNowStaysWhereItIsAndKeepsItsHistoryForTheNextLogin()
    {
        var (a, b, folder) = OneMessageThenGone();
        using var _a = a;

        // Sound, but its journal cannot be opened: a folder stands where the journal file goes.
        var account = Path.Combine(folder, b.Account);
        var journal = Path.Combine(account, "msglog.db-wal");
        // A journal file left behind by b would make CreateDirectory throw, so the test first
        // makes sure that closing removed it.
        Assert.False(File.Exists(journal));
        Directory.CreateDirectory(journal);
        // The blocked client is disposed at once, before the obstacle is removed. Its login is
        // refused, and the file must not be set aside as damaged, since that would hide a sound
        // history from later logins.
        using (var blocked = new ImPeer(standIn, b.UserId, folder: folder))
            Assert.Equal(NIMResCode.Refused, blocked.Login());
        Assert.Empty(Directory.GetFiles(account, "msglog.db.damaged-*"));

        Directory.Delete(journal);
        using var again = new ImPeer(standIn, b.UserId, folder: folder);
        Assert.Equal(NIMResCode.Success, again.Login());
        // This message was delivered before the obstacle appeared, so finding it shows that the
        // log was kept and not replaced.
        Assert.Contains(again.Query(a, 0), m => m is NIMTextMessage { TextContent: "before" });
    }

    [Fact]
    public void TheLocalLogTheVoiceNotesAndTheirFoldersAreTheUsersAlone()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        var (a, b) = Pair();
        using var _a = a;
        using var _b = b;
        Assert.Equal(NIMResCode.Success, a.Send(a.Text(b, "私密的话")).Code);
        var wav = ImClient.Wav(Enumerable.Range(0, 1600).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 16000);
        var wavPath = TempFile("note.wav", wav);
        var voice = new NIMAudioMessage
        {
            ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), LocalFilePath = wavPath,
            AudioAttachment = new NIMAudioAttachment { MD5 = ImageManager.FileHash(wavPath), Size = wav.Length, FileExtension = "wav", Duration = 100 },
        };
        Assert.Equal(NIMResCode.Success, a.Send(voice).Code);
        Assert.True(ImPeer.Until(() => b.Received.Count == 2));
        // In octal these are 700 for folders and 600 for files: the execute bit lets the owner
        // enter a folder, and group and others get nothing.
        const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode Own = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var folder = Path.Combine(b.Folder, b.Account);
        var note = b.Received.Select(r => r.Message).OfType<NIMAudioMessage>().Single().LocalFilePath;
        Assert.StartsWith(folder, note);
        // The path is part of both tuples so that a failed comparison names the folder concerned.
        foreach (var dir in new[] { b.Folder, folder, Path.GetDirectoryName(note)! })
            Assert.Equal((dir, Folder), (dir, File.GetUnixFileMode(dir)));
        // The pattern also takes in files that the database keeps beside the log, such as its
        // journal, because they hold message text too.
        foreach (var file in Directory.GetFiles(folder, "msglog.db*").Append(note))
            Assert.Equal((Path.GetFileName(file), Own), (Path.GetFileName(file), File.GetUnixFileMode(file)));
    }

    [Fact]
    public void AReceiptMarksTheWritersMessageReadAndTellsItTheReader()
    {
        var (a, b) = Pair();
        using var _a = a;
        using var _b = b;
        var m = a.Text(b, "read me");
        a.Send(m);
        Assert.True(ImPeer.Until(() => !b.Received.IsEmpty));
        // Query on a reads the writer's own copy of the conversation, and an anchor of 0 starts at
        // the newest message.
        var own = a.Query(b, 0).Single();
        Assert.False(a.Client.IsMessageBeReaded(own));

        b.Client.SendReceipt(b.Received.Single().Message, null);
        Assert.True(ImPeer.Until(() => !a.Statuses.IsEmpty));
        // The status change comes as a JSON array whose entries name the conversation by the other
        // side's account.
        using var doc = JsonDocument.Parse(a.Statuses.Single());
        Assert.Equal(b.Account, doc.RootElement[0].GetProperty("talk_id").GetString());
        // Queried again, so the read mark must be in what the client has stored and not only in
        // the event.
        own = a.Query(b, 0).Single();
        Assert.True(a.Client.IsMessageBeReaded(own));
        Assert.Equal(NIMMsgLogStatus.Receipt, own.LogStatus);
    }

    [Fact]
    public void AReceiptWhileTheWriterIsAwayReachesItAtLogin()
    {
        var (a, b) = Pair();
        using var _a = a;
        using var _b = b;
        a.Send(a.Text(b, "x"));
        Assert.True(ImPeer.Until(() => !b.Received.IsEmpty));
        a.Client.Logout(NIMLogoutType.ChangeAccount, 10, null);
        // Logout is given no callback, so the test asks the relay itself. If a were still online,
        // the receipt could go straight to it and the waiting case would not be tested.
        Assert.True(ImPeer.Until(() => !standIn.Server.Im.Online.Contains(a.Account)));
        b.Client.SendReceipt(b.Received.Single().Message, null);
        // Only when the relay holds the receipt does a log in, so the receipt must come from what
        // was pending.
        Assert.True(ImPeer.Until(() => standIn.Server.State.Im.PendingImReceipts(a.Account).Count == 1));
        Assert.Equal(NIMResCode.Success, a.Login());
        Assert.True(ImPeer.Until(() => !a.Statuses.IsEmpty));
        Assert.True(a.Client.IsMessageBeReaded(a.Query(b, 0).Single()));
    }

    [Fact]
    public void AnAckCutOffAndTheResendDeliverTheMessageOnce()
    {
        var (a, b) = Pair();
        using var _a = a;
        using var _b = b;
        standIn.Server.Im.CutNextAcks(1);
        var m = a.Text(b, "once");
        // The relay has the message but its ack is lost, so the sender sees a timeout and logs a
        // failure for a message that was in fact delivered.
        Assert.Equal(NIMResCode.Timeout, a.Send(m).Code);
        Assert.Equal(NIMMsgLogStatus.SendFailed, a.Query(b, 0).Single().LogStatus);
        // The client logs itself in again after the drop; the resend keeps its id.
        Assert.True(ImPeer.Until(() => a.Client.LoginState == NIMLoginState.Logined));
        m.ResendFlag = true;
        // The failed attempt left an ack with the same message id; it is removed so that it cannot
        // be taken for the answer to the resend.
        while (a.Acks.TryDequeue(out _)) { }
        var again = a.Send(m);
        Assert.Equal(NIMResCode.Success, again.Code);
        Flush(a, b, 1);
        var got = Assert.Single(b.Received);
        // The resend is answered with the stamp of the one delivered copy, so both sides agree on
        // the message's place in the conversation.
        Assert.Equal(again.TimeStamp, got.Message.TimeStamp);
    }

    [Fact]
    public void FortyFiveMessagesPageTwentyTwentyFiveNewestFirstEvenWithinOneMillisecond()
    {
        var (a, b) = Pair();
        using var _a = a;
        using var _b = b;
        // A frozen relay clock: every message falls in one millisecond, and still no anchor hides one.
        standIn.Server.Im.Clock = () => 1_700_000_000_000;
        try
        {
            // Sends through the client directly, without waiting for an ack between messages.
            for (var i = 0; i < 45; i++) a.Client.SendMessage(a.Text(b, "n" + i));
            Assert.True(ImPeer.Until(() => b.Received.Count == 45));
        }
        finally { standIn.Server.Im.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(); }
        var pages = new List<NIMIMMessage[]>();
        long anchor = 0;
        // Each page's oldest stamp becomes the anchor of the next query, so messages sharing a
        // stamp across a page edge would be skipped. Even with a frozen clock the relay must
        // therefore give every message its own stamp. A page shorter than 20 ends the loop: 45
        // messages give 20, 20 and 5.
        while (true)
        {
            var page = b.Query(a, anchor);
            pages.Add(page);
            if (page.Length < 20) break;
            anchor = page[^1].TimeStamp;
        }
        Assert.Equal(new[] { 20, 20, 5 }, pages.Select(p => p.Length));
        var all = pages.SelectMany(p => p).Select(m => ((NIMTextMessage)m).TextContent).ToArray();
        // From n44 down to n0, with no gap or repeat where pages meet.
        Assert.Equal(Enumerable.Range(0, 45).Reverse().Select(i => "n" + i), all);
    }

    /// <summary>
    /// Both sides of a conversation and a third one send many messages at once (the relay puts many behind one commit):
    /// each is acknowledged only once it is kept, arrives in the order sent with its acknowledged stamp, and the pair's
    /// stamps and both conversations stay in step.
    /// </summary>
    [Fact]
    public void ManySendsAtOnceAreEachKeptBeforeTheirAckAndKeepOrderStampsAndConversations()
    {
        var (a, b) = Pair();
        // This peer does not log in, so its messages stay pending and can be inspected at the
        // moment their acks arrive.
        var absent = Peer();
        using var _a = a;
        using var _b = b;
        using var _c = absent;
        const int each = 60;
        var toB = Enumerable.Range(0, each).Select(i => a.Text(b, "ab" + i)).ToArray();
        var toA = Enumerable.Range(0, each).Select(i => b.Text(a, "ba" + i)).ToArray();
        var toAbsent = Enumerable.Range(0, each).Select(i => a.Text(absent, "ac" + i)).ToHashSet();
        // The handler collects violations here and the test asserts on them later, because an
        // exception thrown inside a callback might not reach the test. The bag tolerates additions
        // from another thread.
        var ackedBeforeKept = new System.Collections.Concurrent.ConcurrentBag<string>();
        a.Client.SendMessageCompleted += ack =>
        {
            // Messages to b are left out: b is online, so one may already have been delivered and
            // be gone from the pending list when its ack comes.
            if (ack.TalkID != absent.Account) return;
            if (!standIn.Server.State.Im.PendingImMessages(absent.Account).Any(json => json.Contains(ack.MsgID, StringComparison.Ordinal))) ackedBeforeKept.Add(ack.MsgID);
        };
        // A frozen relay clock: the order comes from the relay alone.
        standIn.Server.Im.Clock = () => 1_700_000_000_000;
        try
        {
            var absentList = toAbsent.ToArray();
            for (var i = 0; i < each; i++)
            {
                a.Client.SendMessage(toB[i]);
                b.Client.SendMessage(toA[i]);
                a.Client.SendMessage(absentList[i]);
            }
            // With 60 messages on each of three routes, a gets 120 acks, 60 for b and 60 for the
            // absent peer, while b gets 60 acks and each of the pair receives 60 messages.
            Assert.True(ImPeer.Until(() => a.Acks.Count == 2 * each && b.Acks.Count == each && b.Received.Count == each && a.Received.Count == each));
        }
        finally { standIn.Server.Im.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(); }

        Assert.All(a.Acks.Concat(b.Acks), ack => Assert.Equal(NIMResCode.Success, ack.Code));
        Assert.Empty(ackedBeforeKept);
        // Returns the stamps in the order the messages were sent, not in the order the acks came
        // in, which is what makes the sortedness check below meaningful.
        long[] StampsOf(ImPeer sender, NIMIMMessage[] sent) => sent.Select(m => sender.Acks.Single(x => x.MsgID == m.ClientMsgID).TimeStamp).ToArray();
        var (ab, ba) = (StampsOf(a, toB), StampsOf(b, toA));
        foreach (var (sent, stamps, receiver) in new[] { (toB, ab, b), (toA, ba, a) })
        {
            // Sorting must change nothing: a message sent later has no smaller stamp.
            Assert.Equal(stamps.Order(), stamps);
            Assert.Equal(sent.Select(m => m.ClientMsgID), receiver.Received.Select(r => r.Message.ClientMsgID));
            Assert.Equal(stamps, receiver.Received.Select(r => r.Message.TimeStamp));
        }
        // All 120 stamps of the pair differ across both directions, so the two sides can merge
        // their messages into one order.
        Assert.Equal(2 * each, ab.Concat(ba).Distinct().Count());
        // Both lists are sorted, so this compares which messages were kept and not their order.
        Assert.Equal(toAbsent.Select(m => m.ClientMsgID).Order(), standIn.Server.State.Im.PendingImMessages(absent.Account)
            .Select(json => NIMIMMessage.FromJson(json)!.ClientMsgID).Order());

        // Each side's conversation ends at the pair's last message, and counts what the other side sent as unread.
        var last = ab.Concat(ba).Max();
        // Which side wrote last depends on how the sends interleaved, so the text is looked up by
        // the highest stamp. The distinct stamps checked above make that lookup unambiguous.
        var lastText = ab.Contains(last) ? toB[Array.IndexOf(ab, last)].TextContent : toA[Array.IndexOf(ba, last)].TextContent;
        foreach (var (owner, other) in new[] { (a, b), (b, a) })
        {
            var s = owner.Sessions_().SessionList.Single(x => x.Id == other.Account);
            // Both owners see the same last message and stamp, and 60 unread, because only the
            // other side's messages count.
            Assert.Equal((last, lastText, each), (s.Timetag, s.Content, s.UnreadCount));
        }
    }

    [Fact]
    public void AForgedAddressIsRefusedAndAPathOfTheSendersPhoneNeverArrives()
    {
        var (a, b) = Pair();
        using var _a = a;
        using var _b = b;
        // The message names a remote address without having uploaded a file, so the relay has to
        // reject an address that it did not issue.
        var forged = new NIMImageMessage { ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), ImageAttachment = { RemoteUrl = "http://127.0.0.1:1/steal.png" } };
        Assert.Equal(NIMResCode.Refused, a.Send(forged).Code);

        // An address the relay issued for one message is no address for another.
        var png = TempFile("p.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var first = new NIMImageMessage { ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), LocalFilePath = png };
        Assert.Equal(NIMResCode.Success, a.Send(first).Code);
        Assert.True(ImPeer.Until(() => !b.Received.IsEmpty));
        var issued = ((NIMImageMessage)b.Received.Single().Message).ImageAttachment.RemoteUrl;
        // The address contains the sender's account and the id of the first message, while this
        // message has a new id.
        var reused = new NIMImageMessage { ReceiverID = b.Account, ClientMsgID = Guid.NewGuid().ToString("D"), ImageAttachment = { RemoteUrl = issued } };
        Assert.Equal(NIMResCode.Refused, a.Send(reused).Code);

        var withPath = a.Text(b, "look");
        withPath.LocalFilePath = "/etc/passwd";
        // Unlike a foreign address, a local path does not get the message refused: the text is
        // delivered and the path arrives empty.
        a.Send(withPath);
        Assert.True(ImPeer.Until(() => b.Received.Count == 2));
        Assert.Equal("", b.Received.Last().Message.LocalFilePath);
        // A message to nobody, or with a made-up id form, is refused too.
        Assert.Equal(NIMResCode.Refused, a.Send(new NIMTextMessage { ReceiverID = "nobody", ClientMsgID = Guid.NewGuid().ToString("D") }).Code);
        Assert.Equal(NIMResCode.Refused, a.Send(new NIMTextMessage { ReceiverID = b.Account, ClientMsgID = "../../x" }).Code);
    }

    [Fact]
    public void LoginReportsItsStepsAWrongTokenIsRefusedAndASecondLoginKicksTheFirst()
    {
        using var a = Peer();
        Assert.Equal(NIMResCode.WrongToken, a.Login("not-the-token"));
        // A refused login still runs through all four steps; the last one carries the result.
        Assert.Equal(new[] { 0, 1, 2, 3 }, a.Steps.Select(s => s.LoginStep));
        Assert.Equal(NIMLoginState.Unlogin, a.Client.LoginState);
        Assert.Equal(NIMResCode.Offline, QueryCode(a));

        Assert.Equal(NIMResCode.Success, a.Login());
        // Same user id but a client of its own, which stands for a second device.
        using var second = new ImPeer(standIn, a.UserId);
        Assert.Equal(NIMResCode.Success, second.Login());
        Assert.True(ImPeer.Until(() => !a.Kicked.IsEmpty));
        Assert.Equal(NIMLoginState.Unlogin, a.Client.LoginState);
        // The account must be listed as online exactly once, so removing the first connection may
        // not take the second with it.
        Assert.Equal(new[] { second.Account }, standIn.Server.Im.Online.Where(x => x == a.Account));
    }

    public enum Interrupt { Logout, Relogin, Cleanup }

    /// <summary>The client's thread is about to read the login's answer when the socket is taken from under it.</summary>
    [Theory]
    [InlineData(Interrupt.Logout)]
    [InlineData(Interrupt.Relogin)]
    [InlineData(Interrupt.Cleanup)]
    public void ASocketDisposedWhileTheLoginWaitsForItsAnswerEndsThatLoginQuietly(Interrupt how)
    {
        using var a = Peer();
        NIMLoginResult? final = null;
        var second = -1;
        a.Client.Login(a.Config.AppKey, a.Account, a.Token, r =>
        {
            // Step 2 is reported just before the client waits for the answer, so acting inside
            // this callback takes the socket away at exactly that point. The relogin is nested
            // here too, which means that a new login starts while the old one is still on its way
            // to its end.
            if (r.LoginStep == 2)
                switch (how)
                {
                    case Interrupt.Logout: a.Client.Logout(NIMLogoutType.ChangeAccount, 0, null); break;
                    case Interrupt.Cleanup: a.Client.Cleanup(); break;
                    case Interrupt.Relogin: a.Client.Login(a.Config.AppKey, a.Account, a.Token, s => { if (s.LoginStep == 3) second = s.Code; }); break;
                }
            if (r.LoginStep == 3) final = r;
        });
        // The interrupted login must still report step 3, with something other than success; a
        // caller waiting for its result would otherwise hang.
        Assert.True(ImPeer.Until(() => final is not null), "the first login ends");
        Assert.NotEqual(NIMResCode.Success, final!.Code);
        // The ending of the first login must not disturb the second, so the client has to be
        // logged in afterwards. After a logout or cleanup it must be logged out.
        if (how == Interrupt.Relogin)
        {
            Assert.True(ImPeer.Until(() => second >= 0));
            Assert.Equal((NIMResCode.Success, NIMLoginState.Logined), (second, a.Client.LoginState));
        }
        else Assert.Equal(NIMLoginState.Unlogin, a.Client.LoginState);
    }

    /// <summary>
    /// Learns the client's state from the code it gives to a harmless request. Since 0 means that
    /// no answer has come yet, the method only works for codes other than 0.
    /// </summary>
    private static int QueryCode(ImPeer p)
    {
        var code = 0;
        p.Client.SetUnreadCountZero(NIMSessionType.P2P, "x", (c, _, _) => code = c);
        Assert.True(ImPeer.Until(() => code != 0));
        return code;
    }

    [Fact]
    public void NameCardsComeFromTheRelaysOwnRecords()
    {
        var (a, b) = Pair();
        using var _a = a;
        using var _b = b;
        // The profile is set on the server and b sends nothing itself, so whatever a sees must
        // have come from the relay.
        standIn.Server.Im.SetProfile(b.UserId, "小林", "http://x/icon.png", 2);
        standIn.Server.Im.ConfirmGuardian(b.UserId, 789);
        NIMUserNameCard[]? cards = null;
        a.Client.QueryUserNameCardOnline([b.Account, a.Account, "nobody"], c => cards = c);
        Assert.True(ImPeer.Until(() => cards is not null));
        var got = cards!;
        // Cards come back in the order asked for, and an unknown account is left out without
        // failing the whole query.
        Assert.Equal(new[] { b.Account, a.Account }, got.Select(c => c.AccountId));
        Assert.Equal(("小林", "http://x/icon.png", 2), (got[0].NickName, got[0].IconUrl, got[0].Gender));
        var g = NameCardExtension.FromJson(got[0].ExpandedData)!;
        // A guardian's card carries the id it was confirmed with, here 789, while the other card
        // falls back to the user's own id.
        Assert.Equal((true, 789L), (g.isGuardian, g.PeerId));
        var u = NameCardExtension.FromJson(got[1].ExpandedData)!;
        Assert.Equal((false, a.UserId), (u.isGuardian, u.PeerId));
        Assert.DoesNotContain("_", a.Account);
    }
}
