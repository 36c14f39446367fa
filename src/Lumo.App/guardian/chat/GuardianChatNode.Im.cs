/*
 * Connects the open chat page to recording, playback, incoming messages and polling. A press asks
 * for the microphone and starts a recording; the started event shows the tips and runs the timer;
 * a lift or the time cap goes through EndCapture, and the stopped event sends the note. RegisterIm
 * hooks raw IM callbacks that pass through Post, which drops them once the page is closed. Two
 * further routines poll the peer's status and a paid service, each guarded by a flag so that one
 * copy runs.
 */
using System.Collections;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

// Hold-to-talk, the IM events while the page is open, the peer's online status and the guardian's
// wait for a paid service to start.
public sealed partial class GuardianChatNode
{
    public const string HoldToTalk = "按住说话", ReleaseToEnd = "松开结束";
    public const string SlideUpToCancel = "手指上划，取消发送", ReleaseToCancel = "松开手指，取消发送";
    /// <summary>
    /// Compared with whole elapsed seconds: a hold of 1.9 s counts as 1 and is dropped, one of 2.0
    /// s is sent.
    /// </summary>
    public const int MaxAudioSeconds = 60, MinAudioSeconds = 2;
    public const float StatusPollSeconds = 30, ServicePollSeconds = 2, LevelStep = 0.1f;

    [NonSerialized] private Routine? audioTimer, audioAnimRoutine, statusRoutine, serviceRoutine;
    [NonSerialized] private readonly Random levels = new();

    // ---- hold to talk ----

    private void OnCaptureDown()
    {
        var hub = Hub;
        if (hub.IsUserChatLimit(true))
        {
            if (chatOrderTipWindow) chatOrderTipWindow!.Open();
            return;
        }
        RuntimeTool.RequestMicroPhone(() =>
        {
            // Cleared just before the start request, so that a lift before the recorder answers
            // can be seen in OnCaptureStarted.
            isBtnCaptureUp = false;
            NIMManager.instance?.StartCapture();
        });
    }

    private void OnCaptureStarted(int code)
    {
        if (code != NIMResCode.Success) return;
        if (closed) return;
        if (isBtnCaptureUp)
        {
            // The finger was lifted before the recording began.
            NIMManager.instance?.CancelCapture();
            return;
        }
        if (sendAudioTips) sendAudioTips!.SetActive(true);
        if (trigger) trigger!.SetActive(true);
        // Both flags are reset per recording: a left-over isCancle would discard this note, and a
        // left-over isOutTime would make OnCaptureUp ignore the lift.
        isCancle = false;
        isOutTime = false;
        RefreshAudioTips();
        if (texCapture) texCapture!.text = ReleaseToEnd;
        StartAudioTimer();
        StartAudioAnim();
    }

    private void RefreshAudioTips()
    {
        if (imgAudioSend) imgAudioSend!.SetActive(!isCancle);
        if (audioAnim) audioAnim!.gameObject.SetActive(!isCancle);
        if (imgCancleSend) imgCancleSend!.SetActive(isCancle);
        if (texAudioTip) texAudioTip!.text = isCancle ? ReleaseToCancel : SlideUpToCancel;
    }

    /// <summary>
    /// At the time cap the timer has already ended the recording, so the later lift must not end it
    /// a second time.
    /// </summary>
    private void OnCaptureUp()
    {
        if (isOutTime) return;
        EndCapture();
    }

    /// <summary>Ends the recording: cancelled in the cancel zone or under two seconds, otherwise stopped and sent.</summary>
    private void EndCapture()
    {
        isBtnCaptureUp = true;
        if (texCapture) texCapture!.text = HoldToTalk;
        // Stopping does not send by itself; the note goes out in OnCaptureStopped once the
        // recorder reports the finished file.
        if (isCancle || audiotime < MinAudioSeconds) NIMManager.instance?.CancelCapture();
        else NIMManager.instance?.StopCapture();
        // Only asks the level animation to end; it finishes its current sweep first.
        audioAnimWhile = false;
        if (sendAudioTips) sendAudioTips!.SetActive(false);
        if (trigger) trigger!.SetActive(false);
        StopAudioTimer();
    }

