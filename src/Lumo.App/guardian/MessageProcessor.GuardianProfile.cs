/*
 * Sends the guardian requests that fetch a page, figures or a record, and the two reports that
 * submit a profile. Each method first offers the call to a hot fix, then wraps its data in a
 * Msg_C2S whose ProtoId matches the filled field, and hands it to SendHttpRequest with a reply
 * callback. The fetches split the outcome over two callbacks, while the reports pass on one bool.
 * Nothing is returned directly, so callers continue in their callbacks.
 */
using Lumo.App.Guardian;
using Protocol;

namespace Lumo.App.Net;

// The guardian family's senders: a guardian's home page, the work-center figures, the user's own
// guardian record and application state (envelopes of the id alone), and the profile reports.
public sealed partial class MessageProcessor
{
    public void RequestGuardianPageInfo(long guardianId, Action<RequestGuardianPageInfo_S2C>? action, Action? failedAction)
    {
        // A hot fix replaces the whole call, callbacks included. The number equals the count of
        // arguments passed on, here 3, so change both together with the signature.
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [guardianId, action, failedAction]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestGuardianPageInfo,
            RequestGuardianPageInfo = new RequestGuardianPageInfo_C2S { GuardianId = guardianId },
        };
        SendHttpRequest(msg, reply =>
        {
            // Success needs both a true Result and a filled payload; a true Result without the
            // payload runs failedAction. A null action on success does nothing and does not fall
            // through to failedAction.
            if (reply.Result && reply.RequestGuardianPageInfo is { } answer) action?.Invoke(answer);
            else failedAction?.Invoke();
        });
    }

    public void RequestGuardianManager(Action<RequestGuardianManager_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, failedAction]); return; }
        // The id alone is the request: no body is set, though the answer still arrives in a field
        // of its own.
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestGuardianManager }, reply =>
        {
            if (reply.Result && reply.RequestGuardianManager is { } answer) action?.Invoke(answer);
            else failedAction?.Invoke();
        });
    }

    public void RequestGuardianInfo(Action<RequestGuardianInfo_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, failedAction]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestGuardianInfo }, reply =>
        {
            if (reply.Result && reply.RequestGuardianInfo is { } answer) action?.Invoke(answer);
            else failedAction?.Invoke();
        });
    }

    /// <summary>
    /// Unlike the report of an application, this only reads; the same two-part success test decides
    /// which callback runs.
    /// </summary>
    public void RequestGuardianExamineRecord(Action<RequestGuardianExamineRecord_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, failedAction]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestGuardianExamineRecord }, reply =>
        {
            if (reply.Result && reply.RequestGuardianExamineRecord is { } answer) action?.Invoke(answer);
            else failedAction?.Invoke();
        });
    }

    /// <summary>The whole edited profile of an approved guardian (it carries no sex: an edit never changes it).</summary>
    public void ReportEditGuardianInfo(GuardianEditorData data, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        // Checked after the hot fix, so a replacement sees a null record unchecked; otherwise the
        // call throws before anything is sent.
        ArgumentNullException.ThrowIfNull(data);
        // Null texts become empty ones, and the birthday stays in Unix ms. The display texts age,
        // birthday and marry are left out; marryType carries the marital state.
        var report = new ReportEditGuardianInfo_C2S
        {
            NickName = data.nickName ?? "",
            Avatar = data.headUrl ?? "",
            Birthday = data.birthdayTime,
            City = data.city ?? "",
            Marry = data.marryType,
            Constellation = data.constellation ?? "",
            Introduce = data.selfBrief ?? "",
            VoiceUrl = data.voiceBriefUrl ?? "",
            VoiceTime = data.voiceBriefLength,
            Cert = data.certificationUrl ?? "",
            SayHi = data.hellowWorld ?? "",
            Status = data.serviceStaus,
        };
        // The lists are public fields that can be set to null; a null list adds nothing, just like
        // an empty one.
        if (data.customTags is not null) report.Tags.AddRange(data.customTags);
        if (data.serviceFunction is not null) report.PTypes.AddRange(data.serviceFunction);
        // The bool is the reply's Result as it came, so a refusal reaches the same callback as
        // false.
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportEditGuardianInfo, ReportEditGuardianInfo = report }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>The application to become a guardian, with the applicant's identity data.</summary>
    public void ReportInsertGuardianInfo(GuardianExamineData data, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        ArgumentNullException.ThrowIfNull(data);
        // Unset draft texts are null and go out as empty. The picture fields are sent unchanged,
        // and they hold local paths until uploaded, so upload before calling. The caption sex and
        // the age stay behind; sexType and birthdayTime stand for them.
        var report = new ReportInsertGuardianInfo_C2S
        {
            NickName = data.nickName ?? "",
            Avatar = data.headUrl ?? "",
            Sex = data.sexType,
            Birthday = data.birthdayTime,
            City = data.city ?? "",
            Marry = data.marryType,
            Constellation = data.constellation ?? "",
            Introduce = data.selfBrief ?? "",
            VoiceUrl = data.voiceBriefUrl ?? "",
            VoiceTime = data.voiceBriefLength,
            AdCardCode = data.idCard ?? "",
            AdCardTop = data.idcardFrontUrl ?? "",
            AdCardBottom = data.idcardBackUrl ?? "",
            AdCardWithUser = data.idcardHandHoldUrl ?? "",
            Cert = data.certificationUrl ?? "",
            SayHi = data.hellowWorld ?? "",
            RealName = data.familyName ?? "",
            Phone = data.phoneNum ?? "",
        };
        if (data.customTags is not null) report.Tags.AddRange(data.customTags);
        if (data.serviceFunction is not null) report.PTypes.AddRange(data.serviceFunction);
        // The draft itself is not altered here, whatever the reply says; the caller decides what
        // happens to it.
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportInsertGuardianInfo, ReportInsertGuardianInfo = report }, reply => action?.Invoke(reply.Result));
    }
}
