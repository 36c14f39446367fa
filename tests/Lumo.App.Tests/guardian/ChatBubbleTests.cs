/*
 * Puts messages into an open guardian chat and checks how their rows are drawn: widths, heights,
 * texts and which parts are visible. Each test opens a HubScene with a HubPeer, marks a message as
 * the user's with Own or the other side's with Peers, and passes it to Row, which adds and
 * refreshes it. The sender decides which half of the row is used, userChatItem or otherChatItem.
 * The last test leaves the rows aside and checks which addresses count as files of the chat
 * service.
 */
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>Bubbles as the rows draw them on a canvas 1080 wide: widths, picture sizes, voice bars, call records.</summary>
public sealed class ChatBubbleTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatBubbleTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// 1080 * 0.58 = 626.4, the widest a text or picture may be.
    /// </summary>
    private const float Max = 1080 * 0.58f;

    /// <summary>
    /// Needs the chat page open, so s.Open comes first. The message goes into both hub lists before
    /// its row is made, and the new row is placed at the front, where ShownRows[0] finds it.
    /// </summary>
    private static GuardianChatItem Row(HubScene s, NIMIMMessage m)
    {
        s.Hub.scrollMessages.AddData(m, true);
        s.Hub.messages.Insert(0, m);
        var row = s.Page!.chatScroll!.AddFirstItem(m)!;
        row.RefreshView(false);
        return row;
    }

    /// <summary>
    /// Returns the same message under its own type, so calls can be nested. Each message gets a
    /// fresh client id, which keeps rows added in one test apart.
    /// </summary>
    private static T Own<T>(HubScene s, HubPeer peer, T m) where T : NIMIMMessage
    {
        m.SenderID = s.Account;
        m.ReceiverID = peer.Account;
        m.ClientMsgID = Guid.NewGuid().ToString("D");
        return m;
    }

    /// <summary>
    /// The mirror of Own: with the peer as sender, the row draws the message in otherChatItem.
    /// </summary>
    private static T Peers<T>(HubScene s, HubPeer peer, T m) where T : NIMIMMessage
    {
        m.SenderID = peer.Account;
        m.ReceiverID = s.Account;
        m.ClientMsgID = Guid.NewGuid().ToString("D");
        return m;
    }

    [Fact]
    public void TextsPicturesAndVoiceNotesTakeTheirMeasuredSizes()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);

        var shortText = Row(s, Own(s, grd, new NIMTextMessage { TextContent = "你好" })).userChatItem!;
        Assert.Equal(shortText.text!.preferredWidth, shortText.text.rectTransform.sizeDelta.X, 1f);
        Assert.True(shortText.text.rectTransform.sizeDelta.X < Max);
        // 6 characters repeated 12 times make 72, far wider than the limit, so the width stops at
        // 626.4 and the height has to grow.
        var longText = Row(s, Peers(s, grd, new NIMTextMessage { TextContent = string.Concat(Enumerable.Repeat("很长的一段话", 12)) })).otherChatItem!;
        Assert.Equal(Max, longText.text!.rectTransform.sizeDelta.X, 0.01f);
        Assert.True(longText.messages!.sizeDelta.Y > shortText.messages!.sizeDelta.Y * 2, "wrapped onto several lines");

        // The address is empty, so the size can only come from the attachment's width and height:
        // 1000 by 500 becomes 626 by 313.
        var picture = Row(s, Peers(s, grd, new NIMImageMessage { ImageAttachment = new NIMImageAttachment { Width = 1000, Height = 500, RemoteUrl = "" } })).otherChatItem!;
        Assert.Equal((626f, 313f), (picture.image!.rectTransform.sizeDelta.X, picture.image.rectTransform.sizeDelta.Y));
        // The row is exactly as high as its picture, with nothing added.
        Assert.Equal(313f, s.Page!.chatScroll!.ShownRows[0].Height);

        // 1500 ms stays at the base width of 172.8; 12900 ms adds 12 steps, 172.8 + 45.62 =
        // 218.42.
        foreach (var (ms, label, steps) in new[] { (1500, "1''", 0), (12900, "12''", 12) })
        {
            var note = Row(s, Own(s, grd, new NIMAudioMessage { AudioAttachment = new NIMAudioAttachment { Duration = ms } })).userChatItem!;
            Assert.Equal(label, note.texAudioTime!.text);
            Assert.Equal(172.8f + steps * 3.8016f, ((Lumo.Host.RectTransform)note.audioMsg!.transform).sizeDelta.X, 0.01f);
        }
    }

    [Theory]
    [InlineData(1, true, "已取消" + BubbleMeasure.PhoneGap, true)]
    [InlineData(2, true, "对方已拒绝" + BubbleMeasure.PhoneGap, true)]
    [InlineData(3, true, "已取消" + BubbleMeasure.PhoneGap, true)]
    [InlineData(5, true, "通话结束" + BubbleMeasure.PhoneGap, true)]
    [InlineData(1, false, BubbleMeasure.PhoneGap + "对方已取消", true)]
    [InlineData(2, false, BubbleMeasure.PhoneGap + "已拒绝", true)]
    [InlineData(3, false, BubbleMeasure.PhoneGap + "未应答", true)]
    [InlineData(5, false, BubbleMeasure.PhoneGap + "通话结束", true)]
    [InlineData(4, true, "通话时长： 02:05", false)]
    [InlineData(4, false, "通话时长： 02:05", false)]
    public void CallRecordsReadByReasonAndSide(int reason, bool own, string line, bool mark)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        // Every case carries 125 seconds, yet only reason 4 may show them; the other lines must
        // leave the duration out.
        var payload = new PhoneMessage { ClosePhoneStatue = reason, PhoneTime = 125 };
        var m = new NIMCustomMessage { Body = PhoneMessage.Marker, CustomAttachment = payload.ToJson() };
        var row = Row(s, own ? Own(s, grd, m) : Peers(s, grd, m));
        var bubble = own ? row.userChatItem! : row.otherChatItem!;
        Assert.True(bubble.gameObject.activeSelf);
        // Rows hold both halves, so the unused one must be hidden.
        Assert.False((own ? row.otherChatItem! : row.userChatItem!).gameObject.activeSelf);
        Assert.Equal(line, bubble.text!.text);
        Assert.Equal(mark, bubble.imgPhone!.activeSelf);
        if (!mark) return;
        // The words leave the phone mark its room: the gap is measured, trailing or leading.
        var label = bubble.text;
        // Trim takes the gap off whichever end it is on, and the division brings the generator's
        // width to the label's own units. What remains of the preferred width is the gap, which
        // must be at least as wide as the mark.
        var words = label.cachedTextGeneratorForLayout.GetPreferredWidth(line.Trim('\u00A0'), label.GetGenerationSettings(System.Numerics.Vector2.Zero)) / label.pixelsPerUnit;
        Assert.True(label.preferredWidth - words >= ((Lumo.Host.RectTransform)bubble.imgPhone.transform).rect.width, $"{label.preferredWidth} - {words}");
    }

    [Fact]
    public void TipsOrdersAndUnknownKindsTakeTheirPlaces()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        var tip = Row(s, Own(s, grd, new NIMTipMessage { TextContent = "计时开始" }));
        Assert.True(tip.systemTip!.activeSelf);
        // The tip is sent as the user's own, yet neither side's bubble nor the sending state may
        // show.
        Assert.False(tip.userChatItem!.gameObject.activeSelf || tip.otherChatItem!.gameObject.activeSelf || tip.userTexState!.gameObject.activeSelf);
        Assert.Equal("计时开始", tip.systemTipTex!.text);

        var sku = Lumo.App.Commerce.SKUManager.Instance.GetSKUTypeList(SKUType.ChatTextUnit).First();
        var order = new OrderMessage { OrderTime = 1200, OrderMoney = 9.9f, SkuId = sku.skuId, Num = 1 };
        // Body tells the row how to read the attachment. The card then hangs in the sender's half
        // while that half's normal bubble is hidden.
        var card = Row(s, Peers(s, grd, new NIMCustomMessage { Body = OrderMessage.Marker, CustomAttachment = order.ToJson() }));
        Assert.True(card.order!.gameObject.activeSelf);
        Assert.False(card.otherChatItem!.messages!.gameObject.activeSelf);
        Assert.Same(card.otherChatItem.rectOrder!.transform, card.order.transform.parent);
        // The price is split at the point: 9.9 gives a plain "9." and a sized "9" after it, behind
        // a sized currency sign.
        Assert.Equal("<size=68>￥</size>9.<size=72>9</size>", card.order.texOrderMoney!.text);
        Assert.Equal(((Lumo.Host.RectTransform)card.order.transform).sizeDelta.Y, card.Height);

        // A kind the list does not draw: an empty bubble on the sender's side.
        var video = Row(s, Peers(s, grd, new NIMIMMessage { MessageType = (NIMMessageType)3 }));
        Assert.True(video.otherChatItem!.gameObject.activeSelf);
        Assert.False(video.otherChatItem.text!.gameObject.activeSelf || video.otherChatItem.image!.gameObject.activeSelf || video.otherChatItem.audioMsg!.activeSelf);
    }

    [Theory]
    [InlineData("{base}a/b.png", true)]
    [InlineData("{base}a/b.png?x=1", true)]
    [InlineData("{base}../secret.png", false)]
    [InlineData("{base}a%2f..%2fb.png", false)]
    [InlineData("http://elsewhere.example/im/files/a/b.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void OnlyTheImFileServicesAddressesAreFetched(string url, bool fetched)
    {
        using var s = new HubScene(standIn);
        var fileBase = standIn.Server.Im.FileBase;
        // Asks only for the decision; no request is sent.
        Assert.Equal(fetched, s.Hub.IsImFileUrl(url.Replace("{base}", fileBase, StringComparison.Ordinal)));
    }
}