    private void StartAudioTimer()
    {
        StopAudioTimer();
        audiotime = 0;
        isStartAudioTimer = true;
        audioTimer = StartRoutine(AudioSeconds());
    }

    private void StopAudioTimer()
    {
        if (audioTimer is not null) StopRoutine(audioTimer);
        audioTimer = null;
        isStartAudioTimer = false;
    }

    // Whole seconds since the recording began, from the clock rather than chained one-second waits,
    // which lose a frame each and would let a note run past the cap.
    private IEnumerator AudioSeconds()
    {
        var start = (double)Time.time;
        while (true)
        {
            yield return null;
            // The small addition keeps rounding from losing a second: 59.9999995 still counts as
            // 60. A slow frame may skip a number, which is why the cap is tested with less-than
            // and not for equality.
            var counted = (int)Math.Floor((double)Time.time - start + 1e-6);
            if (counted == audiotime) continue;
            audiotime = counted;
            if (audiotime < MaxAudioSeconds) continue;
            // Cleared first, so that StopAudioTimer, reached through EndCapture, does not try to
            // stop the routine it is being called from.
            audioTimer = null;
            EndCapture();
            isOutTime = true;
            yield break;
        }
    }

    private void StartAudioAnim()
    {
        // Set before the running check: if the last animation is still finishing its sweep, it
        // sees the flag and carries on, and no second routine is started.
        audioAnimWhile = true;
        if (isStartAudioAnim || !audioAnim) return;
        isStartAudioAnim = true;
        audioAnimRoutine = StartRoutine(AudioLevels());
    }

    // Lights bars 0..r-1 one by one, dims them back, picks a new r; the last bar is never lit.
    private IEnumerator AudioLevels()
    {
        var bars = audioAnim!.childCount;
        // Below three bars there is no valid range to pick from: with one bar, Next(2, 1) would
        // throw. With five bars r is 2, 3 or 4, and r = 3 takes six steps, 0.6 s, up and down.
        while (audioAnimWhile && bars >= 3)
        {
            var r = levels.Next(2, bars);
            for (var i = 0; i < r; i++)
            {
                SetBar(i, 1f);
                yield return new WaitForSeconds(LevelStep);
            }
            for (var i = r - 1; i >= 0; i--)
            {
                SetBar(i, 0.5f);
                yield return new WaitForSeconds(LevelStep);
            }
        }
        isStartAudioAnim = false;
        audioAnimRoutine = null;
    }

    private void SetBar(int index, float alpha)
    {
        // Changes the alpha and keeps the colour; a child without a Graphic is skipped.
        if (audioAnim!.GetChild(index).GetComponent<Graphic>() is { } g)
        {
            var c = g.color;
            g.color = new Color(c.r, c.g, c.b, alpha);
        }
    }

    private void OnCaptureStopped(NIMAudioCaptureResult r)
    {
        if (r.Code != NIMResCode.Success || closed) return;
        // A new note passes 0 and an empty id, where a retry from GuardianChatItem passes 1 and
        // the old id.
        Hub.SendAudioMessage(r.FilePath, (int)r.FileSize, r.FileExtension, r.Duration, 0, "");
    }

    // ---- IM events (their threads hand everything to the main thread) ----

    private void RegisterIm()
    {
        if (NIMManager.instance is not { } nim) return;
        nim.AddReceiveMessageHandler(OnReceiveRaw);
        nim.AddSendMessageCompleted(OnSendRaw);
        nim.RegStartCaptureCb(OnCaptureStartedRaw);
        nim.RegStopCaptureCb(OnCaptureStoppedRaw);
        nim.RegStartPlayCb(OnPlayStartedRaw);
        nim.RegPlayEndCb(OnPlayStoppedRaw);
        nim.RegStopPlayCb(OnPlayStoppedRaw);
    }

