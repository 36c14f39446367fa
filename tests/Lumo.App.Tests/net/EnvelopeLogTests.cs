/*
 * Checks the log lines that EnvelopeLog makes from request and reply envelopes. Some tests log a
 * sample message and search the line for text that must be absent or present. Others walk the
 * protocol's descriptors and compare its string fields with MaskedFields and ReviewedPlainFields,
 * so that a newly added field fails a test until someone classifies it. Both tables are keyed by
 * the field's full protobuf name.
 */
using System.Text.RegularExpressions;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lumo.App.Net;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>What the request and reply log lines leave out of an envelope.</summary>
public sealed class EnvelopeLogTests
{
    /// <summary>
    /// Prefixed to the sample values that must not be logged, so one search covers them. It sits at
    /// the front, which means a mask that kept the first characters of a value would also be
    /// caught.
    /// </summary>
    private const string Marker = "S3CRET-";

    /// <summary>
    /// Each row pairs a label, used only in the failure message, with a request. Values without the
    /// marker, such as the save key "Diary", are not checked by the test. When a field becomes
    /// masked, add a row here with the marker in it.
    /// </summary>
    public static TheoryData<string, Msg_C2S> Requests() => new()
    {
        { "token login", new Msg_C2S { ProtoId = ProtoId.RequestLogin, Version = "1", Token = Marker + "envelope", RequestLogin = new RequestLogin_C2S { LoginType = LoginType.LoginByToken, Token = Marker + "stored" } } },
        { "phone code login", new Msg_C2S { ProtoId = ProtoId.RequestLogin, RequestLogin = new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, PhoneNum = Marker + "13800000000", Code = Marker + "1234" } } },
        { "code request", new Msg_C2S { ProtoId = ProtoId.RequestPhoneCode, RequestPhoneCode = new RequestPhoneCode_C2S { PhoneNum = Marker + "13800000000" } } },
        { "code check", new Msg_C2S { ProtoId = ProtoId.RequestCheckPhoneCode, RequestCheckPhoneCode = new RequestCheckPhoneCode_C2S { Phone = Marker + "138", Code = Marker + "99" } } },
        { "apple receipt", new Msg_C2S { ProtoId = ProtoId.RequestVerificationVoucher, RequestVerificationVoucher = new RequestVerificationVoucher_C2S { Voucher = Marker + "receipt" } } },
        { "redeem code", new Msg_C2S { ProtoId = ProtoId.RequestCdkActivate, RequestCdkActivate = new RequestCdkActivate_C2S { Cdk = Marker + "CDK" } } },
        { "guest login", new Msg_C2S { ProtoId = ProtoId.RequestLogin, RequestLogin = new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = Marker + "guest" } } },
        { "wechat login", new Msg_C2S { ProtoId = ProtoId.RequestLogin, RequestLogin = new RequestLogin_C2S { LoginType = LoginType.LoginByWechat, OpenId = Marker + "o6_bm", UnionId = Marker + "uid" } } },
        { "account bind", new Msg_C2S { ProtoId = ProtoId.RequestBindThirdAccount, RequestBindThirdAccount = new RequestBindThirdAccount_C2S { OpenId = Marker + "o6_bm", UnionId = Marker + "uid" } } },
        { "a save's value", new Msg_C2S { ProtoId = ProtoId.ReportServerSave, ReportServerSave = new ReportServerSave_C2S { Data = { new ServeSave { Key = "Diary", Value = Marker + "今天的心事" } } } } },
        { "a flag's title", new Msg_C2S { ProtoId = ProtoId.ReportUserFlag, ReportUserFlag = new ReportUserFlag_C2S { Flag = new UserFlag { Title = Marker + "每天早睡" } } } },
        { "a chat step's words", new Msg_C2S { ProtoId = ProtoId.ReportScript, ReportScript = new ReportScript_C2S { DataList = { new ScriptFlowData { ResultDes = Marker + "我想哭", UiShowDes = Marker + "我想哭" } } } } },
        { "a report's reason", new Msg_C2S { ProtoId = ProtoId.RequestAccuseProblem, RequestAccuseProblem = new RequestAccuseProblem_C2S { AccuseContent = Marker + "他骂人" } } },
        { "guardian application", new Msg_C2S { ProtoId = ProtoId.ReportInsertGuardianInfo, ReportInsertGuardianInfo = new ReportInsertGuardianInfo_C2S { AdCardCode = Marker + "110101", RealName = Marker + "张三", Phone = Marker + "139", AdCardTop = Marker + "front.jpg" } } },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void SecretsOfARequestNeverReachItsLogLine(string why, Msg_C2S msg)
    {
        // The envelope is serialised before and after logging. Masking must work on something
        // other than the message itself, or the blanked fields would be what is sent to the
        // server.
        var before = msg.ToByteArray();
        var line = EnvelopeLog.Request(msg);
        Assert.False(line.Contains(Marker, StringComparison.Ordinal), why + ": " + line);
        // Parsing also requires the line to be valid JSON. The indexer gives null for a missing
        // property, so the token may not appear even as a masked value.
        Assert.Null(System.Text.Json.Nodes.JsonNode.Parse(line)!["token"]); // the envelope's token is left out
        Assert.Equal(before, msg.ToByteArray()); // the envelope itself is untouched
    }

    [Fact]
    public void EveryTextMemberOfTheProtocolIsMaskedOrReviewed()
    {
        // Yields a message type followed by its nested types, at any depth, so string fields
        // declared inside nested messages are included.
        static IEnumerable<MessageDescriptor> All(IEnumerable<MessageDescriptor> types) => types.SelectMany(t => All(t.NestedTypes).Prepend(t));
        var texts = All(Msg_C2S.Descriptor.File.MessageTypes).SelectMany(t => t.Fields.InDeclarationOrder())
            .Where(f => f.FieldType == FieldType.String).Select(f => f.FullName).ToHashSet(StringComparer.Ordinal);
        // The three checks together make the tables an exact split of the protocol's string
        // fields: none missing, none in both, and no entry without a field. Names are projected
        // into sentences so that a failing Assert.Empty prints which field is concerned and why.
        Assert.Empty(texts.Where(f => !EnvelopeLog.MaskedFields.ContainsKey(f) && !EnvelopeLog.ReviewedPlainFields.Contains(f)).Select(f => f + " is neither masked nor reviewed"));
        Assert.Empty(EnvelopeLog.ReviewedPlainFields.Where(EnvelopeLog.MaskedFields.ContainsKey).Select(f => f + " is both masked and reviewed plain"));
        Assert.Empty(EnvelopeLog.ReviewedPlainFields.Concat(EnvelopeLog.MaskedFields.Keys).Where(f => !texts.Contains(f)).Select(f => f + " names no text member"));
    }

    [Fact]
    public void TokensOfAReplyAreMaskedAndWhatTheUserWroteShowsOnlyItsLength()
    {
        var login = new Msg_S2C
        {
            ProtoId = ProtoId.RequestLogin, Result = true,
            RequestLogin = new RequestLogin_S2C { Token = Marker + "t", SocketHost = "127.0.0.1:1", YunXinToken = Marker + "im", LoginType = LoginType.LoginByGuest },
        };
        // Two treatments meet in one reply: both tokens must disappear, while the socket host has
        // to stay readable in the line.
        var line = EnvelopeLog.Reply(login);
        Assert.DoesNotContain(Marker, line);
        Assert.Contains("127.0.0.1:1", line);

        var question = new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket, RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = "我今天很难过" } };
        var asked = EnvelopeLog.Request(question);
        Assert.DoesNotContain("难过", asked);
        // The expected text comes from LengthMark itself, so the test fixes that the mark is used
        // but not how it is worded.
        Assert.Contains(EnvelopeLog.LengthMark("我今天很难过"), asked);

        var replies = new Msg_S2C { ProtoId = ProtoId.RequestFeedbackReplyList, Result = true, RequestFeedbackReplyList = new RequestFeedbackReplyList_S2C { Count = 1, C2S = new() } };
        // The title repeats the user's words and is reduced to its length; the content is the
        // answer given to the user and stays in plain text.
        replies.RequestFeedbackReplyList.Replies.Add(new FeedbackReply { FeedbackId = 1, ReplyId = 2, FeedbackTitle = "我的手机号换了", Content = "已处理", IsRead = false, ReplyTime = 3 });
        var answered = EnvelopeLog.Reply(replies);
        Assert.DoesNotContain("手机号", answered);
        Assert.Contains(EnvelopeLog.LengthMark("我的手机号换了"), answered);
        Assert.Contains("已处理", answered);
    }

    /// <summary>
    /// A mask is found by name, so an entry that is misspelt or left over after a field was renamed
    /// would protect nothing. Requiring a string field of that name exposes it.
    /// </summary>
    [Fact]
    public void EveryMaskNamesAStringMemberOfTheCatalogue()
    {
        var strings = AllFields().Where(f => f.FieldType == FieldType.String).Select(f => f.FullName).ToHashSet();
        Assert.All(EnvelopeLog.MaskedFields.Keys, name => Assert.Contains(name, strings));
    }

    /// <summary>
    /// A member whose name says it holds a credential, contact or identity is masked, or was looked at and
    /// found harmless (device and model names). A new member of that kind fails here until it is decided.
    /// </summary>
    [Fact]
    public void EveryMemberNamedLikeASecretIsMaskedOrReviewed()
    {
        // Compared by the short field name with exact case, so an entry excuses that name in
        // whichever message it occurs. It does not mean the field is unmasked: the guest login row
        // above still requires the machine code of a login to be hidden.
        string[] reviewed = ["machineCode", "lastLoginDeviceCode", "phoneModel", "phoneSystemVersion"];
        // Matches anywhere in the name and ignores case, so "lastLoginDeviceCode" is caught
        // through "code" and has to be listed above.
        var suspicious = new Regex("token|phone|code|password|realname|adcard|idcard|voucher|cdk|openid|unionid", RegexOptions.IgnoreCase);
        var unmasked = AllFields()
            .Where(f => f.FieldType == FieldType.String && suspicious.IsMatch(f.Name) && !reviewed.Contains(f.Name))
            .Where(f => !EnvelopeLog.MaskedFields.ContainsKey(f.FullName))
            .Select(f => f.FullName)
            .ToList();
        Assert.Empty(unmasked);
    }

    [Fact]
    public void WhatTheUserWroteInAWorryShowsOnlyItsLength()
    {
        // Title and content are both the user's own words, but only the title's length mark is
        // looked for in the line; the descriptor check below covers the content field.
        var put = new Msg_C2S { ProtoId = ProtoId.RequestProblemPut, RequestProblemPut = new RequestProblemPut_C2S { Title = "失眠好几天了", Content = "每天都睡不着" } };
        var line = EnvelopeLog.Request(put);
        Assert.DoesNotContain("失眠", line);
        Assert.Contains(EnvelopeLog.LengthMark("失眠好几天了"), line);

        // Every text member of a worry's messages that names a title or content is masked.
        var written = new Regex("^(title|content)$", RegexOptions.IgnoreCase);
        // The pattern is anchored, so it takes "title" but not "feedbackTitle". The type filter is
        // case-sensitive and matches part of the name, which brings in RequestProblemPut_C2S
        // through "Problem".
        var unmasked = AllFields()
            .Where(f => f.FieldType == FieldType.String && written.IsMatch(f.Name) && (f.ContainingType.Name.Contains("Worr") || f.ContainingType.Name.Contains("Problem")))
            .Where(f => !EnvelopeLog.MaskedFields.ContainsKey(f.FullName))
            .Select(f => f.FullName)
            .ToList();
        Assert.Empty(unmasked);
    }

    /// <summary>
    /// Covers the fields of top-level messages only and does not descend into nested types, unlike
    /// the local All function used earlier. A masked name from a nested message would therefore
    /// fail EveryMaskNamesAStringMemberOfTheCatalogue.
    /// </summary>
    private static IEnumerable<FieldDescriptor> AllFields() =>
        ProtocolReflection.Descriptor.MessageTypes.SelectMany(m => m.Fields.InFieldNumberOrder());
}
