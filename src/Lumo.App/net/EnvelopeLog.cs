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
        // What the user's saves, flags and the companion's chat steps hold: the user's own words and choices.
        Add(Mask.Length, "ServeSave", "value");
        Add(Mask.Length, "UserFlag", "title");
        Add(Mask.Length, "ScriptFlowData", "resultDes", "uiShowDes");
        Add(Mask.Length, "LumoAIEventStepData", "resultDes", "uiShowDes");
        // A chat message's preview and a report's reason are what someone wrote.
        Add(Mask.Length, "AlertNewIMMessage_S2C", "content");
        Add(Mask.Length, "RequestAccuseProblem_C2S", "accuseContent");
        // An invoice's postal and mail address and the firm's bank account.
        Add(Mask.Secret, "InvoiceBaseInfo", "address", "eMail");
        Add(Mask.Secret, "InvoiceFirmData", "bankAccount");
        return masks;
    }

    /// <summary>
    /// The text members read and left as they are (versions, ids, addresses, names shown to everyone, the
    /// server's own texts). A text member of the protocol is either masked or on this list: a new one must be
    /// looked at before it reaches a log.
    /// </summary>
    public static readonly IReadOnlySet<string> ReviewedPlainFields = BuildReviewed();

    private static HashSet<string> BuildReviewed()
    {
        (string message, string[] fields)[] reviewed =
        [
            ("Msg_C2S", ["version"]),
            ("RequestSocketHost_S2C", ["socketHost"]),
            ("ServeSave", ["key"]),
            ("RequestServerSave_C2S", ["keys"]),
            ("ReportUserTrack_C2S", ["pageName", "paramJson"]),
            ("ReportDeviceTrack_C2S", ["machineCode", "pageName", "paramJson"]),
            ("RequestAppInfo_C2S", ["channel"]),
            ("RequestAppInfo_S2C", ["version", "size", "updateInfo"]),
            ("ReportPhoneInfo_C2S", ["machineCode", "latitude", "longitude", "city", "channel", "phoneModel", "phoneSystemVersion", "downloadKey", "idfa", "imei", "oaid", "mac", "androidId"]),
            ("ReportUserInfo_C2S", ["machineCode", "latitude", "longitude", "city", "channel", "phoneModel", "phoneSystemVersion", "downloadKey", "idfa", "imei", "oaid", "mac", "androidId"]),
            ("ReportShare_C2S", ["pageName"]),
            ("ReportErrorLog_C2S", ["logUrl", "channel", "phoneModel", "phoneSystemVersion"]),
            ("SKU", ["tag"]),
            ("ChangeRecord", ["mark", "value", "finishValue"]),
            ("InvoiceInfo", ["totalMoney", "orderName"]),
            ("InvoiceBaseInfo", ["eNote"]),
            ("InvoiceFirmData", ["firmName", "firmTFN", "firmAddress", "bankName", "parameter"]),
            ("InvoiceContentInfo", ["outTradeNo", "orderName", "totalMoney"]),
            ("RequestCreatePreOrder_C2S", ["bindCoupon", "bindMessageId"]),
            ("RequestCreatePreOrder_S2C", ["orderId"]),
            ("RequestVerificationVoucher_C2S", ["bindMessageId"]),
            ("RequestVerificationVoucher_S2C", ["historyTransactionId"]),
            ("RequestPayResult_C2S", ["orderId"]),
            ("RequestCdkVerify_S2C", ["parameter"]),
            ("RequestCdkActivate_S2C", ["parameter"]),
            ("RequestAppCoinChangeList_C2S", ["yyyyMM"]),
            ("AlertFinishBuySKU_S2C", ["param1"]),
            ("MessageNature", ["title"]),
            ("FeedbackReply", ["content"]),
            ("ReportFeedback_C2S", ["imgUrls"]),
            ("SimpleUserInfo", ["userId", "nickName", "avatar", "city", "profession", "hobby", "education", "serialNumber", "userAgeSection", "currentStatus", "target"]),
            ("UserOtherInfo", ["machineCode"]),
            ("RequestLogin_C2S", ["nickName", "avatar"]),
            ("RequestLogin_S2C", ["socketHost", "lastLoginDeviceCode", "yunXinAccId"]),
            ("UserAvatarInfo", ["avatar"]),
            ("WorriesProblem", ["nickName", "topic"]),
            ("WorriesAnswer", ["nickName", "accId"]),
            ("WorriesReply", ["userNickName", "toUserNickName"]),
            ("WorriesInteraction", ["nickName"]),
            ("EvaluationInfo", ["price"]),
            ("EvaluationReport", ["totalScore", "reportParameter", "suggestEvaluation"]),
            ("RequestWorriesList_C2S", ["topic"]),
            ("RequestProblemPut_C2S", ["topic"]),
            ("RequestAccuseProblem_C2S", ["ipAddress"]),
            ("RequestBeginEvaluation_S2C", ["questionAnswer"]),
            ("ReportEvaluationAnswer_C2S", ["questionAnswer"]),
            ("EmotionCalendar", ["timeYM"]),
            ("EmotionCalendarItem", ["emotionReason"]),
            ("SleepData", ["time", "startTime", "startSleepTime", "weekUpTime", "weekUpNum"]),
            ("UserFlag", ["executeDays", "executeTime", "icon"]),
            ("ReportUserEmotion_C2S", ["emotionReason"]),
            ("RequestEmotionDayContent_C2S", ["timeYMD"]),
            ("RequestEmotionDayContent_S2C", ["emotionReason"]),
            ("RequestTrainRemind_S2C", ["time"]),
            ("ReportTrainRemind_C2S", ["time"]),
            ("RequestEmotionCalendar_C2S", ["month"]),
            ("ReportSleepData_C2S", ["startTime", "startSleepTime", "weekUpTime", "weekUpNum"]),
            ("RequestSleepData_S2C", ["startTime", "endTime"]),
            ("RequestAttendanceRecord_S2C", ["records"]),
            ("CollectData", ["parameters"]),
            ("ContentItem", ["data"]),
            ("VideoItem", ["title", "imgUrl", "subTitle", "url"]),
            ("ScienceArticleSimple", ["articleTitle", "articlePicture", "articleSubTitle"]),
            ("ScienceArticle", ["articleTitle", "articlePicture", "articleSubTitle"]),
            ("RequestGameDetail_S2C", ["gameSchedule"]),
            ("ReportGameSettle_C2S", ["gameSchedule"]),
            ("ScriptFlowData", ["createTime", "eventIds", "nextStepIds"]),
            ("LumoAIEventStepData", ["createTime", "eventIds", "nextStepIds"]),
            ("ReportScript_C2S", ["date"]),
            ("RequestScript_C2S", ["date"]),
            ("GuardianInfo", ["nickName", "avatar", "voiceUrl", "cert", "city", "constellation", "introduce", "accId", "sayHi", "showId"]),
            ("GuardianSimpleInfo", ["accId"]),
            ("RecommendedUser", ["nickName", "recommendReason", "avatar", "age", "tag", "accId"]),
            ("AlertBanGuardian_S2C", ["reason"]),
            ("ReportEditGuardianInfo_C2S", ["nickName", "avatar", "city", "constellation", "introduce", "voiceUrl", "cert", "sayHi"]),
            ("RequestGuardianManager_S2C", ["money", "todayMoneyPlus"]),
            ("RequestGuardianExamineRecord_S2C", ["param"]),
            ("ReportInsertGuardianInfo_C2S", ["nickName", "avatar", "city", "constellation", "introduce", "voiceUrl", "cert", "sayHi"]),
            ("RequestUserOnlineStatus_S2C", ["avatar", "nickName"]),
            ("GuardianOrderSimple", ["orderNo", "price", "nickName", "avatar"]),
            ("GuardianOrderStatus", ["messageId"]),
            ("GuardianOrderFeedback", ["nickName", "avatar"]),
            ("RequestGuardianChatInfo_S2C", ["voiceRoomName"]),
            ("RequestGuardianOrderList_C2S", ["yyyyMM"]),
            ("RequestGuardianOrderDetail_S2C", ["orderNo", "price", "nickName", "realPrice", "avatar", "time"]),
            ("RequestStartService_C2S", ["param"]),
            ("RequestGuardianOrderStatus_C2S", ["messageIds"]),
            ("RequestInVoiceRoom_S2C", ["roomName", "avatar", "nickName", "title", "content"]),
            ("AlertNewIMMessage_S2C", ["avatar", "nickName", "title", "accId", "roomName"]),
            ("RequestFinishVoiceRoom_C2S", ["roomName"]),
            ("AlertFinishVoiceRoom_S2C", ["roomName"]),
        ];
        return reviewed.SelectMany(r => r.fields.Select(f => "protocol." + r.message + "." + f)).ToHashSet(StringComparer.Ordinal);
    }
}