    private void UnregisterIm()
    {
        if (NIMManager.instance is not { } nim) return;
        nim.RemoveReceiveMessageHandler(OnReceiveRaw);
        nim.RemoveSendMessageCompleted(OnSendRaw);
        nim.UnregStartCaptureCb(OnCaptureStartedRaw);
        nim.UnregStopCaptureCb(OnCaptureStoppedRaw);
        nim.UnregStartPlayCb(OnPlayStartedRaw);
        nim.UnregPlayEndCb(OnPlayStoppedRaw);
        nim.UnregStopPlayCb(OnPlayStoppedRaw);
    }

    /// <summary>
    /// The page is checked when the action runs, not when it is queued, because it may close in
    /// between. Without a queue the event is dropped.
    /// </summary>
    private void Post(Action a) => queue?.Post(() => { if (this && !closed) a(); });

    private void OnReceiveRaw(NIMReceivedMessage r) => Post(() => { if (r.Message is { } m) OnReceive(m); });
    private void OnSendRaw(NIMSendMessageAck a) => Post(() => OnSendResult(a));
    private void OnCaptureStartedRaw(int code) => Post(() => OnCaptureStarted(code));
    private void OnCaptureStoppedRaw(NIMAudioCaptureResult r) => Post(() => OnCaptureStopped(r));
    private void OnPlayStartedRaw(int code, string path) => Post(() => OnPlayStarted(code, path));
    private void OnPlayStoppedRaw(int code, string path) => Post(() => OnPlayStopped(code));

    /// <summary>A message of the open peer: the newest row, a receipt and no unread count.</summary>
    private void OnReceive(NIMIMMessage msg)
    {
        // Messages from other senders are ignored here, so they get no receipt and leave the
        // unread count alone.
        if (userSimpleData is not { } peer || msg.SenderID != peer.AccId) return;
        var hub = Hub;
        // The list is kept newest first; data is updated before the row is added at the end of
        // this method.
        hub.messages.Insert(0, msg);
        hub.scrollMessages.AddData(msg, true);
        hub.SendReceipt(msg);
        hub.SetUnreadCountZero();
        if (OrderMessage.IsOrderMessage(msg) && msg is NIMCustomMessage custom)
        {
            if (isGuaridan)
            {
                // For a guardian, an order for a text chat unit starts the wait for the service;
                // other orders are just shown.
                if (OrderMessage.FromJson(custom.CustomAttachment) is { } order && SKUManager.Instance.GetSkuTypeForId(order.SkuId) == SKUType.ChatTextUnit)
                    StartIsStartServer();
            }
            else
            {
                // On the user's side the order's status is recorded before the rows are refreshed.
                hub.orderStatue[msg.ClientMsgID] = OrderStatusEnum.OsNormal;
                chatScroll?.RefreshAllNodeData();
            }
        }
        chatScroll?.AddFirstItem(msg);
    }

    /// <summary>
    /// A send result goes to the row of its own message, so each of several quick sends gets its mark
    /// or its retry button; the message keeps the result for later redraws.
    /// </summary>
    private void OnSendResult(NIMSendMessageAck ack)
    {
        if (userSimpleData is not { } peer || ack.TalkID != peer.AccId) return;
        var hub = Hub;
        var ok = ack.Code == NIMResCode.Success;
        var msg = hub.messages.Find(m => m.ClientMsgID == ack.MsgID);
        // Stored on the message even when no row shows it, so scrolling back to it draws the right
        // mark.
        if (msg is not null) msg.LogStatus = ok ? NIMMsgLogStatus.Sent : NIMMsgLogStatus.SendFailed;
        GuardianChatItem? row = null;
        if (chatScroll) foreach (var r in chatScroll!.ShownRows) if (r.message is { } m && m.ClientMsgID == ack.MsgID) { row = r; break; }
        if (row is null) return;
        row.SetState(ok);
        // The purchase hint is for the user's side only, after a successful send while the count
        // is still below the maximum.
        if (!isGuaridan && ok && hub.userChatNum < GrdChatManager.userMaxChatnum) SetHint(BuyHint);
    }

