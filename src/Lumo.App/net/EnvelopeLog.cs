using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Protocol;

namespace Lumo.App.Net;

/// <summary>
/// Envelopes written as JSON for the request and reply log lines, with what must not reach a log taken
/// out: the envelope's token is left off, secrets (tokens, phone numbers, codes, identity data, the
/// third-party account ids of login and bind, receipts and redeem codes) are replaced by "***", and what the user wrote is replaced by its length.
/// The envelope itself is never changed; the log works on a copy.
/// </summary>
public static class EnvelopeLog
{
    public const string SecretMark = "***";

    public enum Mask { Secret, Length }

    /// <summary>The masked members by full name ("protocol.RequestLogin_C2S.token").</summary>
    public static readonly IReadOnlyDictionary<string, Mask> MaskedFields = BuildMasks();

    private static readonly JsonFormatter Formatter = new(JsonFormatter.Settings.Default);

    public static string Request(Msg_C2S msg)
    {
        var copy = msg.Clone();
        copy.ClearToken();
        return Write(copy);
    }

    public static string Reply(Msg_S2C msg) => Write(msg.Clone());

    /// <summary>What a masked text member shows in place of its text.</summary>
    public static string LengthMark(string text) => "[len " + text.Length + "]";

    private static string Write(IMessage copy)
    {
        try
        {
            MaskInPlace(copy);
            return Formatter.Format(copy);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidProtocolBufferException)
        {
            // A text the JSON writer refuses (a broken surrogate pair): the line keeps its other facts.
            return "{\"unwritable\": \"" + e.GetType().Name + "\"}";
        }
    }

    private static void MaskInPlace(IMessage message)
    {
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            var accessor = field.Accessor;
            if (field.FieldType == FieldType.Message)
            {
                if (field.IsRepeated)
                {
                    foreach (var item in (IList)accessor.GetValue(message)) MaskInPlace((IMessage)item);
                }
                else if (accessor.HasValue(message)) MaskInPlace((IMessage)accessor.GetValue(message));
                continue;
            }
            if (field.FieldType != FieldType.String || !MaskedFields.TryGetValue(field.FullName, out var mask)) continue;
            if (field.IsRepeated)
            {
                var list = (IList<string>)accessor.GetValue(message);
                for (var i = 0; i < list.Count; i++) list[i] = Masked(list[i], mask);
            }
            else if (accessor.HasValue(message)) accessor.SetValue(message, Masked((string)accessor.GetValue(message), mask));
        }
    }

    private static string Masked(string value, Mask mask) =>
        value.Length == 0 ? value : mask == Mask.Secret ? SecretMark : LengthMark(value);

    private static Dictionary<string, Mask> BuildMasks()
    {
        var masks = new Dictionary<string, Mask>(StringComparer.Ordinal);
        void Add(Mask mask, string message, params string[] fields)
        {
            foreach (var f in fields) masks["protocol." + message + "." + f] = mask;
        }
        // Login and IM tokens, and the credentials that stand in for them (the WeChat or QQ account ids among them).
        Add(Mask.Secret, "Msg_C2S", "token");
        // The guest login's machine code is this install's secret, a credential like the token.
        Add(Mask.Secret, "RequestLogin_C2S", "token", "tokenCode", "md5Password", "phoneNum", "code", "openId", "unionId", "machineCode");
        Add(Mask.Secret, "RequestLogin_S2C", "token", "yunXinToken");
        Add(Mask.Secret, "RequestResetPswd_C2S", "phoneNum", "code", "md5Password");
        // Phone numbers and verification codes.
        Add(Mask.Secret, "UserOtherInfo", "phoneNum");
        Add(Mask.Secret, "RequestPhoneCode_C2S", "phoneNum");
        Add(Mask.Secret, "RequestBindThirdAccount_C2S", "phone", "code", "openId", "unionId");
        Add(Mask.Secret, "RequestPhoneRegisteredStatus_C2S", "phone");
        Add(Mask.Secret, "RequestCheckPhoneCode_C2S", "phone", "code");
        Add(Mask.Secret, "ReportFeedback_C2S", "phone");
        Add(Mask.Secret, "InvoiceBaseInfo", "phone", "name");
        Add(Mask.Secret, "InvoiceFirmData", "firmPhone", "personName");
        // A guardian applicant's identity: card number, card pictures, legal name, phone.
        Add(Mask.Secret, "ReportInsertGuardianInfo_C2S", "adCardCode", "adCardTop", "adCardBottom", "adCardWithUser", "realName", "phone");
        // Payment receipts, the payment string handed to the SDK, and redeem codes (vouchers of value).
        Add(Mask.Secret, "RequestVerificationVoucher_C2S", "voucher", "cdkCode");
        Add(Mask.Secret, "RequestCreatePreOrder_C2S", "bindCDK");
        Add(Mask.Secret, "RequestCreatePreOrder_S2C", "info");
        Add(Mask.Secret, "RequestCdkVerify_C2S", "cdk");
        Add(Mask.Secret, "RequestCdkActivate_C2S", "cdk");
        // What users write: questions to the companion, worries, answers, replies, comments, notes, feedback.
        Add(Mask.Length, "RequestOpenAI_C2S", "msg");
        Add(Mask.Length, "RequestOpenAISocket_C2S", "content");
        Add(Mask.Length, "AiMessageHistory", "question", "answer");
        // The model's answers echo what the user wrote.
        Add(Mask.Length, "RequestOpenAI_S2C", "aiResult");
        Add(Mask.Length, "RequestOpenAISocket_S2C", "content");
        Add(Mask.Length, "ReportFeedback_C2S", "content");
        Add(Mask.Length, "FeedbackReply", "feedbackTitle"); // the user's own feedback, sent back with its reply
        Add(Mask.Length, "RequestProblemPut_C2S", "title", "content");
        Add(Mask.Length, "RequestAnswerPut_C2S", "content");
        Add(Mask.Length, "RequestCreateProblemReply_C2S", "content");
        Add(Mask.Length, "WorriesProblem", "title", "content");
        Add(Mask.Length, "WorriesAnswer", "answerContent");
        Add(Mask.Length, "WorriesReply", "content");
        Add(Mask.Length, "ReportScriptStar_C2S", "content");
        Add(Mask.Length, "ReportGuardianOrderFeedback_C2S", "content");
        Add(Mask.Length, "GuardianOrderFeedback", "content");
        Add(Mask.Length, "ReportUserEmotion_C2S", "emotionNotes");
        Add(Mask.Length, "EmotionCalendarItem", "emotionNotes");
        Add(Mask.Length, "RequestEmotionDayContent_S2C", "emotionNotes");
        return masks;
    }
}
