/*
 * Guards the generated protocol classes and the serializer around them. The catalogue tests walk
 * the descriptors of the two envelopes, Msg_C2S going up and Msg_S2C coming down, and check
 * counts, naming and packing. The wire tests compare exact bytes, so a changed field number or
 * type shows even when the C# code still compiles. The rest pins Protobuf library behaviour around
 * missing, unknown and truncated data, and how ProtobufSerilizer turns a parse failure into null
 * plus a log entry.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

public sealed class ProtocolCatalogueTests
{
    private static readonly MessageDescriptor Up = Msg_C2S.Descriptor, Down = Msg_S2C.Descriptor;

    /// <summary>
    /// Single throws when the name is missing or doubled, so a renamed enum fails here and not in a
    /// later comparison.
    /// </summary>
    private static EnumDescriptor Enum(string name) => ProtocolReflection.Descriptor.EnumTypes.Single(e => e.Name == name);

    /// <summary>
    /// Only message-typed fields count as payloads; scalars and enums of the envelope, such as
    /// version, token and id, are left out.
    /// </summary>
    private static IEnumerable<FieldDescriptor> Payloads(MessageDescriptor envelope) =>
        envelope.Fields.InFieldNumberOrder().Where(f => f.FieldType == FieldType.Message);

    [Fact]
    public void TheCatalogueHasItsMembers()
    {
        // Exact counts, so adding or removing an id, error code or payload has to be matched here.
        Assert.Equal(113, Enum("ProtoId").Values.Count);
        Assert.Equal(32, Enum("ErrorCode").Values.Count);
        Assert.Equal(103, Payloads(Up).Count());
        Assert.Equal(68, Payloads(Down).Count());
        Assert.DoesNotContain(Enum("ProtoId").Values, v => v.Number == 0);
    }

    [Fact]
    public void EveryPayloadMemberFollowsTheNamingRuleOfItsId()
    {
        // Dropping underscores and case gives ids and fields one common key:
        // REQUEST_MY_WORRIES_P_A becomes requestmyworriespa. ToDictionary throws if two ids fall
        // together.
        var idByKey = Enum("ProtoId").Values.ToDictionary(v => v.Name.Replace("_", "").ToLowerInvariant());
        foreach (var (envelope, suffix) in new[] { (Up, "_C2S"), (Down, "_S2C") })
            foreach (var field in Payloads(envelope))
            {
                Assert.True(idByKey.ContainsKey(field.Name.ToLowerInvariant()), $"{field.Name} has no id");
                // Only the first letter is raised: requestUserInfo in the upward envelope belongs
                // to RequestUserInfo_C2S.
                Assert.Equal(char.ToUpperInvariant(field.Name[0]) + field.Name[1..] + suffix, field.MessageType.Name);
                Assert.Equal(FieldDescriptorProto.Types.Label.Optional, field.ToProto().Label);
            }
        // The two envelopes spell the same payload differently and number it differently, which is
        // why the lookup above ignores case.
        var answer = Down.FindFieldByNumber(3);
        Assert.Equal("RequestUserInfo", answer.Name);
        Assert.Equal("requestUserInfo", Up.FindFieldByNumber(5).Name);
    }

    [Fact]
    public void NoRepeatedMemberIsPacked()
    {
        // Packing would join the values of a repeated number into one length-prefixed block, which
        // changes the bytes on the wire.
        foreach (var file in new[] { Msg_C2S.Descriptor.File })
            foreach (var m in file.MessageTypes)
                foreach (var f in m.Fields.InFieldNumberOrder())
                    Assert.False(f.IsPacked, $"{m.Name}.{f.Name} is packed");
    }

    [Fact]
    public void AnEnvelopeWithIdAndVersionHoldsTheThreeByteKeyAndNoPayload()
    {
        var bytes = new Msg_C2S { ProtoId = ProtoId.RequestServerTime, Version = "1.0.0" }.ToByteArray();
        // Fields are written in field number order, so the version, with its length 05, comes
        // before the id although the initializer names the id first. The high field number of the
        // id makes its key three bytes long.
        Assert.Equal("0A05312E302E3080F104BE4E", Convert.ToHexString(bytes));
    }

    [Fact]
    public void WireRulesOfRepeatedAndNegativeMembers()
    {
        var save = new RequestServerSave_C2S();
        save.Keys.AddRange(["a", "b", "c"]);
        // Each string repeats the field key and has its own length; there is no count in front.
        Assert.Equal("0A01610A01620A0163", Convert.ToHexString(save.ToByteArray()));
        var flag = new RequestFinishFlag_C2S { FlagId = -1 }; // int64
        // A varint carries seven bits per byte, so the 64 one-bits of -1 take nine full bytes and
        // a tenth holding the last bit: nine times FF, then 01.
        Assert.Equal("08FFFFFFFFFFFFFFFFFF01", Convert.ToHexString(flag.ToByteArray()));
        var coupon = new RequestCoupon_S2C { CouponId = -1 }; // int32: no zig-zag, sign-extended to ten bytes too
        Assert.Equal("08FFFFFFFFFFFFFFFFFF01", Convert.ToHexString(coupon.ToByteArray()));
        var userInfo = new Msg_S2C { ProtoId = ProtoId.RequestUserInfo, Result = true, RequestUserInfo = new RequestUserInfo_S2C() };
        // An empty payload is still written, as its tag and a zero length, so the receiver can
        // tell it from an absent one. Only the start is compared, because the id follows behind
        // it.
        Assert.StartsWith("08011A00", Convert.ToHexString(userInfo.ToByteArray())); // the answer of 10003 under tag 3
    }

    [Fact]
    public void LibraryFactsTheRoadReliesOn()
    {
        // An answer without errorCode reads as ERROR_NORMAL.
        var bare = Msg_S2C.Parser.ParseFrom(new Msg_S2C { ProtoId = ProtoId.RequestLogin, Result = true }.ToByteArray());
        Assert.Equal(ErrorCode.ErrorNormal, bare.ErrorCode);
        // The value alone cannot tell an explicit ERROR_NORMAL from a missing code; HasErrorCode
        // can.
        Assert.False(bare.HasErrorCode);

        // Required members are not enforced on parse; IsInitialized tells.
        var empty = Msg_S2C.Parser.ParseFrom([]);
        Assert.False(empty.IsInitialized());
        // Check this before trusting ProtoId, since an envelope without an id otherwise looks like
        // a heartbeat.
        Assert.False(empty.HasProtoId);
        Assert.Equal(ProtoId.SystemHeart, empty.ProtoId); // proto2 reads the first declared value, not 0

        // An unknown enum value stays in the field.
        var unknown = Msg_S2C.Parser.ParseFrom([0x80, 0xF1, 0x04, 0x07, 0x08, 0x01]);
        Assert.Equal(7, (int)unknown.ProtoId);
        Assert.False(System.Enum.IsDefined(unknown.ProtoId));

        // Unknown fields survive a read and a re-write.
        var withExtra = new Msg_S2C { ProtoId = ProtoId.RequestServerTime, Result = true }.ToByteArray().Concat(new byte[] { 0xF8, 0x06, 0x2A }).ToArray();
        Assert.Equal(withExtra.Length, Msg_S2C.Parser.ParseFrom(withExtra).ToByteArray().Length);
        // Unknown fields are written behind the known ones, so the three added bytes are again the
        // last.
        Assert.EndsWith("F8062A", Convert.ToHexString(Msg_S2C.Parser.ParseFrom(withExtra).ToByteArray()));
    }

    [Fact]
    public void OriginalNamesAreKeptForLogs()
    {
        // The generator turns the schema name into RequestMyWorriesPA, from which the underscores
        // cannot be recovered; the attribute keeps the schema's spelling.
        var member = typeof(ProtoId).GetField(nameof(ProtoId.RequestMyWorriesPA))!;
        var original = (OriginalNameAttribute)Attribute.GetCustomAttribute(member, typeof(OriginalNameAttribute))!;
        Assert.Equal("REQUEST_MY_WORRIES_P_A", original.Name);
    }
}

/// <summary>
/// Callers of DeSerialize get null for bad input and no exception, so each has to check the result.
/// </summary>
public sealed class ProtobufSerilizerTests : IDisposable
{
    // The log entries go to the buffer of a running host.
    private readonly Lumo.Host.HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void BytesThatStopInsideAFieldGiveNullAndOneLogEntry()
    {
        var whole = Lumo.App.Net.ProtobufSerilizer.Serialize(new Msg_S2C { ProtoId = ProtoId.RequestLogin, Result = true, RequestLogin = new RequestLogin_S2C { Token = "t" } })!;
        Assert.NotNull(Lumo.App.Net.ProtobufSerilizer.DeSerialize<Msg_S2C>(whole));
        // Dropping the last two bytes cuts the final field short, so the parser runs out of input.
        Assert.Null(Lumo.App.Net.ProtobufSerilizer.DeSerialize<Msg_S2C>(whole[..^2]));
        Assert.Null(Lumo.App.Net.ProtobufSerilizer.DeSerialize<Msg_S2C>(null));
        var log = Lumo.App.Core.LogUtils.GetLogStr();
        // Splitting at the prefix gives one piece more than there are entries. Two are expected:
        // one for the cut bytes, one for the null input, none for the good parse.
        Assert.Equal(2, log.Split("反序列化失败: ").Length - 1);
    }
}