    private void OnPlayStarted(int code, string path)
    {
        if (code != NIMResCode.Success) return;
        // Has to be set before the rows are told, since each bubble compares its own path with
        // this one to decide whether to animate.
        Hub.playingAudioPath = path ?? "";
        if (chatScroll) foreach (var r in chatScroll!.ShownRows) r.PlayAudio();
    }

    private void OnPlayStopped(int code)
    {
        if (code != NIMResCode.Success) return;
        if (chatScroll) foreach (var r in chatScroll!.ShownRows) r.StopAudio();
        // Empty means nothing is playing, so the next click on a note starts it directly.
        Hub.playingAudioPath = "";
    }

    // ---- online status ----

    private void StartStatusPoll()
    {
        // A second start while the loop runs would double the requests.
        if (isStatueIenumRun) return;
        isStatueIenumRun = true;
        statusRoutine = StartRoutine(StatusPoll());
    }

    private void StopStatusPoll()
    {
        if (statusRoutine is not null) StopRoutine(statusRoutine);
        statusRoutine = null;
        isStatueIenumRun = false;
    }

    private IEnumerator StatusPoll()
    {
        while (true)
        {
            // Asks at once and then every 30 s. The reply may come after the page has closed, so
            // it is checked again before the header is touched.
            if (userSimpleData is { } peer)
                Hub.RequestUserOnlineStatus(peer.Id, reply => { if (this && !closed) ShowStatus(reply.Status); });
            yield return new WaitForSeconds(StatusPollSeconds);
        }
    }

    /// <summary>The header's dot and word for a status; any other status leaves them.</summary>
    public void ShowStatus(GuardianServiceStatusEnum status)
    {
        var (colour, word, dim) = status switch
        {
            GuardianServiceStatusEnum.GsseOnline => ("#42DE50", "在线", false),
            GuardianServiceStatusEnum.GsseInService => ("#FC5849", "服务中", false),
            GuardianServiceStatusEnum.GsseOffline => ("#333333", "离线", true),
            _ => ((string?)null, (string?)null, false),
        };
        if (colour is null) return;
        var c = RuntimeTool.TryParseHtmlString(colour);
        // Offline is drawn fainter: an alpha of 1 becomes 0.3.
        if (dim) c = new Color(c.r, c.g, c.b, c.a - 0.7f);
        if (imgStatue) imgStatue!.color = c;
        if (texStatue) texStatue!.text = word!;
    }

    // ---- the guardian's wait for a paid text service ----

    /// <summary>Polls the chat info every 2 s until the server reports the service running.</summary>
    public void StartIsStartServer()
    {
        if (HotFix()) return;
        // Several orders in a row share one running poll.
        if (isStartServiceTimerRun) return;
        isStartServiceTimerRun = true;
        serviceRoutine = StartRoutine(ServicePoll());
    }

    private void StopServicePoll()
    {
        if (serviceRoutine is not null) StopRoutine(serviceRoutine);
        serviceRoutine = null;
        isStartServiceTimerRun = false;
    }

    /// <summary>
    /// Waits before the first request, so that comes 2 s after the order. The loop ends when the
    /// hub reports the service running or no peer is set.
    /// </summary>
    private IEnumerator ServicePoll()
    {
        var hub = Hub;
        while (!hub.inService)
        {
            yield return new WaitForSeconds(ServicePollSeconds);
            if (userSimpleData is not { } peer) break;
            // The reply starts the service timer even when the page has closed meanwhile.
            hub.RequestGuardianChatInfo(peer.Id, info => { if (info.InService) hub.StartServiceTimer(); });
        }
        // Cleared on leaving the loop, so that a later order can start a new wait.
        isStartServiceTimerRun = false;
        serviceRoutine = null;
    }
}
