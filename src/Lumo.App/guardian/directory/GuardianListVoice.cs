/*
 * Plays a card's voice introduction and keeps its look in step with the sound. Init ties the
 * player to its page's two broadcast actions, and Open gives it a URL and the page's AudioSource.
 * A tap runs Play, which fetches the clip if none is held and goes on to PlayAudio. Since the
 * source is shared, a player that starts announces itself through voiceChangeAction and the others
 * drop their playing look. Coroutines drive the bars, the loading dots and the return to idle.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// A directory card's player of the guardian's voice introduction: downloaded on the first tap, then
/// played on the page's one shared sound channel with a bar animation until the clip ends.
/// </summary>
public sealed class GuardianListVoice : HotFixBaseInheritMono
{
    public const string LoadFailedTip = "音频加载失败请重试";
    public const int BarFrames = 10;
    public const int DotFrames = 2;

    public GuardianListNode? node;
    public SceneObject? btnPlayAudio;
    public SceneObject? normal;
    public SceneObject? playing;
    public List<SceneObject> anims = new();
    public SceneObject? loadingAnim;
    public List<SceneObject> loadingAnims = new();

    [NonSerialized] public string url = "";
    [NonSerialized] public AudioClip? audioClip;
    [NonSerialized] public AudioSource? audioSource;
    /// <summary>
    /// True from the tap that starts a download until its reply, success or failure; taps in
    /// between are ignored.
    /// </summary>
    [NonSerialized] public bool isCreateing;

    // The URL the held clip was downloaded from.
    [NonSerialized] private string clipUrl = "";
    [NonSerialized] private Routine? barRoutine, endRoutine, dotRoutine;
    /// <summary>
    /// The page whose actions hold this player's handlers, kept apart from node so that removal
    /// reaches the same page after node is reassigned.
    /// </summary>
    [NonSerialized] private GuardianListNode? subscribed;

    /// <summary>The playing look is showing.</summary>
    public bool IsPlayingLook => playing && playing!.activeSelf;

    public void Init()
    {
        if (HotFix()) return;
        if (btnPlayAudio) PyxoEventListener.Get(btnPlayAudio)!.onClick = _ => Play();
        // Calling Init again with the same page adds nothing, as a second subscription would run
        // each handler twice.
        if (node && subscribed != node)
        {
            Unsubscribe();
            subscribed = node;
            subscribed!.voiceChangeAction += OnAudioChange;
            subscribed.voiceStopAction += OnAudioStopAction;
        }
    }

    private void Unsubscribe()
    {
        if (subscribed is null) return;
        subscribed.voiceChangeAction -= OnAudioChange;
        subscribed.voiceStopAction -= OnAudioStopAction;
        subscribed = null;
    }

    protected override void OnDestroyed() => Unsubscribe();

    public void Open(string url)
    {
        if (HotFix([url])) return;
        SetUrl(url);
        audioSource = node ? node!.audioSorce : null;
        RefresUI(false);
        if (loadingAnim) loadingAnim!.SetActive(false);
    }

    /// <summary>A new URL drops the clip of the old one.</summary>
    public void SetUrl(string newUrl)
    {
        if (HotFix([newUrl])) return;
        url = newUrl ?? "";
        // An unchanged URL keeps the clip, so refreshing a card with the same record costs no new
        // download.
        if (audioClip is not null && clipUrl != url)
        {
            audioClip = null;
            clipUrl = "";
        }
    }

    public void Play()
    {
        if (HotFix()) return;
        if (audioClip is not null)
        {
            // The source is shared, so this also holds while another card's clip plays: the tap
            // then silences the page, and a further tap starts this card.
            if (audioSource && audioSource!.isPlaying)
            {
                // Every player goes idle, so the one that started the sound doesn't look as if it played on.
                if (node && node!.voiceStopAction is { } stop) stop();
                else Stop();
                return;
            }
            PlayAudio();
            return;
        }
        if (isCreateing) return;
        isCreateing = true;
        if (normal) normal!.SetActive(false);
        if (playing) playing!.SetActive(false);
        StopRoutine(barRoutine);
        barRoutine = null;
        if (loadingAnim) loadingAnim!.SetActive(true);
        StopRoutine(dotRoutine);
        dotRoutine = StartRoutine(LoadingDots());
        var asked = url;
        MiscUtils.DownloadAudioOrGetLocal(asked, clip =>
        {
            if (!this) return;
            EndLoading();
            // The card may have moved to another guardian while this one's clip downloaded.
            if (asked != url)
            {
                RefresUI(false);
                return;
            }
            audioClip = clip;
            clipUrl = asked;
            PlayAudio();
        }, _ =>
        {
            if (!this) return;
            EndLoading();
            RefresUI(false);
            TipManager.Instance.OpenTip(TipType.SimpleTip, LoadFailedTip, 0, null, null, "200000010", "200000012");
        });
    }

    /// <summary>
    /// Leaves normal and playing both hidden, as Play set them, so the caller must follow with
    /// RefresUI or PlayAudio.
    /// </summary>
    private void EndLoading()
    {
        StopRoutine(dotRoutine);
        dotRoutine = null;
        if (loadingAnim) loadingAnim!.SetActive(false);
        isCreateing = false;
    }

    public void PlayAudio()
    {
        if (HotFix()) return;
        RefresUI(true);
        // Announced before the sound starts: the other players cancel their end timers and go idle
        // but leave the source alone, which is switched just below.
        node?.voiceChangeAction?.Invoke(this);
        if (audioSource && audioClip is not null)
        {
            audioSource!.Stop();
            audioSource.clip = audioClip;
            audioSource.time = 0;
            audioSource.Play();
        }
        // The old timer must go first, or a replay would fall idle when the earlier run was due to
        // end. The new one waits for the clip's length and doesn't watch the source.
        StopRoutine(endRoutine);
        endRoutine = StartRoutine(EndOfPlay(audioClip?.length ?? 0));
    }

    private IEnumerator EndOfPlay(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        endRoutine = null;
        if (this) RefresUI(false);
    }

    public void Stop()
    {
        if (HotFix()) return;
        if (audioSource) audioSource!.Stop();
        StopRoutine(endRoutine);
        endRoutine = null;
        RefresUI(false);
    }

    public void RefresUI(bool isShow)
    {
        if (HotFix([isShow])) return;
        if (normal) normal!.SetActive(!isShow);
        if (playing) playing!.SetActive(isShow);
        StopRoutine(barRoutine);
        barRoutine = isShow ? StartRoutine(Bars()) : null;
    }

    public void OnAudioChange(GuardianListVoice voice)
    {
        if (HotFix([voice])) return;
        if (voice == this) return;
        StopRoutine(endRoutine);
        endRoutine = null;
        RefresUI(false);
    }

    public void OnAudioStopAction()
    {
        if (HotFix()) return;
        Stop();
    }

    // The bars fill one by one, a step every ten frames, and start again empty.
    private IEnumerator Bars()
    {
        // The number of lit bars, from 0 to anims.Count. With three bars the stages are 0, 1, 2, 3
        // and back to 0, so a round takes 40 frames.
        var step = 0;
        while (true)
        {
            for (var k = 0; k < anims.Count; k++)
                if (anims[k]) anims[k].SetActive(k < step);
            for (var f = 0; f < BarFrames; f++) yield return null;
            step++;
            if (step > anims.Count) step = 0;
        }
    }

    private IEnumerator LoadingDots()
    {
        foreach (var dot in loadingAnims)
            if (dot) dot.SetActive(false);
        // With three dots the first lights at once, the second after 2 frames and the third after
        // 4; they stay lit until loadingAnim is hidden.
        for (var k = 0; k < loadingAnims.Count; k++)
        {
            if (loadingAnims[k]) loadingAnims[k].SetActive(true);
            if (k == loadingAnims.Count - 1) break;
            for (var f = 0; f < DotFrames; f++) yield return null;
        }
        dotRoutine = null;
    }
}
