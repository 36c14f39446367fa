/*
 * Turns a tap on a bubble's button into speech and keeps the button's look in step with the sound.
 * Init wires the tap and subscribes to the chat node, and Open sets the text and the idle look.
 * Play then asks XFSdkManager for a clip once and holds it, so later taps replay or stop it.
 * PlayAudio announces itself through the node, which makes the other buttons go idle, and a timer
 * as long as the clip brings this one back. Where a hot fix exists for a method, it runs in place
 * of the body.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The read-aloud button of a chat bubble: idle, loading while the text is synthesised, playing
/// (bars) for the clip's length. Only one bubble plays at a time: starting one returns the others
/// to idle.
/// </summary>
public sealed class LumoAIChartTTSController : HotFixBaseInheritMono
{
    public const int BarFrames = 10, DotFrames = 2;

    [NonSerialized] public string text = "";
    [NonSerialized] public AudioClip? audioClip;
    /// <summary>
    /// True from the tap until the answer arrives; taps in between are ignored.
    /// </summary>
    [NonSerialized] public bool isCreateing;
    public SceneObject? normal;
    public SceneObject? playing;
    public List<SceneObject> anims = new();
    public SceneObject? loadingAnim;
    public List<SceneObject> loadingAnims = new();
    public AudioSource? audioSource;

    private Routine? barAnim, dotAnim, endTimer;
    /// <summary>
    /// The node subscribed to is kept so that OnDestroyed detaches from that one, whatever node the
    /// manager holds by then.
    /// </summary>
    private LumoAIChartNode? subscribed;

    public void Init()
    {
        if (HotFixFor(0) is { } hf) { InvokeHotFix(hf, []); return; }
        PyxoEventListener.Get(gameObject)!.onClick = _ => Play();
        // A second Init must not add the handler twice; with no node yet, a later Init can still
        // subscribe.
        if (subscribed) return;
        if (LumoAIManager.Instance.node is { } node && node)
        {
            subscribed = node;
            node.audioChangeAction += OnAudioChange;
        }
    }

    protected override void OnDestroyed()
    {
        if (subscribed) subscribed!.audioChangeAction -= OnAudioChange;
        subscribed = null;
        base.OnDestroyed();
    }

    public void Open(string text, bool isShow)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [text, isShow]); return; }
        // The text is part of the clip's cache key, so "a\nb" and "ab" share one clip.
        this.text = (text ?? "").Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        gameObject.SetActive(isShow);
        RefresUI(false);
        if (loadingAnim) loadingAnim!.SetActive(false);
    }

    /// <summary>A tap: stops a clip that is playing, plays one that is there, else has it made.</summary>
    public void Play()
    {
        if (HotFixFor(0) is { } hf) { InvokeHotFix(hf, []); return; }
        if (audioClip)
        {
            if (audioSource && audioSource!.isPlaying)
            {
                audioSource.Stop();
                StopEndTimer();
                RefresUI(false);
            }
            else PlayAudio();
            return;
        }
        if (isCreateing) return;
        isCreateing = true;
        if (normal) normal!.SetActive(false);
        if (playing) playing!.SetActive(false);
        StopBars();
        if (loadingAnim) loadingAnim!.SetActive(true);
        if (dotAnim is not null) StopRoutine(dotAnim);
        // The loading look must be up before Send: a clip held in memory is answered before Send
        // returns, and that callback has to find the dots to stop them.
        dotAnim = StartRoutine(Dots());
        XFSdkManager.Instance.Send(text, clip =>
        {
            // The answer may come after the bubble is destroyed.
            if (!this) return;
            isCreateing = false;
            if (dotAnim is not null) StopRoutine(dotAnim);
            if (loadingAnim) loadingAnim!.SetActive(false);
            audioClip = clip;
            // Nothing came back: back to idle, so a later tap asks again.
            if (clip is null)
            {
                RefresUI(false);
                return;
            }
            PlayAudio();
        }, XFSdkManager.Voice);
    }

    public void PlayAudio()
    {
        if (HotFixFor(0) is { } hf) { InvokeHotFix(hf, []); return; }
        RefresUI(true);
        var node = LumoAIManager.Instance.node;
        if (node) node!.InvokeAudioChange(this);
        if (node && audioClip) node!.PlayAudio(audioClip!);
        // A timer left from an earlier start would turn the look idle in the middle of this clip.
        StopEndTimer();
        if (audioClip) endTimer = StartRoutine(EndAfter(audioClip!.length));
    }

    public void OnAudioChange(Behaviour other)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [other]); return; }
        // The announcer hears its own call too and must keep its playing look.
        if (!this || ReferenceEquals(other, this)) return;
        StopEndTimer();
        RefresUI(false);
    }

    public void RefresUI(bool isShow)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isShow]); return; }
        if (normal) normal!.SetActive(!isShow);
        if (playing) playing!.SetActive(isShow);
        StopBars();
        // An inactive button still swaps its icons but starts no bar routine.
        if (isShow && gameObject.activeInHierarchy) barAnim = StartRoutine(Bars());
    }

    /// <summary>Whether the playing look is shown.</summary>
    public bool IsPlaying => playing && playing!.activeSelf;

    /// <summary>Whether the loading look is shown.</summary>
    public bool IsLoading => loadingAnim && loadingAnim!.activeSelf;

    private void StopBars()
    {
        if (barAnim is not null) StopRoutine(barAnim);
        barAnim = null;
    }

    private void StopEndTimer()
    {
        if (endTimer is not null) StopRoutine(endTimer);
        endTimer = null;
    }

    private IEnumerator EndAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // The routine is ending by itself, so its handle is dropped and StopEndTimer has nothing
        // stale to stop.
        endTimer = null;
        if (this) RefresUI(false);
    }

    // 0, 1, … n bars shown, one step every ten frames, round and round.
    private IEnumerator Bars()
    {
        var i = 0;
        while (true)
        {
            for (var k = 0; k < anims.Count; k++)
                if (anims[k]) anims[k].SetActive(k < i);
            for (var f = 0; f < BarFrames; f++) yield return null;
            // With 3 bars, i runs 0, 1, 2, 3 and back to 0, a cycle of 40 frames.
            i = i >= anims.Count ? 0 : i + 1;
        }
    }

    // The dots appear one by one, every two frames, and stay.
    private IEnumerator Dots()
    {
        // An earlier run leaves the dots on, so they are hidden first; three dots then appear
        // after 2, 4 and 6 frames.
        foreach (var dot in loadingAnims)
            if (dot) dot.SetActive(false);
        foreach (var dot in loadingAnims)
        {
            for (var f = 0; f < DotFrames; f++) yield return null;
            if (dot) dot.SetActive(true);
        }
    }
}
