/*
 * Pins down the JSON that chat messages carry: the extension data, the order and call payloads,
 * the name card and the messages themselves. Writing is compared character by character, because
 * key order and null values are part of the format. Reading is tried with keys missing or
 * reordered and with numbers given as text. The tests need no host or server, as they call
 * `ToJson` and `FromJson` directly.
 */
using Lumo.App.IM;
using Xunit;

namespace Lumo.App.Tests.IM;

/// <summary>The three formats both apps and the server read: exact on write, forgiving on read.</summary>
public sealed class MessageFormatTests
{
    [Fact]
    public void ExtensionDataIsWrittenWithAllKeysInOrderAndNullForUnsetTexts()
    {
        // Unset texts appear as null and an unset uid as 0; no key is left out.
        Assert.Equal("""{"orderAccid":null,"orderid":null,"chatLimit":4,"isIntercept":true,"uid":0}""",
            new MessageExternData { chatLimit = 5 - 1, isIntercept = true }.ToJson());
        // A guardian inside a waiting text order names itself, the order and its guardian id.
        Assert.Equal("""{"orderAccid":"lumo77","orderid":"1234","chatLimit":0,"isIntercept":true,"uid":55}""",
            new MessageExternData { orderAccid = "lumo77", orderid = "1234", isIntercept = true, uid = 55 }.ToJson());
        // A negative count is written as it is (the user may have run past the budget).
        Assert.Contains("\"chatLimit\":-1", new MessageExternData { chatLimit = -1 }.ToJson());
    }

    /// <summary>
    /// The rows cover a shuffled object with numbers as text and an order id as a number, an object
    /// with a single key, and the writer's own output. Missing keys read as null, 0 or false.
    /// </summary>
    [Theory]
    [InlineData("""{"uid":"55","isIntercept":true,"orderid":1234,"orderAccid":"g1","chatLimit":"0"}""", "g1", "1234", 0, true, 55)]
    [InlineData("""{"chatLimit":3}""", null, null, 3, false, 0)]
    [InlineData("""{"orderAccid":null,"orderid":null,"chatLimit":4,"isIntercept":true,"uid":0}""", null, null, 4, true, 0)]
    public void ExtensionReadersTakeAnyOrderMissingKeysAndIdsAsNumberOrText(string json, string? accid, string? orderid, int limit, bool intercept, long uid)
    {
        var e = MessageExternData.FromJson(json)!;
        Assert.Equal((accid, orderid, limit, intercept, uid), (e.orderAccid, e.orderid, e.chatLimit, e.isIntercept, e.uid));
    }

    /// <summary>
    /// An empty text, broken JSON and a valid array all give null instead of an exception, so
    /// callers have to check for null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void AnExtensionThatIsNoObjectReadsAsNone(string json) => Assert.Null(MessageExternData.FromJson(json));

    [Fact]
    public void OrderAndCallPayloadsKeepTheirKeyOrderAndTheMoneyIsWholeCents()
    {
        // 3 * 20 * 60 is 3600. 3 * 9.9f is a binary float that cannot be exactly 29.7, so the
        // expected text shows that the writer rounds it to cents.
        Assert.Equal("""{"OrderTime":3600,"OrderMoney":29.7,"SkuId":70001,"Num":3,"OrderUid":0}""",
            new OrderMessage { OrderTime = 3 * 20 * 60, OrderMoney = 3 * 9.9f, SkuId = 70001, Num = 3 }.ToJson());
        Assert.Equal("""{"ClosePhoneStatue":3,"PhoneTime":0}""", new PhoneMessage { ClosePhoneStatue = 3 }.ToJson());
        // The keys come in reverse order, with the user id and the money as text, and still land
        // in typed fields.
        var o = OrderMessage.FromJson("""{"OrderUid":"12","Num":1,"SkuId":90001,"OrderMoney":"19.9","OrderTime":900}""")!;
        Assert.Equal((900, 19.9f, 90001, 1, 12L), (o.OrderTime, o.OrderMoney, o.SkuId, o.Num, o.OrderUid));
    }

    /// <summary>
    /// The kind depends on the body text: the attachment is the same "{}" in all three rows, and a
    /// body that is neither marker is neither kind.
    /// </summary>
    [Theory]
    [InlineData(OrderMessage.Marker, true, false)]
    [InlineData(PhoneMessage.Marker, false, true)]
    [InlineData("[红包]", false, false)]
    public void ACustomMessageIsTheKindItsMarkerNames(string body, bool order, bool call)
    {
        var m = new NIMCustomMessage { Body = body, CustomAttachment = "{}" };
        Assert.Equal((order, call), (OrderMessage.IsOrderMessage(m), PhoneMessage.IsPhoneMessage(m)));
        // The serialised form keeps the marker readable, so receivers find it.
        Assert.Contains(body, m.ToJson());
        // The base class reader must pick the custom message class from the JSON itself; `IsType`
        // accepts no other class, not even a derived one.
        var back = Assert.IsType<NIMCustomMessage>(NIMIMMessage.FromJson(m.ToJson()));
        Assert.Equal((body, "{}"), (back.Body, back.CustomAttachment));
    }

    /// <summary>
    /// The guardian id counts only when `isGuardian` is true. In the third row the card has a
    /// guardian id as well, but the flag is false, so 5 is taken; a missing flag works like false.
    /// </summary>
    [Theory]
    [InlineData("""{"isGuardian":true,"guardianId":789,"userId":5}""", 789)]
    [InlineData("""{"isGuardian":true,"guardianId":"789","userId":5}""", 789)]
    [InlineData("""{"isGuardian":false,"guardianId":789,"userId":"5"}""", 5)]
    [InlineData("""{"userId":5}""", 5)]
    public void ANameCardNamesThePeerByItsGuardianOrUserId(string json, long id) => Assert.Equal(id, NameCardExtension.FromJson(json)!.PeerId);

    [Fact]
    public void NameCardTagsSkipEmptyItemsAndAreReadOnlyWhenTheKeyIsThere()
    {
        // Splitting "1,,3, 4" skips the empty item and tolerates the space before the 4.
        // `hasGuardianTag` follows the presence of the key, so a reader can tell a card without
        // tags from one that does not mention them.
        var e = NameCardExtension.FromJson("""{"guardianTag":"1,,3, 4","mindCert":true}""")!;
        Assert.Equal(new[] { 1, 3, 4 }, e.Tags());
        Assert.True(e.hasGuardianTag && e.mindCert);
        Assert.False(NameCardExtension.FromJson("{}")!.hasGuardianTag);
    }

    [Fact]
    public void EveryMessageKindSurvivesItsJson()
    {
        // One message of each of these kinds, with a null file extension and nested attachments
        // among the values.
        NIMIMMessage[] kinds =
        [
            new NIMTextMessage { TextContent = "你好", ServerExtension = "{}", ClientMsgID = "a", TimeStamp = 5, Roaming = true },
            new NIMImageMessage { ImageAttachment = { MD5 = "ab", Width = 3, Height = 4, FileExtension = null, DisplayName = "p.jpg" } },
            new NIMAudioMessage { AudioAttachment = { Duration = 1500, FileExtension = "wav" }, LocalFilePath = "/x.wav" },
            new NIMTipMessage { TextContent = "tip" },
        ];
        // Writes, reads and writes again, then compares the two texts, so the message classes need
        // no equality of their own.
        foreach (var m in kinds) Assert.Equal(m.ToJson(), NIMIMMessage.FromJson(m.ToJson())!.ToJson());
    }
}
