/*
 * Drives the chat page of a HubScene while a HubPeer plays the other side, both on the GateStandIn
 * that the tests share. Exchange is the two-way script: it types, picks and records on the page,
 * waits for the peer to receive each message, then lets the peer answer; one test runs it with the
 * app as user and again as guardian. The two picture tests send nothing through the page: Logged
 * writes a history first, OpenChatNode then loads it, and Match compares the rendering once the
 * thumbnail and the online text have come.
 */
using System.Numerics;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>
/// The chat page end to end, as a user and as a guardian, each with a peer of the IM layer: texts,
/// pictures, voice notes and receipts both ways, the relay's refusal; and the page's pictures.
/// </summary>
public sealed class ChatEndToEndTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatEndToEndTests(GateStandIn standIn) => this.standIn = standIn;

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.002);

    /// <summary>A picture file with a soft gradient, written where the test says.</summary>
    internal static string PictureFile(string folder, int width, int height, Color32 tint)
    {
        var t = new Texture2D(width, height);
        var px = new Color32[width * height];
        // Red rises from left to right and green with y, each from 0.6 of the tint to just under
        // all of it, while blue stays flat. With tint.r 255 and width 800, x = 0 gives 153 and x =
        // 799 gives 254. The factor 0.4 comes first, so x / width is never an integer division
        // that would drop to 0.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                px[y * width + x] = new Color32((byte)(tint.r * (0.6 + 0.4 * x / width)), (byte)(tint.g * (0.6 + 0.4 * y / height)), tint.b, 255);
        t.SetPixels32(px);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, t.EncodeToPNG());
        return path;
    }

    /// <summary>Sends a picture from the peer (uploaded to the relay) and answers its client id.</summary>
    private static string PeerPicture(HubPeer peer, string to, string path, int w, int h)
    {
        var m = new NIMImageMessage
        {
            ReceiverID = to, LocalFilePath = path,
            ImageAttachment = new NIMImageAttachment { Width = w, Height = h, FileExtension = "png", DisplayName = Path.GetFileName(path), Size = new FileInfo(path).Length },
            ServerExtension = new MessageExternData { isIntercept = true }.ToJson(),
        };
        Assert.Equal(200, peer.Send(m));
        return m.ClientMsgID;
    }

    /// <summary>
    /// Expects a conversation without earlier own rows, because it counts exactly three, and a peer
    /// who may write to the app once the own messages are through.
    /// </summary>
    private static void Exchange(HubScene s, HubPeer peer, string folder)
    {
        var page = s.OpenShown(peer);
        var list = page.chatScroll!;

        // A text typed and sent.
        page.inputField!.text = "你好，想聊聊";
        s.Click(page.btnSend!);
        Assert.True(s.Until(() => peer.Received.Any(r => r.Message is NIMTextMessage { TextContent: "你好，想聊聊" })), "text delivered");

        // A picture from the gallery.
        s.Picked = PictureFile(folder, 800, 600, new Color32(255, 170, 120, 255));
        s.Click(page.btnExpand!);
        s.Click(page.btnPhoto!);
        Assert.True(s.Until(() => s.Hub.messages.Count > 0 && s.Hub.messages[0] is NIMImageMessage), "picture sent");
        Assert.True(s.Until(() => peer.Received.Any(r => r.Message is NIMImageMessage)), "picture delivered");
        s.Click(page.btnExpandClose!);

        // A voice note from the microphone.
        page.togAudioOrKeyboard!.SetIsOn(true);
        // The press stays down until Release, and samples are pushed only once the recording
        // overlay is up. Three rounds give 48000 silent samples over three stepped seconds;
        // letting go sends the note.
        s.Press(page.btnCapture!);
        Assert.True(s.Until(() => page.sendAudioTips!.activeSelf));
        for (var i = 0; i < 3; i++)
        {
            s.Mic.Push(new float[16000]);
            s.StepSeconds(1);
        }
        s.Release();
        Assert.True(s.Until(() => peer.Received.Any(r => r.Message is NIMAudioMessage)), "voice note delivered");
        page.togAudioOrKeyboard.SetIsOn(false);

        // Every own row got its mark; the peer reads them and the marks turn.
        var own = list.ShownRows.Where(r => r.IsOwn).ToList();
        Assert.Equal(3, own.Count);
        Assert.True(s.Until(() => own.All(r => r.userTexState!.gameObject.activeSelf)), "marks");
        Assert.All(own, r => Assert.Equal(GuardianChatItem.UnreadText, r.userTexState!.text));
        // One receipt for the last message received, the voice note, must turn the two older rows
        // as well.
        peer.Client.SendReceipt(peer.Received.Last().Message, null);
        Assert.True(s.Until(() => own.All(r => r.userTexState!.text == GuardianChatItem.ReadText)), "read");

        // The peer's picture arrives as a thumbnail 300 wide, fetched once.
        var id = PeerPicture(peer, s.Account, PictureFile(folder, 900, 600, new Color32(120, 160, 255, 255)), 900, 600);
        Assert.True(s.Until(() => s.Hub.msgImage.ContainsKey(id)), "thumbnail");
        Assert.Equal(300f, s.Hub.msgImage[id].rect.width);
        var row = list.ShownRows[0];
        Assert.Equal(id, row.message!.ClientMsgID);
        // The bubble keeps the picture's proportions: 626 wide for a picture of 900 by 600 gives
        // 626 * 600 / 900 = 417.3, expected as 417.
        Assert.Equal(new Vector2(626, 417), row.otherChatItem!.image!.rectTransform.sizeDelta);
        Assert.Same(s.Hub.msgImage[id], row.otherChatItem.image.sprite);
        Assert.True(SpinWait.SpinUntil(() => peer.Statuses.Count > 0, TimeSpan.FromSeconds(10)), "receipt to the peer");
    }

    [Fact]
    public void AUserAndAGuardianExchangeTextPicturesVoiceNotesAndReceiptsAndARefusalShowsTheRetry()
    {
        var folder = Path.Combine(standIn.Root, "e2e-" + Guid.NewGuid().ToString("N"));
        // The blocks keep the two runs apart: this scene and its peer are disposed before the next
        // pair, with the roles swapped, is made on the same relay.
        using (var s = new HubScene(standIn))
        using (var grd = new HubPeer(standIn, guardian: true))
        {
            Exchange(s, grd, folder);
            // Elsewhere the user spent the rest of the free messages: the relay refuses the next.
            Assert.Equal(200, s.Write(grd, "另一台"));
            // Exchange spent three messages on text, picture and voice note; these two make five,
            // and the sixth, typed on the page, is the one refused.
            Assert.Equal(200, s.Write(grd, "设备"));
            var page = s.Page!;
            page.inputField!.text = "还能发吗";
            s.Click(page.btnSend!);
            // Taken right after the click, while the new message is row 0; the refusal comes later
            // and has to change this same row.
            var refused = page.chatScroll!.ShownRows[0];
            Assert.True(s.Until(() => refused.btnState!.gameObject.activeSelf), "retry button");
            Assert.False(refused.userTexState!.gameObject.activeSelf);
        }
        using (var s = new HubScene(standIn, guardian: true))
        using (var user = new HubPeer(standIn))
        {
            Assert.Equal(200, user.Text(s.Account, "在吗"));
            // The user has written: the guardian is free with them once that is stored.
            Assert.True(s.Until(() => s.Synced(user.Account, GrdChatManager.grdCacheKey) == "-1"));
            // The same script holds here: the user's opening text is not an own row, so the count
            // is still three.
            Exchange(s, user, folder);
        }
    }

    /// <summary>A message put into the app's local log as if it had been exchanged before.</summary>
    private static T Logged<T>(HubScene s, HubPeer peer, T m, bool own, long stamp) where T : NIMIMMessage
    {
        // The direction decides both ends; own messages then get the status Sent and the peer's
        // Read, as after a finished exchange. The fresh ClientMsgID lets a test find the row or
        // thumbnail again.
        m.SenderID = own ? s.Account : peer.Account;
        m.ReceiverID = own ? peer.Account : s.Account;
        m.ClientMsgID = Guid.NewGuid().ToString("D");
        m.TimeStamp = stamp;
        m.LogStatus = own ? NIMMsgLogStatus.Sent : NIMMsgLogStatus.Read;
        var done = 0;
        // Filed under the peer's account in both directions, so all land in the one conversation.
        // The wait that follows matters: a page opened before the callback could load a history
        // without this message.
        s.Client.WriteMsglog(peer.Account, false, m, _ => done = 1);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref done) == 1, TimeSpan.FromSeconds(10)));
        return m;
    }

    /// <summary>A peer's picture as the relay keeps it: the file under the IM file service and its address.</summary>
    private string RelayPicture(HubPeer peer, int w, int h, Color32 tint)
    {
        // The file goes straight into the relay's folder, with no upload. Folder and signed
        // address must name the same account, or the address would not lead to the file.
        var folder = Path.Combine(standIn.Server.DataDir, "im-files", peer.Account);
        var path = PictureFile(folder, w, h, tint);
        return standIn.Server.Im.SignedFileUrl(peer.Account, Path.GetFileName(path));
    }

    [Fact]
    public void TheUsersPageWithARowOfEveryKindTheRecordingOverlayAndTheConfirmation()
    {
        using var s = new HubScene(standIn, render: true);
        using var grd = new HubPeer(standIn, guardian: true);
        var folder = Path.Combine(standIn.Root, "golden-user");
        // An hour back, in milliseconds; the later messages add 1000 each, which fixes the order
        // of the rows.
        var t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 3_600_000;
        Logged(s, grd, new NIMTextMessage { TextContent = "晚上好，今天过得怎么样？" }, false, t);
        Logged(s, grd, new NIMTextMessage { TextContent = "有点累，工作上的事情一直压着，想找人说说话，又不知道从哪里说起。" }, true, t + 1000);
        var mine = Logged(s, grd, new NIMImageMessage { LocalFilePath = PictureFile(folder, 420, 280, new Color32(255, 180, 130, 255)), ImageAttachment = new NIMImageAttachment { Width = 420, Height = 280 } }, true, t + 2000);
        Logged(s, grd, new NIMAudioMessage { LocalFilePath = "", AudioAttachment = new NIMAudioAttachment { Duration = 8400, FileExtension = "wav" } }, false, t + 3000);
        Logged(s, grd, new NIMAudioMessage { LocalFilePath = "", AudioAttachment = new NIMAudioAttachment { Duration = 1500, FileExtension = "wav" } }, true, t + 4000);
        Logged(s, grd, new NIMCustomMessage { Body = PhoneMessage.Marker, CustomAttachment = new PhoneMessage { ClosePhoneStatue = 4, PhoneTime = 125 }.ToJson() }, true, t + 5000);
        Logged(s, grd, new NIMTipMessage { TextContent = "免费5条聊天次数已用完" }, true, t + 6000);
        var simple = HubScene.Simple(grd);
        simple.UserName = "小林守护者";
        s.Hub.OpenChatNode(simple, null);
        Assert.True(s.Until(() => s.Page is { } p && p && s.Hub.msgImage.ContainsKey(mine.ClientMsgID)));
        var page = s.Page!;
        Assert.True(s.Until(() => page.texStatue!.text == "在线"));
        Match(s.Picture(), "guardian-chat-user-rows");

        page.togAudioOrKeyboard!.SetIsOn(true);
        s.Press(page.btnCapture!);
        Assert.True(s.Until(() => page.sendAudioTips!.activeSelf));
        s.Mic.Push(new float[16000]);
        s.StepSeconds(1);
        // The level bars move at random: the picture is taken once their cycle has ended, all dimmed.
        page.audioAnimWhile = false;
        s.StepSeconds(1.5);
        Assert.True(page.sendAudioTips!.activeSelf);
        Match(s.Picture(), "guardian-chat-recording");
        // The pointer is still down from Press, so the move changes the look of the overlay
        // instead of clicking anything; Release must follow before the menu is used.
        s.MoveTo(new Vector2(270, 800));
        Match(s.Picture(), "guardian-chat-recording-cancel");
        s.Release();
        s.Settle(10);

        s.Click(page.btnMore!);
        Match(s.Picture(), "guardian-chat-more-menu");
        s.Click(page.chatMoreWindow!.btnDeleteHst!);
        Match(s.Picture(), "guardian-chat-delete-confirmation");
    }

    [Fact]
    public void TheGuardiansPageWithOrdersPicturesAFailedSendAndTheExpandPanel()
    {
        using var s = new HubScene(standIn, guardian: true, render: true);
        using var user = new HubPeer(standIn);
        var t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 3_600_000;
        // Price and id in the order message come from the same catalogue entry; First throws when
        // there is none of this type.
        var sku = Lumo.App.Commerce.SKUManager.Instance.GetSKUTypeList(SKUType.ChatTextUnit).First();
        Logged(s, user, new NIMTextMessage { TextContent = "你好，我最近睡不好" }, false, t);
        Logged(s, user, new NIMTextMessage { TextContent = "我在，慢慢说" }, true, t + 1000);
        // Only a RemoteUrl and no local path: the thumbnail has to be fetched from the relay,
        // which is why the test waits for it after opening.
        var pic = Logged(s, user, new NIMImageMessage { ImageAttachment = new NIMImageAttachment { Width = 900, Height = 600, RemoteUrl = RelayPicture(user, 900, 600, new Color32(140, 180, 255, 255)) } }, false, t + 2000);
        Logged(s, user, new NIMCustomMessage { Body = OrderMessage.Marker, CustomAttachment = new OrderMessage { OrderTime = 1200, OrderMoney = sku.price, SkuId = sku.skuId, Num = 1 }.ToJson() }, true, t + 3000);
        Logged(s, user, new NIMCustomMessage { Body = PhoneMessage.Marker, CustomAttachment = new PhoneMessage { ClosePhoneStatue = 2, PhoneTime = 0 }.ToJson() }, false, t + 4000);
        var failed = Logged(s, user, new NIMTextMessage { TextContent = "这条没发出去" }, true, t + 5000);
        var simple = HubScene.Simple(user);
        simple.UserName = "小雨";
        s.Hub.OpenChatNode(simple, null);
        Assert.True(s.Until(() => s.Page is { } p && p && s.Hub.msgImage.ContainsKey(pic.ClientMsgID)));
        var page = s.Page!;
        // The failed send as its result left it.
        var row = page.chatScroll!.ShownRows.First(r => r.message!.ClientMsgID == failed.ClientMsgID);
        // Logged stored this message as Sent, so the failure is set by hand on the row's own
        // message, found by id; RefreshView then redraws the row before the picture is taken.
        row.message!.LogStatus = NIMMsgLogStatus.SendFailed;
        row.RefreshView(false);
        Assert.True(s.Until(() => page.texStatue!.text == "在线"));
        Match(s.Picture(), "guardian-chat-guardian-rows");

        s.Click(page.btnExpand!);
        Match(s.Picture(), "guardian-chat-guardian-expand");
    }
}
