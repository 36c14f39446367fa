/*
 * Runs one reusable invitation banner. The panel calls Init once after making it, then sets data
 * and calls Open for each invitation, which clears the previous state, fills the view and starts
 * the close countdown. Answering closes the banner and opens the chat or call; refusing, timing
 * out or a hang-up goes through EndCall, which swaps in the end text and starts a second, short
 * countdown that runs the closing action. Both countdowns are WaitAnim routines and share
 * resetTimer, so ResetState must stop them before the banner is used again.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// One invitation banner: a message (5 s, opens the chat) or a call (60 s with the ring, answer or
/// refuse). A call that ends shows its end text for 2 s before the banner goes.
/// </summary>
public sealed class RoomInvityItem : HotFixBaseInheritMono
{
    public const string RingSound = "RoomChartVoice", MessageSound = "RoomChartMsg";
    public const float MessageSeconds = 5, CallSeconds = 60, EndSeconds = 2;
    public const string RefusedText = "已拒绝通话", UnansweredText = "未接听", HungUpText = "对方已挂断";

    [NonSerialized] public RoomInvityData? data;
    public SceneObject? main;
    public RawImage? headIcon;
    public Text? nickNameText;
    public Text? desText;
    public SceneObject? btnChartOk, btnVoiceOk1, btnVoiceOk2, btnVoiceCancel;
    public SceneObject? voiceMain;
    public Text? cancleText;
    public CommonAnimationNew? voiceAnim;

    /// <summary>Seconds left of the close countdown.</summary>
    [NonSerialized] public float timer;
    /// <summary>
    /// Seconds left of the end text; WaitAnim writes here instead of to timer when isClose is
    /// false.
    /// </summary>
    [NonSerialized] public float endTimer;
    [NonSerialized] public bool resetTimer;
    [NonSerialized] private Routine? closeRoutine, endRoutine;

    /// <summary>
    /// False while data is null, since a null type equals no enum value.
    /// </summary>
    public bool IsCall => data?.type == IMMessageTypeEnum.ImteVoice;
    public bool ShowsEnd => voiceMain && voiceMain!.activeSelf && gameObject.activeSelf;

    public void Init()
    {
        if (HotFix()) return;
        if (btnChartOk) PyxoEventListener.Get(btnChartOk)!.onClick = _ => OpenChartRoom();
        if (btnVoiceOk1) PyxoEventListener.Get(btnVoiceOk1)!.onClick = _ => OpenVoiceRoom();
        if (btnVoiceOk2) PyxoEventListener.Get(btnVoiceOk2)!.onClick = _ => OpenVoiceRoom();
        if (btnVoiceCancel) PyxoEventListener.Get(btnVoiceCancel)!.onClick = _ => OnBtnVoiceCancel();
    }

    // Only a call's banner owns the ring: a message banner leaves a ringing call alone.
    private void ResetState()
    {
        if (IsCall) AudioManager.Instance.StopTargetTempSound(RingSound);
        // Ends a countdown that still gets a step, while StopRoutine below drops the routines
        // themselves. The flag stays set until Open clears it or a countdown consumes it.
        resetTimer = true;
        StopRoutine(closeRoutine);
        StopRoutine(endRoutine);
        closeRoutine = endRoutine = null;
    }

    public void Open()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        ResetState();
        // Must be cleared after ResetState, or the new countdown would see the flag on its first
        // pass and quit without closing the banner.
        resetTimer = false;
        gameObject.name = d.roomName;
        transform.SetAsLastSibling();
        Show(main, true);
        Show(voiceMain, false);
        gameObject.SetActive(true);
        // Fully transparent until the download arrives, so a reused banner does not show the last
        // sender's picture.
        if (headIcon) headIcon!.color = new Color(1, 1, 1, 0);
        if (!string.IsNullOrEmpty(d.avatar))
            MiscUtils.DownloadTextureOrGetLocal(d.avatar, t =>
            {
                // The download may finish after the banner was destroyed or given another
                // invitation; comparing data with the captured d drops a picture that belongs to
                // the earlier one.
                if (!this || !ReferenceEquals(data, d) || !headIcon) return;
                headIcon!.texture = t;
                headIcon.color = Color.white;
            }, null);
        if (nickNameText) nickNameText!.text = d.title;
        if (desText) desText!.text = d.content;
        Show(btnChartOk, d.type == IMMessageTypeEnum.ImteText);
        Show(btnVoiceOk1, d.type == IMMessageTypeEnum.ImteVoice);
        Show(btnVoiceOk2, d.type == IMMessageTypeEnum.ImteVoice);
        Show(btnVoiceCancel, d.type == IMMessageTypeEnum.ImteVoice);
        NativeShockTools.Instance.CallShockBothPlat(100, 1);
        if (d.type == IMMessageTypeEnum.ImteText) closeRoutine = StartRoutine(WaitAnim(MessageSeconds, true, Close));
        else closeRoutine = StartRoutine(WaitAnim(CallSeconds, true, OnVoiceTimeOut));
        if (d.type == IMMessageTypeEnum.ImteVoice) AudioManager.Instance.PlayTempSound(RingSound, "", true, 1, 60);
        else AudioManager.Instance.PlayTempSound(MessageSound, "", false, 1, 0);
    }

    /// <summary>A countdown of scaled time; a reset ends it without its action.</summary>
    private IEnumerator WaitAnim(float time, bool isClose, Action action)
    {
        var left = time;
        // A zero or negative time ends here without running the action.
        if (left <= 0) yield break;
        while (true)
        {
            if (isClose) timer = left;
            else endTimer = left;
            if (resetTimer)
            {
                resetTimer = false;
                yield break;
            }
            yield return null;
            // With time 2 and frames of 0.8 s, left goes 2, 1.2, 0.4, -0.4, and the action runs on
            // the third frame.
            left -= Time.deltaTime;
            if (left <= 0)
            {
                if (isClose) timer = 0;
                else endTimer = 0;
                // The handle is cleared before the action, because the action can call Close,
                // whose ResetState would otherwise stop the routine that is running it.
                if (isClose) closeRoutine = null;
                else endRoutine = null;
                action();
                yield break;
            }
        }
    }

    public void OpenChartRoom()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        Close();
        GrdChatManager.Instance.OpenChatNode(new UserSimpleData { Id = d.uId, AccId = d.accId, Avatar = d.avatar, UserName = d.nickName }, null);
    }

    public void OpenVoiceRoom()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        AudioManager.Instance.StopTargetTempSound(RingSound);
        // Closing keeps data, and d is held locally, so the room and peer are still at hand for
        // OpenCallNode. That method logs an error and opens no page unless the room name splits
        // into four parts at "_".
        Close();
        GrdChatManager.Instance.OpenCallNode(d.roomName, d.uId, d.nickName, d.avatar);
    }

    public void OnBtnVoiceCancel()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        // The server hears of the refusal when the end countdown runs out, not at the tap. The
        // closure uses d, so the request names the room that was refused.
        EndCall(RefusedText, () =>
        {
            Close();
            GuardianManager.Instance.RequestFinishVoiceRoom(d.roomName, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectFromTo);
        });
    }

    public void OnVoiceTimeOut()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        // Same path as a refusal, but the finish reason is the timeout one.
        EndCall(UnansweredText, () =>
        {
            Close();
            GuardianManager.Instance.RequestFinishVoiceRoom(d.roomName, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectTimeOut);
        });
    }

    /// <summary>The caller hung up; only a call banner reacts.</summary>
    public void OnVoiceRoomInvityCancel()
    {
        if (HotFix()) return;
        if (!IsCall) return;
        // The action is just Close, with no finish request: the panel calls this in answer to the
        // server's own alert that the room ended.
        EndCall(HungUpText, Close);
    }

    private void EndCall(string text, Action action)
    {
        AudioManager.Instance.StopTargetTempSound(RingSound);
        if (cancleText) cancleText!.text = text;
        PlayVoiceInvityEndAnim(action);
    }

    public void PlayVoiceInvityEndAnim(Action action)
    {
        if (HotFix([action])) return;
        // Stops the 60 s countdown, so that OnVoiceTimeOut cannot fire while the end text is
        // showing.
        StopRoutine(closeRoutine);
        closeRoutine = null;
        if (voiceAnim)
        {
            var anim = voiceAnim!;
            anim.Stop();
            var h = transform.rect.height;
            if (anim.sizeAnimationList.Count == 0) anim.sizeAnimationList.Add(new CommonAnimationSize());
            var first = anim.sizeAnimationList[0];
            // The size list is rebuilt at each end, as a reused banner still holds the last pair.
            // A banner 120 high gets the heights 120 and 60.
            first.sizeList.Clear();
            first.sizeList.Add(new Vector2(0, h));
            first.sizeList.Add(new Vector2(0, h * 0.5f));
        }
        Show(main, false);
        Show(voiceMain, true);
        // Played after voiceMain is shown. Without an animation the end text and its countdown
        // still run.
        if (voiceAnim) voiceAnim!.PlayAll();
        StopRoutine(endRoutine);
        endRoutine = StartRoutine(WaitAnim(EndSeconds, false, action));
    }

    public void Close()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        // Hiding alone would leave the countdowns and a call's ring to run on; ResetState ends
        // them.
        ResetState();
    }

    protected override void OnDestroyed()
    {
        // Destruction can come when no host runtime is current, and then the audio manager is not
        // touched.
        if (IsCall && HostRuntime.HasCurrent) AudioManager.Instance.StopTargetTempSound(RingSound);
    }

    private static void Show(SceneObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}
